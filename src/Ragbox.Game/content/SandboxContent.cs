/*
 * Puts the sandbox component on the hub's object and builds the interface it drives: a row of
 * buttons, a message plate, the list of saves and the offer of the last session. Build fills in
 * the component's registry, sprites, images and texts, and the two private builders add their
 * panels to it. Clicks go to the component's own handlers, except on the close button of the
 * saves, which only hides that panel. The plate and both panels start hidden, and Refresh runs
 * once they are all in place.
 */
using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>
/// The time and file buttons at the top, between the inventory's page buttons and the tool bar (pause, one frame,
/// speed; undo, redo; save, open), the line of news under them, the list of saves and the offer of the last session.
/// </summary>
public static class SandboxContent
{
    public const float ButtonSize = 68f, Step = 78f, GroupGap = 26f;
    public const float MessageY = 418f;

    public static sandbox Build(Engine engine, GameContent content, display hub, IReadOnlyList<InventoryItem> items)
    {
        var canvas = engine.Canvas.Root;
        var sb = hub.GameObject.AddComponent<sandbox>();
        sb.Registry = new TemplateRegistry(engine, items.Select(i => i.Template).Concat(new[] { content.Stick, content.Stick2, content.Blood }));

        // Three groups, centred on the canvas's top edge, level with the tool bar.
        float y = ToolBar.Top, width = 7 * Step + 2 * GroupGap - (Step - ButtonSize);
        // Seven buttons and two gaps, less the space after the last button: 7 * 78 + 2 * 26 - 10 =
        // 588. The first centre is then -294 + 34 = -260 and the last lands on 260. Another button
        // or gap needs the 7 or the 2 changed too, or the row goes off centre.
        float x = -width / 2 + ButtonSize / 2;
        // Places a button at x and then moves x on, so the order of the calls is the order on
        // screen, left to right.
        GameObject Next(string name, Sprite icon, string tip, Key key, Action op, bool ctrl = false, bool? shift = null, bool gapAfter = false)
        {
            var b = UiBuild.Button(canvas, name, x, y, ButtonSize, ButtonSize, icon, tip, key);
            var button = b.GetComponent<Platform.Button>()!;
            button.ShortcutNeedsCtrl = ctrl;
            button.ShortcutShift = shift;
            UiBuild.Bind(b, op);
            x += Step + (gapAfter ? GroupGap : 0f);
            return b;
        }

        sb.pauseSprite = SandboxArt.Pause(false);
        sb.playSprite = SandboxArt.Pause(true);
        // One picture for each entry of sandbox.Speeds, in the same order. The button starts with
        // the first picture and the label 100%, so full speed has to stay first.
        sb.speedSprites = sandbox.Speeds.Select(SandboxArt.Speed).ToArray();
        var pause = Next("pause", sb.pauseSprite, "Pause or play (Space)", Key.Space, sb.onPauseClick);
        Next("step", SandboxArt.Step(), "One frame on, while paused (.)", Key.Period, sb.onStepClick);
        var speed = Next("speed", sb.speedSprites[0], "Speed: 100%, 50%, 25% (T)", Key.T, sb.onSpeedClick, gapAfter: true);
        var undo = Next("undo", SandboxArt.Undo(), "Undo (Ctrl+Z)", Key.Z, sb.onUndoClick, ctrl: true, shift: false);
        var redo = Next("redo", SandboxArt.Redo(), "Redo (Ctrl+Y, Ctrl+Shift+Z)", Key.Y, sb.onRedoClick, ctrl: true, gapAfter: true);
        // Plain S belongs to the settings gear; ctrl keeps the two apart.
        Next("save", SandboxArt.Save(), "Save the sandbox (Ctrl+S)", Key.S, sb.onSaveClick, ctrl: true);
        Next("open", SandboxArt.Open(), "Open a saved sandbox (Ctrl+O)", Key.O, sb.onOpenClick, ctrl: true);
        sb.pauseImage = pause.GetComponent<Image>();
        sb.speedImage = speed.GetComponent<Image>();
        // Read back from the button because x has moved on. Children take canvas positions, so the
        // label repeats the button's centre, 20 lower.
        var sp = speed.GetComponent<UIElement>()!.AnchoredPosition;
        sb.speedText = UiBuild.Label(speed, "speedText", sp.X, sp.Y - 20f, ButtonSize, 22f, "100%", 18f, UiArt.Text).GetComponent<Text>();
        sb.undoImage = undo.GetComponent<Image>();
        sb.redoImage = redo.GetComponent<Image>();

        var plate = UiBuild.Element(canvas, "sandboxMessage", 0, MessageY, 820f, 44f, SandboxArt.Panel("message-plate", 820, 44), raycast: false);
        sb.messagePlate = plate;
        sb.messageText = UiBuild.Label(plate, "sandboxMessageText", 0, MessageY, 800f, 40f, "", 24f, UiArt.Text).GetComponent<Text>();
        plate.SetActive(false);

        BuildSaves(canvas, sb);
        BuildOffer(canvas, sb);
        sb.Refresh();
        return sb;
    }

    private static void BuildSaves(GameObject canvas, sandbox sb)
    {
        const float px = 0f, py = 90f, w = 760f, rowH = 52f;
        // Each row takes 60 units, its own 52 and a space of 8. The first is centred 90 below the
        // top, which leaves 10 under the title and 74 below the last row for any number of rows.
        float h = 130f + sandbox.Rows * (rowH + 8f);
        var panel = UiBuild.Element(canvas, "savesPanel", px, py, w, h, SandboxArt.Panel("saves-panel", (int)w, (int)h));
        float top = py + h / 2;
        UiBuild.Label(panel, "savesTitle", px, top - 34f, w - 40f, 40f, "Saved sandboxes", 32f, UiArt.Text);
        var close = UiBuild.Button(panel, "savesClose", px + w / 2 - 40f, top - 34f, 52f, 52f, SandboxArt.Close(), "Close (Esc)");
        UiBuild.Bind(close, () => panel.SetActive(false));
        sb.emptyText = UiBuild.Label(panel, "savesEmpty", px, top - 110f, w - 40f, 40f, "Nothing saved yet: Ctrl+S saves the sandbox", 24f, UiArt.Text).GetComponent<Text>();
        var face = SandboxArt.Row("save-row", (int)(w - 60f), (int)rowH, Palette.UiFace);
        sb.rows = new GameObject?[sandbox.Rows];
        for (int i = 0; i < sandbox.Rows; i++)
        {
            float ry = top - 90f - i * (rowH + 8f);
            var row = UiBuild.Button(panel, "saveRow" + (i + 1), px, ry, w - 60f, rowH, face, "Open this sandbox");
            UiBuild.Label(row, "saveRowText", px, ry, w - 90f, rowH, "", 24f, UiArt.Text);
            // A copy for each row: the closures would otherwise share i, and every click would
            // pass sandbox.Rows, one past the last row.
            int n = i;
            UiBuild.Bind(row, () => sb.onRowClick(n));
            sb.rows[i] = row;
        }
        sb.savesPanel = panel;
        panel.SetActive(false);
    }

    private static void BuildOffer(GameObject canvas, sandbox sb)
    {
        const float px = 0f, py = 335f;
        var panel = UiBuild.Element(canvas, "offerPanel", px, py, 780f, 112f, SandboxArt.Panel("offer-panel", 780, 112));
        // Across the panel's -390 to 390, the text spans -370 to 70, Continue 100 to 250 and No
        // 265 to 365.
        UiBuild.Label(panel, "offerText", px - 150f, py, 440f, 60f, "Pick up where you left off?", 26f, UiArt.Text);
        var yes = UiBuild.Button(panel, "offerContinue", px + 175f, py, 150f, 60f, SandboxArt.Row("offer-yes", 150, 60, Color.FromHex(0x4c8f4a)), "Open the sandbox you left");
        UiBuild.Label(yes, "offerContinueText", px + 175f, py, 150f, 60f, "Continue", 26f, UiArt.Text);
        var no = UiBuild.Button(panel, "offerDismiss", px + 315f, py, 100f, 60f, SandboxArt.Row("offer-no", 100, 60, Color.FromHex(0x7a3b3b)), "Start with an empty sandbox (Esc)");
        UiBuild.Label(no, "offerDismissText", px + 315f, py, 100f, 60f, "No", 26f, UiArt.Text);
        UiBuild.Bind(yes, sb.onOfferContinue);
        UiBuild.Bind(no, sb.onOfferDismiss);
        sb.offerPanel = panel;
        panel.SetActive(false);
    }
}
