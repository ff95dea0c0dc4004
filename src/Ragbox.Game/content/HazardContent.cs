using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>The hazard templates, art and sounds, and their inventory cells.</summary>
public sealed class HazardContent
{
    public List<InventoryItem> Items { get; } = new();

    public static HazardContent Build(Engine engine, GameContent content, display hub)
    {
        var c = new HazardContent();
        return c;
    }
}
