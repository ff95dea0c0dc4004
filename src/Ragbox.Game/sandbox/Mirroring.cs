using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Sandbox;

/// <summary>
/// Flipping mirrors a whole object left to right about its root. The root keeps its place, turns to 180° less its
/// turn and is mirrored top to bottom (a flipped thing is one whose root's height scale is negative), which is the same
/// picture: so a gun still fires along its own length and aims the other way. Every part below the root turns the
/// other way, every body moves and spins the mirrored way, and every hinge keeps its limits, servo and motor in the
/// mirrored sense. Flipping twice gives back the object as it was.
/// </summary>
public static class Mirroring
{
    public static bool IsFlipped(GameObject root) => root.Transform.LocalScale.Y < 0;

    public static bool IsFlipped(ObjectState state) => state.Nodes.First(n => n.Path.Length == 0).Scale[1] < 0;

    /// <summary>The last build step of a flipped copy's template, before its joints are made.</summary>
    public static void MirrorBuilt(GameObject root)
    {
        var s = root.Transform.LocalScale;
        root.Transform.LocalScale = new System.Numerics.Vector3(s.X, -s.Y, s.Z);
        foreach (var o in root.SelfAndDescendants())
        {
            if (o != root)
            {
                var e = o.Transform.LocalEulerAngles;
                o.Transform.LocalEulerAngles = new System.Numerics.Vector3(e.X, e.Y, -e.Z);
            }
            foreach (var h in o.GetComponents<HingeJoint>()) h.Mirrored = !h.Mirrored;
        }
    }

    /// <summary>The state of the object's mirror image (a copy: the state given is left as it was).</summary>
    public static ObjectState Mirrored(ObjectState state)
    {
        var json = System.Text.Json.JsonSerializer.Serialize(state);
        var m = System.Text.Json.JsonSerializer.Deserialize<ObjectState>(json)!;
        foreach (var n in m.Nodes)
        {
            if (n.Path.Length == 0)
            {
                n.Scale[1] = -n.Scale[1];
                n.Rotation[2] = Turn(180f - n.Rotation[2]);
            }
            else n.Rotation[2] = -n.Rotation[2];
            if (n.Body is { } b)
            {
                b.Velocity[0] = -b.Velocity[0];
                b.Spin = -b.Spin;
            }
        }
        return m;
    }

    // Within one turn either way, so that flipping back and forth never winds the angle up.
    private static float Turn(float degrees)
    {
        float t = degrees % 360f;
        if (t > 180f) t -= 360f;
        else if (t <= -180f) t += 360f;
        return t;
    }
}
