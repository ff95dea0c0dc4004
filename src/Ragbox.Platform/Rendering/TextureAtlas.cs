
namespace Ragbox.Platform.Rendering;

/// <summary>
/// Gathers the sprites made while a scene is built, so they can be packed afterwards: on the building thread and on
/// the workers it hands drawing to (they inherit its collection), but not by other builds going on at the same time.
/// </summary>
public static class SpriteCollector
{
    private static readonly AsyncLocal<List<Sprite>?> collecting = new();

    public static void Begin() => collecting.Value = new List<Sprite>();

    public static List<Sprite> End()
    {
        var list = collecting.Value ?? new List<Sprite>();
        collecting.Value = null;
        lock (list) return new List<Sprite>(list);
    }

    /// <summary>
    /// Until disposed, sprites made on this thread, and by work it hands on, are not gathered: for pictures that belong
    /// to something other than the scene being built, and may still be in use elsewhere while it is packed.
    /// </summary>
    public static IDisposable Aside()
    {
        var was = collecting.Value;
        collecting.Value = null;
        return new Restore(was);
    }

    private sealed class Restore(List<Sprite>? was) : IDisposable
    {
        public void Dispose() => collecting.Value = was;
    }

    internal static void Note(Sprite s)
    {
        if (collecting.Value is not { } list) return;
        lock (list) list.Add(s);
    }
}

/// <summary>
/// Packs many small sprite textures onto a few large pages. Drawing then changes texture rarely, so the window can
/// batch thousands of sprites into a handful of draw calls (the software renderer is slow at many small ones).
/// </summary>
public static class TextureAtlas
{
    private const int Pad = 2;

    /// <summary>Moves every eligible sprite onto shared pages; returns the pages made.</summary>
    public static List<Texture> Pack(IEnumerable<Sprite> sprites, int pageSize = 2048, int maxSide = 512)
    {
        // Textures that repeat, that are drawn sharp, or that are large stay on their own.
        var bySource = new Dictionary<Texture, List<Sprite>>(ReferenceEqualityComparer.Instance);
        foreach (var s in sprites)
        {
            var t = s.Texture;
            if (t.Repeat || !t.Smooth || t.Width > maxSide || t.Height > maxSide || t.Name.StartsWith("atlas", StringComparison.Ordinal)) continue;
            if (!bySource.TryGetValue(t, out var list)) bySource[t] = list = new List<Sprite>();
            list.Add(s);
        }
        var pages = new List<Texture>();
        Texture? page = null;
        int x = 0, y = 0, shelf = 0;
        foreach (var (tex, users) in bySource.OrderByDescending(kv => kv.Key.Height).ThenByDescending(kv => kv.Key.Width))
        {
            int w = tex.Width + Pad * 2, h = tex.Height + Pad * 2;
            if (page == null || x + w > pageSize) { x = 0; y += shelf; shelf = 0; }
            if (page == null || y + h > pageSize)
            {
                page = new Texture(pageSize, pageSize, null, "atlas" + pages.Count);
                pages.Add(page);
                x = 0; y = 0; shelf = 0;
            }
            Blit(tex, page, x + Pad, y + Pad);
            foreach (var s in users)
            {
                s.Texture = page;
                s.X += x + Pad;
                s.Y += y + Pad;
            }
            x += w;
            shelf = Math.Max(shelf, h);
        }
        // The last page is cut to the rows it uses: a page a third full is a third of the pixels to upload and to shrink.
        if (page != null && y + shelf < pageSize) Crop(page, y + shelf);
        foreach (var p in pages) p.Touch();
        return pages;
    }

    private static void Crop(Texture page, int height)
    {
        var rows = new byte[page.Width * height * 4];
        Buffer.BlockCopy(page.Pixels, 0, rows, 0, rows.Length);
        page.Replace(page.Width, height, rows);
    }

    private static void Blit(Texture from, Texture to, int dx, int dy)
    {
        int row = from.Width * 4;
        for (int yy = 0; yy < from.Height; yy++)
            Buffer.BlockCopy(from.Pixels, yy * row, to.Pixels, ((dy + yy) * to.Width + dx) * 4, row);
    }
}
