using System.Numerics;
using Ragbox.Platform;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Content;

/// <summary>The ground and the walls that keep everything inside the playfield.</summary>
public static class Arena
{
    // Wide enough that no void shows at the widest zoom and farthest pan (x ±25 plus half a view of 10 × 16/9 ≈ 18).
    /// <summary>The height of the ground's top.</summary>
    public const float GroundTop = -3.5f;
    public const float HalfWidth = 48f;
    public const float Ceiling = 40f;
    /// <summary>
    /// Walls, ceiling and ground are this thick: a body moves up to 2 units in a step (the physics library's cap), and
    /// one that lands deeper than half a thin wall is pushed out on the far side.
    /// </summary>
    public const float Thickness = 20f;
    /// <summary>How close to a wall, the ground or the ceiling a finger may carry or create anything.</summary>
    public const float Reach = 0.1f;

    /// <summary>The point moved inside the arena by the reach, so that nothing is put into a wall or under the ground.</summary>
    public static Vector2 Inside(Vector2 p) => new(
        Math.Clamp(p.X, -HalfWidth + Reach, HalfWidth - Reach),
        Math.Clamp(p.Y, GroundTop + Reach, Ceiling - Reach));

    public static void Build(Engine engine, BackdropArt art)
    {
        var scene = engine.Scene;
        float top = GroundTop;

        float width = (HalfWidth + Thickness) * 2;
        var ground = scene.Create("ground", new Vector3(0, top - Thickness / 2, 0));
        var gc = ground.AddComponent<BoxCollider>();
        gc.Size = new Vector2(width, Thickness);
        gc.Category = Layers.World;
        gc.Friction = 0.8f;
        var soil = art.SoilSprite;
        var gr = ground.AddComponent<SpriteRenderer>();
        gr.Sprite = soil;
        gr.Tiles = new Vector2(width / soil.WorldWidth, Thickness / soil.WorldHeight);
        gr.SortingLayer = "background";
        gr.SortingOrder = 10;
        var grass = art.GrassSprite;
        var turf = scene.Create("grass", new Vector3(0, top + 0.22f, 0));
        var tr = turf.AddComponent<SpriteRenderer>();
        tr.Sprite = grass;
        tr.Tiles = new Vector2(width / grass.WorldWidth, 1);
        tr.SortingLayer = "background";
        tr.SortingOrder = 11;

        Backdrop(engine, art);

        // The walls reach from below the ground to above the ceiling, so no corner is open.
        float bottom = top - Thickness, high = Ceiling + Thickness, x = HalfWidth + Thickness / 2;
        Block(scene, "wallLeft", new Vector2(-x, (bottom + high) / 2), new Vector2(Thickness, high - bottom));
        Block(scene, "wallRight", new Vector2(x, (bottom + high) / 2), new Vector2(Thickness, high - bottom));
        Block(scene, "ceiling", new Vector2(0, Ceiling + Thickness / 2), new Vector2(width, Thickness));
    }

    // Sky, clouds, far mountains and two bands of hills, each drifting with the camera by its own share, so the scene has depth.
    private static void Backdrop(Engine engine, BackdropArt art)
    {
        var scene = engine.Scene;
        float top = GroundTop;
        Layer(scene, "sky", art.SkySprite, 1f, new Vector2(0, 0), 0, fill: true);
        var mountains = Layer(scene, "mountains", art.Mountains, 0.85f, new Vector2(0, top - 0.6f), 1);
        mountains.GetComponent<SpriteRenderer>()!.Tiles = new Vector2(8, 1);
        var rng = new Random(11);
        for (int i = 0; i < art.Clouds.Length; i++)
            Layer(scene, "cloud", art.Clouds[i], 0.9f, new Vector2(-40 + i * 13 + rng.Next(-3, 3), 2.6f + rng.Next(0, 5) * 0.6f), 2);
        var far = Layer(scene, "hillsFar", art.HillsFar, 0.7f, new Vector2(0, top - 1.2f), 3);
        far.GetComponent<SpriteRenderer>()!.Tiles = new Vector2(8, 1);
        var near = Layer(scene, "hillsNear", art.HillsNear, 0.45f, new Vector2(0, top - 1.5f), 4);
        near.GetComponent<SpriteRenderer>()!.Tiles = new Vector2(8, 1);
    }

    private static GameObject Layer(Scene scene, string name, Sprite sprite, float follow, Vector2 origin, int order, bool fill = false)
    {
        var o = scene.Create(name, new Vector3(origin, 50));
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingLayer = "background";
        sr.SortingOrder = order;
        var p = o.AddComponent<parallax>();
        p.follow = follow;
        p.origin = origin;
        p.fillView = fill;
        return o;
    }

    private static void Block(Scene scene, string name, Vector2 centre, Vector2 size)
    {
        var block = scene.Create(name, new Vector3(centre, 0));
        var c = block.AddComponent<BoxCollider>();
        c.Size = size;
        c.Category = Layers.World;
    }
}
