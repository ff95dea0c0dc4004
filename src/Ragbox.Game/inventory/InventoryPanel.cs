using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Hub;
using Ragbox.Platform;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Game.Inventory;

/// <summary>
/// The inventory panel in the top-left corner: its face, three pages of cells, the strip along its top, the bin
/// under it, and the tool bar's toggle, page and rope buttons bound to their operations.
/// </summary>
public sealed class InventoryPanel
{
    public required GameObject Background { get; init; }
    public required GameObject Line { get; init; }
    /// <summary>Where the panel operations place the bin (their "bin").</summary>
    public required GameObject Bin { get; init; }
    /// <summary>The bin itself: its face, its trigger area and its behaviour.</summary>
    public required GameObject BinFace { get; init; }
    public required GameObject[] Pages { get; init; }
    /// <summary>The face behind the open page; names of cells show beside it.</summary>
    public required UIElement Face { get; init; }

    /// <summary>The panel's left and top edges; its right edge is the hub's vertical spawn line.</summary>
    public const float Left = -950f, Top = 450f;
    public const float CellSize = 100f, BinSize = 120f;
    /// <summary>Room between the panel's edges and its cells, so that a press alone never pulls a cell out.</summary>
    public const float Margin = 14f;
    private const float MinGap = 12f;

    public static InventoryPanel Build(Engine engine, GameContent content, display hub, ToolBar bar, IReadOnlyList<InventoryItem> items)
    {
        var canvas = engine.Canvas.Root;
        float right = hub.createWidthLine, width = right - Left, x = (Left + right) / 2;
        float[] lines = { hub.createHeightLine1, hub.createHeightLine2, hub.createHeightLine3 };

        // The scene starts open on page 1: the other pages' faces are drawn after the first frame, or when first shown.
        var faces = lines.Select((l, i) => (Func<Sprite>)(() => content.Art.Panel("panel-" + (i + 1), width, Top - l))).ToArray();
        foreach (var f in faces.Skip(1)) content.Art.Afterwards(() => f());
        var bg = UiBuild.Element(canvas, "inventoryBG", x, 16f, width, 8f, raycast: false);
        var face = UiBuild.Element(bg, "inventoryFace", x, (Top + lines[0]) / 2, width, Top - lines[0], faces[0]());
        var fit = bg.AddComponent<panelFit>();
        fit.background = bg.GetComponent<UIElement>();
        fit.face = face.GetComponent<UIElement>();
        fit.faceImage = face.GetComponent<Image>();
        fit.top = Top;
        fit.width = width;
        fit.bottoms = lines;
        fit.faces = faces;

        // A bright seam between the tool bar's page buttons and the open panel.
        var line = UiBuild.Element(canvas, "lineInventory", x, Top + 4f, width - 40f, 6f, content.Art.InventoryStrip, raycast: false);

        // The panel operations place the bin's slot at fixed heights, some of them below the window's edge;
        // the bin itself shows at the slot, kept on screen.
        var binSlot = UiBuild.Element(canvas, "binSlot", x, -313f, BinSize, BinSize, raycast: false);
        var binObj = UiBuild.Element(binSlot, "bin", x, -313f, BinSize, BinSize, content.Art.Bin);
        binObj.GetComponent<UIElement>()!.Tooltip = "Drag something here to throw it away";
        binObj.With<BoxCollider>(c => { c.Size = new Vector2(BinSize, BinSize); c.IsTrigger = true; });
        binObj.AddComponent<bin>();
        var keep = binObj.AddComponent<keepOnScreen>();
        keep.slot = binSlot.GetComponent<UIElement>();
        keep.margin = 24f;

        var swish = content.Sounds.Get("swish");
        var pages = new GameObject[3];
        for (int p = 0; p < 3; p++)
        {
            pages[p] = engine.Scene.Create("invL" + (p + 1), default, canvas.Transform);
            int page = p + 1;
            // An item of an unknown page still gets a cell, on the nearest page.
            var onPage = items.Where(i => Math.Clamp(i.Page, 1, 3) == page).ToList();
            var spots = Grid(onPage.Count, Left + Margin, right - Margin, Top - Margin, lines[p] + Margin);
            var art = content.Art;
            var cells = new createInstance[onPage.Count];
            for (int i = 0; i < onPage.Count; i++)
            {
                cells[i] = Cell(pages[p], onPage[i].Template, page, page == 1 ? art.Cell(onPage[i].Icon) : null, spots.centres[i], spots.size, swish);
                // A cell's name shows beside the panel, where it covers none of the other cells.
                cells[i].rec!.TooltipBeside = face.GetComponent<UIElement>();
            }
            pages[p].SetActive(page == 1);
            // Page 1 is on show from the first frame; the others' cells are drawn after it, or when a page opens first.
            for (int i = 0; i < onPage.Count && page != 1; i++)
            {
                var item = onPage[i];
                drawnOnShow.Face(cells[i].GameObject, () => art.Cell(item.Icon));
                art.Afterwards(() => art.Cell(item.Icon));
            }
            // The page's button shows what the page holds: its first item, in a cell like those on the page.
            if (p < bar.Pages.Length && onPage.Count > 0 && bar.Pages[p].GetComponent<Image>() is { } face2)
                face2.Sprite = content.Art.Cell(onPage[0].Icon);
        }

        fit.pages = pages;
        fit.pageButtons = bar.Pages.Select(b => b.GetComponent<Image>()).ToArray();
        // The buttons over the panel crowd each other and the tool bar: their hints show beside the panel too.
        foreach (var b in bar.Pages.Append(bar.Toggle)) b.GetComponent<UIElement>()!.TooltipBeside = face.GetComponent<UIElement>();

        var panel = new InventoryPanel { Background = bg, Line = line, Bin = binSlot, BinFace = binObj, Pages = pages, Face = face.GetComponent<UIElement>()! };
        var toggle = Wire(bar.Toggle, panel);
        UiBuild.Bind(bar.Toggle, toggle.onEnableInventoryClick);
        // Open, the toggle points up: pressing it folds the panel away.
        var ts = bar.Toggle.Transform.LocalScale;
        bar.Toggle.Transform.LocalScale = new Vector3(ts.X, -MathF.Abs(ts.Y), ts.Z);
        Action[] turns = { Wire(bar.Pages[0], panel).onInventory1Click, Wire(bar.Pages[1], panel).onInventory2Click, Wire(bar.Pages[2], panel).onInventory3Click };
        for (int i = 0; i < bar.Pages.Length && i < turns.Length; i++) UiBuild.Bind(bar.Pages[i], turns[i]);

        var rope = bar.Rope.GetComponent<cameraButton>()!;
        rope.cGreen = new Color(0.55f, 1f, 0.6f, 1f);
        rope.cRed = new Color(1f, 0.5f, 0.45f, 1f);
        UiBuild.Bind(bar.Rope, rope.onRopeClick);
        RopeLine(engine, canvas, hub, content.Art.Panel("rope-plate", RopePlateWidth, 40f));
        return panel;
    }

    public const float RopePlateWidth = 500f;

    // What the rope tool does next, under the tool bar's right end: clear of the line of news and the promotion.
    private static void RopeLine(Engine engine, GameObject canvas, display hub, Sprite face)
    {
        float x = 922f - RopePlateWidth / 2, y = ToolBar.Top - ToolBar.Size / 2 - 22f;
        var plate = UiBuild.Element(canvas, "ropeState", x, y, RopePlateWidth, 40f, face, raycast: false);
        var hint = hub.GameObject.AddComponent<ropeHint>();
        hint.plate = plate;
        hint.label = UiBuild.Label(plate, "ropeStateText", x, y, RopePlateWidth - 20f, 36f, "", 24f, UiArt.Text).GetComponent<Text>();
        plate.SetActive(false);
    }

    private static cameraButton Wire(GameObject button, InventoryPanel panel)
    {
        var b = button.GetComponent<cameraButton>() ?? button.AddComponent<cameraButton>();
        b.inventoryBG = panel.Background;
        b.bin = panel.Bin;
        b.lineInventory = panel.Line;
        b.invL1 = panel.Pages[0];
        b.invL2 = panel.Pages[1];
        b.invL3 = panel.Pages[2];
        return b;
    }

    /// <summary>A cell on a page, with its face drawn: pulled out of the panel, it creates the template.</summary>
    public static createInstance Cell(GameObject page, Template template, int category, Sprite? face, Vector2 at, float size, AudioClip? swish)
    {
        var o = UiBuild.Element(page, "cell-" + template.Name, at.X, at.Y, size, size, face);
        var e = o.GetComponent<UIElement>()!;
        e.Tooltip = ItemNames.Of(template.Name) ?? template.Name;
        var cell = o.AddComponent<createInstance>();
        cell.rec = o.GetComponent<UIElement>();
        cell.category = category;
        cell.realItem = template;
        cell.swish = swish;
        var hover = o.AddComponent<cellHover>();
        var image = o.GetComponent<Image>() ?? o.AddComponent<Image>();
        hover.image = image;
        image.Color = hover.idle;
        return cell;
    }

    /// <summary>
    /// Cell centres in rows from the top left, spread so that a full page reaches its area's right and bottom edges;
    /// cells shrink when a page holds more than fits at full size.
    /// </summary>
    public static (Vector2[] centres, float size) Grid(int count, float left, float right, float top, float bottom)
    {
        float w = right - left, h = top - bottom;
        float size = CellSize;
        int cols, rows;
        while (true)
        {
            cols = Math.Max(1, (int)((w - size) / (size + MinGap)) + 1);
            rows = Math.Max(1, (int)((h - size) / (size + MinGap)) + 1);
            if (cols * rows >= count || size <= 24f) break;
            size -= 4f;
        }
        float px = cols > 1 ? (w - size) / (cols - 1) : 0, py = rows > 1 ? (h - size) / (rows - 1) : 0;
        var centres = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            int c = i % cols, r = i / cols;
            centres[i] = new Vector2(left + size / 2 + c * px, top - size / 2 - r * py);
        }
        return (centres, size);
    }
}
