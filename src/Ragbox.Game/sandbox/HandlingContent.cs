using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Hub;
using Ragbox.Platform;
using Ragbox.Platform.Core;
using Ragbox.Platform.Imaging;
using Ragbox.Platform.Input;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.UI;

namespace Ragbox.Game.Sandbox;

/// <summary>The right-click menu over spawned objects, on the UI's own panel and button faces, the frozen pin, and the picking of several things.</summary>
public static class HandlingContent
{
    public const float MenuWidth = 260f, RowHeight = 54f, RowGap = 8f, Margin = 14f;
    public static readonly string[] Rows = { "Freeze", "Flip", "Duplicate", "Delete" };
    private static float MenuHeight => Rows.Length * (RowHeight + RowGap) - RowGap + 2 * Margin;

    public static contextMenu Build(Engine engine, GameContent content, display hub, ToolBar bar)
    {
        // The Delete key deletes what is picked; with nothing picked it clicks delete-all, as it did.
        var picked = hub.GameObject.AddComponent<selection>();
        picked.deleteAll = bar.DeleteAll;
        bar.DeleteAll.GetComponent<Ragbox.Platform.UI.Button>()!.Shortcut = Key.None;

        var canvas = engine.Canvas.Root;
        var menu = hub.GameObject.AddComponent<contextMenu>();
        menu.pinSprite = PinArt();
        // Small and plain: drawn here, as the menu is built.
        var rowFace = UiArt.Wide("menu-row", MenuWidth - 2 * Margin, RowHeight);
        var panel = UiBuild.Element(canvas, "contextMenu", 0f, 0f, MenuWidth, MenuHeight, content.Art.Panel("menu-panel", MenuWidth, MenuHeight));
        menu.parts.Add((panel.GetComponent<UIElement>()!, Vector2.Zero));
        Action[] ops = { menu.onFreezeClick, menu.onFlipClick, menu.onDuplicateClick, menu.onDeleteClick };
        for (int i = 0; i < Rows.Length; i++)
        {
            float y = MenuHeight / 2 - Margin - RowHeight / 2 - i * (RowHeight + RowGap);
            var row = UiBuild.Button(panel, "contextMenu" + Rows[i], 0f, y, MenuWidth - 2 * Margin, RowHeight, rowFace, "");
            row.GetComponent<UIElement>()!.Tooltip = null;
            UiBuild.Bind(row, ops[i]);
            var label = UiBuild.Label(row, "contextMenu" + Rows[i] + "Text", 0f, y, MenuWidth - 2 * Margin - 20f, RowHeight, Rows[i], 26f, UiArt.Text);
            menu.parts.Add((row.GetComponent<UIElement>()!, new Vector2(0f, y)));
            menu.parts.Add((label.GetComponent<UIElement>()!, new Vector2(0f, y)));
            if (i == 0) menu.freezeText = label.GetComponent<Text>();
        }
        menu.panel = panel;
        panel.SetActive(false);
        return menu;
    }

    /// <summary>A drawing pin seen from the side: a red head on a short grey needle, pointing down at what it holds.</summary>
    private static Sprite PinArt()
    {
        const int s = 48;
        var r = new Painting(s, s);
        r.Line(s * 0.5f, s * 0.55f, s * 0.5f, s * 0.96f, 4f, Color.FromHex(0x2e3440));
        r.Line(s * 0.5f, s * 0.55f, s * 0.5f, s * 0.94f, 2.2f, Color.FromHex(0xd8dee9));
        r.FillCircle(s * 0.5f, s * 0.32f, s * 0.27f, Color.FromHex(0x2e3440));
        r.FillCircle(s * 0.5f, s * 0.32f, s * 0.22f, Color.FromHex(0xbf3a3a));
        r.FillCircle(s * 0.42f, s * 0.25f, s * 0.07f, Color.FromHex(0xf0a0a0));
        return UiArt.ToSprite(r, "frozen-pin", 110f);
    }
}
