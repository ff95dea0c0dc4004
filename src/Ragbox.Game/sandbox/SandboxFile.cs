using System.Text.Json;
using System.Text.Json.Serialization;
using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>
/// A saved sandbox, as JSON: every spawned object as the state of a copy of its template, the ropes between them by
/// object and part, and the view. Reading checks the whole file against the game's templates before anything uses it.
/// </summary>
public sealed class SandboxFile
{
    public const string FormatName = "ragbox-sandbox";
    /// <summary>Version 1: objects (template and node states), ropes, camera.</summary>
    public const int CurrentVersion = 1;
    public const long MaxBytes = 16L * 1024 * 1024;
    public const int MaxObjects = 2000;
    public const int MaxRopes = 4000;
    public const float MaxRopeLength = 1000f;

    public string Format { get; set; } = FormatName;
    public int Version { get; set; } = CurrentVersion;
    /// <summary>When it was saved (local time, for the list of saves).</summary>
    public string? Saved { get; set; }
    public CameraState? Camera { get; set; }
    public List<ObjectState> Objects { get; set; } = new();
    public List<RopeState> Ropes { get; set; } = new();

    private static readonly JsonSerializerOptions json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        MaxDepth = 32,
    };

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, json);

    /// <summary>Reads and checks a save file; a file that is too big is refused before it is read.</summary>
    /// <exception cref="SandboxFileException">What is wrong with the file, in words for the player.</exception>
    public static SandboxFile Read(string path, TemplateRegistry registry)
    {
        byte[] bytes;
        try
        {
            long size = new FileInfo(path).Length;
            if (size > MaxBytes) throw new SandboxFileException($"it is too big to be a sandbox ({size / (1024 * 1024)} MB; at most {MaxBytes / (1024 * 1024)} MB)");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SandboxFileException("it cannot be read: " + e.Message);
        }
        return Parse(bytes, registry);
    }

    /// <exception cref="SandboxFileException">What is wrong with the file.</exception>
    public static SandboxFile Parse(byte[] bytes, TemplateRegistry registry)
    {
        if (bytes.LongLength > MaxBytes) throw new SandboxFileException("it is too big to be a sandbox");
        SandboxFile? file;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 32 });
            var root = doc.RootElement;
            // The version first, so a newer file says so rather than failing on what this version does not read.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
                throw new SandboxFileException("it is not a Ragbox sandbox");
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v) || v < 1)
                throw new SandboxFileException("it has no version that Ragbox knows");
            if (v > CurrentVersion)
                throw new SandboxFileException($"it was saved by a newer Ragbox (version {v}; this one reads up to {CurrentVersion})");
            file = root.Deserialize<SandboxFile>(json);
        }
        catch (JsonException e)
        {
            throw new SandboxFileException($"it is damaged ({Short(e)})");
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            throw new SandboxFileException($"it is damaged ({e.Message.Split('\n')[0]})");
        }
        if (file == null) throw new SandboxFileException("it is empty");
        file.Check(registry);
        return file;
    }

    private static string Short(JsonException e) =>
        e.LineNumber is { } line ? $"unreadable at line {line + 1}, byte {e.BytePositionInLine + 1}" : e.Message.Split('\n')[0];

    private void Check(TemplateRegistry registry)
    {
        if (Objects == null || Ropes == null) throw new SandboxFileException("it is damaged (no list of objects or ropes)");
        if (Objects.Count > MaxObjects) throw new SandboxFileException($"it holds too many objects ({Objects.Count}; at most {MaxObjects})");
        if (Ropes.Count > MaxRopes) throw new SandboxFileException($"it holds too many ropes ({Ropes.Count}; at most {MaxRopes})");
        if (Camera is { } cam && !(float.IsFinite(cam.X) && float.IsFinite(cam.Y) && float.IsFinite(cam.Size)))
            throw new SandboxFileException("it is damaged (the view is out of range)");
        for (int i = 0; i < Objects.Count; i++)
        {
            var o = Objects[i] ?? throw new SandboxFileException($"it is damaged (object {i + 1} is empty)");
            if (o.Nodes == null) throw new SandboxFileException($"it is damaged (object {i + 1} has no parts)");
            var template = registry.Find(o.Template ?? "")
                ?? throw new SandboxFileException($"it holds a \"{o.Template}\", which this Ragbox does not know");
            var wrong = ObjectStates.Check(o, registry.Shape(template), registry.Find);
            if (wrong != null) throw new SandboxFileException($"its \"{o.Template}\" (object {i + 1}) {wrong}");
        }
        for (int i = 0; i < Ropes.Count; i++)
        {
            var r = Ropes[i];
            if (r == null || !EndFits(r.A, r.APath) || !EndFits(r.B, r.BPath) || !float.IsFinite(r.Length) || r.Length < 0 || r.Length > MaxRopeLength)
                throw new SandboxFileException($"it is damaged (rope {i + 1} does not fit its objects)");
        }
    }

    private bool EndFits(int index, string? path) =>
        index >= 0 && index < Objects.Count && path != null && Objects[index].Nodes.Any(n => n?.Path == path);
}

public sealed class CameraState
{
    public float X { get; set; }
    public float Y { get; set; }
    public float Size { get; set; } = 5f;
}

/// <summary>A rope between a part of one saved object and a part of another (or the same); the first end holds it.</summary>
public sealed class RopeState
{
    public int A { get; set; }
    public string APath { get; set; } = "";
    public int B { get; set; }
    public string BPath { get; set; } = "";
    public float Length { get; set; }
}

/// <summary>A save file that cannot be loaded; the message says why, for the player.</summary>
public sealed class SandboxFileException : Exception
{
    public SandboxFileException(string reason) : base(reason) { }
}
