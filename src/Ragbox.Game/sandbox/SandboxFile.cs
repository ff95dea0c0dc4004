using System.Text.Json;
using System.Text.Json.Serialization;
using Ragbox.Game.Content;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.Storage;

namespace Ragbox.Game.Sandbox;

/// <summary>
/// A saved sandbox, as JSON: every spawned object as the state of a copy of its template, the ropes between them by
/// object and part, and the view. Reading checks the whole file against the game's templates before anything uses it.
/// </summary>
public sealed class SandboxFile
{
    public const string FormatName = "ragbox-sandbox";
    /// <summary>Version 1: objects (template and node states), ropes, camera. Version 2: objects may be frozen.</summary>
    public const int CurrentVersion = 2;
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
    /// <summary>How many objects reading lifted clear of others they lay inside.</summary>
    [JsonIgnore] public int Lifted { get; set; }

    private static readonly JsonSerializerOptions json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        MaxDepth = 32,
    };

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, json);

    /// <summary>
    /// Reads and checks a save file: only a regular file (or a link to one inside <paramref name="within"/>), never
    /// more than <see cref="MaxBytes"/> of it; a file that says it is bigger is refused before it is read.
    /// </summary>
    /// <exception cref="SandboxFileException">What is wrong with the file, in words for the player.</exception>
    public static SandboxFile Read(string path, TemplateRegistry registry, string? within = null) => Parse(ReadBytes(path, within), registry);

    /// <summary>The bytes of a save, read safely; what can be done off the frame thread.</summary>
    /// <exception cref="SandboxFileException">Why it cannot be read.</exception>
    public static byte[] ReadBytes(string path, string? within)
    {
        try
        {
            // The size a name claims costs nothing to ask (a device or a FIFO claims none); the read believes no size.
            long size = new FileInfo(path).Length;
            if (size > MaxBytes) throw new SandboxFileException($"it is too big to be a sandbox ({size / (1024 * 1024)} MB; at most {MaxBytes / (1024 * 1024)} MB)");
            return DataFile.Read(path, MaxBytes, within);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SandboxFileException(e.Message.StartsWith("it ", StringComparison.Ordinal) ? e.Message : "it cannot be read: " + PlainWords.Why(e, writing: false));
        }
    }

    /// <summary>Reads and checks a whole save at once, its objects set apart where they lie heaped.</summary>
    /// <exception cref="SandboxFileException">What is wrong with the file.</exception>
    public static SandboxFile Parse(byte[] bytes, TemplateRegistry registry)
    {
        var file = ParseUnchecked(bytes);
        for (int i = 0; i < file.Objects.Count; i++) file.CheckObject(i, registry);
        file.CheckRopes();
        var space = new SandboxSpace(file, registry);
        for (int i = 0; i < file.Objects.Count; i++) space.Place(i);
        return file;
    }

    /// <summary>
    /// The file as JSON, with its kind, version, counts and view checked; its objects are checked one by one after
    /// (<see cref="CheckObject"/>, <see cref="CheckRopes"/>). Needs nothing of the game, so it can run on a worker.
    /// </summary>
    /// <exception cref="SandboxFileException">What is wrong with the file.</exception>
    public static SandboxFile ParseUnchecked(byte[] bytes)
    {
        if (bytes.LongLength > MaxBytes) throw new SandboxFileException("it is too big to be a sandbox");
        SandboxFile? file;
        // An editor's byte order mark is still the same sandbox.
        var text = bytes.AsMemory();
        if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..];
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 32 });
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
        file.CheckLists();
        return file;
    }

    private static string Short(JsonException e) =>
        e.LineNumber is { } line ? $"unreadable at line {line + 1}, byte {e.BytePositionInLine + 1}" : e.Message.Split('\n')[0];

    private void CheckLists()
    {
        if (Objects == null || Ropes == null) throw new SandboxFileException("it is damaged (no list of objects or ropes)");
        if (Objects.Count > MaxObjects) throw new SandboxFileException($"it holds too many objects ({Objects.Count}; at most {MaxObjects})");
        if (Ropes.Count > MaxRopes) throw new SandboxFileException($"it holds too many ropes ({Ropes.Count}; at most {MaxRopes})");
        if (Camera is { } cam && !(float.IsFinite(cam.X) && float.IsFinite(cam.Y) && float.IsFinite(cam.Size)))
            throw new SandboxFileException("it is damaged (the view is out of range)");
    }

    /// <summary>One object against its template and the arena.</summary>
    /// <exception cref="SandboxFileException">The first value of it that is wrong.</exception>
    public void CheckObject(int i, TemplateRegistry registry)
    {
        var o = Objects[i] ?? throw new SandboxFileException($"it is damaged (object {i + 1} is empty)");
        if (o.Nodes == null) throw new SandboxFileException($"it is damaged (object {i + 1} has no parts)");
        var template = registry.Find(o.Template ?? "")
            ?? throw new SandboxFileException($"it holds a \"{o.Template}\", which this Ragbox does not know");
        var wrong = ObjectStates.Check(o, registry.Shape(template), registry.Find) ?? OutOfArena(o);
        if (wrong != null) throw new SandboxFileException($"its \"{o.Template}\" (object {i + 1}) {wrong}");
    }

    /// <summary>The ropes, once every object is checked.</summary>
    /// <exception cref="SandboxFileException">The first rope that does not fit.</exception>
    public void CheckRopes()
    {
        for (int i = 0; i < Ropes.Count; i++)
        {
            var r = Ropes[i];
            if (r == null || !EndFits(r.A, r.APath) || !EndFits(r.B, r.BPath) || !float.IsFinite(r.Length) || r.Length < 0 || r.Length > MaxRopeLength)
                throw new SandboxFileException($"it is damaged (rope {i + 1} does not fit its objects)");
        }
    }

    /// <summary>Beyond the walls and ceiling by more than a body sinks into them in play.</summary>
    public const float ArenaMargin = 5f;
    /// <summary>The highest a saved object's root may stand.</summary>
    public const float HighestRoot = Arena.Ceiling + ArenaMargin;
    /// <summary>Bigger or flatter than anything the game makes: a flat or vast collider breaks the physics.</summary>
    public const float MaxScale = 20f, MinScale = 0.001f;
    public const float MaxAngle = 100_000f;

    /// <summary>What the game itself cannot have made: a root outside the arena, a part further from it than the arena is wide, a flat or vast scale.</summary>
    private static string? OutOfArena(ObjectState o)
    {
        float left = -Arena.HalfWidth - ArenaMargin, right = Arena.HalfWidth + ArenaMargin;
        float bottom = RagboxGame.GroundTop - ArenaMargin, top = HighestRoot;
        float reach = (right - left) + (top - bottom);
        foreach (var n in o.Nodes)
        {
            string where = n.Path.Length == 0 ? "its root" : $"part \"{n.Path}\"";
            float x = n.Position[0], y = n.Position[1];
            if (n.Path.Length == 0)
            {
                if (x < left || x > right) return $"{where} is out of range: x {x:0.##} is outside the arena ({left:0.##} to {right:0.##})";
                if (y < bottom || y > top) return $"{where} is out of range: y {y:0.##} is outside the arena ({bottom:0.##} to {top:0.##})";
            }
            else if (MathF.Abs(x) > reach || MathF.Abs(y) > reach) return $"{where} is out of range: ({x}, {y}) is further from its object than the arena is wide";
            for (int k = 0; k < 3; k++)
            {
                float sc = MathF.Abs(n.Scale[k]);
                if (sc > MaxScale || (k < 2 && sc < MinScale)) return $"{where} is out of range: scale {n.Scale[k]} (at most {MaxScale}, at least {MinScale})";
                if (MathF.Abs(n.Rotation[k]) > MaxAngle) return $"{where} is out of range: turn {n.Rotation[k]} degrees";
            }
        }
        return null;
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
