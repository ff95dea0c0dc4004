/*
 * Builds the clip's progress bar on the canvas and hands its parts to a clipMaker added to the
 * sandbox's object. From then on clipMaker shows, fills and hides the bar.
 */
using Ragbox.Game.Content;
using Ragbox.Game.Sandbox;
using Ragbox.Platform.UI;
using Ragbox.Platform;

namespace Ragbox.Game.Clips;

/// <summary>The clip's bar: under the bar of a save coming in, as wide as the line of news, with a button to stop.</summary>
public static class ClipContent
{
    public static clipMaker Build(Engine engine, GameContent content, sandbox sb)
    {
        var canvas = engine.Canvas.Root;
        var art = content.Art.Sandbox;
        const float x = SandboxContent.MessageX, w = SandboxContent.MessageWidth, y = SandboxContent.MessageY - 66f - 96f;
        var maker = sb.GameObject.AddComponent<clipMaker>();
        var bar = UiBuild.Element(canvas, "clipProgress", x, y, w, 84f, raycast: false);
        maker.barText = UiBuild.Label(bar, "clipProgressText", x - 30f, y + 18f, w - 80f, 36f, "", 24f, UiArt.Text).GetComponent<Text>();
        // Starts with no width, centred on the track's left end. clipMaker moves the centre as it
        // widens: on a 400 track at half, width 200 and centre x - 100 keep the left edge at x -
        // 200.
        var fill = UiBuild.Element(bar, "clipProgressFill", x - (w - 20f) / 2, y - 18f, 0f, 24f, raycast: false);
        maker.fill = fill.GetComponent<UIElement>();
        var stop = UiBuild.Button(bar, "clipStop", x + w / 2 - 36f, y + 18f, 40f, 40f, null!, "Stop making the clip");
        UiBuild.Bind(stop, maker.onStopClick);
        maker.bar = bar;
        // Hidden until clipMaker.Export shows it.
        bar.SetActive(false);
        drawnOnShow.Face(bar, () => art.ProgressPlate.Value);
        drawnOnShow.Face(fill, () => art.ProgressFill.Value);
        drawnOnShow.Face(stop, () => art.Close.Value);
        return maker;
    }
}
