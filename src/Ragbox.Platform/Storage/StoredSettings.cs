using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ragbox.Platform.Storage;

/// <summary>
/// Integers and strings under string keys, kept in one JSON file in the per-user data folder.
/// A missing file gives the defaults; a corrupt one the last good copy (or the defaults) and one warning. Changes are
/// written at the end of the frame, each write whole or not at all.
/// </summary>
public sealed class StoredSettings
{
    private readonly Dictionary<string, JsonNode?> values = new(StringComparer.Ordinal);
    private readonly Action<string> warn;
    private readonly HashSet<string> warnedKeys = new(StringComparer.Ordinal);
    private bool dirty;
    private bool writeFailed;
    private int flushesUntilRetry;

    public StoredSettings(string? path, Action<string> warn)
    {
        Path = path;
        this.warn = warn;
        Load();
    }

    /// <summary>The file, or none when settings live only in memory.</summary>
    public string? Path { get; }

    /// <summary>A copy of the last file written, read when the file itself has been spoiled.</summary>
    public string? BackupPath => Path == null ? null : Path + ".bak";

    // Far more than the game ever stores: anything bigger is not ours (or is a device that never ends).
    private const int MaxBytes = 1024 * 1024;
    /// <summary>Longer strings are not ours: the game stores addresses and names.</summary>
    public const int MaxStringLength = 4096;
    /// <summary>Frames between tries of a write that failed (the disk may be full); a new change tries at once.</summary>
    public const int RetryFlushes = 300;

    private void Load()
    {
        if (Path == null) return;
        AtomicFile.RemoveStale(Path);
        AtomicFile.RemoveStale(BackupPath!);
        if (!File.Exists(Path)) return;
        if (TryRead(Path, out var error)) return;
        if (File.Exists(BackupPath) && TryRead(BackupPath!, out _))
        {
            warn($"settings file {Path} could not be read ({error}); using the last good copy");
            dirty = true;
            return;
        }
        warn($"settings file {Path} could not be read ({error}); using defaults");
    }

    private bool TryRead(string path, out string? error)
    {
        error = null;
        try
        {
            var bytes = DataFile.Read(path, MaxBytes, System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)));
            // An editor's byte order mark is still the same settings.
            var span = bytes.AsSpan();
            if (span.StartsWith("\uFEFF"u8)) span = span[3..];
            var node = JsonNode.Parse(span);
            if (node is not JsonObject obj) throw new JsonException("not an object");
            // Strings are decoded only when read: a bad one must fail here, not in the middle of play.
            Validate(obj);
            var read = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
            foreach (var kv in obj) read[kv.Key] = kv.Value?.DeepClone();
            values.Clear();
            foreach (var kv in read) values[kv.Key] = kv.Value;
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            error = e.Message.Split('\n')[0];
            return false;
        }
    }

    private static void Validate(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o: foreach (var kv in o) Validate(kv.Value); break;
            case JsonArray a: foreach (var x in a) Validate(x); break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String: v.GetValue<string>(); break;
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>A whole number; one of another kind or outside min..max gives the fallback and, once, a warning that says so.</summary>
    public int GetInt(string key, int fallback = 0, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!values.TryGetValue(key, out var n)) return fallback;
        if (n is JsonValue v && v.TryGetValue<int>(out var i))
        {
            if (i >= min && i <= max) return i;
            return Fallback(key, $"{i} is outside {min}..{max}", fallback);
        }
        return Fallback(key, $"{Shown(n)} is not a whole number", fallback);
    }

    public string GetString(string key, string fallback = "")
    {
        if (!values.TryGetValue(key, out var n)) return fallback;
        if (n is JsonValue v && v.TryGetValue<string>(out var s))
        {
            if (s.Length <= MaxStringLength) return s;
            return Fallback(key, $"it is {s.Length} characters long (at most {MaxStringLength})", fallback);
        }
        return Fallback(key, $"{Shown(n)} is not text", fallback);
    }

    public float GetFloat(string key, float fallback = 0f, float min = float.MinValue, float max = float.MaxValue)
    {
        if (!values.TryGetValue(key, out var n)) return fallback;
        if (n is JsonValue v && v.TryGetValue<double>(out var d))
        {
            if (d >= min && d <= max) return (float)d;
            return Fallback(key, $"{d} is outside {min}..{max}", fallback);
        }
        return Fallback(key, $"{Shown(n)} is not a number", fallback);
    }

    private T Fallback<T>(string key, string why, T fallback)
    {
        if (warnedKeys.Add(key)) warn($"setting \"{key}\" in {Path} is not used: {why}; using {fallback}");
        return fallback;
    }

    private static string Shown(JsonNode? n)
    {
        var s = n?.ToJsonString() ?? "null";
        return s.Length > 40 ? s[..40] + "..." : s;
    }

    public void SetInt(string key, int value) { values[key] = JsonValue.Create(value); Changed(key); }
    public void SetString(string key, string value) { values[key] = JsonValue.Create(value); Changed(key); }
    public void SetFloat(string key, float value) { values[key] = JsonValue.Create((double)value); Changed(key); }
    public void DeleteKey(string key) { if (values.Remove(key)) Changed(key); }

    private void Changed(string key)
    {
        dirty = true;
        flushesUntilRetry = 0;
        warnedKeys.Remove(key);
    }

    /// <summary>
    /// The same bytes the serializer writes for the node, by the node's own writer: the serializer's first use sets up
    /// converters for every kind of value, tens of milliseconds of loading and compiling at every start.
    /// </summary>
    public static byte[] Indented(JsonNode node)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            node.WriteTo(writer);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Writes pending changes (temp file, then rename). A failure is reported once and play goes on; the changes stay
    /// pending and are tried again a little later, or at once with the next change.
    /// </summary>
    public void Flush()
    {
        if (!dirty || Path == null) return;
        if (flushesUntilRetry > 0)
        {
            flushesUntilRetry--;
            return;
        }
        var obj = new JsonObject();
        foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal)) obj[kv.Key] = kv.Value?.DeepClone();
        try
        {
            var bytes = Indented(obj);
            AtomicFile.WriteAllBytes(Path, bytes);
            AtomicFile.WriteAllBytes(BackupPath!, bytes);
            dirty = false;
            writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailed) warn($"settings could not be saved to {Path}: {e.Message}");
            writeFailed = true;
            flushesUntilRetry = RetryFlushes;
        }
    }
}
