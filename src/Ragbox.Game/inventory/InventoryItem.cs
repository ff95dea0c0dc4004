using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Inventory;

/// <summary>One cell of the inventory: what it creates, on which page, and the picture it shows.</summary>
public sealed record InventoryItem(Template Template, int Page, Func<Sprite> DrawIcon)
{
    public InventoryItem(Template template, int page, Sprite icon) : this(template, page, () => icon) { }

    /// <summary>The picture its cell shows, drawn when first wanted: most cells sit on pages not yet opened.</summary>
    public Sprite Icon => DrawIcon();

    /// <summary>What the player calls it; the template's own name for an item we have no word for.</summary>
    public string Name => ItemNames.Of(Template.Name) ?? Template.Name;
}
