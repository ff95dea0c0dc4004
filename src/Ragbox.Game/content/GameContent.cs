using Ragbox.Game.Effects;
using Ragbox.Game.Inventory;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Content;

/// <summary>The art, sounds and templates of one game, made as it is built.</summary>
public sealed class GameContent
{
    public GameContent() : this(new ContentLibrary()) { }

    public GameContent(ContentLibrary art)
    {
        Art = art;
        Effects = new EffectTemplates(art.Effects);
        HumanSkin = art.Skin(1);
        ZombieSkin = art.Skin(2);
        Stick = FigureTemplates.Create("Stick", 1, HumanSkin);
        Stick2 = FigureTemplates.Create("Stick2", 2, ZombieSkin);
        Blood = BloodTemplate.Create(() => art.Effects.BloodDrop, Options);
        DeathCries = Sounds.Get("death1", "death2");
        Items.Add(new InventoryItem(Stick, 1, HumanSkin.Icon));
        Items.Add(new InventoryItem(Stick2, 1, ZombieSkin.Icon));
    }

    /// <summary>This game's pictures and sounds.</summary>
    public ContentLibrary Art { get; }
    public GameSounds Sounds => Art.Sounds;
    public GameOptions Options { get; } = new();
    public EffectTemplates Effects { get; }
    /// <summary>The figures' cells; each subsystem's content lists its own.</summary>
    public List<InventoryItem> Items { get; } = new();

    public FigureSkin HumanSkin { get; }
    public FigureSkin ZombieSkin { get; }
    public Template Stick { get; }
    public Template Stick2 { get; }
    public Template Blood { get; }
    public AudioClip[] DeathCries { get; }
    /// <summary>The ropes: white, edged with the outline's ink like everything else.</summary>
    public Material LineMaterial { get; } = new("rope") { LineEdge = Palette.Ink.WithAlpha(0.85f) };
}
