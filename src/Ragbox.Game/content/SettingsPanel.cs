using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>The settings panel behind the gear button: volume, mute and blood, saved with the stored settings.</summary>
public static class SettingsPanel
{
    /// <summary>The panel and its wide buttons, drawn once a game: on the pool while the game starts.</summary>
    internal sealed class Pictures
    {
        public readonly Sprite Panel = UiArt.Panel("settings-panel", 460f, 300f), Wide = UiArt.Wide("button-wide", 400f, 56f);
    }

    public static GameObject Build(Engine engine, GameContent content, ToolBar bar)
    {
        var canvas = engine.Canvas.Root;
        var opts = content.Options;
        opts.Load(engine);
        var art = content.Art.Settings;

        var panel = UiBuild.Element(canvas, "settingsPanel", 520f, 290f, 460f, 300f, art.Panel);
        UiBuild.Label(panel, "settingsTitle", 520f, 400f, 420f, 40f, "Settings", 34f, UiArt.Text);
        var volume = UiBuild.Label(panel, "volumeLabel", 470f, 330f, 280f, 40f, "", 28f, UiArt.Text);
        var down = UiBuild.Button(panel, "volumeDown", 650f, 330f, 56f, 56f, content.Art.Ui.Minus, "Quieter");
        var up = UiBuild.Button(panel, "volumeUp", 716f, 330f, 56f, 56f, content.Art.Ui.Plus, "Louder");
        var mute = UiBuild.Button(panel, "mute", 520f, 262f, 400f, 56f, art.Wide, "Sound on or off");
        var muteText = UiBuild.Label(mute, "muteText", 520f, 262f, 400f, 56f, "", 28f, UiArt.Text);
        var blood = UiBuild.Button(panel, "blood", 520f, 196f, 400f, 56f, art.Wide, "Show or hide blood");
        var bloodText = UiBuild.Label(blood, "bloodText", 520f, 196f, 400f, 56f, "", 28f, UiArt.Text);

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

        var gear = UiBuild.Button(canvas, "settings", 880f - 96f * 5, ToolBar.Top, ToolBar.Size, ToolBar.Size, content.Art.Ui.Gear, "Settings (S)", Key.S);
        UiBuild.Bind(gear, () => panel.SetActive(!panel.ActiveSelf));
        return panel;
    }
}
