using System.Numerics;
using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>The ground and the walls that keep everything inside the playfield.</summary>
public static class Arena
{
    // Wide enough that no void shows at the widest zoom and farthest pan (x ±25 plus half a view of 10 × 16/9 ≈ 18).
    public const float HalfWidth = 48f;
    public const float Ceiling = 40f;

    public static void Build(Engine engine)
    {
        var scene = engine.Scene;
        float top = RagboxGame.GroundTop;

        float width = HalfWidth * 2 + 20;
        var ground = scene.Create("ground", new Vector3(0, top - 5f, 0));
        var gc = ground.AddComponent<BoxCollider>();
        gc.Size = new Vector2(width, 10f);
        gc.Category = Layers.World;
        gc.Friction = 0.8f;
        var art = BackdropArt.Shared;
        var soil = art.SoilSprite;
        var gr = ground.AddComponent<SpriteRenderer>();
        gr.Sprite = soil;
        gr.Tiles = new Vector2(width / soil.WorldWidth, 10f / soil.WorldHeight);
        gr.SortingLayer = "background";
        gr.SortingOrder = 10;
        var grass = art.GrassSprite;
        var turf = scene.Create("grass", new Vector3(0, top + 0.22f, 0));
        var tr = turf.AddComponent<SpriteRenderer>();
        tr.Sprite = grass;
        tr.Tiles = new Vector2(width / grass.WorldWidth, 1);
        tr.SortingLayer = "background";
        tr.SortingOrder = 11;

        Backdrop(engine);

        Wall(scene, "wallLeft", -HalfWidth - 1, 1, Ceiling + 10);
        Wall(scene, "wallRight", HalfWidth + 1, 1, Ceiling + 10);
        var ceiling = scene.Create("ceiling", new Vector3(0, Ceiling + 1, 0));
        var cc = ceiling.AddComponent<BoxCollider>();
        cc.Size = new Vector2(HalfWidth * 2 + 4, 2);
        cc.Category = Layers.World;
    }

    // Sky, clouds, far mountains and two bands of hills, each drifting with the camera by its own share, so the scene has depth.
    private static void Backdrop(Engine engine)
    {
        var scene = engine.Scene;
        var art = BackdropArt.Shared;
        float top = RagboxGame.GroundTop;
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

    private static void Wall(Scene scene, string name, float x, float w, float h)
    {
        var wall = scene.Create(name, new Vector3(x, h / 2 - 10, 0));
        var wc = wall.AddComponent<BoxCollider>();
        wc.Size = new Vector2(w * 2, h + 20);
        wc.Category = Layers.World;
    }
}
