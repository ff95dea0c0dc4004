using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>The settings panel behind the gear button: volume, mute and blood, saved with the stored settings.</summary>
public static class SettingsPanel
{
    /// <summary>The panel and its wide buttons, drawn once a process: on the workers while the game starts.</summary>
    internal sealed class Pictures
    {
        public readonly Sprite Panel = UiArt.Panel("settings-panel", 460f, 300f), Wide = UiArt.Wide("button-wide", 400f, 56f);
    }

    private static readonly Lazy<Pictures> pictures = new(() => new Pictures());
    internal static Pictures Drawn => pictures.Value;

    public static GameObject Build(Engine engine, GameContent content, ToolBar bar)
    {
        var canvas = engine.Canvas.Root;
        var opts = content.Options;
        opts.Load(engine);
        var art = Drawn;

        // Under the tool bar, the line of news and the bar of an opening, left of the promotion: it covers none of them.
        const float px = 500f, py = 150f, w = 460f, h = 300f;
        var panel = UiBuild.Element(canvas, "settingsPanel", px, py, w, h, art.Panel);
        UiBuild.Label(panel, "settingsTitle", px, py + 110f, 300f, 40f, "Settings", 34f, UiArt.Text);
        var close = UiBuild.Button(panel, "settingsClose", px + w / 2 - 40f, py + 110f, 52f, 52f, SandboxContent.Drawn.Close, "Close (Esc)");
        UiBuild.Bind(close, () => panel.SetActive(false));
        var volume = UiBuild.Label(panel, "volumeLabel", px - 50f, py + 40f, 280f, 40f, "", 28f, UiArt.Text);
        var down = UiBuild.Button(panel, "volumeDown", px + 130f, py + 40f, 56f, 56f, UiArt.Shared.Minus, "Quieter");
        var up = UiBuild.Button(panel, "volumeUp", px + 196f, py + 40f, 56f, 56f, UiArt.Shared.Plus, "Louder");
        var mute = UiBuild.Button(panel, "mute", px, py - 28f, 400f, 56f, art.Wide, "Sound on or off");
        var muteText = UiBuild.Label(mute, "muteText", px, py - 28f, 400f, 56f, "", 28f, UiArt.Text);
        var blood = UiBuild.Button(panel, "blood", px, py - 94f, 400f, 56f, art.Wide, "Show or hide blood");
        var bloodText = UiBuild.Label(blood, "bloodText", px, py - 94f, 400f, 56f, "", 28f, UiArt.Text);

        void Refresh()
        {
            volume.GetComponent<Text>()!.Value = $"Volume {(int)MathF.Round(opts.Volume * 100)}%";
            muteText.GetComponent<Text>()!.Value = opts.Muted ? "Sound: off" : "Sound: on";
            bloodText.GetComponent<Text>()!.Value = opts.ShowBlood ? "Blood: shown" : "Blood: hidden";
        }
        UiBuild.Bind(down, () => { opts.SetVolume(engine, opts.Volume - 0.1f); Refresh(); });
        UiBuild.Bind(up, () => { opts.SetVolume(engine, opts.Volume + 0.1f); Refresh(); });
        UiBuild.Bind(mute, () => { opts.ToggleMute(engine); Refresh(); });
        UiBuild.Bind(blood, () => { opts.ToggleBlood(engine); Refresh(); });
        Refresh();
        panel.SetActive(false);

        var gear = UiBuild.Button(canvas, "settings", 880f - 96f * 5, ToolBar.Top, ToolBar.Size, ToolBar.Size, UiArt.Shared.Gear, "Settings (S)", Key.S);
        UiBuild.Bind(gear, () => panel.SetActive(!panel.ActiveSelf));
        return panel;
    }
}
