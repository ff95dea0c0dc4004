using Ragbox.Game.Content;
using Ragbox.Game.Hub;
using Ragbox.Platform;
using Ragbox.Platform.UI;

namespace Ragbox.Game.Inventory;

/// <summary>The inventory's search box, between the page buttons and the toggle, and the cells it fills.</summary>
public static class SearchBox
{
    public const float X = -555f, Width = 214f, Height = 64f;

    public static inventorySearch Build(Engine engine, GameContent content, display hub, InventoryPanel panel, IReadOnlyList<InventoryItem> items)
    {
        var canvas = engine.Canvas.Root;
        float y = ToolBar.Top + 10f;
        var box = UiBuild.Element(canvas, "inventorySearch", X, y, Width, Height, content.Art.Panel("search-box", Width, Height));
        var label = UiBuild.Label(box, "inventorySearchText", X, y, Width - 20f, Height - 12f, inventorySearch.Placeholder, 28f, UiArt.Text);

        // After the pages, so its cells draw over the open page's face.
        var results = engine.Scene.Create("invSearch", default, canvas.Transform);
        results.SetActive(false);

        var search = box.AddComponent<inventorySearch>();
        float midX = (InventoryPanel.Left + hub.createWidthLine) / 2;
        search.empty = UiBuild.Label(canvas, "inventorySearchNote", midX, InventoryPanel.Top - 60f, hub.createWidthLine - InventoryPanel.Left - 40f, 40f, "", 26f, UiArt.Text).GetComponent<Text>();
        search.empty!.Enabled = false;
        search.items = items;
        search.pages = panel.Pages;
        search.label = label.GetComponent<Text>();
        search.boxImage = box.GetComponent<Image>();
        search.results = results;
        search.cellFace = content.Art.Cell;
        search.swish = content.Sounds.Get("swish");
        search.tooltipBeside = panel.Face;
        // The area of page 1, the shortest face: cells there sit inside whichever page is open.
        search.left = InventoryPanel.Left + InventoryPanel.Margin;
        search.right = hub.createWidthLine - InventoryPanel.Margin;
        search.top = InventoryPanel.Top - InventoryPanel.Margin;
        search.bottom = Math.Max(hub.createHeightLine1, Math.Max(hub.createHeightLine2, hub.createHeightLine3)) + InventoryPanel.Margin;
        return search;
    }
}
