using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>The explosive templates, art and sounds, and their inventory cells.</summary>
public sealed class ExplosiveContent
{
    public List<InventoryItem> Items { get; } = new();

    public static ExplosiveContent Build(Engine engine, GameContent content, display hub)
    {
        var c = new ExplosiveContent();
        return c;
    }
}
