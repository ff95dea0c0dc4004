using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Sandbox;

/// <summary>
/// On the root of a frozen object: its bodies stand static until it is unfrozen, and a pin above it shows it.
/// Added and taken away only by <see cref="Freezing"/>; the kinds and motion its bodies had are kept here to give them back.
/// </summary>
public sealed class pinned : Behaviour, IFrame, IRunsWhilePaused, IDestroyed
{
    public bool frozen = true;
    public GameObject? mark;

    internal readonly List<(Rigidbody body, BodyKind kind, System.Numerics.Vector2 velocity, float spin)> kinds = new();

    public void Frame()
    {
        if (!mark.Alive()) return;
        var at = Freezing.Top(GameObject);
        mark!.Transform.Position = new System.Numerics.Vector3(at.X, at.Y + 0.18f, 0f);
    }

    public void Destroyed()
    {
        if (mark.Alive()) Engine.Scene.Destroy(mark!);
    }
}
