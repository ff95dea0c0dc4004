using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;

namespace Ragbox.Game.Effects;

/// <summary>
/// The effects every subsystem shares: the explosion (a white flash, a fireball that cools to smoke and fades), the
/// smoke puffs, and the blood droplet. Soft-edged and unoutlined, so they read as light and smoke rather than things.
/// </summary>
public sealed class EffectArt
{
    public const int FireballFrames = 12;
    /// <summary>Width of a fireball frame in world units, before any scaling.</summary>
    public const float FireballSize = 1.6f;
    /// <summary>Diameter of a blood droplet's picture in world units (its collider's radius is 0.12).</summary>
    public const float DropSize = 0.27f;

    internal EffectArt()
    {
        // Nothing smokes, bleeds or explodes before the player has placed something: all are drawn in the background.
        puff = new Later<Sprite>(() => MakePuff("smoke", Palette.Smoke, Palette.SmokeLight, Palette.SmokeDark)).Start();
        toxicPuff = new Later<Sprite>(() => MakePuff("smoke-toxic", Color.Lerp(Palette.Smoke, Palette.Olive, 0.45f),
            Color.Lerp(Palette.SmokeLight, Palette.GreenLight, 0.35f), Palette.OliveDark)).Start();
        drop = new Later<Sprite>(Drop).Start();
        explosion = new Later<Sprite[]>(() => Art.Parallel(Enumerable.Range(0, FireballFrames).Select(i => (Func<Sprite>)(() => Fireball(i))).ToArray())).Start();
    }

    private readonly Later<Sprite[]> explosion;
    private readonly Later<Sprite> puff, toxicPuff, drop;

    /// <summary>The explosion's frames: flash, fireball, smoke.</summary>
    public Sprite[] Explosion => explosion.Value;
    /// <summary>A grey puff of smoke, about a unit across.</summary>
    public Sprite Puff => puff.Value;
    /// <summary>The smoke barrel's sickly puff.</summary>
    public Sprite ToxicPuff => toxicPuff.Value;
    public Sprite BloodDrop => drop.Value;

    // A ragged ball: its radius wobbles with the angle, the same way every run.
    private static Shape Ragged(float r, float wobble, float phase) => new(q =>
    {
        float a = MathF.Atan2(q.Y, q.X);
        float k = 1 + wobble * (0.5f * MathF.Sin(5 * a + phase) + 0.3f * MathF.Sin(9 * a + 2.1f * phase) + 0.2f * MathF.Sin(13 * a + 0.7f));
        return q.Length() - r * k;
    }, -r * 1.35f, -r * 1.35f, r * 1.35f, r * 1.35f);

    private static Sprite Fireball(int frame)
    {
        float h = FireballSize / 2;
        return Art.Effect("fireball" + frame, new Area(-h, -h, h, h), p => DrawFireball(p, frame), 128f);
    }

    private static void DrawFireball(Pic p, int frame)
    {
        float t = frame / (float)(FireballFrames - 1);
        float h = FireballSize / 2;
        if (frame == 0)
        {
            // The flash: white-hot, with rays, before the fire has any shape.
            p.Soft(Shape.Circle(Vector2.Zero, h * 0.95f), Palette.FireYellow.WithAlpha(0.55f), h * 0.6f);
            p.Soft(Shape.Star(Vector2.Zero, 8, h * 0.95f, h * 0.35f, 0.3f), Palette.FireWhite.WithAlpha(0.9f), h * 0.25f);
            p.Soft(Shape.Circle(Vector2.Zero, h * 0.5f), Palette.FireWhite, h * 0.2f);
            return;
        }
        float radius = h * (0.48f + 0.44f * MathF.Sqrt(t));
        float fade = 1f - MathF.Max(0, t - 0.5f) / 0.5f;
        // Smoke gathers behind the fire and outlives it; it is lit from the top left like everything else.
        if (t > 0.15f)
        {
            var smoke = Color.Lerp(Palette.Ember, Palette.SmokeDark, Math.Clamp(t * 2.2f, 0, 1)).WithAlpha(0.85f * fade);
            p.Soft(Ragged(radius, 0.13f, 1.3f + t), smoke, 0.1f);
            p.Soft(Ragged(radius * 0.55f, 0.2f, 4f + t).Clip(Shape.Circle(new(-radius * 0.35f, radius * 0.35f), radius * 0.7f)),
                Palette.Smoke.WithAlpha(0.45f * fade), 0.12f);
        }
        var outer = Color.Lerp(Palette.FireOrange, Palette.FireRed, t).WithAlpha(Math.Clamp(1.3f - t * 1.9f, 0, 1));
        p.Soft(Ragged(radius * (t > 0.15f ? 0.84f : 1f), 0.16f, 0.4f + 2 * t), outer, 0.06f);
        float core = Math.Clamp(1.15f - t * 2f, 0, 1);
        if (core > 0)
        {
            p.Soft(Ragged(radius * 0.6f, 0.12f, 2.2f + t), Palette.FireYellow.WithAlpha(core), 0.06f);
            p.Soft(Shape.Circle(new(-radius * 0.08f, radius * 0.08f), radius * 0.34f), Palette.FireWhite.WithAlpha(core), 0.1f);
        }
        // A shock ring running ahead of the fire in the first moments.
        if (t < 0.4f)
        {
            float k = 1f - t / 0.4f;
            p.Soft(Shape.Ring(Vector2.Zero, h * (0.6f + t * 0.9f), 0.03f + 0.02f * k), Palette.FireWhite.WithAlpha(0.5f * k), 0.03f);
        }
        // Embers thrown out, thinning as they fly.
        if (t > 0.05f && t < 0.6f)
        {
            var rnd = new Random(31);
            for (int i = 0; i < 10; i++)
            {
                float a = (float)rnd.NextDouble() * MathF.Tau, speed = 0.55f + (float)rnd.NextDouble() * 0.45f;
                var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * MathF.Min(h * 0.97f, radius * (0.7f + speed * t * 0.9f));
                float size = 0.018f * (1.2f - t) * (0.6f + (float)rnd.NextDouble() * 0.6f);
                if (size > 0.005f) p.Fill(Shape.Circle(at, size), Color.Lerp(Palette.FireYellow, Palette.FireRed, t).WithAlpha(1f - t));
            }
        }
    }

    private static Sprite MakePuff(string name, Color body, Color lit, Color shade) =>
        Art.Effect(name, new Area(-0.55f, -0.5f, 0.55f, 0.55f), p =>
        {
            var cloud = Shape.Circle(new(0, -0.05f), 0.36f).Union(Shape.Circle(new(-0.22f, 0.1f), 0.26f))
                .Union(Shape.Circle(new(0.2f, 0.14f), 0.28f)).Union(Shape.Circle(new(0.0f, 0.26f), 0.24f));
            p.Soft(cloud, body.WithAlpha(0.8f), 0.22f);
            p.Soft(cloud.Clip(Shape.Circle(new(0.12f, -0.18f), 0.3f)), shade.WithAlpha(0.35f), 0.2f);
            p.Soft(cloud.Clip(Shape.Circle(new(-0.14f, 0.2f), 0.26f)), lit.WithAlpha(0.55f), 0.2f);
        });

    private static Sprite Drop() =>
        Art.Effect("blood-drop", new Area(-DropSize / 2, -DropSize / 2, DropSize / 2, DropSize / 2), p =>
        {
            float r = DropSize / 2 - 0.01f;
            p.Fill(Shape.Circle(Vector2.Zero, r), q => Color.Lerp(Palette.Blood, Palette.BloodDark, Math.Clamp((q.X - q.Y) / (2 * r) + 0.35f, 0, 1)),
                Palette.BloodDark, Style.Detail);
            p.Soft(Shape.Ellipse(new(-r * 0.35f, r * 0.38f), r * 0.32f, r * 0.2f, 0.6f), Palette.BloodShine, r * 0.15f);
        }, 160f);
}
