/*
 * Builds two effect templates and the sprites they use, all in the constructor, so one instance
 * serves any number of explosions and puffs. Each template's callback sets up a sprite renderer
 * and a spriteAnimation, whose numbers set the effect's pace and growth. The callbacks capture the
 * same frames, sprite and material, so changing one of these changes it for every effect that uses
 * it.
 */
using System.Numerics;
using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>Effects shared by several machines: the explosion flash and a puff of smoke. Both remove themselves.</summary>
public sealed class EffectTemplates
{
    public EffectTemplates()
    {
        var frames = new Sprite[8];
        for (int i = 0; i < frames.Length; i++) frames[i] = ExplosionFrame(i, frames.Length);
        ExplosionFrames = frames;
        Explosion = new Template("explosion", root =>
        {
            var sr = root.AddComponent<SpriteRenderer>();
            sr.Sprite = frames[0];
            sr.SortingLayer = "effects";
            sr.SortingOrder = 100;
            sr.Material = Additive;
            var anim = root.AddComponent<spriteAnimation>();
            anim.frames = frames;
            // Eight frames of 0.045 s give the 0.36 s of the whole flash.
            anim.frameTime = 0.045f;
            anim.grow = 1.35f;
        });
        // 48 pixels at 48 / 0.5 = 96 a unit make the puff half a unit wide before it grows.
        PuffSprite = new Sprite(Shapes.Disc("smoke", 48, new Color(0.78f, 0.78f, 0.8f, 0.75f), new Color(0.6f, 0.6f, 0.64f, 0.6f), 4f), "smoke", 48f / 0.5f);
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

    public Material Additive { get; } = new("additive", additive: true);
    public Sprite[] ExplosionFrames { get; }
    /// <summary>A flash, fireball and fading ring, about 0.36 s.</summary>
    public Template Explosion { get; }
    public Sprite PuffSprite { get; }
    /// <summary>A grey puff that swells, rises and fades in 1.2 s.</summary>
    public Template Puff { get; }

    private static Sprite ExplosionFrame(int i, int n)
    {
        int size = 96;
        // Runs from 0 on the first frame to 1 on the last, so n must be at least 2. Across it the
        // core's alpha falls from 1 to 0.4 and the last argument of Disc rises from 14.4 to 38.4.
        float t = i / (float)(n - 1);
        var core = Color.Lerp(new Color(1f, 0.97f, 0.8f), new Color(0.9f, 0.3f, 0.05f), t);
        var rim = Color.Lerp(new Color(1f, 0.6f, 0.1f), new Color(0.35f, 0.12f, 0.05f, 0.6f), t);
        var tex = Shapes.Disc($"explosion{i}", size, core.WithAlpha(1f - t * 0.6f), rim, size * (0.15f + 0.25f * t));
        return new Sprite(tex, $"explosion{i}", size / 1.6f);
    }
}
