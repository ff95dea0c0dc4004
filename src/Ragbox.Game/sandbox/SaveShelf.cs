
namespace Ragbox.Game.Sandbox;

/// <summary>
/// The player's saves in the data folder's "saves": renamed under names the player types, deleted into the data
/// folder's "trash" (so a delete can be taken back until the game closes, when the trash is emptied). Each move is one
/// rename on the same disk, so a save is never half there; a save's picture beside it ("name.png") goes with it.
/// </summary>
public sealed class SaveShelf
{
    public const int MaxName = 40;
    private readonly string saves, trash;
    private readonly List<(string from, string to)[]> deleted = new();

    public SaveShelf(string dataDir)
    {
        saves = Path.GetFullPath(Path.Combine(dataDir, "saves"));
        trash = Path.GetFullPath(Path.Combine(dataDir, "trash"));
    }

    /// <summary>Deletes that can still be taken back.</summary>
    public int Undoable => deleted.Count;

    /// <summary>
    /// The file a typed name stands for, or none: a plain name of letters, digits, spaces and "-_()", with no path in
    /// it, that is not the autosave's.
    /// </summary>
    public string? PathOf(string typed)
    {
        var name = typed.Trim();
        if (name.Length == 0 || name.Length > MaxName) return null;
        if (!name.All(c => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' or '(' or ')')) return null;
        if (string.Equals(name + ".json", sandbox.AutosaveName, StringComparison.OrdinalIgnoreCase)) return null;
        var path = Path.GetFullPath(Path.Combine(saves, name + ".json"));
        // Belt and braces: whatever the name, the file lies directly in the saves folder.
        return Path.GetDirectoryName(path) == saves ? path : null;
    }

    /// <summary>Renames a save (and its picture); false, with nothing changed, for a bad name or one taken.</summary>
    public bool Rename(string path, string typed, out string why)
    {
        var from = Inside(path);
        var to = PathOf(typed);
        why = "";
        if (from == null || !File.Exists(from)) { why = "that save is gone"; return false; }
        if (Path.GetFileName(from) == sandbox.AutosaveName) { why = "the last session keeps its name"; return false; }
        if (to == null) { why = "a name is letters, digits, spaces and - _ ( ), up to " + MaxName; return false; }
        if (string.Equals(from, to, StringComparison.Ordinal)) return true;
        bool sameButCase = string.Equals(from, to, StringComparison.OrdinalIgnoreCase);
        if (!sameButCase && (File.Exists(to) || File.Exists(Picture(to)))) { why = "a save of that name is there already"; return false; }
        File.Move(from, to);
        if (File.Exists(Picture(from)))
        {
            try { File.Move(Picture(from), Picture(to)); }
            catch (IOException) { /* the save is renamed; its picture is drawn again at the next save */ }
        }
        return true;
    }

    /// <summary>Moves a save (and its picture) into the trash; <see cref="UndoDelete"/> brings the last one back.</summary>
    public bool Delete(string path)
    {
        var from = Inside(path);
        if (from == null || !File.Exists(from)) return false;
        Directory.CreateDirectory(trash);
        var stem = Path.Combine(trash, Guid.NewGuid().ToString("N"));
        var moves = new List<(string, string)> { (from, stem + ".json") };
        if (File.Exists(Picture(from))) moves.Add((Picture(from), stem + ".png"));
        var done = new List<(string, string)>();
        foreach (var (a, b) in moves)
        {
            File.Move(a, b);
            done.Add((a, b));
        }
        deleted.Add(done.ToArray());
        return true;
    }

    /// <summary>Brings back the last deleted save, unless a save has taken its name since; its name, or none.</summary>
    public string? UndoDelete()
    {
        if (deleted.Count == 0) return null;
        var moves = deleted[^1];
        if (moves.Any(m => File.Exists(m.from)) || !File.Exists(moves[0].to)) return null;
        deleted.RemoveAt(deleted.Count - 1);
        Directory.CreateDirectory(saves);
        foreach (var (from, to) in moves) File.Move(to, from);
        return Path.GetFileNameWithoutExtension(moves[0].from);
    }

    /// <summary>At close: the deletes are for good.</summary>
    public void EmptyTrash()
    {
        deleted.Clear();
        if (!Directory.Exists(trash)) return;
        foreach (var f in Directory.EnumerateFiles(trash))
        {
            try { File.Delete(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public static string Picture(string savePath) => Path.ChangeExtension(savePath, ".png");

    // Only files directly in the saves folder are ours to move.
    private string? Inside(string path)
    {
        var full = Path.GetFullPath(path);
        return Path.GetDirectoryName(full) == saves && full.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? full : null;
    }
}
