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
        var tex = new Texture(4, 4, Fill(4, 4, 0x5b8c3a), "ground") { Repeat = true };
        var gr = ground.AddComponent<SpriteRenderer>();
        gr.Sprite = new Sprite(tex, "ground", 4f);
        gr.Tiles = new Vector2(width, 10f);
        gr.SortingLayer = "background";
        gr.SortingOrder = 10;

        Wall(scene, "wallLeft", -HalfWidth - 1, 1, Ceiling + 10);
        Wall(scene, "wallRight", HalfWidth + 1, 1, Ceiling + 10);
        var ceiling = scene.Create("ceiling", new Vector3(0, Ceiling + 1, 0));
        var cc = ceiling.AddComponent<BoxCollider>();
        cc.Size = new Vector2(HalfWidth * 2 + 4, 2);
        cc.Category = Layers.World;
    }

    private static void Wall(Scene scene, string name, float x, float w, float h)
    {
        var wall = scene.Create(name, new Vector3(x, h / 2 - 10, 0));
        var wc = wall.AddComponent<BoxCollider>();
        wc.Size = new Vector2(w * 2, h + 20);
        wc.Category = Layers.World;
    }

    internal static byte[] Fill(int w, int h, uint rgb)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            px[i * 4] = (byte)(rgb >> 16); px[i * 4 + 1] = (byte)(rgb >> 8); px[i * 4 + 2] = (byte)rgb; px[i * 4 + 3] = 255;
        }
        return px;
    }
}
