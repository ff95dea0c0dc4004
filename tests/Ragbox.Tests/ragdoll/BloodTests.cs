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
        Assert.True(sizes.Distinct().Count() > sizes.Count / 2, "sizes should differ");
        var speeds = splashes[0].GetComponentsInChildren<Rigidbody>().Select(r => r.Velocity).ToList();
        Assert.True(speeds.Distinct().Count() == speeds.Count);
        g.RunFor(1.9f);
        Assert.True(splashes[0].Alive());
        g.RunFor(0.2f);
        Assert.All(splashes, s => Assert.False(s.Alive()));
    }

    [Fact]
    public void ASplashWithAHeadStartGoesSooner()
    {
        var g = new TestGame();
        var t = new Template("blood", root => { root.AddComponent<blood>().timer = 1.5f; });
        var s = g.Engine.Scene.Instantiate(t, Vector3.Zero);
        g.RunFor(0.45f);
        Assert.True(s.Alive());
        g.RunFor(0.1f);
        Assert.False(s.Alive());
    }
}
