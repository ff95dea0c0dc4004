using System.Numerics;
using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>Builds the one scene of the game into an engine.</summary>
public static class RagboxGame
{
    public const float GroundTop = -3.5f;

    public static void Build(Engine engine)
    {
        var scene = engine.Scene;
        engine.Physics.Gravity = new Vector2(0, -9.81f);

        var camObj = scene.Create("Main Camera", new Vector3(0, 0, -10));
        camObj.Tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        scene.MainCamera = cam;

        Arena.Build(engine);
    }
}
