using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Effects;

/// <summary>Effects shared by several machines: the explosion and a puff of smoke. Both remove themselves.</summary>
public sealed class EffectTemplates
{
    public EffectTemplates(EffectArt art)
    {
        this.art = art;
        Explosion = new Template("explosion", root =>
        {
            var sr = root.AddComponent<SpriteRenderer>();
            sr.Sprite = art.Explosion[0];
            sr.SortingLayer = "effects";
            sr.SortingOrder = 100;
            var anim = root.AddComponent<spriteAnimation>();
            anim.frames = art.Explosion;
            anim.frameTime = 0.04f;
            anim.grow = 1.35f;
            anim.rise = 0.8f;
        });
        Puff = new Template("puff", root =>
        {
            var sr = root.AddComponent<SpriteRenderer>();
            sr.Sprite = PuffSprite;
            sr.SortingLayer = "effects";
            var anim = root.AddComponent<spriteAnimation>();
            anim.frameTime = 1.2f;
            anim.grow = 2.2f;
            anim.rise = 0.6f;
        });
    }

    /// <summary>Sparks and flashes brighten what lies under them.</summary>
    public Material Additive { get; } = new("additive", additive: true);
    private readonly EffectArt art;
    public Sprite[] ExplosionFrames => art.Explosion;
    /// <summary>A flash, a fireball and its smoke, about half a second.</summary>
    public Template Explosion { get; }
    public Sprite PuffSprite => art.Puff;
    /// <summary>A grey puff that swells, rises and fades in 1.2 s.</summary>
    public Template Puff { get; }
}
