using System.Numerics;
using Ragbox.Platform;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Game.Hub;

/// <summary>
/// Shows what the rope tool will do with the next click, under the tool bar while the tool is on, and rings the first
/// pick while it waits for the second, with a line from it to the pointer. It only shows: the picks and ropes are the
/// tool's own.
/// </summary>
public sealed class ropeHint : Behaviour, IFrame, IRunsWhilePaused, IOverlay, ILoad, IDestroyed
{
    public GameObject? plate;
    public Text? label;

    public const string TieFirst = "Tie: click the first object";
    public const string TieSecond = "Tie: now click the second object";
    public const string CutNext = "Cut: click a tied object";

    public int Order => 100;

    public void Load() => Engine.Drawing.AddOverlay(this);
    public void Destroyed() => Engine.Drawing.RemoveOverlay(this);

    /// <summary>What a click does next, or none while the tool is off.</summary>
    public static string? Next(display hub) => hub.ropeMode switch
    {
        1 => hub.preesedInstRope1.Alive() ? TieSecond : TieFirst,
        2 => CutNext,
        _ => null,
    };

    public void Frame()
    {
        var hub = GetComponent<display>();
        var line = hub == null ? null : Next(hub);
        if (label != null) label.Value = line ?? "";
        plate.OrNull()?.SetActive(line != null);
    }

    public void Draw(IRenderer r, Engine engine)
    {
        var hub = GetComponent<display>();
        var cam = engine.Scene.MainCamera;
        if (hub is not { ropeMode: 1 } || cam == null || hub.preesedInstRope1.OrNull() is not { ActiveInHierarchy: true } first) return;
        if (!Bounds(first, cam, out var min, out var max)) return;
        float k = MathF.Max(1.2f, engine.Canvas.ScaleFactor * 2f);
        float pulse = 0.8f + 0.2f * MathF.Sin((float)engine.Time.UnscaledTime * 6f);
        var ring = new Color(0.55f, 1f, 0.6f, pulse);
        min -= new Vector2(4 * k);
        max += new Vector2(4 * k);
        r.DrawLine(new(min.X, min.Y), new(max.X, min.Y), 2.5f * k, ring, ring);
        r.DrawLine(new(max.X, min.Y), new(max.X, max.Y), 2.5f * k, ring, ring);
        r.DrawLine(new(max.X, max.Y), new(min.X, max.Y), 2.5f * k, ring, ring);
        r.DrawLine(new(min.X, max.Y), new(min.X, min.Y), 2.5f * k, ring, ring);
        // Where the rope would run if the next click were here.
        var from = cam.WorldToScreen(first.Transform.Position.XY());
        r.DrawLine(from, engine.Input.PointerPosition, 1.5f * k, Color.white.WithAlpha(0.75f), Color.white.WithAlpha(0.15f));
    }

    // The part's picture on screen, as an upright box around it.
    private static bool Bounds(GameObject o, Camera cam, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        bool any = false;
        foreach (var s in o.GetComponents<SpriteRenderer>())
        {
            if (s.Sprite == null || !s.Enabled) continue;
            var t = s.Transform;
            var sc = t.LossyScale;
            float w = s.Sprite.WorldWidth * MathF.Abs(sc.X), h = s.Sprite.WorldHeight * MathF.Abs(sc.Y);
            float px = s.Sprite.PivotX, py = s.Sprite.PivotY;
            float a = t.RotationZ * MathX.Deg2Rad, c = MathF.Cos(a), sn = MathF.Sin(a);
            foreach (var (ux, uy) in new[] { (0f, 0f), (1f, 0f), (1f, 1f), (0f, 1f) })
            {
                float lx = (ux - px) * w, ly = (uy - py) * h;
                var world = t.Position.XY() + new Vector2(lx * c - ly * sn, lx * sn + ly * c);
                var p = cam.WorldToScreen(world);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
                any = true;
            }
        }
        return any;
    }
}
