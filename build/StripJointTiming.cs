#nullable enable
using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Microsoft.Build.Framework;
using Microsoft.Build.Utilities;

// The physics library times its joints with a stopwatch started and stopped around every joint on every solver
// pass: tens of thousands of clock reads a step in a crowd, for a figure nothing reads. This writes a copy of the
// library with those clock reads made no-ops; every other byte of the file is left as it was.
public class StripJointTiming : Microsoft.Build.Utilities.Task
{
    [Required] public string Source { get; set; } = "";
    [Required] public string Destination { get; set; } = "";

    public override bool Execute()
    {
        byte[] image = File.ReadAllBytes(Source);
        string? fault = JointTiming.Strip(image);
        if (fault != null)
        {
            Log.LogError($"StripJointTiming: {fault} in {Source}; has the physics library changed?");
            return false;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Destination)!);
        File.WriteAllBytes(Destination, image);
        Log.LogMessage(MessageImportance.Low, $"StripJointTiming: {JointTiming.Sites} clock reads taken out of {Destination}");
        return true;
    }
}

// Kept apart from the task so it can be tried on a library without a build around it.
public static class JointTiming
{
    // Island.Solve starts and stops the watch around its velocity constraints, its joints and its positions.
    public const int Sites = 6;

    private const int SiteLength = 11; // ldarg.0 (1), ldfld token (5), callvirt token (5)

    /// <summary>
    /// Makes each "ldarg.0; ldfld _watch; callvirt Stopwatch.Start|Stop" in Island.Solve eleven nops: the same size,
    /// and the stack as it was. The method is found through the library's metadata and its body walked instruction
    /// by instruction; the library is only read as bytes, never loaded. Returns null when done, else what was wrong,
    /// with the image untouched.
    /// </summary>
    public static string? Strip(byte[] image)
    {
        using var pe = new PEReader(new MemoryStream(image, writable: false));
        if (!pe.HasMetadata) return "no metadata";
        var md = pe.GetMetadataReader();

        TypeDefinition? island = null;
        foreach (var h in md.TypeDefinitions)
        {
            var t = md.GetTypeDefinition(h);
            if (md.StringComparer.Equals(t.Namespace, "nkast.Aether.Physics2D.Dynamics") && md.StringComparer.Equals(t.Name, "Island")) island = t;
        }
        if (island == null) return "no type Island";

        var solves = new List<MethodDefinition>();
        foreach (var h in island.Value.GetMethods())
            if (md.StringComparer.Equals(md.GetMethodDefinition(h).Name, "Solve")) solves.Add(md.GetMethodDefinition(h));
        if (solves.Count != 1) return $"{solves.Count} methods Island.Solve, not one";

        int watch = 0;
        foreach (var h in island.Value.GetFields())
            if (md.StringComparer.Equals(md.GetFieldDefinition(h).Name, "_watch")) watch = MetadataTokens.GetToken(h);
        if (watch == 0) return "no field Island._watch";

        int rva = solves[0].RelativeVirtualAddress;
        if (rva == 0) return "Island.Solve has no body";
        int il = BodyOffset(pe.PEHeaders, rva, out string? why);
        if (why != null) return why;
        il += (image[il] & 3) == 2 ? 1 : (BitConverter.ToUInt16(image, il) >> 12) * 4; // tiny or fat header
        int length = pe.GetMethodBody(rva).GetILBytes()!.Length;

        var sites = new List<int>();
        for (int at = 0; at < length;)
        {
            if (!Walk(image, il + at, out int size)) return $"an unknown instruction at IL offset {at} of Island.Solve";
            if (image[il + at] == 0x02 && at + SiteLength <= length
                && image[il + at + 1] == 0x7B && BitConverter.ToInt32(image, il + at + 2) == watch
                && image[il + at + 6] == 0x6F && IsStopwatchStartOrStop(md, BitConverter.ToInt32(image, il + at + 7)))
                sites.Add(at);
            at += size;
            if (at > length) return "an instruction running past the end of Island.Solve";
        }
        if (sites.Count != Sites) return $"{sites.Count} stopwatch starts and stops in Island.Solve, not {Sites}";

        foreach (int at in sites) Array.Clear(image, il + at, SiteLength);
        return null;
    }

    private static int BodyOffset(PEHeaders headers, int rva, out string? why)
    {
        why = null;
        foreach (var s in headers.SectionHeaders)
            if (rva >= s.VirtualAddress && rva < s.VirtualAddress + Math.Max(s.VirtualSize, s.SizeOfRawData))
                return rva - s.VirtualAddress + s.PointerToRawData;
        why = "the body of Island.Solve outside every section";
        return 0;
    }

    private static bool IsStopwatchStartOrStop(MetadataReader md, int token)
    {
        var handle = MetadataTokens.EntityHandle(token);
        if (handle.Kind != HandleKind.MemberReference) return false;
        var member = md.GetMemberReference((MemberReferenceHandle)handle);
        if (member.Parent.Kind != HandleKind.TypeReference) return false;
        var type = md.GetTypeReference((TypeReferenceHandle)member.Parent);
        return md.StringComparer.Equals(type.Namespace, "System.Diagnostics") && md.StringComparer.Equals(type.Name, "Stopwatch")
            && (md.StringComparer.Equals(member.Name, "Start") || md.StringComparer.Equals(member.Name, "Stop"));
    }

    private static readonly Dictionary<short, OpCode> Codes = AllCodes();

    private static Dictionary<short, OpCode> AllCodes()
    {
        var codes = new Dictionary<short, OpCode>();
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.GetValue(null) is OpCode c) codes[c.Value] = c;
        return codes;
    }

    // The size of the instruction at i, opcode and operand.
    private static bool Walk(byte[] image, int i, out int size)
    {
        size = 0;
        int opLength = image[i] == 0xFE ? 2 : 1;
        short value = opLength == 2 ? (short)(0xFE00 | image[i + 1]) : image[i];
        if (!Codes.TryGetValue(value, out var code)) return false;
        int operand = code.OperandType switch
        {
            OperandType.InlineNone => 0,
            OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
            OperandType.InlineVar => 2,
            OperandType.InlineI8 or OperandType.InlineR => 8,
            OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(image, i + opLength),
            _ => 4,
        };
        size = opLength + operand;
        return true;
    }
}
