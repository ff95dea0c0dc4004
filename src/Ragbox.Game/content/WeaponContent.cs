using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>The weapon templates, art and sounds, and their inventory cells.</summary>
public sealed class WeaponContent
{
    public List<InventoryItem> Items { get; } = new();

    public static WeaponContent Build(Engine engine, GameContent content, display hub)
    {
        var c = new WeaponContent();
        return c;
    }
}
