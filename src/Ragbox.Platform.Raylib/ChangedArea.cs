namespace Ragbox.Platform.Raylib;

/// <summary>
/// Where two frames' calls differ, as a few rectangles that do not overlap. The calls are matched in order, skipping a
/// few on either side to find each other again, so a call that came or went moves nothing after it. Outside the
/// rectangles every pixel is touched by the same calls in the same order in both frames, so it comes out the same.
/// </summary>
public static class ChangedArea
{
    public const int Tile = 32;
    // How far ahead to look for a call that came or went before giving the pair up as changed.
    private const int Reach = 8;
    // Piece by piece, the window keeps two copies of the whole and pays for each piece: beyond this share of the
    // window, or this many pieces, drawing it all straight costs less (measured with a settling crowd under llvmpipe).
    private const float MostOf = 0.4f;
    private const int MostPieces = 24;

    /// <summary>The rectangles to draw again, none when nothing changed, or null when nearly everything did.</summary>
    public static List<PixelRect>? Find(IReadOnlyList<DrawCall> before, IReadOnlyList<DrawCall> now, int width, int height)
    {
        int cols = (width + Tile - 1) / Tile, rows = (height + Tile - 1) / Tile;
        var dirty = new bool[rows, cols];
        int i = 0, j = 0;
        while (i < before.Count && j < now.Count)
        {
            if (before[i] == now[j]) { i++; j++; continue; }
            int skip = 0;
            for (int k = 1; k <= Reach && skip == 0; k++)
            {
                if (i + k < before.Count && before[i + k] == now[j]) skip = k;
                else if (j + k < now.Count && before[i] == now[j + k]) skip = -k;
            }
            if (skip > 0) { for (int k = 0; k < skip; k++) Mark(dirty, before[i + k]); i += skip; }
            else if (skip < 0) { for (int k = 0; k < -skip; k++) Mark(dirty, now[j + k]); j -= skip; }
            else { Mark(dirty, before[i++]); Mark(dirty, now[j++]); }
        }
        for (; i < before.Count; i++) Mark(dirty, before[i]);
        for (; j < now.Count; j++) Mark(dirty, now[j]);

        int count = 0;
        foreach (bool d in dirty) if (d) count++;
        if (count > MostOf * rows * cols) return null;
        var parts = Rectangles(dirty, rows, cols, width, height);
        return parts.Count > MostPieces ? null : parts;
    }

    private static void Mark(bool[,] dirty, in DrawCall c)
    {
        int rows = dirty.GetLength(0), cols = dirty.GetLength(1);
        if (!(c.Right > 0 && c.Bottom > 0 && c.Left < cols * Tile && c.Top < rows * Tile)) return;
        // The pixels touched lie below Right and Bottom.
        int x0 = Math.Max(0, (int)MathF.Floor(c.Left / Tile)), x1 = Math.Min(cols - 1, (int)MathF.Ceiling(c.Right / Tile) - 1);
        int y0 = Math.Max(0, (int)MathF.Floor(c.Top / Tile)), y1 = Math.Min(rows - 1, (int)MathF.Ceiling(c.Bottom / Tile) - 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++) dirty[y, x] = true;
    }

    // Runs of changed tiles along each row; a run the row above had too grows down instead of starting anew.
    private static List<PixelRect> Rectangles(bool[,] dirty, int rows, int cols, int width, int height)
    {
        var done = new List<PixelRect>();
        var open = new Dictionary<(int, int), (int y0, int y1)>();
        for (int y = 0; y <= rows; y++)
        {
            var next = new Dictionary<(int, int), (int y0, int y1)>();
            for (int x = 0; y < rows && x < cols;)
            {
                if (!dirty[y, x]) { x++; continue; }
                int start = x;
                while (x < cols && dirty[y, x]) x++;
                next[(start, x)] = open.Remove((start, x), out var span) ? (span.y0, y + 1) : (y, y + 1);
            }
            foreach (var ((x0, x1), (y0, y1)) in open) done.Add(Clip(x0, y0, x1, y1, width, height));
            open = next;
        }
        return done;
    }

    private static PixelRect Clip(int x0, int y0, int x1, int y1, int width, int height) =>
        new(x0 * Tile, y0 * Tile, Math.Min(width, x1 * Tile) - x0 * Tile, Math.Min(height, y1 * Tile) - y0 * Tile);
}
