using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ragbox.Platform;

/// <summary>
/// Integers and strings under string keys, kept in one JSON file in the per-user data folder.
/// A missing or corrupt file gives the defaults and one warning; changes are written at the end of the frame.
/// </summary>
public sealed class StoredSettings
{
    private readonly Dictionary<string, JsonNode?> values = new(StringComparer.Ordinal);
    private readonly Action<string> warn;
    private bool dirty;
    private bool writeFailed;

    public StoredSettings(string? path, Action<string> warn)
    {
        Path = path;
        this.warn = warn;
        Load();
    }

    /// <summary>The file, or none when settings live only in memory.</summary>
    public string? Path { get; }

    private void Load()
    {
        if (Path == null || !File.Exists(Path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllBytes(Path));
            if (node is not JsonObject obj) throw new JsonException("not an object");
            foreach (var kv in obj) values[kv.Key] = kv.Value?.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            values.Clear();
            warn($"settings file {Path} could not be read ({e.Message.Split('\n')[0]}); using defaults");
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0)
    {
        if (values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<int>(out var i)) return i;
        return fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        if (values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        return fallback;
    }

    public float GetFloat(string key, float fallback = 0f)
    {
        if (values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<double>(out var d)) return (float)d;
        return fallback;
    }

    public void SetInt(string key, int value) { values[key] = JsonValue.Create(value); dirty = true; }
    public void SetString(string key, string value) { values[key] = JsonValue.Create(value); dirty = true; }
    public void SetFloat(string key, float value) { values[key] = JsonValue.Create((double)value); dirty = true; }
    public void DeleteKey(string key) { if (values.Remove(key)) dirty = true; }

    /// <summary>Writes pending changes (temp file, then rename). A failure is reported once and play goes on.</summary>
    public void Flush()
    {
        if (!dirty || Path == null) return;
        dirty = false;
        var obj = new JsonObject();
        foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal)) obj[kv.Key] = kv.Value?.DeepClone();
        try
        {
            AtomicFile.WriteAllBytes(Path, JsonSerializer.SerializeToUtf8Bytes(obj, new JsonSerializerOptions { WriteIndented = true }));
            writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailed) warn($"settings could not be saved to {Path}: {e.Message}");
            writeFailed = true;
        }
    }
}
