using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Tests.Explosives;

/// <summary>Small helpers for driving the explosives as a player does.</summary>
internal static class Kit
{
    public static float Ground => RagboxGame.GroundTop;

    /// <summary>The inventory template of that name.</summary>
    public static Template Item(this TestGame g, string name) => g.World.Items.First(i => i.Template.Name == name).Template;

    public static GameObject Place(this TestGame g, string name, float x, float y) => g.Spawn(g.Item(name), new Vector2(x, y));

    /// <summary>Touches an object at its origin and lets go: the press that selects it.</summary>
    public static void Touch(this TestGame g, GameObject o)
    {
        g.PressWorld(o.Transform.Position.XY());
        g.Release();
    }

    public static GameObject[] Buttons(this TestGame g) => new[]
    {
        g.Hub.detonateButton!, g.Hub.detonate2Button!, g.Hub.tenkButton!, g.Hub.minobacacButton!, g.Hub.magnetButton!, g.Hub.autoButton!,
    };

    public static GameObject[] Shown(this TestGame g) => g.Buttons().Where(b => b.ActiveSelf).ToArray();

    /// <summary>Splashes of blood created so far and still there (their droplets bear the same name).</summary>
    public static int Splashes(this TestGame g) => g.Engine.Scene.Objects.Count(o => o.Name == "blood(Clone)" && o.Parent == null);

    public static List<GameObject> Named(this TestGame g, string name) => g.Engine.Scene.Objects.Where(o => o.Name == name).ToList();

    /// <summary>Runs frames until a physics step has run, so forces applied before have acted.</summary>
    public static void RunStep(this TestGame g)
    {
        do g.Run(); while (g.Engine.Time.StepsThisFrame == 0);
    }

    /// <summary>A loose box that floats where it is put, for seeing what pulls or pushes it.</summary>
    public static GameObject Probe(this TestGame g, float x, float y, string name = "probe")
    {
        var t = new Template(name, root =>
        {
            root.AddComponent<BoxCollider>().Size = new Vector2(0.4f, 0.4f);
            var rb = root.AddComponent<Rigidbody>();
            rb.Mass = 5f;
            rb.UseGravity = false;
        });
        return g.Spawn(t, new Vector2(x, y), register: false);
    }
}
