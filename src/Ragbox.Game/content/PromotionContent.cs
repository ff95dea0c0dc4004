using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>The promotion templates, art and sounds, and their inventory cells.</summary>
public sealed class PromotionContent
{
    public List<InventoryItem> Items { get; } = new();

    public static PromotionContent Build(Engine engine, GameContent content, display hub)
    {
        var c = new PromotionContent();
        return c;
    }
}
