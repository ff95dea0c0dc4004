using nkast.Aether.Physics2D.Dynamics;
using Ragbox.Platform.Core;
using RevoluteJoint = nkast.Aether.Physics2D.Dynamics.Joints.RevoluteJoint;

namespace Ragbox.Platform.Physics;

/// <summary>
/// The bodies hinged, one to the next, to a body the finger holds: a figure carried by its hand swings as a whole,
/// and none of its hinges grip while it does.
/// </summary>
internal sealed class Carried
{
    private readonly HashSet<Body> bodies = new();
    private readonly List<Body> queue = new();

    public bool Contains(Body body) => bodies.Count > 0 && bodies.Contains(body);

    public void Mark(OrderedSet<Rigidbody> held)
    {
        if (bodies.Count > 0) bodies.Clear();
        if (held.Count == 0) return;
        foreach (var rb in held)
        {
            if (rb.body is not { } start || !bodies.Add(start)) continue;
            queue.Clear();
            queue.Add(start);
            for (int i = 0; i < queue.Count; i++)
                for (var e = queue[i].JointList; e != null; e = e.Next)
                    if (e.Joint is RevoluteJoint && e.Other.BodyType == BodyType.Dynamic && bodies.Add(e.Other)) queue.Add(e.Other);
        }
    }
}
