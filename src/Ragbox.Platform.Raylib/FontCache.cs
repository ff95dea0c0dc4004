using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Ragbox.Platform.Raylib;

/// <summary>
/// The system's sans face, loaded at each whole pixel size it is drawn at, so text is crisp at every window size
/// instead of a small bitmap font scaled up or down. raylib's own font stands in when the system has none.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MaxSizes = 24, Smallest = 6, Largest = 256;

    // Latin-1 and the punctuation the game's lines use.
    private static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
        .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026 }).ToArray();

    // Looked for on a worker: fontconfig takes a few milliseconds the first frame need not wait for.
    private readonly Task<string?> file = Task.Run(SystemFont.Find);
    private readonly Dictionary<int, (Font font, long used)> loaded = new();
    private long clock;
    private bool none;

    /// <summary>The face at this pixel size, or none for raylib's own font.</summary>
    public bool TryGet(int px, out Font font)
    {
        font = default;
        if (none) return false;
        px = Math.Clamp(px, Smallest, Largest);
        if (loaded.TryGetValue(px, out var f))
        {
            loaded[px] = (f.font, ++clock);
            font = f.font;
            return true;
        }
        if (file.GetAwaiter().GetResult() is not { } path)
        {
            none = true;
            return false;
        }
        font = Rl.LoadFontEx(path, px, Codepoints, Codepoints.Length);
        // raylib hands back its own font when it cannot read the file.
        if (font.Texture.Id == 0 || font.Texture.Id == Rl.GetFontDefault().Texture.Id || font.GlyphCount == 0)
        {
            none = true;
            return false;
        }
        Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (loaded.Count >= MaxSizes) Evict();
        loaded[px] = (font, ++clock);
        return true;
    }

    // A resized window draws at new sizes: the size drawn least lately goes.
    private void Evict()
    {
        var oldest = loaded.MinBy(kv => kv.Value.used);
        Rl.UnloadFont(oldest.Value.font);
        loaded.Remove(oldest.Key);
    }

    public void Dispose()
    {
        foreach (var f in loaded.Values) Rl.UnloadFont(f.font);
        loaded.Clear();
    }
}
