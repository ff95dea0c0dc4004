using Ragbox.Game.Hub;
using Ragbox.Game.Sandbox;
using Ragbox.Platform;
using Ragbox.Platform.Input;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Game.Content;

/// <summary>The settings panel behind the gear button: volume, mute, blood, pieces and rewind, saved with the stored settings; and clear debris.</summary>
public static class SettingsPanel
{
    /// <summary>The panel and its wide buttons, drawn once a game: on the pool while the game starts.</summary>
    internal sealed class Pictures
    {
        // Shown only when asked for: drawn after the first frame, or when first opened.
        public readonly Later<Sprite> Panel = new Later<Sprite>(() => UiArt.Panel("settings-panel", 460f, Height)).Start();
        public readonly Later<Sprite> Wide = new Later<Sprite>(() => UiArt.Wide("button-wide", 400f, 56f)).Start();
    }

    public const string NoDevice = "Sound: no sound device";
    public const string RewindOn = "Rewind: last 20 s kept", RewindOff = "Rewind: off";
    public const string PiecesGo = "Pieces: removed after 2 s", PiecesStay = "Pieces: kept until cleared";
    private const float Height = 496f;
    private const string MuteTip = "Sound on or off", NoDeviceTip = "There is no sound device: the game plays silent";

    public static GameObject Build(Engine engine, GameContent content, ToolBar bar)
    {
        var canvas = engine.Canvas.Root;
        var opts = content.Options;
        opts.Load(engine);
        var art = content.Art.Settings;

        // Under the tool bar, the line of news and the bar of an opening, left of the promotion: it covers none of them.
        const float px = 500f, top = 300f, w = 460f, h = Height, py = top - h / 2;
        var panel = UiBuild.Element(canvas, "settingsPanel", px, py, w, h);
        UiBuild.Label(panel, "settingsTitle", px, top - 40f, 300f, 40f, "Settings", 34f, UiArt.Text);
        var close = UiBuild.Button(panel, "settingsClose", px + w / 2 - 40f, top - 40f, 52f, 52f, null!, "Close (Esc)");
        UiBuild.Bind(close, () => panel.SetActive(false));
        var volume = UiBuild.Label(panel, "volumeLabel", px - 50f, top - 110f, 280f, 40f, "", 28f, UiArt.Text);
        var down = UiBuild.Button(panel, "volumeDown", px + 130f, top - 110f, 56f, 56f, content.Art.Ui.Minus, "Quieter");
        var up = UiBuild.Button(panel, "volumeUp", px + 196f, top - 110f, 56f, 56f, content.Art.Ui.Plus, "Louder");
        var mute = UiBuild.Button(panel, "mute", px, top - 178f, 400f, 56f, null!, MuteTip);
        var muteText = UiBuild.Label(mute, "muteText", px, top - 178f, 400f, 56f, "", 28f, UiArt.Text);
        var blood = UiBuild.Button(panel, "blood", px, top - 244f, 400f, 56f, null!, "Show or hide blood");
        var bloodText = UiBuild.Label(blood, "bloodText", px, top - 244f, 400f, 56f, "", 28f, UiArt.Text);
        var pieces = UiBuild.Button(panel, "pieces", px, top - 310f, 400f, 56f, null!, "What happens to the pieces of a figure that came apart");
        var piecesText = UiBuild.Label(pieces, "piecesText", px, top - 310f, 400f, 56f, "", 28f, UiArt.Text);
        var rewind = UiBuild.Button(panel, "rewindSetting", px, top - 376f, 400f, 56f, null!, "Keep the last 20 s for the timeline (Backspace); off where it costs too much");
        var rewindText = UiBuild.Label(rewind, "rewindText", px, top - 376f, 400f, 56f, "", 28f, UiArt.Text);
        var clear = UiBuild.Button(panel, "clearDebris", px, top - 442f, 400f, 56f, null!, "Clear the pieces and blood (C); Ctrl+Z undoes");
        UiBuild.Label(clear, "clearDebrisText", px, top - 442f, 400f, 56f, "Clear debris", 28f, UiArt.Text);

        void Refresh()
        {
            // With no device the button could only change a setting nobody hears: it says why instead. Asked each
            // time, as the window opens its device only once the game is on screen.
            bool device = engine.Audio.Backend.Available;
            mute.GetComponent<Button>()!.Interactable = device;
            mute.GetComponent<UIElement>()!.Tooltip = device ? MuteTip : NoDeviceTip;
            volume.GetComponent<Text>()!.Value = $"Volume {(int)MathF.Round(opts.Volume * 100)}%";
            muteText.GetComponent<Text>()!.Value = !device ? NoDevice : opts.Muted ? "Sound: off" : "Sound: on";
            bloodText.GetComponent<Text>()!.Value = opts.ShowBlood ? "Blood: shown" : "Blood: hidden";
            piecesText.GetComponent<Text>()!.Value = opts.KeepPieces ? PiecesStay : PiecesGo;
            rewindText.GetComponent<Text>()!.Value = opts.Rewind ? RewindOn : RewindOff;
        }
        UiBuild.Bind(down, () => { opts.SetVolume(engine, opts.Volume - 0.1f); Refresh(); });
        UiBuild.Bind(up, () => { opts.SetVolume(engine, opts.Volume + 0.1f); Refresh(); });
        UiBuild.Bind(mute, () => { opts.ToggleMute(engine); Refresh(); });
        UiBuild.Bind(blood, () => { opts.ToggleBlood(engine); Refresh(); });
        UiBuild.Bind(pieces, () => { opts.ToggleKeepPieces(engine); Refresh(); });
        UiBuild.Bind(rewind, () => { opts.ToggleRewind(engine); Refresh(); });
        UiBuild.Bind(clear, () => { if (display.Of(engine) is { } hub) SandboxActs.ClearDebris(hub); });
        Refresh();
        panel.SetActive(false);
        panel.AddComponent<refreshOnShow>().Shown = Refresh;
        drawnOnShow.Face(panel, () => art.Panel.Value);
        drawnOnShow.Face(close, () => content.Art.Sandbox.Close.Value);
        foreach (var wide in new[] { mute, blood, pieces, rewind, clear }) drawnOnShow.Face(wide, () => art.Wide.Value);

        var gear = UiBuild.Button(canvas, "settings", 880f - 96f * 5, ToolBar.Top, ToolBar.Size, ToolBar.Size, content.Art.Ui.Gear, "Settings (S)", Key.S);
        UiBuild.Bind(gear, () => panel.SetActive(!panel.ActiveSelf));
        return panel;
    }
}
