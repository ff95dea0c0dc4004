/*
 * Checks the splashes that createKrv leaves in the scene: the size and speed of their droplets,
 * and how long they live. Splashes are found as parentless clones by name, and droplets through
 * their child colliders and bodies. Time passes only as the tests run frames, so each one runs
 * just far enough to read the state it needs.
 */
using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;
using Xunit;

namespace Ragbox.Tests.Ragdoll;

public class BloodTests
{
    [Fact]
    public void EachDropletGetsItsOwnSizeAndPushAndTheSplashGoesAfterTwoSeconds()
    {
        var g = new TestGame();
        var f = g.Figure(new Vector2(0, RagboxGame.GroundTop + 0.5f));
        f.createKrv(new Vector2(1, 0));
        f.createKrv(new Vector2(1, 0));
        g.Run(2);
        var splashes = g.Engine.Scene.Objects.Where(o => o.Name == "blood(Clone)" && o.Parent == null).ToList();
        Assert.Equal(2, splashes.Count);
        var sizes = splashes.SelectMany(s => s.GetComponentsInChildren<Collider>()).Select(c => c.Transform.LocalScale.X).ToList();
        Assert.All(sizes, s => Assert.InRange(s, 0.2f, 0.5f));
        // Random sizes may coincide now and then, so more than half being distinct is enough.
        Assert.True(sizes.Distinct().Count() > sizes.Count / 2, "sizes should differ");
        var speeds = splashes[0].GetComponentsInChildren<Rigidbody>().Select(r => r.Velocity).ToList();
        Assert.True(speeds.Distinct().Count() == speeds.Count);
        // Two frames have already run, so this ends just short of two seconds and the next 0.2
        // carries the splashes past it.
        g.RunFor(1.9f);
        Assert.True(splashes[0].Alive());
        g.RunFor(0.2f);
        Assert.All(splashes, s => Assert.False(s.Alive()));
    }

    [Fact]
    public void ASplashWithAHeadStartGoesSooner()
    {
        var g = new TestGame();
        // The timer counts up from 1.5, leaving half a second: alive at about 1.95, gone at about
        // 2.05.
        var t = new Template("blood", root => { root.AddComponent<blood>().timer = 1.5f; });
        var s = g.Engine.Scene.Instantiate(t, Vector3.Zero);
        g.RunFor(0.45f);
        Assert.True(s.Alive());
        g.RunFor(0.1f);
        Assert.False(s.Alive());
    }

    [Fact]
    public void DropletsFlyOffEveryWayAsFastAsAPushOfUpTo150EachWayThrowsThem()
    {
        var g = new TestGame();
        var f = g.Figure(new Vector2(0, RagboxGame.GroundTop + 0.5f));
        g.Run();
        // High above the ground, so nothing but the push and gravity has acted by the first step.
        for (int i = 0; i < 3; i++) f.createKrv(new Vector2(4 * i - 4, 8));
        // A frame may pass without a physics step, so frames run until the first one that has
        // stepped.
        do g.Run(); while (g.Engine.Time.StepsThisFrame == 0);
        var drops = g.Engine.Scene.Objects.Where(o => o.Name == "blood(Clone)" && o.Parent == null)
            .SelectMany(s => s.GetComponentsInChildren<Rigidbody>()).ToList();
        Assert.True(drops.Count >= 6, $"{drops.Count} droplets");

        // A push of at most 150 each way, over one step, on each droplet's own mass; gravity only adds a little downwards.
        float dt = g.Engine.Time.FixedDeltaTime;
        float fall = 10f * dt * 2;
        // Force times step over mass gives the speed gained: with a step of 0.02 and a mass of
        // 0.5, 150 gives at most 6.
        var v = drops.Select(d => (d.Velocity, bound: 150f * dt / d.Mass)).ToList();
        Assert.All(v, d =>
        {
            Assert.InRange(d.Velocity.X, -d.bound * 1.02f, d.bound * 1.02f);
            Assert.InRange(d.Velocity.Y, -d.bound * 1.02f - fall, d.bound * 1.02f);
        });
        // The ranges above would also pass for droplets that never moved, so some droplet must
        // exceed half its bound right, left, up and down.
        Assert.Contains(v, d => d.Velocity.X > 0.5f * d.bound);
        Assert.Contains(v, d => d.Velocity.X < -0.5f * d.bound);
        Assert.Contains(v, d => d.Velocity.Y > 0.5f * d.bound);
        Assert.Contains(v, d => d.Velocity.Y < -0.5f * d.bound);
    }
}
