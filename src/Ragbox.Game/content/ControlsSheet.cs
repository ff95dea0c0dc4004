/*
 * Lays out a fixed table of key and action texts as a panel that starts hidden. Build walks
 * Columns once, sets two labels a row from the size constants, then returns the inactive panel for
 * its caller to show; the close button only hides it, so the same panel can be opened again. The
 * background and the close button's face come through callbacks into the game's ContentLibrary, so
 * building the sheet does not have to wait for either picture.
 */
using Ragbox.Platform;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Game.Content;

/// <summary>The sheet of every key and mouse action, behind F1 or ?, on the panel the settings use.</summary>
public static class ControlsSheet
{
    /// <summary>What the player does, and what it does: the mouse and tools, then time, files and the window.</summary>
    public static readonly (string keys, string does)[][] Columns =
    {
        new[]
        {
            ("Left drag", "pull out, move, throw"),
            ("Drop on the bin", "remove it"),
            ("Rest the pointer", "a cell's or button's name"),
            ("Right, middle drag", "move the camera"),
            ("Wheel", "zoom about the pointer"),
            ("Q  E, wheel", "turn what you hold"),
            ("+  -", "zoom in, out"),
            ("M", "left drag pans: on, off"),
            ("R", "rope: tie, cut, off"),
            ("Delete", "delete picked, or all"),
            ("Right click", "freeze, flip, copy, delete"),
            ("Shift+drag, click", "pick, add, take away"),
            ("I   1 2 3", "inventory, its pages"),
            ("Search box", "type to find an item"),
            ("F", "the action bar's button"),
        },
        new[]
        {
            ("Space", "pause, play on"),
            (".", "one frame while paused"),
            ("T", "speed 100, 50, 25 %"),
            ("Backspace", "timeline of the last 20 s"),
            ("B", "replay the last 5 s"),
            ("Ctrl+Z  Ctrl+Y", "undo, redo"),
            ("Ctrl+S  Ctrl+O", "save; open, rename, bin"),
            ("Ctrl+A  Esc", "pick all, none"),
            ("Ctrl+C  Ctrl+V", "copy, paste at pointer"),
            ("Ctrl+D", "copy a little aside"),
            ("S", "settings, rewind on / off"),
            ("C", "clear debris"),
            ("F11  Alt+Enter", "full screen"),
            ("F3", "frames a second"),
            ("F12", "a screenshot"),
            ("F1  ?", "this sheet"),
            ("Esc", "close the open panel"),
        },
    };

    // Right of the inventory, under the line of news, left of the promotion: the place of the saves panel, wider.
    public const float X = 210f, Y = 63f, Width = 1000f, Height = 650f;
    /// <summary>
    /// A key text, a gap of 7 and its meaning fill one column exactly: 195 + 7 + 278 = 480, which
    /// is (Width - 40) / 2. Another column or a wider text needs these widths worked out again, or
    /// neighbours overlap.
    /// </summary>
    private const float RowHeight = 36f, KeyWidth = 195f, DoesWidth = 278f, Font = 24f;

    public static GameObject Build(Engine engine, GameContent content)
    {
        var canvas = engine.Canvas.Root;
        var panel = UiBuild.Element(canvas, "controlsPanel", X, Y, Width, Height);
        float top = Y + Height / 2;
        UiBuild.Label(panel, "controlsTitle", X, top - 50f, 400f, 44f, "Controls", 34f, UiArt.Text);
        // The button has no picture yet; its face is set further down, once the panel is hidden.
        var close = UiBuild.Button(panel, "controlsClose", X + Width / 2 - 50f, top - 50f, 52f, 52f, null!, "Close (Esc)");
        UiBuild.Bind(close, () => panel.SetActive(false));

        float columnWidth = (Width - 40f) / Columns.Length;
        for (int c = 0; c < Columns.Length; c++)
        {
            // X is the panel's centre, so the columns start at 210 - 500 + 20 = -270 and, 480
            // further on, at 210. Labels are placed by their centres too, hence the half widths
            // added below.
            float left = X - Width / 2 + 20f + c * columnWidth;
            for (int i = 0; i < Columns[c].Length; i++)
            {
                var (keys, does) = Columns[c][i];
                float y = top - 105f - i * RowHeight;
                var k = UiBuild.Label(panel, "controlsKey", left + KeyWidth / 2, y, KeyWidth, RowHeight - 8f, keys, Font, Palette.UiAccent);
                // Keys end and meanings begin at the same narrow gap, so each pair reads as one
                // line whatever its length.
                k.GetComponent<Text>()!.Align = TextAlign.Right;
                var d = UiBuild.Label(panel, "controlsDoes", left + KeyWidth + 7f + DoesWidth / 2, y, DoesWidth, RowHeight - 8f, does, Font, UiArt.Text);
                d.GetComponent<Text>()!.Align = TextAlign.Left;
            }
        }
        panel.SetActive(false);
        // Shown only when asked for: its face is drawn after the first frame, or when it first opens.
        var art = content.Art;
        drawnOnShow.Face(panel, () => art.Panel("controls-panel", Width, Height));
        drawnOnShow.Face(close, () => art.Sandbox.Close.Value);
        // The name and size must match those in the callback above: they are the library's key for
        // the panel, so whichever asks first makes the one picture both use.
        art.Afterwards(() => art.Panel("controls-panel", Width, Height));
        return panel;
    }
}
