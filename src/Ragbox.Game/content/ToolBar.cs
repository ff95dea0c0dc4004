/*
 * Builds the tool bar's buttons on a canvas and hands them back as one object. Build first creates
 * the buttons from the prepared faces, each with a position, hint and key, then adds a
 * cameraButton to all but Rewind. Zoom, move and delete also have their clicks bound here through
 * UiBuild.Bind; move and rope are given an image and a sprite pair instead of a single fixed face.
 */
using Ragbox.Game.Hub;
using Ragbox.Platform.Input;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Game.Content;

/// <summary>The tool bar: zoom in, zoom out, move, rope, delete all, the inventory toggle and the three page buttons.</summary>
public sealed class ToolBar
{
    public required GameObject ZoomIn { get; init; }
    public required GameObject ZoomOut { get; init; }
    public required GameObject Move { get; init; }
    public required GameObject Rope { get; init; }
    public required GameObject DeleteAll { get; init; }
    public required GameObject Toggle { get; init; }
    /// <summary>
    /// In page order: index 0 is page 1, on key D1.
    /// </summary>
    public required GameObject[] Pages { get; init; }
    /// <summary>
    /// Optional, unlike the others, so readers must allow for null even though Build sets it.
    /// </summary>
    public GameObject? Rewind { get; init; }

    /// <summary>
    /// Size equals UiArt.ToolSize, the size the faces are drawn at; changing only one would stretch
    /// the pictures and their round corners.
    /// </summary>
    public const float Size = 84f, Top = 480f;

    internal static ToolBar Build(GameObject canvas, UiArt.Faces art)
    {
        // The row runs leftwards from x: with 84-wide buttons a step of 96 leaves gaps of 12,
        // putting zoom out at 784 and delete all at 496.
        float x = 880f, step = 96f;
        var bar = new ToolBar
        {
            ZoomIn = UiBuild.Button(canvas, "zoomIn", x, Top, Size, Size, art.ZoomIn, "Zoom in (+, wheel up)", Key.Plus),
            ZoomOut = UiBuild.Button(canvas, "zoomOut", x - step, Top, Size, Size, art.ZoomOut, "Zoom out (-, wheel down)", Key.Minus),
            Move = UiBuild.Button(canvas, "move", x - step * 2, Top, Size, Size, art.MoveOff, "Move the camera (M)", Key.M),
            Rope = UiBuild.Button(canvas, "rope", x - step * 3, Top, Size, Size, art.Rope, "Rope: tie, cut, off (R)", Key.R),
            DeleteAll = UiBuild.Button(canvas, "deleteAll", x - step * 4, Top, Size, Size, art.Trash, "Delete everything (Delete)", Key.Delete),
            Rewind = UiBuild.Button(canvas, "rewind", x, Top - step * 2, Size, Size, art.Rewind,
                "Timeline (Backspace): Left / Right, Space plays on; B replays 5 s", Key.None),
            Toggle = UiBuild.Button(canvas, "inventoryToggle", -400f, Top + 10, 72, 72, art.Arrow, "Open or close the inventory (I)", Key.I),
            Pages = new[]
            {
                UiBuild.Button(canvas, "page1", -890f, Top + 10, 72, 72, art.Pages[0], "Figures and props (1)", Key.D1),
                UiBuild.Button(canvas, "page2", -800f, Top + 10, 72, 72, art.Pages[1], "Weapons and syringes (2)", Key.D2),
                UiBuild.Button(canvas, "page3", -710f, Top + 10, 72, 72, art.Pages[2], "Machines and explosives (3)", Key.D3),
            },
        };
        // Index 0 is the face the button was built with, so this must follow the construction
        // above; index 1 is the alternate face.
        var moveSprites = new[] { bar.Move.GetComponent<Image>()!.Sprite!, art.MoveOn };
        var ropeSprites = new[] { bar.Rope.GetComponent<Image>()!.Sprite!, art.RopeCut };

        var zi = bar.ZoomIn.AddComponent<cameraButton>();
        UiBuild.Bind(bar.ZoomIn, zi.onZoomInClick);
        var zo = bar.ZoomOut.AddComponent<cameraButton>();
        UiBuild.Bind(bar.ZoomOut, zo.onZoomOutClick);
        var mv = bar.Move.AddComponent<cameraButton>();
        // The image and sprites are set before the click is bound, so the handler cannot run
        // without them.
        mv.imageMove = bar.Move.GetComponent<Image>();
        mv.moveSprites = moveSprites;
        UiBuild.Bind(bar.Move, mv.onMoveClick);
        var rope = bar.Rope.AddComponent<cameraButton>();
        rope.img = bar.Rope.GetComponent<Image>();
        rope.ropeSprites = ropeSprites;
        var del = bar.DeleteAll.AddComponent<cameraButton>();
        UiBuild.Bind(bar.DeleteAll, del.onDeleteAllClick);
        bar.Toggle.AddComponent<cameraButton>();
        foreach (var p in bar.Pages) p.AddComponent<cameraButton>();
        return bar;
    }
}
