using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using Ragbox.Platform.Rendering;

namespace Ragbox.Platform.Raylib;

/// <summary>
/// Small smooth textures share a few large GPU pages, placed the first time they are drawn. raylib then draws sprites of
/// different pictures in one batch: a crowd of figures drawn from a dozen part textures otherwise breaks the batch at
/// nearly every quad, and each break costs the software renderer a draw call.
/// </summary>
internal sealed partial class GpuAtlas : IDisposable
{
    public const int MaxSide = 512;
    private const int PageSize = 2048;
    // Slots sit on a grid of 2^(Levels-1) pixels with at least that much margin, so each smaller copy of a slot stays
    // inside its own cell and bilinear reads at a sprite's edge see that sprite's own pixels, as on a texture of its own.
    private const int Levels = 5, Cell = 1 << (Levels - 1), Margin = Cell;
    private const int MaxPages = 4;

    public readonly record struct Place(Texture2D Page, int X, int Y);

    private sealed class Slot
    {
        public required WeakReference<Texture> Owner;
        public int Page, X, Y, W, H, Version;
    }

    private readonly record struct Rect(int Page, int X, int Y, int W, int H);

    private readonly List<Texture2D> pages = new();
    // Found by the texture itself, which the game may let go: the list keeps the slots for the sweep.
    private readonly ConditionalWeakTable<Texture, Slot> slots = new();
    private readonly List<Slot> placed = new();
    private readonly List<Rect> free = new();
    private int shelfX, shelfY, shelfH;

    public int PageCount => pages.Count;

    public static bool Suits(Texture t) => t.Smooth && !t.Repeat && t.Width <= MaxSide && t.Height <= MaxSide;

    /// <summary>Where the texture's pixels lie on a page, placing or refreshing them first; false when no room is left.</summary>
    public bool TryPlace(Texture t, out Place place)
    {
        if (slots.TryGetValue(t, out var s) && s.W == t.Width && s.H == t.Height)
        {
            if (s.Version != t.Version) Write(s, t);
            place = new Place(pages[s.Page], s.X + Margin, s.Y + Margin);
            return true;
        }
        if (s != null) Release(t, s);
        if (!Reserve(Round(t.Width + 2 * Margin), Round(t.Height + 2 * Margin), out var r))
        {
            place = default;
            return false;
        }
        s = new Slot { Owner = new WeakReference<Texture>(t), Page = r.Page, X = r.X, Y = r.Y, W = t.Width, H = t.Height };
        slots.AddOrUpdate(t, s);
        placed.Add(s);
        Write(s, t);
        place = new Place(pages[s.Page], s.X + Margin, s.Y + Margin);
        return true;
    }

    /// <summary>
    /// Makes the first page now: the software GL takes some 25 ms to set up a page's memory, which a window waiting for
    /// its game can spend better than its first frame.
    /// </summary>
    public void OpenFirstPage()
    {
        if (pages.Count == 0) AddPage();
    }

    /// <summary>Gives the room of textures that no longer exist to new ones.</summary>
    public void Sweep()
    {
        for (int i = placed.Count - 1; i >= 0; i--)
            if (!placed[i].Owner.TryGetTarget(out _)) Release(null, placed[i]);
    }

    private void Release(Texture? t, Slot s)
    {
        if (t != null) slots.Remove(t);
        placed.Remove(s);
        free.Add(new Rect(s.Page, s.X, s.Y, Round(s.W + 2 * Margin), Round(s.H + 2 * Margin)));
    }

    private static int Round(int v) => (v + Cell - 1) / Cell * Cell;

    // Freed room first (the smallest that fits), then shelves on the last page, then a new page.
    private bool Reserve(int w, int h, out Rect r)
    {
        int best = -1;
        for (int i = 0; i < free.Count; i++)
            if (free[i].W >= w && free[i].H >= h && (best < 0 || free[i].W * free[i].H < free[best].W * free[best].H)) best = i;
        if (best >= 0)
        {
            r = free[best];
            free.RemoveAt(best);
            return true;
        }
        if (pages.Count > 0 && shelfX + w > PageSize) { shelfX = 0; shelfY += shelfH; shelfH = 0; }
        if (pages.Count == 0 || shelfY + h > PageSize)
        {
            if (pages.Count == MaxPages) { r = default; return false; }
            AddPage();
        }
        r = new Rect(pages.Count - 1, shelfX, shelfY, w, h);
        shelfX += w;
        shelfH = Math.Max(shelfH, h);
        return true;
    }

    private void AddPage()
    {
        pages.Add(NewPage());
        shelfX = shelfY = shelfH = 0;
    }

    private static Texture2D NewPage()
    {
        uint id;
        GlGenTextures(1, out id);
        GlBindTexture(Texture2DTarget, id);
        for (int i = 0, size = PageSize; i < Levels; i++, size /= 2)
            GlTexImage2D(Texture2DTarget, i, Rgba8, size, size, 0, Rgba, UnsignedByte, IntPtr.Zero);
        GlTexParameteri(Texture2DTarget, MaxLevel, Levels - 1);
        // One smaller copy a pixel, the nearest in size, read bilinearly: blending two copies as well costs the software
        // renderer a fifth of a crowd's frame and shows nowhere but in the middle of a zoom.
        GlTexParameteri(Texture2DTarget, MinFilter, LinearMipmapNearest);
        GlTexParameteri(Texture2DTarget, MagFilter, Linear);
        GlTexParameteri(Texture2DTarget, WrapS, ClampToEdge);
        GlTexParameteri(Texture2DTarget, WrapT, ClampToEdge);
        GlBindTexture(Texture2DTarget, 0);
        return new Texture2D { Id = id, Width = PageSize, Height = PageSize, Mipmaps = Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    // The slot's cell: the pixels with their edge pixels carried out into the margin, then each smaller copy of it.
    private unsafe void Write(Slot s, Texture t)
    {
        int cw = Round(s.W + 2 * Margin), ch = Round(s.H + 2 * Margin);
        long bytes = 0;
        for (int i = 0, w = cw, h = ch; i < Levels; i++, w /= 2, h /= 2) bytes += (long)w * h * 4;
        byte* data = (byte*)NativeMemory.Alloc((nuint)bytes);
        try
        {
            Extrude(t.Pixels, s.W, s.H, data, cw, ch);
            GlBindTexture(Texture2DTarget, pages[s.Page].Id);
            byte* level = data;
            for (int i = 0, w = cw, h = ch; i < Levels; i++)
            {
                GlTexSubImage2D(Texture2DTarget, i, s.X >> i, s.Y >> i, w, h, Rgba, UnsignedByte, (IntPtr)level);
                if (i == Levels - 1) break;
                byte* next = level + (long)w * h * 4;
                Mipmaps.Halve(new ReadOnlySpan<byte>(level, w * h * 4), w, h, new Span<byte>(next, w / 2 * (h / 2) * 4), w / 2, h / 2);
                level = next;
                w /= 2;
                h /= 2;
            }
            GlBindTexture(Texture2DTarget, 0);
        }
        finally
        {
            NativeMemory.Free(data);
        }
        s.Version = t.Version;
    }

    private static unsafe void Extrude(byte[] src, int w, int h, byte* dst, int cw, int ch)
    {
        fixed (byte* sp = src)
        {
            uint* from = (uint*)sp, to = (uint*)dst;
            for (int y = 0; y < ch; y++)
            {
                uint* row = from + (long)Math.Clamp(y - Margin, 0, h - 1) * w;
                uint* o = to + (long)y * cw;
                for (int x = 0; x < cw; x++) o[x] = row[Math.Clamp(x - Margin, 0, w - 1)];
            }
        }
    }

    public void Dispose()
    {
        foreach (var p in pages) Rl.UnloadTexture(p);
        pages.Clear();
        slots.Clear();
        placed.Clear();
        free.Clear();
    }

    private const int Texture2DTarget = 0x0DE1, Rgba = 0x1908, Rgba8 = 0x8058, UnsignedByte = 0x1401;
    private const int MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803, MaxLevel = 0x813D;
    private const int Linear = 0x2601, LinearMipmapNearest = 0x2701, ClampToEdge = 0x812F;

    [LibraryImport("libGL.so.1", EntryPoint = "glGenTextures")]
    private static partial void GlGenTextures(int n, out uint textures);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void GlBindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexImage2D")]
    private static partial void GlTexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, IntPtr pixels);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexSubImage2D")]
    private static partial void GlTexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, IntPtr pixels);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void GlTexParameteri(int target, int name, int value);
}
