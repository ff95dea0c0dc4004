namespace Ragbox.Game.Sandbox;

/// <summary>
/// The newest saves of a folder, for the rows of the list: found off the frame thread, since a folder of a hundred
/// thousand files takes half a second to look through. Only the newest few are kept on the way, never all sorted.
/// </summary>
public static class SaveList
{
    public readonly record struct Entry(string Path, DateTime Written);

    /// <summary>The newest saves, newest first, at most <paramref name="count"/>.</summary>
    /// <exception cref="IOException">The folder cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be read.</exception>
    public static List<Entry> Newest(string dir, int count)
    {
        var best = new List<Entry>(count + 1);
        if (count <= 0 || !Directory.Exists(dir)) return best;
        foreach (var f in new DirectoryInfo(dir).EnumerateFiles("*.json"))
        {
            DateTime when;
            try { when = f.LastWriteTimeUtc; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (best.Count == count && when <= best[^1].Written) continue;
            int at = best.FindIndex(b => when > b.Written);
            best.Insert(at < 0 ? best.Count : at, new Entry(f.FullName, when));
            if (best.Count > count) best.RemoveAt(count);
        }
        return best;
    }

    public static Task<List<Entry>> NewestInBackground(string dir, int count) => Task.Run(() => Newest(dir, count));
}
