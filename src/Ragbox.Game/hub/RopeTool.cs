using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Hub;

/// <summary>The rope tool's pick, run when a touch presses a draggable object: tie in mode 1, cut in mode 2.</summary>
public static class RopeTool
{
    public static void Pick(display hub, GameObject x)
    {
        if (hub.ropeMode == 1) Tie(hub, x);
        else if (hub.ropeMode == 2) Cut(hub, x);
    }

    private static void Tie(display hub, GameObject x)
    {
        var first = hub.preesedInstRope1;
        if (!first.Alive())
        {
            hub.preesedInstRope1 = x;
            return;
        }
        if (first == x) return;
        // An object is the first end of one rope at most.
        if (first!.GetComponent<LineRenderer>() == null)
        {
            hub.preesedInstRope2 = x;
            Attach(hub, first, x);
            hub.Act(new RopeTied(first, x));
        }
        hub.preesedInstRope1 = null;
        hub.preesedInstRope2 = null;
    }

    /// <summary>A rope from the first end to the second: its joint and line on the first, both ends in the hub's lists.</summary>
    public static DistanceJoint Attach(display hub, GameObject first, GameObject x)
    {
        var joint = first.AddComponent<DistanceJoint>();
        joint.EnableCollision = true;
        joint.MaxDistanceOnly = true;
        joint.ConnectedBody = x.GetComponent<Rigidbody>();
        var line = first.AddComponent<LineRenderer>();
        line.SortingLayer = "ui";
        line.SortingOrder = 50;
        line.StartWidth = 0.05f;
        line.EndWidth = 0.05f;
        line.StartColor = Color.white;
        line.EndColor = Color.white;
        line.SetPosition(0, first.Transform.Position);
        line.SetPosition(1, x.Transform.Position);
        line.Material = hub.lineMaterial;
        hub.ropeList.Add(first);
        hub.ropeList2.Add(x);
        return joint;
    }

    /// <summary>Takes away the rope at this index of the hub's lists: its joint, its line and both entries.</summary>
    public static void Detach(display hub, int i)
    {
        var a = hub.ropeList[i];
        var b = i < hub.ropeList2.Count ? hub.ropeList2[i] : null;
        if (a.Alive())
        {
            var scene = a!.Engine.Scene;
            var joint = b.Alive() ? RopeJoint(a, b!) : a.GetComponent<DistanceJoint>();
            if (joint != null) scene.Destroy(joint);
            if (a.GetComponent<LineRenderer>() is { } line) scene.Destroy(line);
        }
        hub.ropeList.RemoveAt(i);
        if (i < hub.ropeList2.Count) hub.ropeList2.RemoveAt(i);
    }

    private static void Cut(display hub, GameObject x)
    {
        var cut = new List<(GameObject first, GameObject second, float length)>();
        int i = 0;
        while (i < hub.ropeList.Count)
        {
            var a = hub.ropeList[i];
            var b = i < hub.ropeList2.Count ? hub.ropeList2[i] : null;
            // Ropes with a lost end are the hub's upkeep to drop.
            if (!a.Alive() || !b.Alive() || (a != x && b != x))
            {
                i++;
                continue;
            }
            cut.Add((a!, b!, RopeJoint(a!, b!)?.Distance ?? 0f));
            Detach(hub, i);
        }
        if (cut.Count > 0) hub.Act(new RopesCut(cut));
    }

    /// <summary>The rope's own joint: the one tied to the second end's body, should the object carry other distance joints.</summary>
    public static DistanceJoint? RopeJoint(GameObject first, GameObject second)
    {
        var body = second.GetComponent<Rigidbody>();
        var joints = first.GetComponents<DistanceJoint>();
        return joints.FirstOrDefault(j => j.ConnectedBody == body && j.MaxDistanceOnly) ?? joints.FirstOrDefault();
    }
}
