/*
 * Builds a small engine scene for tests and records what the engine does to it. The constructor
 * wires up input, camera, gravity and ground; a test then adds objects with Ball and Box, attaches
 * a Probe and calls Run. Probe writes a word to its Log from each callback and keeps the
 * collisions and colliders it was handed, so a test can check their order as well as their number.
 */
using System.Numerics;
using Ragbox.Platform;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Testing;

namespace Ragbox.Tests.Platform;

/// <summary>A bare engine with a camera and a ground, for engine-level tests.</summary>
internal sealed class EngineFixture
{
    public readonly Engine Engine;
    public readonly InputDriver Pointer = new();
    public readonly List<string> Warnings = new();
    public readonly GameObject Ground;

    public EngineFixture(string? dataDir = null)
    {
        Engine = new Engine(new EngineOptions { DataDir = dataDir, Warn = Warnings.Add });
        Engine.Loop.Input = Pointer;
        var cam = Engine.Scene.Create("cam", new Vector3(0, 0, -10)).AddComponent<Camera>();
        Engine.Scene.MainCamera = cam;
        Engine.Physics.Gravity = new Vector2(0, -10);
        // Two high and centred at -5, so its top is at -4: a ball of radius 0.5 comes to rest at y
        // -3.5.
        Ground = Engine.Scene.Create("ground", new Vector3(0, -5, 0));
        Ground.AddComponent<BoxCollider>().Size = new Vector2(100, 2);
    }

    public Scene Scene => Engine.Scene;
    public void Run(int frames = 1) => Engine.Loop.RunFrames(frames);

    public GameObject Ball(Vector2 at, float radius = 0.5f, float mass = 1f, string name = "ball")
    {
        var t = new Template(name, o =>
        {
            o.AddComponent<CircleCollider>().Radius = radius;
            o.AddComponent<Rigidbody>().Mass = mass;
        });
        // Made through a Template, so the object's name is the given one with "(Clone)" after it.
        return Scene.Instantiate(t, new Vector3(at, 0));
    }

    public GameObject Box(Vector2 at, Vector2 size, bool dynamic = true, string name = "box")
    {
        var t = new Template(name, o =>
        {
            o.AddComponent<BoxCollider>().Size = size;
            // With dynamic false the box gets only its collider, and nothing makes it fall.
            if (dynamic) o.AddComponent<Rigidbody>();
        });
        return Scene.Instantiate(t, new Vector3(at, 0));
    }
}

/// <summary>Records what the engine calls, in order.</summary>
internal sealed class Probe : Behaviour, ILoad, IFirstFrame, IFrame, IStep, ICollisionBegin, ITriggerEntry, IPointerEnter, IPointerLeave, IDestroyed
{
    public readonly List<string> Log = new();
    public readonly List<Collision> Collisions = new();
    public readonly List<Collider> Triggers = new();
    public bool PointerIn;
    public Action<Probe>? OnFrame;

    public void Load() => Log.Add("load");
    public void FirstFrame() => Log.Add("first");
    /// <summary>
    /// The entry is written before OnFrame runs, so a hook that reads Log already finds this frame
    /// in it.
    /// </summary>
    public void Frame() { Log.Add(PointerIn ? "frame+pointer" : "frame"); OnFrame?.Invoke(this); }
    public void Step() => Log.Add("step");
    public void CollisionBegin(Collision c) { Log.Add("collision"); Collisions.Add(c); }
    public void TriggerEntry(Collider other) { Log.Add("trigger"); Triggers.Add(other); }
    public void PointerEnter() { PointerIn = true; Log.Add("enter"); }
    public void PointerLeave() { PointerIn = false; Log.Add("leave"); }
    public void Destroyed() => Log.Add("destroyed");
}
