using Ragbox.Game.Content;
using Ragbox.Platform;
using Ragbox.Platform.Ads;
using Ragbox.Platform.Core;
using Ragbox.Platform.Diagnostics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Desktop;

/// <summary>Frames a second and what the scene holds, in the bottom-right corner (F3).</summary>
public sealed class statsOverlay : Behaviour, IOverlay, ILoad, IDestroyed
{
    public bool visible;
    private float smoothed = 60f;

    public int Order => 900;

    /// <summary>The game's name, version and commit: the overlay's first line, and what --version prints.</summary>
    public static string VersionLine => "Ragbox " + BuildInfo.Describe();

    public void Load() => Engine.Drawing.AddOverlay(this);
    public void Destroyed() => Engine.Drawing.RemoveOverlay(this);

    private string[] Lines(Engine engine)
    {
        int fps = engine.Window?.Fps ?? (int)MathF.Round(smoothed);
        return new[]
        {
            VersionLine,
            $"{fps} fps   {PlainWords.Count(engine.Time.StepsThisFrame, "step")}",
            $"{PlainWords.Count(engine.Scene.Count, "object")}   {PlainWords.Count(engine.Physics.BodyCount, "body", "bodies")}   {PlainWords.Count(engine.Physics.ContactCount, "contact")}",
            $"{engine.Drawing.DrawnLastFrame} drawn   scale {engine.Time.TimeScale:0.##}",
        };
    }

    /// <summary>
    /// Where the figures show: bottom right, above the banner's height, clear of the bin and the inventory on the left
    /// and of the tool bar on top.
    /// </summary>
    public (float x, float y, float w, float h) Rect(IRenderer r, Engine engine, string[]? lines = null)
    {
        lines ??= Lines(engine);
        float size = 18, w = lines.Max(l => r.MeasureText(l, size)) + 12, h = lines.Length * size * 1.25f + 10;
        var banner = HouseAds.BannerRect(engine);
        return (engine.Screen.Width - 8 - w, banner.y - 8 - h, w, h);
    }

    public void Draw(IRenderer r, Engine engine)
    {
        float dt = engine.Time.UnscaledDeltaTime;
        if (dt > 0) smoothed += (1f / dt - smoothed) * 0.1f;
        if (!visible) return;
        var lines = Lines(engine);
        var (x, y, w, h) = Rect(r, engine, lines);
        y += 6;
        float size = 18;
        r.FillRect(x, y - 6, w, h, new Color(0, 0, 0, 0.6f));
        foreach (var l in lines)
        {
            r.DrawText(l, x + 6, y, size, new Color(0.85f, 1f, 0.85f));
            y += size * 1.25f;
        }
    }
}
