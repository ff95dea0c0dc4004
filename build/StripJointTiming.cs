#nullable enable
using System;
using System.IO;
using System.Reflection;
using Microsoft.Build.Framework;
using Microsoft.Build.Utilities;

// The physics library times its joints with a stopwatch started and stopped around every joint on every solver
// pass: tens of thousands of clock reads a step in a crowd, for a figure nothing reads. This writes a copy of the
// library with those clock reads made no-ops; every other byte of the file is left as it was.
public class StripJointTiming : Task
{
    [Required] public string Source { get; set; } = "";
    [Required] public string Destination { get; set; } = "";

    public override bool Execute()
    {
        byte[] image = File.ReadAllBytes(Source);
        int stripped = Strip(image);
        if (stripped == 0)
        {
            Log.LogError($"StripJointTiming: no joint timing found in {Source}; has the physics library changed?");
            return false;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Destination)!);
        File.WriteAllBytes(Destination, image);
        Log.LogMessage(MessageImportance.Low, $"StripJointTiming: {stripped} clock reads taken out of {Destination}");
        return true;
    }

    // Each "ldarg.0; ldfld _watch; callvirt Stopwatch.Start|Stop" in Island.Solve becomes eleven nops: the same
    // size, and the stack as it was. The library is loaded from bytes only to read it, so no file stays held.
    private static int Strip(byte[] image)
    {
        var library = Assembly.Load((byte[])image.Clone());
        var island = library.GetType("nkast.Aether.Physics2D.Dynamics.Island");
        var solve = island?.GetMethod("Solve", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        var watch = island?.GetField("_watch", BindingFlags.Instance | BindingFlags.NonPublic);
        var il = solve?.GetMethodBody()?.GetILAsByteArray();
        if (il == null || watch == null) return 0;

        int start = IndexOf(image, il);
        if (start < 0) return 0;
        int count = 0;
        for (int i = start; i + 11 <= start + il.Length; i++)
        {
            if (image[i] != 0x02 || image[i + 1] != 0x7B || BitConverter.ToInt32(image, i + 2) != watch.MetadataToken || image[i + 6] != 0x6F) continue;
            MethodBase? called;
            try { called = island!.Module.ResolveMethod(BitConverter.ToInt32(image, i + 7)); }
            catch (ArgumentException) { continue; }
            if (called?.DeclaringType?.FullName != "System.Diagnostics.Stopwatch" || called.Name is not ("Start" or "Stop")) continue;
            Array.Clear(image, i, 11);
            count++;
            i += 10;
        }
        return count;
    }

    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
        {
            int j = 0;
            while (j < needle.Length && haystack[i + j] == needle[j]) j++;
            if (j == needle.Length) return i;
        }
        return -1;
    }
}
