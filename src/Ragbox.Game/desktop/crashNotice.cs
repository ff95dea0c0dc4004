using Ragbox.Platform;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Desktop;

/// <summary>
/// A line near the foot of the window, for a few seconds after the start, saying that the last run crashed and where
/// its note is: a player who started the game from a desktop menu never sees the error stream.
/// </summary>
public sealed class crashNotice : Behaviour, IOverlay, ILoad, IDestroyed
{
    public string text = "";
    public float showFor = 10f;
    private float shown;

    public int Order => 950;

    public void Load() => Engine.Drawing.AddOverlay(this);
    public void Destroyed() => Engine.Drawing.RemoveOverlay(this);

    /// <summary>Shows the notice in this engine's window from its next frame.</summary>
    public static crashNotice Show(Engine engine, string text)
    {
        var n = engine.Scene.Create("crashNotice").AddComponent<crashNotice>();
        n.text = text;
        return n;
    }

    public void Draw(IRenderer r, Engine engine)
    {
        shown += engine.Time.UnscaledDeltaTime;
        if (shown > showFor || text.Length == 0) return;
        // Fades over its last second.
        float a = Math.Clamp(showFor - shown, 0f, 1f);
        float size = 18, w = r.MeasureText(text, size) + 24, x = (engine.Screen.Width - w) / 2, y = engine.Screen.Height - 100 - size;
        r.FillRect(x, y, w, size + 14, new Color(0.35f, 0.05f, 0.05f, 0.8f * a));
        r.DrawText(text, x + 12, y + 7, size, new Color(1f, 0.92f, 0.85f, a));
    }
}
