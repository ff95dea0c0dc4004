
namespace Ragbox.Game.Inventory;

/// <summary>
/// What the player calls each item, by its template's name: shown on the inventory's cells and wherever an item is
/// named to the player (undo, the saves).
/// </summary>
public static class ItemNames
{
    private static readonly Dictionary<string, string> names = new(StringComparer.Ordinal)
    {
        ["Stick"] = "Figure",
        ["Stick2"] = "Zombie",
        ["coin"] = "Spinner",
        ["puska1"] = "Pistol",
        ["puska2"] = "Revolver",
        ["puska3"] = "Rifle",
        ["puska4"] = "Shotgun",
        ["puska5"] = "Submachine gun",
        ["noz1"] = "Knife",
        ["noz2"] = "Cleaver",
        ["suriken1"] = "Shuriken",
        ["sekira1"] = "Axe",
        ["hokejStap1"] = "Hockey stick",
        ["soker1"] = "Shocker",
        ["busilica1"] = "Drill",
        ["spric1"] = "Deadly syringe",
        ["spric2"] = "Zombie syringe",
        ["spric3"] = "Cure syringe",
        ["spric4"] = "Tearing syringe",
        ["spric5"] = "Poison syringe",
        ["cannon"] = "Cannon",
        ["washingMachine"] = "Washing machine",
        ["circularSaw"] = "Circular saw",
        ["carousel"] = "Carousel",
        ["teslaCoil"] = "Tesla coil",
        ["lavaBucket"] = "Lava bucket",
        ["trampoline"] = "Trampoline",
        ["conveyor"] = "Conveyor",
        ["bure2"] = "Explosive barrel",
        ["bure1"] = "Smoke barrel",
        ["bomb1"] = "Bomb",
        ["bomb2"] = "Dynamite",
        ["minobacac1"] = "Mortar",
        ["tank1"] = "Tank",
        ["car1"] = "Car",
        ["magnet1"] = "Magnet",
    };

    /// <summary>The player's name for a template, or none for one that is no item.</summary>
    public static string? Of(string templateName) => names.GetValueOrDefault(templateName);

    /// <summary>The player's name for an object made from a template ("puska1(Clone)" is a "Pistol").</summary>
    public static string? OfObject(string objectName) =>
        Of(objectName.EndsWith("(Clone)", StringComparison.Ordinal) ? objectName[..^"(Clone)".Length] : objectName);
}
