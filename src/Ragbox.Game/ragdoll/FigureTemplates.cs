using System.Numerics;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Ragdoll;

/// <summary>
/// The stick figure: a root with the figure's life and voice, eleven body parts in one fixed order, and a health bar.
/// Order: 0 chest, 1 head, 2 belly, 3-4 back arm, 5-6 front arm, 7-8 back leg, 9-10 front leg.
/// A world unit is about 0.7 m: a figure stands 2.5 units tall and weighs 70.
/// </summary>
public static class FigureTemplates
{
    public readonly record struct PartSpec(
        string Name, string Tag, Vector2 Position, Vector2 Size, bool Circle, float Mass,
        int JointTo, Vector2 Anchor, bool Motor, bool Locked, bool Limits, float Lower, float Upper, int Order);

    private static readonly Vector2 NoAnchor = default;

    // Positions and anchors in the root's axes; the chest stands 1.2 above the root, so a figure spawned
    // 1.2 below the finger hangs from its chest without a jump.
    public static readonly PartSpec[] Parts =
    {
        new("chest", "telo1", new(0, 1.2f), new(0.30f, 0.64f), false, 14, 1, new(0, 1.52f), true, false, true, -35, 35, 4),
        new("head", "glava", new(0, 1.78f), new(0.52f, 0.52f), true, 5, -1, NoAnchor, false, false, false, 0, 0, 5),
        new("belly", "telo1", new(0, 0.72f), new(0.28f, 0.44f), false, 11, 0, new(0, 0.92f), true, false, true, -50, 30, 3),
        new("upperArmBack", "stick", new(-0.02f, 1.24f), new(0.13f, 0.50f), false, 4, 0, new(-0.02f, 1.45f), false, false, false, 0, 0, 1),
        new("lowerArmBack", "stick", new(-0.02f, 0.80f), new(0.12f, 0.46f), false, 3, 3, new(-0.02f, 1.0f), false, false, true, -150, 0, 1),
        new("upperArmFront", "stick", new(0.02f, 1.24f), new(0.13f, 0.50f), false, 4, 0, new(0.02f, 1.45f), false, false, false, 0, 0, 7),
        new("lowerArmFront", "stick", new(0.02f, 0.80f), new(0.12f, 0.46f), false, 3, 5, new(0.02f, 1.0f), false, false, true, -150, 0, 7),
        new("upperLegBack", "stick", new(-0.06f, 0.30f), new(0.15f, 0.56f), false, 7, 2, new(-0.06f, 0.55f), true, true, true, -100, 40, 2),
        new("lowerLegBack", "stick", new(-0.06f, -0.22f), new(0.14f, 0.56f), false, 6, 7, new(-0.06f, 0.04f), true, true, true, 0, 140, 2),
        new("upperLegFront", "stick", new(0.06f, 0.30f), new(0.15f, 0.56f), false, 7, 2, new(0.06f, 0.55f), true, true, true, -100, 40, 6),
        new("lowerLegFront", "stick", new(0.06f, -0.22f), new(0.14f, 0.56f), false, 6, 9, new(0.06f, 0.04f), true, true, true, 0, 140, 6),
    };

    public const float MotorTorque = 900f;
    // Stiffer than this and some standing figures rock their upper bodies ten degrees each way, without end.
    public const float ServoGain = 4f;
    // Holds a hanging limb still within a degree or two of straight down, and leaves every swing as it was.
    public const float HingeFriction = 1f;

    /// <summary>A figure template wearing a skin; the hub's death cries are played on its root's audio source.</summary>
    public static Template Create(string name, int stickSkin, FigureSkin skin) => new(name, root => BuildFigure(root, stickSkin, skin));

    private static void BuildFigure(GameObject root, int stickSkin, FigureSkin skin)
    {
        root.Tag = "stick";
        // Each figure draws as one group, so overlapping figures do not interleave their limbs.
        int baseOrder = (root.Engine.NextInSeries("figure") % 400) * 10;
        var st = root.AddComponent<stick>();
        st.stickSkin = stickSkin;
        var voice = root.AddComponent<AudioSource>();
        voice.PitchJitter = 1.5f;

        var parts = new GameObject[Parts.Length];
        var colliders = new Collider[Parts.Length];
        for (int i = 0; i < Parts.Length; i++)
        {
            var p = Parts[i];
            var part = root.Child(p.Name, p.Position.X, p.Position.Y);
            part.Tag = p.Tag;
            var sr = part.AddComponent<SpriteRenderer>();
            sr.Sprite = skin.Parts[i];
            sr.SortingLayer = "figures";
            sr.SortingOrder = baseOrder + p.Order;
            Collider col;
            if (p.Circle) col = part.With<CircleCollider>(c => c.Radius = p.Size.X / 2).GetComponent<CircleCollider>()!;
            else col = part.With<CapsuleCollider>(c => c.Size = p.Size).GetComponent<CapsuleCollider>()!;
            col.Friction = 0.7f;
            col.Restitution = 0.05f;
            var rb = part.AddComponent<Rigidbody>();
            rb.Mass = p.Mass;
            rb.LinearDamping = 0.05f;
            rb.AngularDamping = 0.8f;
            rb.FreezeRotation = p.Locked;
            var press = part.AddComponent<stickPress>();
            press.rig = rb;
            press.father = root;
            parts[i] = part;
            colliders[i] = col;
        }
        for (int i = 0; i < Parts.Length; i++)
        {
            var p = Parts[i];
            if (p.JointTo < 0) continue;
            var h = parts[i].AddComponent<HingeJoint>();
            h.Anchor = p.Anchor - p.Position;
            h.UseLimits = p.Limits;
            h.LowerAngle = p.Lower;
            h.UpperAngle = p.Upper;
            h.MaxMotorTorque = MotorTorque;
            h.MotorSpeed = 0;
            // A standing figure's motors pull it back to its spawning pose: upright.
            h.ServoGain = p.Motor ? ServoGain : 0f;
            h.UseMotor = p.Motor;
            h.Friction = HingeFriction;
            h.ConnectedBody = parts[p.JointTo].GetComponent<Rigidbody>();
        }
        st.childrens = colliders;

        var bar = root.Child("healthBar", -0.5f, 2.3f);
        var bsr = bar.AddComponent<SpriteRenderer>();
        bsr.Sprite = skin.HealthBar;
        bsr.SortingLayer = "effects";
        bar.Transform.LocalScale = new Vector3(10f / 5.7f, 1f, 1f);
        // The dark track behind the gauge keeps its full length while the gauge shrinks from the right.
        var track = bar.Child("healthTrack");
        var tsr = track.AddComponent<SpriteRenderer>();
        tsr.Sprite = skin.HealthTrack;
        tsr.SortingLayer = "effects";
        tsr.SortingOrder = -1;
        track.Transform.LocalScale = new Vector3(5.7f / 10f, 1f, 1f);
        var follow = bar.AddComponent<healthBarFollow>();
        follow.target = parts[1].Transform;
        follow.offset = new Vector2(-0.5f, 0.42f);
        follow.track = track.Transform;
        st.healthBar = bar;
    }
}
