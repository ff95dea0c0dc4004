/*
 * Builds the sandbox's on-screen controls once and wires them to the component that runs them.
 * Build adds that component to the hub's object, lays out the button row, then the news line and
 * progress bar, and calls BuildSaves and BuildOffer for two panels that start hidden. The builders
 * store the images, texts and panels that change later in fields of the components, so later code
 * updates them without searching the scene. Pictures supplies the sprites and must already be in
 * content.Art.Sandbox when Build runs. Positions are centres in canvas coordinates, even for an
 * element nested in a panel or row.
 */
using Ragbox.Game.Content;
using Ragbox.Game.Hub;
using Ragbox.Game.Inventory;
using Ragbox.Platform;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Game.Sandbox;

/// <summary>
/// The time and file buttons at the top, between the inventory's page buttons and the tool bar (pause, one frame,
/// speed; undo, redo; save, open), the line of news under them, the list of saves and the offer of the last session.
/// </summary>
public static class SandboxContent
{
    /// <summary>
    /// Step runs from centre to centre, so neighbours stand 78 - 68 = 10 apart; GroupGap adds to
    /// that, making 36 between groups.
    /// </summary>
    public const float ButtonSize = 68f, Step = 78f, GroupGap = 26f;
    /// <summary>The line of news: under the buttons, between the inventory panel and the rope tool's line.</summary>
    public const float MessageY = 415f, MessageX = 46f, MessageWidth = 740f;
    private const float ThumbWidth = 78f, ThumbHeight = 44f;
    /// <summary>
    /// Each row takes 60 with its gap. The other 130 leaves 64 above the first row for the title
    /// and its buttons, and 74 below the last.
    /// </summary>
    private const float SavesWidth = 760f, RowHeight = 52f, SavesHeight = 130f + sandbox.Rows * (RowHeight + 8f);

    /// <summary>The controls' pictures, drawn once a game: on the pool while the game starts, off the build's way.</summary>
    internal sealed class Pictures
    {
        /// <summary>
        /// These sprites are drawn as the object is constructed, because the button row needs them
        /// at once. The flag to SandboxArt.Pause picks the picture: false gives pause, true gives
        /// play.
        /// </summary>
        public readonly Sprite Pause = SandboxArt.Pause(false), Play = SandboxArt.Pause(true), Step = SandboxArt.Step();
        /// <summary>
        /// One picture for each entry of sandbox.Speeds, in the same order. Index 0 is the one the
        /// speed button starts with, beside its "100%" label.
        /// </summary>
        public readonly Sprite[] Speeds = sandbox.Speeds.Select(SandboxArt.Speed).ToArray();
        public readonly Sprite Undo = SandboxArt.Undo(), Redo = SandboxArt.Redo(), Save = SandboxArt.Save(), Open = SandboxArt.Open();
        // The panels and plates show only later: drawn after the first frame, or when first shown.
        public readonly Later<Sprite> MessagePlate = Behind(() => UiArt.Panel("message-plate", MessageWidth, 44));
        /// <summary>
        /// The height of 84 is written again where Build makes the bar; change both together.
        /// </summary>
        public readonly Later<Sprite> ProgressPlate = Behind(() => UiArt.Panel("progress-plate", MessageWidth, 84));
        /// <summary>
        /// Drawn at the bar's full inner width of 720, though the fill element itself starts at
        /// width 0.
        /// </summary>
        public readonly Later<Sprite> ProgressFill = Behind(() => UiArt.Wide("progress-fill", MessageWidth - 20f, 24, Color.FromHex(0x4c8f4a)));
        public readonly Later<Sprite> SavesPanel = Behind(() => UiArt.Panel("saves-panel", SavesWidth, SavesHeight));
        public readonly Later<Sprite> Close = Behind(SandboxArt.Close);
        /// <summary>
        /// One plate of 700 by 52 serves the save rows, their rename buttons and the "Bring back"
        /// button, whose widths are 584, 52 and 180.
        /// </summary>
        public readonly Later<Sprite> SaveRow = Behind(() => UiArt.Wide("save-row", SavesWidth - 60f, RowHeight));
        public readonly Later<Sprite> NoThumb = Behind(() => UiArt.Wide("save-thumb-none", ThumbWidth, ThumbHeight, Color.FromHex(0x3b4350)));
        public readonly Later<Sprite> OfferPanel = Behind(() => UiArt.Panel("offer-panel", 780, 112));
        public readonly Later<Sprite> OfferYes = Behind(() => UiArt.Wide("offer-yes", 150, 60, Color.FromHex(0x4c8f4a)));
        public readonly Later<Sprite> OfferNo = Behind(() => UiArt.Wide("offer-no", 100, 60, Color.FromHex(0x7a3b3b)));

        /// <summary>
        /// Static because field initializers cannot call an instance method.
        /// </summary>
        private static Later<Sprite> Behind(Func<Sprite> make) => new Later<Sprite>(make).Start();
    }

    /// <summary>
    /// Fills the component's fields before the closing Refresh, so a new control that Refresh reads
    /// must be made above that call. The items supply the templates a save may name.
    /// </summary>
    public static sandbox Build(Engine engine, GameContent content, display hub, IReadOnlyList<InventoryItem> items)
    {
        var canvas = engine.Canvas.Root;
        var art = content.Art.Sandbox;
        var sb = hub.GameObject.AddComponent<sandbox>();
        hub.Acted += act => SandboxActs.Record(hub, act);
        // A save names its objects by template, and SandboxFile.CheckObject refuses a file with a
        // name this registry does not find. A new kind of object that can be saved therefore has
        // to be in this list.
        sb.Registry = new TemplateRegistry(engine, items.Select(i => i.Template).Concat(new[] { content.Stick, content.Stick2, content.Blood }));

        // Three groups, centred on the canvas's top edge, level with the tool bar.
        float y = ToolBar.Top, width = 7 * Step + 2 * GroupGap - (Step - ButtonSize);
        // Centre of the first button. The width is 7 * 78 + 2 * 26 - 10 = 588, so x starts at -294
        // + 34 = -260 and the seventh button ends up at 260, the same distance from the middle.
        float x = -width / 2 + ButtonSize / 2;
        // Makes a button at the current x and moves x on, so the order of the calls is the order
        // on screen. Another button or gap also needs the 7 or the 2 in the width changed, or the
        // row is no longer centred.
        GameObject Next(string name, Sprite icon, string tip, Key key, Action op, bool ctrl = false, bool? shift = null, bool gapAfter = false)
        {
            var b = UiBuild.Button(canvas, name, x, y, ButtonSize, ButtonSize, icon, tip, key);
            var button = b.GetComponent<Ragbox.Platform.UI.Button>()!;
            button.ShortcutNeedsCtrl = ctrl;
            button.ShortcutShift = shift;
            UiBuild.Bind(b, op);
            x += Step + (gapAfter ? GroupGap : 0f);
            return b;
        }

        sb.pauseSprite = art.Pause;
        sb.playSprite = art.Play;
        sb.speedSprites = art.Speeds;
        var pause = Next("pause", sb.pauseSprite, "Pause or play (Space)", Key.Space, sb.onPauseClick);
        Next("step", art.Step, "One frame on, while paused (.)", Key.Period, sb.onStepClick);
        var speed = Next("speed", sb.speedSprites[0], "Speed: 100%, 50%, 25% (T)", Key.T, sb.onSpeedClick, gapAfter: true);
        // With shift: false the shortcut does not take Ctrl+Shift+Z, which the redo button's tip
        // gives to redo.
        var undo = Next("undo", art.Undo, "Undo (Ctrl+Z)", Key.Z, sb.onUndoClick, ctrl: true, shift: false);
        var redo = Next("redo", art.Redo, "Redo (Ctrl+Y, Ctrl+Shift+Z)", Key.Y, sb.onRedoClick, ctrl: true, gapAfter: true);
        Next("save", art.Save, "Save the sandbox (Ctrl+S)", Key.S, sb.onSaveClick, ctrl: true);
        Next("open", art.Open, "Open a saved sandbox (Ctrl+O)", Key.O, sb.onOpenClick, ctrl: true);
        sb.pauseImage = pause.GetComponent<Image>();
        sb.speedImage = speed.GetComponent<Image>();
        var sp = speed.GetComponent<UIElement>()!.AnchoredPosition;
        sb.speedText = UiBuild.Label(speed, "speedText", sp.X, sp.Y - 20f, ButtonSize, 24f, "100%", 22f, UiArt.Text).GetComponent<Text>();
        sb.undoImage = undo.GetComponent<Image>();
        sb.redoImage = redo.GetComponent<Image>();

        var plate = UiBuild.Element(canvas, "sandboxMessage", MessageX, MessageY, MessageWidth, 44f, raycast: false);
        sb.messagePlate = plate;
        sb.messageText = UiBuild.Label(plate, "sandboxMessageText", MessageX, MessageY, MessageWidth - 20f, 40f, "", 24f, UiArt.Text).GetComponent<Text>();
        plate.SetActive(false);
        // The sprite is passed as a function, so .Value is not asked for here and building does
        // not wait for the drawing.
        drawnOnShow.Face(plate, () => art.MessagePlate.Value);

        // A big save comes in over several frames: how far it has got, under the line of news.
        const float barY = MessageY - 66f;
        // Spans y 307 to 391, just under the news plate, whose lower edge is at 393. The offer
        // panel uses the same place.
        var bar = UiBuild.Element(canvas, "sandboxProgress", MessageX, barY, MessageWidth, 84f, raycast: false);
        sb.progressText = UiBuild.Label(bar, "sandboxProgressText", MessageX, barY + 18f, MessageWidth - 20f, 36f, "", 24f, UiArt.Text).GetComponent<Text>();
        // Starts with no width at the left end of the inner track, x = 46 - 360 = -314. As a child
        // of the bar it is hidden along with it.
        var fill = UiBuild.Element(bar, "sandboxProgressFill", MessageX - (MessageWidth - 20f) / 2, barY - 18f, 0f, 24f, raycast: false);
        sb.progressFill = fill.GetComponent<UIElement>();
        sb.progressBar = bar;
        bar.SetActive(false);
        drawnOnShow.Face(bar, () => art.ProgressPlate.Value);
        drawnOnShow.Face(fill, () => art.ProgressFill.Value);

        BuildSaves(canvas, sb, art, content.Art.Ui);
        BuildOffer(canvas, sb, art);
        sb.Refresh();
        return sb;
    }

    /// <summary>
    /// Builds the list with a fixed number of rows. sb.rows, the manager's arrays and thumbs.images
    /// all share one index per row, and the loop fills each slot.
    /// </summary>
    private static void BuildSaves(GameObject canvas, sandbox sb, Pictures art, UiArt.Faces ui)
    {
        // Right of the inventory panel, under the tool bar.
        const float px = 50f, py = 86f, w = SavesWidth, rowH = RowHeight, h = SavesHeight;
        var panel = UiBuild.Element(canvas, "savesPanel", px, py, w, h);
        float top = py + h / 2;
        UiBuild.Label(panel, "savesTitle", px, top - 34f, w - 40f, 40f, "Saved sandboxes", 32f, UiArt.Text);
        // No icon is passed here; the face is set at the end of the method. The rows and the undo
        // button do the same.
        var close = UiBuild.Button(panel, "savesClose", px + w / 2 - 40f, top - 34f, 52f, 52f, null!, "Close (Esc)");
        UiBuild.Bind(close, () => panel.SetActive(false));
        // Lies across the place of the first two rows, so it is readable only while those are
        // hidden.
        sb.emptyText = UiBuild.Label(panel, "savesEmpty", px, top - 110f, w - 40f, 40f, sandbox.EmptyLine, 24f, UiArt.Text).GetComponent<Text>();
        sb.rows = new GameObject?[sandbox.Rows];
        var manager = panel.AddComponent<saveManager>();
        manager.sb = sb;
        manager.deleteButtons = new GameObject?[sandbox.Rows];
        manager.renameButtons = new GameObject?[sandbox.Rows];
        manager.rowTexts = new Text?[sandbox.Rows];
        // Sits on the hub's object rather than on the panel, so hiding the panel does not
        // deactivate the object that holds it.
        var thumbs = sb.GameObject.AddComponent<saveThumbs>();
        thumbs.sb = sb;
        thumbs.images = new Image?[sandbox.Rows];
        thumbs.placeholder = () => art.NoThumb.Value;
        // Each row leaves room at its right end for its rename and delete buttons.
        float rowW = w - 60f - 2 * (rowH + 6f), rowX = px - (rowH + 6f);
        for (int i = 0; i < sandbox.Rows; i++)
        {
            float ry = top - 90f - i * (rowH + 8f);
            var row = UiBuild.Button(panel, "saveRow" + (i + 1), rowX, ry, rowW, rowH, null!, "Open this sandbox");
            // The save's picture at the row's left end, its line beside it.
            float tx = rowX - rowW / 2 + 6f + ThumbWidth / 2;
            var thumbObject = UiBuild.Element(row, "saveThumb", tx, ry, ThumbWidth, ThumbHeight, null, raycast: false);
            var thumb = thumbObject.AddComponent<Image>();
            thumb.PreserveAspect = true;
            thumbs.images[i] = thumb;
            drawnOnShow.Face(thumbObject, () => art.NoThumb.Value);
            // The text's centre moves right by half the picture's width and gap, 45, and its width
            // shrinks to 464, so it runs from -195 to 269, clear of the picture that ends at -216.
            manager.rowTexts[i] = UiBuild.Label(row, "saveRowText", rowX + (ThumbWidth + 12f) / 2, ry, rowW - 30f - ThumbWidth - 12f, rowH, "", 21f, UiArt.Text).GetComponent<Text>();
            // The click handlers need their own copy: a for loop has a single i, and by the time
            // of a click it would equal sandbox.Rows for every row.
            int n = i;
            UiBuild.Bind(row, () => sb.onRowClick(n));
            sb.rows[i] = row;
            float bx = rowX + rowW / 2 + 6f + rowH / 2;
            // A child of the row although it stands past the row's right edge, so hiding the row
            // hides its rename and delete buttons too.
            var rename = UiBuild.Button(row, "saveRename" + (i + 1), bx, ry, rowH, rowH, null!, "Rename this save");
            UiBuild.Label(rename, "saveRenameText", bx, ry, rowH, rowH, "Aa", 24f, UiArt.Text);
            drawnOnShow.Face(rename, () => art.SaveRow.Value);
            UiBuild.Bind(rename, () => manager.onRenameClick(n));
            var delete = UiBuild.Button(row, "saveDelete" + (i + 1), bx + rowH + 6f, ry, rowH, rowH, ui.Trash, "Delete this save (asks first)");
            UiBuild.Bind(delete, () => manager.onDeleteClick(n));
            manager.renameButtons[i] = rename;
            manager.deleteButtons[i] = delete;
        }
        var undo = UiBuild.Button(panel, "saveUndoDelete", px - w / 2 + 110f, top - 34f, 180f, 48f, null!, "Bring back the last save deleted");
        UiBuild.Label(undo, "saveUndoDeleteText", px - w / 2 + 110f, top - 34f, 170f, 44f, "Bring back", 24f, UiArt.Text);
        UiBuild.Bind(undo, manager.onUndoDeleteClick);
        manager.undoButton = undo;
        drawnOnShow.Face(undo, () => art.SaveRow.Value);
        sb.savesPanel = panel;
        panel.SetActive(false);
        drawnOnShow.Face(panel, () => art.SavesPanel.Value);
        drawnOnShow.Face(close, () => art.Close.Value);
        // The row! relies on the loop above having filled every slot.
        foreach (var row in sb.rows) drawnOnShow.Face(row!, () => art.SaveRow.Value);
    }

    /// <summary>
    /// Builds the question about the last session, hidden until other code shows sb.offerPanel.
    /// Both answers go to the component; nothing here closes the panel.
    /// </summary>
    private static void BuildOffer(GameObject canvas, sandbox sb, Pictures art)
    {
        // Right of the inventory panel, under the line of news.
        const float px = 70f, py = 335f;
        // The 780 by 112 repeats the size of Pictures.OfferPanel, and the two buttons repeat
        // OfferYes and OfferNo; keep each pair equal.
        var panel = UiBuild.Element(canvas, "offerPanel", px, py, 780f, 112f);
        UiBuild.Label(panel, "offerText", px - 150f, py, 440f, 60f, "Pick up where you left off?", 26f, UiArt.Text);
        var yes = UiBuild.Button(panel, "offerContinue", px + 175f, py, 150f, 60f, null!, "Open the sandbox you left");
        UiBuild.Label(yes, "offerContinueText", px + 175f, py, 150f, 60f, "Continue", 26f, UiArt.Text);
        var no = UiBuild.Button(panel, "offerDismiss", px + 315f, py, 100f, 60f, null!, "Start with an empty sandbox (Esc)");
        UiBuild.Label(no, "offerDismissText", px + 315f, py, 100f, 60f, "No", 26f, UiArt.Text);
        UiBuild.Bind(yes, sb.onOfferContinue);
        UiBuild.Bind(no, sb.onOfferDismiss);
        sb.offerPanel = panel;
        panel.SetActive(false);
        drawnOnShow.Face(panel, () => art.OfferPanel.Value);
        drawnOnShow.Face(yes, () => art.OfferYes.Value);
        drawnOnShow.Face(no, () => art.OfferNo.Value);
    }
}
