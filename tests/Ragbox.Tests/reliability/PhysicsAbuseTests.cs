using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Explosives;
using Ragbox.Game.Hub;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;
using Ragbox.Tests.Explosives;
using Xunit;
using Ragbox.Testing.Reliability;

namespace Ragbox.Tests.Reliability;

/// <summary>The worst a player can do to the physics: nothing may go non-finite, faster than the cap, or out of the arena.</summary>
[RunsLong]
public class PhysicsAbuseTests
{
    private const float Cannon = 100000f;
    private static float Ground => RagboxGame.GroundTop;

    private static IEnumerable<Rigidbody> Bodies(GameObject o) => o.GetComponentsInChildren<Rigidbody>();

    // Figures against each face of the arena, every part shoved into it with the cannon's force again and again.
    private static Action<TestGame, int> CannonIntoEveryFace()
    {
        var shoves = new List<(stick figure, Vector2 dir)>();
        return (g, frame) =>
        {
            if (frame == 0)
            {
                shoves.Add((g.Figure(new Vector2(-46f, Ground + 0.2f)), new Vector2(-1, 0)));
                shoves.Add((g.Figure(new Vector2(46f, 20f)), new Vector2(1, 0.2f)));
                shoves.Add((g.Figure(new Vector2(0f, 37f)), new Vector2(0, 1)));
                shoves.Add((g.Figure(new Vector2(10f, Ground + 0.2f)), new Vector2(0.1f, -1)));
                shoves.Add((g.Figure(new Vector2(-46f, 37f)), new Vector2(-1, 1)));
            }
            if (frame % 5 != 0) return;
            foreach (var (figure, dir) in shoves)
                foreach (var rb in Bodies(figure.GameObject)) rb.AddForce(MathX.Normalized(dir) * Cannon);
        };
    }

    // A pile of figures and barrels with blasts going off inside it, slow motion and all.
    private static Action<TestGame, int> BlastsInAPile() => (g, frame) =>
    {
        if (frame == 0)
        {
            for (int i = 0; i < 24; i++) g.Figure(new Vector2(-2 + i % 6 * 0.5f, Ground + 1.3f + i / 6 * 0.8f));
            for (int i = 0; i < 6; i++) g.Place("bure2", -1.5f + i * 0.6f, Ground + 0.7f);
        }
        if (frame % 20 == 10 && frame < 200)
            Blast.Run(g.Engine, new Vector3(-0.5f + frame % 3 * 0.3f, Ground + 1f, 0), 7f, null, slowMotion: true, null, null, null, null, null);
    };

    // Ropes tied by the player between parts that are then flung apart at full force, one of them spinning.
    private static Action<TestGame, int> RopesBetweenFastBodies()
    {
        var ends = new List<(Rigidbody a, Rigidbody b)>();
        return (g, frame) =>
        {
            if (frame == 0)
            {
                var hub = g.Hub;
                hub.ropeMode = 1;
                for (int i = 0; i < 4; i++)
                {
                    var a = g.Figure(new Vector2(-8 + i * 5, 2)).GameObject.GetChild(0);
                    var b = g.Figure(new Vector2(-6 + i * 5, 4)).GameObject.GetChild(1);
                    RopeTool.Pick(hub, a);
                    RopeTool.Pick(hub, b);
                    ends.Add((a.GetComponent<Rigidbody>()!, b.GetComponent<Rigidbody>()!));
                }
                Assert.Equal(4, hub.ropeList.Count);
            }
            if (frame % 15 != 0 || frame > 300) return;
            foreach (var (a, b) in ends)
            {
                a.AddForce(new Vector2(-Cannon, Cannon * 0.3f));
                b.AddForce(new Vector2(Cannon, -Cannon * 0.2f));
                b.AngularVelocity = 50000f;
            }
        };
    }

    private static readonly Template Paddle = new("paddle", root =>
    {
        root.AddComponent<BoxCollider>().Size = new Vector2(3f, 0.3f);
        root.AddComponent<Rigidbody>().Kind = BodyKind.Kinematic;
    });

    private static readonly Template Ram = new("ram", root =>
    {
        root.AddComponent<BoxCollider>().Size = new Vector2(1.5f, 3f);
        root.AddComponent<Rigidbody>().Kind = BodyKind.Kinematic;
    });

    // Figures caught by machine parts that do not give way: a paddle spinning just over the ground, and a ram that
    // drives a figure into the wall and stays there.
    private static Action<TestGame, int> JammedInMachines()
    {
        Rigidbody? ram = null;
        return (g, frame) =>
        {
            if (frame == 0)
            {
                var paddle = g.Spawn(Paddle, new Vector2(0, Ground + 0.5f), register: false).GetComponent<Rigidbody>()!;
                paddle.AngularVelocity = 1440f;
                for (int i = 0; i < 3; i++) g.Figure(new Vector2(-0.6f + i * 0.6f, Ground + 0.1f));
                ram = g.Spawn(Ram, new Vector2(42f, Ground + 1.6f), register: false).GetComponent<Rigidbody>()!;
                for (int i = 0; i < 3; i++) g.Figure(new Vector2(44.5f + i * 0.8f, Ground + 0.1f));
            }
            // The ram pushes until its face meets the wall, then holds the figures crushed there.
            ram!.Velocity = ram.Position.X < Arena.HalfWidth - 0.75f ? new Vector2(20f, 0) : Vector2.Zero;
        };
    }

    // Small and thin bodies at the top speed straight into each face, at normal speed and in slow motion.
    private static readonly Template Pellet = new("pellet", root =>
    {
        root.AddComponent<CircleCollider>().Radius = 0.05f;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 0.2f;
        rb.UseGravity = false;
    });

    private static readonly Template Stick = new("splinter", root =>
    {
        root.AddComponent<BoxCollider>().Size = new Vector2(0.12f, 0.46f);
        root.AddComponent<Rigidbody>().Mass = 3f;
    });

    private static Action<TestGame, int> TopSpeedIntoEveryFace(bool slow) => (g, frame) =>
    {
        if (frame == 0 && slow) g.Hub.StartSlowMotion();
        if (frame % 6 != 0 || frame > 120) return;
        var targets = new (Vector2 from, Vector2 dir)[]
        {
            (new(-40, 10), new(-1, 0)), (new(40, 10), new(1, 0)), (new(0, 30), new(0, 1)), (new(5, 2), new(0, -1)),
            (new(-40, 30), new(-1, 1)), (new(40, 0), new(1, -0.3f)),
        };
        foreach (var (from, dir) in targets)
        {
            var at = from + new Vector2(frame % 7 * 0.37f, frame % 5 * 0.29f);
            foreach (var t in new[] { Pellet, Stick })
            {
                var o = g.Spawn(t, at, register: true);
                var rb = o.GetComponent<Rigidbody>()!;
                rb.Velocity = MathX.Normalized(dir) * 150f;
                rb.AngularVelocity = frame * 40f;
            }
        }
    };

    private static readonly Dictionary<string, (Func<Action<TestGame, int>> abuse, int frames)> Cases = new()
    {
        ["the cannon's force into every face"] = (CannonIntoEveryFace, 300),
        ["blasts in a pile"] = (BlastsInAPile, 400),
        ["ropes between fast bodies"] = (RopesBetweenFastBodies, 400),
        ["figures jammed in machines"] = (JammedInMachines, 400),
        ["top speed into every face"] = (() => TopSpeedIntoEveryFace(slow: false), 300),
        ["top speed into every face in slow motion"] = (() => TopSpeedIntoEveryFace(slow: true), 300),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void NothingBlowsUpOrGetsOut(string name)
    {
        var g = new TestGame(history: true);
        var soak = new Soak(g.World);
        var (make, frames) = Cases[name];
        var abuse = make();
        for (int f = 0; f < frames; f++)
        {
            abuse(g, f);
            soak.Frame(null);
        }
        Assert.True(soak.BreakCount == 0, $"{soak.BreakCount} breaks:\n" + string.Join("\n", soak.Breaks.Take(30)));
        // What was thrown is still there to see (barrels blow up, by their rules): nothing was lost or removed.
        Assert.All(g.Hub.globalList.Where(o => o!.Name != "bure2(Clone)"), o => Assert.True(o.Alive()));
        Assert.True(soak.PeakSpeed > 40f, $"peak speed {soak.PeakSpeed}: the abuse did not bite");
    }
}
