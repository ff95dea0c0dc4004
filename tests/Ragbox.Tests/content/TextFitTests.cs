/*
 * Builds the game at several window sizes and measures each Text in the scene against the
 * rectangle of its own UIElement, in pixels. To the value a label holds after the first run it
 * adds those listed under its object's name in Lines, so a message is checked without playing up
 * to the moment that shows it. A new message therefore needs an entry there to be measured. The
 * same test then asks the engine where each tooltip would go and holds that rectangle against the
 * window and the controls on show.
 */
using Ragbox.Game.Content;
using Ragbox.Game.Desktop;
using Ragbox.Game.Hub;
using Ragbox.Game.Promotion;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.UI;
using Xunit;

namespace Ragbox.Tests.Content;

/// <summary>Every line of the interface fits its box, measured in the game's face, small window and large.</summary>
public class TextFitTests
{
    // The lines a label takes in play, beside the one it shows at the start.
    private static readonly Dictionary<string, string[]> Lines = new()
    {
        ["ropeStateText"] = new[] { ropeHint.TieFirst, ropeHint.TieSecond, ropeHint.CutNext },
        ["sandboxMessageText"] = new[]
        {
            "Paused: Space plays on, . goes one frame",
            "Opened sandbox-20261225-041500-2 (120 objects), Ctrl+Z undoes",
            "Screenshot saved: ~/Pictures/Ragbox-20261225-041500-2.png",
            "Saved 120 objects as sandbox-20261225-041500-2 (3 left out)",
            buttonUI.NoOpener,
            "Cleared 12 figures' pieces and 30 splashes of blood, Ctrl+Z undoes",
            "Cannot save: the data folder is read-only",
            "Cannot list the saves: the system would not read it",
            "Cannot save a screenshot: the pictures folder is read-only",
        }.Concat(heldHints.Lines.Values.Select(v => v.line)).ToArray(),
        ["volumeLabel"] = new[] { "Volume 100%" },
        ["muteText"] = new[] { "Sound: on", "Sound: off", SettingsPanel.NoDevice },
        ["bloodText"] = new[] { "Blood: shown", "Blood: hidden" },
        ["piecesText"] = new[] { SettingsPanel.PiecesGo, SettingsPanel.PiecesStay },
        ["saveRowText"] = new[] { "sandbox-20261225-041500-2   2026-12-25  04:15", "Last session   2026-12-25  04:15" },
        ["speedText"] = new[] { "100%", "50%", "25%" },
    };

    [Theory]
    [InlineData(800, 600)]
    [InlineData(900, 600)]
    [InlineData(2560, 1440)]
    public void EveryLineFitsItsBox(int width, int height)
    {
        var g = new TestGame(setup: o => { o.Width = width; o.Height = height; });
        var r = new RecordingRenderer();
        g.Run();
        // Font sizes are in canvas units and ScreenRect is in screen pixels; this factor brings
        // the first to the second.
        float k = g.Engine.Canvas.ScaleFactor;
        // Hidden objects are in the list too, so panels are measured without being opened.
        var texts = g.Engine.Scene.Objects.SelectMany(o => o.GetComponents<Text>()).ToList();
        Assert.NotEmpty(texts);
        foreach (var t in texts)
        {
            var box = t.GetComponent<UIElement>()!.ScreenRect;
            float size = t.FontSize * k;
            // A label with no entry in Lines is measured with its present value alone.
            var values = Lines.GetValueOrDefault(t.GameObject.Name, Array.Empty<string>()).Append(t.Value);
            foreach (var value in values)
            {
                var lines = value.Split('\n');
                foreach (var line in lines)
                    Assert.True(r.MeasureText(line, size) <= box.w, $"\"{line}\" ({t.GameObject.Name}) is {r.MeasureText(line, size):0} px wide in a box of {box.w:0}");
                // The first line takes the font size and each further one 1.15 times that: three
                // lines at 20 px need 20 * (1 + 2 * 1.15) = 66 px. One pixel over is let pass.
                Assert.True(size * (1 + (lines.Length - 1) * 1.15f) <= box.h + 1, $"\"{value}\" ({t.GameObject.Name}) is taller than its box");
            }
        }

        // Each hint on show lies inside the window, whatever the control's place, and covers none of the controls.
        var controls = g.Engine.Scene.Objects.Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<UIElement>())
            .Where(e => e is { RaycastTarget: true } && (e.Tooltip != null || e.GetComponent<Button>() != null)).ToList();
        // Only controls with a tooltip have a hint to place, but each hint is held against all the
        // controls, its own included.
        foreach (var e in controls.Where(e => e!.Tooltip != null))
        {
            // The rectangle is worked out directly, with no pointer resting on the control.
            var tip = g.Engine.Drawing.TooltipRect(r, e!, e!.Tooltip!, out _);
            // A hint 200 px wide in a window of 800 may start anywhere from 0 to 600; one wider
            // than the window fails wherever it starts.
            Assert.InRange(tip.x, 0, width - tip.w);
            Assert.InRange(tip.y, 0, height - tip.h);
            foreach (var o in controls)
            {
                var b = o!.ScreenRect;
                // The two must overlap by more than a pixel in both directions. A hint starting at
                // x = 100 does not cover a control that runs from 41 to 101, as 100 < 41 + 60 - 1
                // is false.
                bool covers = tip.x < b.x + b.w - 1 && b.x < tip.x + tip.w - 1 && tip.y < b.y + b.h - 1 && b.y < tip.y + tip.h - 1;
                Assert.False(covers, $"the hint \"{e.Tooltip}\" covers {o.GameObject.Name}");
            }
        }
    }
}
