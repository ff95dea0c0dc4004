using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>Frames a second and what the scene holds, in the top-left corner (F3).</summary>
public sealed class statsOverlay : Behaviour, IOverlay, ILoad, IDestroyed
{
    public bool visible;
    private float smoothed = 60f;

    public int Order => 900;

    /// <summary>The game's name, version and commit: the overlay's first line, and what --version prints.</summary>
    public static string VersionLine => "Ragbox " + BuildInfo.Describe();

    public void Load() => Engine.Drawing.AddOverlay(this);
    public void Destroyed() => Engine.Drawing.RemoveOverlay(this);

    public void Draw(IRenderer r, Engine engine)
    {
        float dt = engine.Time.UnscaledDeltaTime;
        if (dt > 0) smoothed += (1f / dt - smoothed) * 0.1f;
        if (!visible) return;
        int fps = engine.Window?.Fps ?? (int)MathF.Round(smoothed);
        var lines = new[]
        {
            VersionLine,
            $"{fps} fps   {engine.Time.StepsThisFrame} steps",
            $"{engine.Scene.Count} objects   {engine.Physics.BodyCount} bodies   {engine.Physics.ContactCount} contacts",
            $"{engine.Drawing.DrawnLastFrame} drawn   scale {engine.Time.TimeScale:0.##}",
        };
        float size = 18, y = engine.Screen.Height - 8 - lines.Length * size * 1.25f;
        r.FillRect(6, y - 6, 420, lines.Length * size * 1.25f + 10, new Color(0, 0, 0, 0.6f));
        foreach (var l in lines)
        {
            r.DrawText(l, 12, y, size, new Color(0.85f, 1f, 0.85f));
            y += size * 1.25f;
        }
    }
}
