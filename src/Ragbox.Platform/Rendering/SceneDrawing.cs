/*
 * Draws one frame through an IRenderer in a fixed order: the camera's world, the UI, the tooltip,
 * then the overlays, each over what came before. Sprite and line renderers enter and leave the two
 * sets by themselves; DrawWorld filters them into a queue, sorts it and draws from it. The UI is
 * collected anew from the canvas tree on each draw, while the tooltip relies on the pointer's
 * hover state and its list of elements. The queue and the UI list are scratch space refilled on
 * every draw, so one Draw must end before another starts.
 */
using System.Numerics;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Platform.Rendering;

/// <summary>Turns the scene into drawing calls: world sprites and lines by sorting layer and order, then the UI, then overlays.</summary>
public sealed class SceneDrawing
{
    private readonly Engine engine;
    internal readonly HashSet<SpriteRenderer> sprites = new();
    internal readonly HashSet<LineRenderer> lines = new();
    /// <summary>
    /// Exactly one of s and l is set in each entry, so sprites and lines can be sorted together.
    /// </summary>
    private readonly List<(int layer, int order, int seq, SpriteRenderer? s, LineRenderer? l)> queue = new();
    private readonly List<IOverlay> overlays = new();

    internal SceneDrawing(Engine engine) => this.engine = engine;

    public int SpriteCount => sprites.Count;
    public int DrawnLastFrame { get; private set; }

    /// <summary>
    /// Ascending order puts the highest Order last, hence on top. The sort is not stable, so
    /// overlays of equal Order have no promised sequence.
    /// </summary>
    public void AddOverlay(IOverlay o) { overlays.Add(o); overlays.Sort((a, b) => a.Order.CompareTo(b.Order)); }
    public void RemoveOverlay(IOverlay o) => overlays.Remove(o);

    /// <summary>Offers the frame's input to the capturing overlays, top first; true when one of them kept it.</summary>
    internal bool CapturePointer(in PointerSample sample)
    {
        // Runs backwards because the last overlay drawn is the topmost; once one keeps the sample,
        // those below are not asked.
        for (int i = overlays.Count - 1; i >= 0; i--)
            if (overlays[i] is IPointerCapture c && c.Capture(sample)) return true;
        return false;
    }

    public void Draw(IRenderer r)
    {
        var cam = engine.Scene.MainCamera;
        // With no camera the frame is still cleared, to black, and the UI and overlays are still
        // drawn.
        r.BeginFrame(cam?.Background ?? Color.black);
        DrawnLastFrame = 0;
        if (cam != null) DrawWorld(r, cam);
        DrawUI(r);
        DrawTooltip(r);
        // Loops over a copy, so an overlay can add or remove overlays while drawing without
        // breaking the loop.
        foreach (var o in overlays.ToArray()) o.Draw(r, engine);
        r.EndFrame();
    }

    private void DrawWorld(IRenderer r, Camera cam)
    {
        var (left, bottom, right, top) = cam.View;
        queue.Clear();
        foreach (var s in sprites)
        {
            if (!s.Enabled || s.Sprite == null || !s.GameObject.ActiveInHierarchy) continue;
            var p = s.Transform.Position;
            var sc = s.Transform.LossyScale;
            // The longer full side serves as the distance in all directions, whatever the pivot. A
            // 2 by 1 sprite at x = 10 is skipped on x only if the view ends before 8 or starts
            // after 12.
            float reach = MathF.Max(s.Sprite.WorldWidth * MathF.Abs(sc.X) * s.Tiles.X, s.Sprite.WorldHeight * MathF.Abs(sc.Y) * s.Tiles.Y);
            if (p.X + reach < left || p.X - reach > right || p.Y + reach < bottom || p.Y - reach > top) continue;
            queue.Add((s.LayerIndex, s.SortingOrder, s.seq, s, null));
        }
        // Lines are not tested against the view; enabled, active ones are all queued.
        foreach (var l in lines)
        {
            if (!l.Enabled || !l.GameObject.ActiveInHierarchy) continue;
            queue.Add((l.LayerIndex, l.SortingOrder, l.seq, null, l));
        }
        // Layer outranks order: layer 1 with order 5 comes before layer 2 with order 0. The sets
        // have no useful order and the sort is not stable, so seq keeps equal items from swapping
        // between frames.
        queue.Sort((a, b) => a.layer != b.layer ? a.layer.CompareTo(b.layer) : a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq));
        float ppu = cam.PixelsPerUnit;
        // The backdrop bracket holds the items of layer 0. As the queue is sorted, the first
        // higher layer closes it; if none comes, the check after the loop does, so the begin call
        // gets its end call.
        bool backdrop = true;
        r.BeginBackdrop();
        foreach (var item in queue)
        {
            if (backdrop && item.layer > 0) { r.EndBackdrop(); backdrop = false; }
            if (item.s != null) DrawSprite(r, cam, item.s, ppu);
            else if (item.l != null)
            {
                var a = cam.WorldToScreen(item.l.GetPosition(0).XY());
                var b = cam.WorldToScreen(item.l.GetPosition(1).XY());
                // One width for the whole line, the mean of both ends in pixels and at least 1:
                // 0.1 and 0.3 at 100 pixels a unit give 20.
                float width = MathF.Max(1f, (item.l.StartWidth + item.l.EndWidth) / 2 * ppu);
                // Drawn first so that the line covers its middle, leaving 1.25 pixels showing on
                // each side.
                if (item.l.Material?.LineEdge is { } edge) r.DrawLine(a, b, width + 2.5f, edge, edge);
                r.DrawLine(a, b, width, item.l.StartColor, item.l.EndColor);
            }
            DrawnLastFrame++;
        }
        if (backdrop) r.EndBackdrop();
    }

    private static void DrawSprite(IRenderer r, Camera cam, SpriteRenderer s, float ppu)
    {
        // Not null here, since DrawWorld queues no renderer without a sprite.
        var sp = s.Sprite!;
        var t = s.Transform;
        var e = t.EulerAngles;
        var sc = t.LossyScale;
        // A turn about y or x shows as a squash across that axis.
        float fx = sc.X * MathF.Cos(e.Y * MathX.Deg2Rad) * (s.FlipX ? -1 : 1);
        float fy = sc.Y * MathF.Cos(e.X * MathX.Deg2Rad);
        // Sizes stay positive and the sign of fx and fy goes into the source size below as
        // mirroring. A y angle of 60 halves the width; 180 gives full width, mirrored.
        float dw = sp.WorldWidth * s.Tiles.X * MathF.Abs(fx) * ppu;
        float dh = sp.WorldHeight * s.Tiles.Y * MathF.Abs(fy) * ppu;
        // Skips sprites seen edge-on (cosine near 0) or scaled to almost nothing.
        if (dw < 0.05f || dh < 0.05f) return;
        // Three tiles of a 64 pixel sprite ask for 192 source pixels, which runs past its
        // rectangle and relies on the texture repeating.
        float sw = sp.Width * s.Tiles.X, sh = sp.Height * s.Tiles.Y;
        // Mirroring moves the pivot to the other side of the quad, 0.2 becoming 0.8, so the sprite
        // flips about its pivot and not its middle.
        float px = fx < 0 ? 1 - sp.PivotX : sp.PivotX;
        float py = fy < 0 ? 1 - sp.PivotY : sp.PivotY;
        var at = cam.WorldToScreen(t.Position.XY());
        // The pivot counts from the bottom but the quad's origin from the top, hence 1 - py. The
        // angle is negated because y runs up in the world and down on screen.
        r.DrawQuad(sp.Texture, sp.X, sp.Y, fx < 0 ? -sw : sw, fy < 0 ? -sh : sh,
            at.X, at.Y, dw, dh, px * dw, (1 - py) * dh, -t.RotationZ, s.Color,
            s.Material?.Additive == true ? Blend.Additive : Blend.Alpha);
    }

    // The canvas as it stands when drawn, not as the pointer found it at the frame's start: a page opened during a frame
    // shows its cells in that frame's picture.
    private readonly List<UIElement> uiShown = new();

    /// <summary>
    /// Parents are added before their children and siblings in child order, so children are drawn
    /// over their parent. Stopping at an inactive object leaves out its whole subtree.
    /// </summary>
    private void CollectUI(GameObject o)
    {
        if (!o.ActiveSelf) return;
        if (o.GetComponent<UIElement>() is { } e) uiShown.Add(e);
        for (int i = 0; i < o.ChildCount; i++) CollectUI(o.GetChild(i));
    }

    private void DrawUI(IRenderer r)
    {
        var canvas = engine.Canvas;
        float k = canvas.ScaleFactor;
        uiShown.Clear();
        CollectUI(canvas.Root);
        foreach (var e in uiShown)
        {
            if (!e.IsAlive || !e.GameObject.ActiveInHierarchy) continue;
            var (x, y, w, h) = e.ScreenRect;
            var sc = e.Scale;
            var img = e.GameObject.GetComponent<Image>();
            if (img is { Enabled: true, Sprite: { } sp })
            {
                var tint = img.Color;
                var btn = e.GameObject.GetComponent<Button>();
                // Pressed wins over hovered, and a button that is not interactable keeps the
                // image's plain colour.
                if (btn != null && btn.Interactable) tint = btn.Pressed ? tint * btn.PressedTint : btn.Hovered ? Brighten(tint, btn.HoverTint) : tint;
                float dw = w, dh = h, dx = x, dy = y;
                if (img.PreserveAspect)
                {
                    // Fits the picture inside the box and centres it: a square sprite in a 200 by
                    // 100 box becomes 100 wide, moved right by 50.
                    float aspect = sp.Width / (float)sp.Height;
                    if (dw / dh > aspect) { float nw = dh * aspect; dx += (dw - nw) / 2; dw = nw; }
                    else { float nh = dw / aspect; dy += (dh - nh) / 2; dh = nh; }
                }
                r.DrawQuad(sp.Texture, sp.X, sp.Y, sc.X < 0 ? -sp.Width : sp.Width, sc.Y < 0 ? -sp.Height : sp.Height,
                    dx + dw / 2, dy + dh / 2, dw, dh, dw / 2, dh / 2, 0, tint, Blend.Alpha);
            }
            var txt = e.GameObject.GetComponent<Text>();
            if (txt is { Enabled: true } && txt.Value.Length > 0)
            {
                float size = txt.FontSize * k;
                var lines = txt.Value.Split('\n');
                // The lines as a block centred on the box.
                float y0 = y + h / 2 - (lines.Length - 1) * size * 1.15f / 2;
                // y0 is the middle of a line, not its top. Three lines at size 20 lie 23 apart, so
                // the first sits 23 above the box's centre.
                foreach (var line in lines)
                {
                    float tw = r.MeasureText(line, size), ls = size;
                    // A line longer than its box (a long file name) is drawn smaller rather than over its neighbours.
                    if (tw > w && w > 0)
                    {
                        // Text 300 wide in a 200 box goes from size 24 to 16, then is measured
                        // again so that alignment uses its new width.
                        ls = size * w / tw;
                        tw = r.MeasureText(line, ls);
                    }
                    float tx = txt.Align switch { TextAlign.Left => x, TextAlign.Right => x + w - tw, _ => x + (w - tw) / 2 };
                    r.DrawText(line, tx, y0 - ls / 2, ls, txt.Color);
                    // Steps by the full size, not the shrunk one, so line spacing stays even.
                    y0 += size * 1.15f;
                }
            }
        }
    }

    // A hint for the element the pointer has rested on, unless a drag is under way.
    private void DrawTooltip(IRenderer r)
    {
        var e = engine.Pointer.HoveredUI;
        // The pattern fails on a null or empty hint as well as on no element, so no empty box is
        // drawn.
        if (e?.Tooltip is not { Length: > 0 } tip || engine.Pointer.HoverTime < 0.6f || engine.Input.PrimaryHeld) return;
        var (x, y, w, h) = TooltipRect(r, e, tip, out float size);
        r.FillRect(x, y, w, h, new Color(0.06f, 0.07f, 0.1f, 0.92f));
        // The box is one size wider than the text, which leaves half a size of margin on each
        // side.
        r.DrawText(tip, x + size / 2, y + size * 0.3f, size, new Color(0.93f, 0.94f, 0.96f));
    }

    /// <summary>
    /// The floor of 14 takes over once the canvas scale drops below about 0.64.
    /// </summary>
    public static float TooltipTextSize(Engine engine) => MathF.Max(14f, 22f * engine.Canvas.ScaleFactor);

    /// <summary>
    /// Where an element's hint shows: next to it, on the side where it covers the fewest other controls (a hint over
    /// the next button hides what the player looks for), inside the window.
    /// </summary>
    public (float x, float y, float w, float h) TooltipRect(IRenderer r, UIElement e, string tip, out float size)
    {
        size = TooltipTextSize(engine);
        float w = r.MeasureText(tip, size) + size, h = size * 1.6f, gap = size * 0.4f;
        float sw = engine.Screen.Width, sh = engine.Screen.Height;
        var (ex, ey, ew, eh) = e.ScreenRect;
        float cx = ex + ew / 2, cy = ey + eh / 2;
        var candidates = new List<(float x, float y)>();
        // The order of candidates is the order of preference, since a later one must cover clearly
        // less to win. Places beside a live, active TooltipBeside come first, then below, above,
        // right and left of the element itself.
        if (e.TooltipBeside is { IsAlive: true } beside && beside.GameObject.ActiveInHierarchy)
        {
            var (bx, _, bw, _) = beside.ScreenRect;
            candidates.Add((bx + bw + gap, cy - h / 2));
            candidates.Add((bx + bw + gap, ey + eh + gap));
            candidates.Add((bx - gap - w, cy - h / 2));
        }
        candidates.Add((cx - w / 2, ey + eh + gap));
        candidates.Add((cx - w / 2, ey - gap - h));
        candidates.Add((ex + ew + gap, cy - h / 2));
        candidates.Add((ex - gap - w, cy - h / 2));

        (float x, float y) best = default;
        float bestCover = float.MaxValue;
        foreach (var (px, py) in candidates)
        {
            // Math.Clamp throws if its maximum is below its minimum, so the limit is held at 0: a
            // hint wider than the window starts at its left edge.
            float x = Math.Clamp(px, 0, MathF.Max(0, sw - w)), y = Math.Clamp(py, 0, MathF.Max(0, sh - h));
            float cover = Covered(e, x, y, w, h);
            // Pushed back inside the window, a hint may land on its own element: that is as bad as covering another.
            cover += Overlap((x, y, w, h), (ex, ey, ew, eh));
            // The margin of half a square pixel keeps rounding differences from moving the hint to
            // a later, equally good place.
            if (cover < bestCover - 0.5f)
            {
                bestCover = cover;
                best = (x, y);
            }
        }
        return (best.x, best.y, w, h);
    }

    // How much of the other controls on show a rectangle covers, in square pixels.
    private float Covered(UIElement self, float x, float y, float w, float h)
    {
        float sum = 0;
        foreach (var o in engine.Pointer.UIOrder)
        {
            // The element itself is left out here because TooltipRect adds its overlap separately.
            if (o == self || !o.IsAlive || !o.RaycastTarget || !o.GameObject.ActiveInHierarchy) continue;
            // Only controls with a hint or a button count; a plain picture or label may be covered
            // at no cost.
            if (o.Tooltip == null && o.GameObject.GetComponent<Button>() == null) continue;
            sum += Overlap((x, y, w, h), o.ScreenRect);
        }
        return sum;
    }

    private static float Overlap((float x, float y, float w, float h) a, (float x, float y, float w, float h) b)
    {
        // Negative when the rectangles are apart. Both spans are tested because two negatives
        // would multiply to a positive area; spans of 4 and 2 give 8, touching edges 0.
        float ox = MathF.Min(a.x + a.w, b.x + b.w) - MathF.Max(a.x, b.x);
        float oy = MathF.Min(a.y + a.h, b.y + b.h) - MathF.Max(a.y, b.y);
        return ox > 0 && oy > 0 ? ox * oy : 0;
    }

    /// <summary>
    /// Colour channels are capped at 1, so 0.9 times 1.2 gives 1, not 1.08; alpha is multiplied
    /// without a cap.
    /// </summary>
    private static Color Brighten(Color c, Color by) =>
        new(MathF.Min(1, c.r * by.r), MathF.Min(1, c.g * by.g), MathF.Min(1, c.b * by.b), c.a * by.a);
}
