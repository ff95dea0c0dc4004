using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;
using Xunit;
using static Ragbox.Tests.Hazards.HazardKit;

namespace Ragbox.Tests.Platform;

[RunsLong]
public class SettledPileTests
{
    private static List<Rigidbody> Moving(TestGame g) => g.Engine.Scene.Objects
        .Select(o => o.GetComponent<Rigidbody>()).OfType<Rigidbody>()
        .Where(rb => rb.Kind == BodyKind.Dynamic && rb.IsSimulated).ToList();

    // A pile is one touching heap in which something always creeps: it still comes to rest, a unit at a time, and
    // what has come to rest stays where it lies.
    [Fact]
    public void APileComesToRestAndStaysPut()
    {
        var g = new TestGame();
        CrowdScene.Fill(g.World, 28, 14);
        g.RunFor(30f);
        var bodies = Moving(g);
        var asleep = bodies.Where(b => !b.IsAwake).ToList();
        Assert.True(asleep.Count >= 0.9 * bodies.Count, $"{asleep.Count} of {bodies.Count} bodies asleep after 30 s");
        var at = asleep.Select(b => b.Position).ToList();
        g.RunFor(2f);
        for (int i = 0; i < asleep.Count; i++)
            Assert.True(Vector2.Distance(asleep[i].Position, at[i]) < 0.01f, $"{asleep[i].GameObject.Name} moved while asleep");
        Assert.All(bodies, b => Assert.True(b.Position.Y > RagboxGame.GroundTop - 0.5f, $"{b.GameObject.Name} fell through the ground"));
    }

    private static (TestGame g, List<GameObject> stack) RestedStack(int n)
    {
        var g = new TestGame();
        var barrel = g.Template("bure1");
        var stack = new List<GameObject>();
        for (int i = 0; i < n; i++) stack.Add(g.Spawn(barrel, new Vector2(0, RagboxGame.GroundTop + 1f + i * 2f)));
        g.RunFor(5f);
        Assert.All(stack, o => Assert.True(o.GetComponent<Rigidbody>()!.settled, $"{o.Name} never settled"));
        return (g, stack);
    }

    // Pulled out from under the stack, fast or slower than a blow would need to be, or slid away by the game slower
    // still, the bottom one brings down all that lay on it: each rests on the one below, and falls as that one goes.
    [Theory]
    [InlineData("dragged", 20)]
    [InlineData("dragged", 90)]
    [InlineData("slid by the game", 250)]
    public void WhatGoesFromUnderAStackBringsItDown(string how, int frames)
    {
        var (g, stack) = RestedStack(3);
        var from = stack[0].Transform.Position.XY();
        var heights = stack.Select(o => o.Transform.Position.Y).ToList();
        if (how == "dragged")
        {
            g.Pointer.MoveTo(g.ScreenOf(from)); g.Run();
            g.PressWorld(from);
            for (int i = 1; i <= frames; i++) g.DragWorld(from + new Vector2(3f * i / frames, 0));
            g.Release();
        }
        else
            for (int i = 1; i <= frames; i++)
            {
                stack[0].Transform.Position += new Vector3(2.5f / frames, 0, 0);
                g.Run();
            }
        g.RunFor(2f);
        for (int i = 1; i < stack.Count; i++)
            Assert.True(stack[i].Transform.Position.Y < heights[i] - 0.5f, $"barrel {i} stayed at {stack[i].Transform.Position.Y} (was {heights[i]})");
    }

    private sealed class Begins : Behaviour, ICollisionBegin, ITriggerEntry
    {
        public int collisions, entries;
        public void CollisionBegin(Collision collision) => collisions++;
        public void TriggerEntry(Collider other) => entries++;
    }

    // Settling and waking again takes the library's contacts away and makes them anew: the game must hear of neither,
    // a trigger the body lies in included; a body that really leaves and lands again begins its touch again.
    [Fact]
    public void SettlingAndWakingBeginNoTouchThatGoesOn()
    {
        var g = new TestGame();
        var f = g.Figure(new Vector2(0, RagboxGame.GroundTop + 0.5f));
        g.Run();
        f.stayOff();
        var zone = g.Engine.Scene.Create("zone", new Vector3(0, RagboxGame.GroundTop + 1f, 0));
        zone.AddComponent<BoxCollider>().Size = new Vector2(5, 3);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var inZone = zone.AddComponent<Begins>();
        var parts = f.childrens.Select(c => c.GameObject.GetComponent<Rigidbody>()!).ToList();
        var heard = parts.Select(p => p.GameObject.AddComponent<Begins>()).ToList();
        int Collisions() => heard.Sum(h => h.collisions);
        g.RunFor(8f);
        Assert.All(parts, p => Assert.True(p.settled, $"{p.GameObject.Name} did not settle"));
        int collisions = Collisions(), entries = inZone.entries;
        Assert.True(collisions > 0 && entries > 0);
        for (int i = 0; i < 3; i++)
        {
            parts[1].FreezeRotation ^= true; // wakes the figure, moves nothing
            g.Run();
            Assert.All(parts, p => Assert.True(p.IsAwake));
            g.RunFor(3f);
            Assert.All(parts, p => Assert.False(p.IsAwake, $"{p.GameObject.Name} did not rest again"));
        }
        Assert.Equal(collisions, Collisions());
        Assert.Equal(entries, inZone.entries);
        foreach (var p in parts) p.Transform.Position += new Vector3(0, 1.5f, 0);
        g.RunFor(2f);
        Assert.True(Collisions() > collisions, "landing again began no touch");
    }
}
