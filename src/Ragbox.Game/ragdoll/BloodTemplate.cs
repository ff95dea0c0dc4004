using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Ragdoll;

/// <summary>The blood splash "blood": a handful of droplets that scatter, fall to the ground and vanish.</summary>
public static class BloodTemplate
{
    public const int Droplets = 9;

    public static Template Create(Sprite drop, GameOptions options) => Create(() => drop, options);

    /// <summary>The splash, its droplet's picture taken when a splash is first made rather than as the game is built.</summary>
    public static Template Create(Func<Sprite> dropOf, GameOptions options) => new("blood", root =>
    {
        var drop = dropOf();
        root.AddComponent<blood>();
        for (int i = 0; i < Droplets; i++)
        {
            // Droplets bear the splash's name too, so blasts and the magnet pass over every one of them.
            var d = root.Child("blood(Clone)", (i % 3 - 1) * 0.04f, (i / 3 - 1) * 0.04f);
            var sr = d.AddComponent<SpriteRenderer>();
            sr.Sprite = drop;
            sr.SortingLayer = "effects";
            // Hiding blood is only a look: the droplets still fly and count.
            sr.Enabled = options.ShowBlood;
            var c = d.AddComponent<CircleCollider>();
            c.Radius = 0.12f;
            c.Category = Layers.Blood;
            c.Mask = Layers.World;
            c.Friction = 0.9f;
            var rb = d.AddComponent<Rigidbody>();
            rb.Mass = 0.5f;
            rb.LinearDamping = 0.3f;
        }
    });

}
