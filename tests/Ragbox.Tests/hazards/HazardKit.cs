using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Tests.Hazards;

/// <summary>Machines placed on the ground, and small stand-ins for figure parts and hand items whose masses are exact.</summary>
internal static class HazardKit
{
    public static readonly float Ground = RagboxGame.GroundTop;

    /// <summary>How far above the ground each machine's origin sits when it stands on it.</summary>
    private static readonly Dictionary<string, float> Rest = new()
    {
        ["cannon"] = 0.93f, ["washingMachine"] = 0.9f, ["circularSaw"] = 1.13f, ["carousel"] = 1.95f,
        ["teslaCoil"] = 1.3f, ["lavaBucket"] = 0.6f, ["trampoline"] = 0.6f, ["conveyor"] = 0.85f, ["coin"] = 0.45f,
    };

    public static Template Template(this TestGame g, string name) => g.World.Items.First(i => i.Template.Name == name).Template;

    /// <summary>A machine from its inventory template, standing on the ground at x, settled.</summary>
    public static GameObject Machine(this TestGame g, string name, float x = 0f)
    {
        var m = g.Spawn(g.Template(name), new Vector2(x, Ground + Rest[name] + 0.02f));
        g.RunFor(0.3f);
        return m;
    }

    /// <summary>A one-part figure: a root tagged "stick" with a figure's life and voice, and one part, a box or a limb.</summary>
    public static Template OnePart(string name, string partTag, float mass, bool limb = false) => new(name, root =>
    {
        root.Tag = "stick";
        var st = root.AddComponent<stick>();
        root.AddComponent<AudioSource>();
        var part = root.Child("part");
        part.Tag = partTag;
        Collider shape;
        if (limb) shape = part.With<CapsuleCollider>(c => c.Size = new Vector2(0.14f, 0.56f)).GetComponent<CapsuleCollider>()!;
        else shape = part.With<BoxCollider>(c => c.Size = new Vector2(0.3f, 0.3f)).GetComponent<BoxCollider>()!;
        shape.Friction = 0f;
        part.AddComponent<Rigidbody>().Mass = mass;
        st.childrens = new[] { shape };
    });

    /// <summary>A loose box bearing a tag, like a hand item lying about; frictionless unless asked.</summary>
    public static Template Item(string tag, float mass, float friction = 0f, float width = 0.3f) => new("item", root =>
    {
        root.Tag = tag;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector2(width, 0.3f);
        box.Friction = friction;
        root.AddComponent<Rigidbody>().Mass = mass;
    });

    /// <summary>The body that a stand-in made by <see cref="OnePart"/> or <see cref="Item"/> moves with.</summary>
    public static Rigidbody Body(GameObject standIn) => standIn.GetComponentsInChildren<Rigidbody>()[0];

    /// <summary>Holds the figure by its head, as a finger would, and keeps holding.</summary>
    public static void HoldByHead(this TestGame g, stick figure) => g.PressWorld(figure.childrens[1].Transform.Position.XY());

    public static IEnumerable<GameObject> Named(this TestGame g, string name) => g.Engine.Scene.Objects.Where(o => o.Name == name);

    /// <summary>Runs frames until the condition holds or the game time runs out; true if it held.</summary>
    public static bool RunUntil(this TestGame g, Func<bool> done, float gameSeconds)
    {
        double end = g.Engine.Time.Time + gameSeconds;
        while (g.Engine.Time.Time < end)
        {
            g.Run();
            if (done()) return true;
        }
        return false;
    }

    /// <summary>Keeps the finger down, moving it to a point each frame, until the condition holds; true if it did in time.</summary>
    public static bool DragUntil(this TestGame g, Func<Vector2> to, Func<bool> done, float gameSeconds)
    {
        double end = g.Engine.Time.Time + gameSeconds;
        while (g.Engine.Time.Time < end)
        {
            g.DragWorld(to());
            if (done()) return true;
        }
        return false;
    }

    /// <summary>The largest horizontal and upward speeds a body reaches over some frames.</summary>
    public static (float vx, float vy) Peak(this TestGame g, Rigidbody rb, int frames)
    {
        float vx = 0, vy = float.MinValue;
        for (int i = 0; i < frames; i++)
        {
            g.Run();
            if (MathF.Abs(rb.Velocity.X) > MathF.Abs(vx)) vx = rb.Velocity.X;
            vy = MathF.Max(vy, rb.Velocity.Y);
        }
        return (vx, vy);
    }

    public static int Screams(this TestGame g) => g.Played("scream1") + g.Played("scream2");
    public static int DeathCries(this TestGame g) => g.Played("death1") + g.Played("death2");
}

/// <summary>Counts the collisions that begin on its object.</summary>
internal sealed class ContactCounter : Behaviour, ICollisionBegin
{
    public int count;
    public void CollisionBegin(Collision collision) => count++;
}

/// <summary>Notes the frames in which figure parts enter a trigger area of its object.</summary>
internal sealed class EntryLog : Behaviour, ITriggerEntry
{
    public readonly List<int> frames = new();
    public void TriggerEntry(Collider other)
    {
        if (other.GameObject.Parent?.Tag == "stick") frames.Add(Engine.Time.FrameCount);
    }
}

/// <summary>Reads its body's spin each physics step, after the behaviours that came before it.</summary>
internal sealed class SpinLog : Behaviour, IStep
{
    public readonly List<float> readings = new();
    public void Step() => readings.Add(GetComponent<Rigidbody>()!.AngularVelocity);
}
