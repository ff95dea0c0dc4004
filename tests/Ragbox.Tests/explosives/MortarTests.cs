using System.Numerics;
using Ragbox.Game.Explosives;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Xunit;

namespace Ragbox.Tests.Explosives;

public class MortarTests
{
    [Fact]
    public void SalvoFiresTwoShellsOnTimeAndASecondPressStartsNothing()
    {
        var g = new TestGame();
        var mortar = g.Place("minobacac1", -4f, Kit.Ground + 0.5f);
        var figure = g.Figure(new Vector2(1.5f, Kit.Ground + 0.5f));
        g.RunFor(0.5f);
        var m = mortar.GetComponent<minobacac>()!;
        var sr = mortar.GetComponent<SpriteRenderer>()!;
        var pictures = g.Hub.spritesMinobacacRaketa;

        var shown = new List<int>();
        var shells = new List<GameObject>();
        var shellTimes = new List<(float timer, float before)>();
        var lastSeen = new Dictionary<GameObject, Vector2>();
        float lastTimer = 0;
        float? readyAfter = null;
        bool timeScaleKept = true;
        g.Engine.Loop.FrameDone += () =>
        {
            int pic = Array.IndexOf(pictures, sr.Sprite);
            if (shown.Count == 0 || shown[^1] != pic) shown.Add(pic);
            foreach (var s in g.Named("minobacacRaketa(Clone)").Where(s => !shells.Contains(s)))
            {
                shells.Add(s);
                shellTimes.Add((m.timer, lastTimer));
            }
            foreach (var s in shells.Where(s => s.Alive())) lastSeen[s] = s.Transform.Position.XY();
            if (readyAfter == null && shells.Count > 0 && !m.go) readyAfter = lastTimer;
            lastTimer = m.timer;
            timeScaleKept &= g.Engine.Time.TimeScale == 1f && !g.Hub.slowMotionGo;
        };

        g.Touch(mortar);
        g.Click(g.Hub.minobacacButton!);
        Assert.True(m.go);
        Assert.Empty(g.Shown());
        // Touched again while the salvo runs, the mortar shows its button; pressing it does not start another salvo.
        while (shells.Count == 0) g.Run();
        g.Touch(mortar);
        Assert.Equal(new[] { g.Hub.minobacacButton }, g.Shown());
        g.Click(g.Hub.minobacacButton!);
        Assert.Empty(g.Shown());
        g.RunFor(3f);

        Assert.Equal(new[] { 0, 1, 2, 0 }, shown);
        Assert.Equal(2, shells.Count);
        // Each shell leaves in the first frame past its time, the first up-right and the second up-left.
        Assert.True(shellTimes[0].timer > 0.25f && shellTimes[0].before <= 0.25f);
        Assert.True(shellTimes[1].timer > 0.5f && shellTimes[1].before <= 0.5f);
        float mx = mortar.Transform.Position.X;
        Assert.True(lastSeen[shells[0]].X > mx + 2f && lastSeen[shells[1]].X < mx - 2f);
        Assert.InRange(readyAfter!.Value, 1f - 1f / 60 - 1e-4f, 1f);
        Assert.False(m.go);

        // Both shells burst on landing without slow motion, and the blast still kills.
        Assert.Equal(2, g.Played("explosionShell"));
        Assert.True(timeScaleKept);
        Assert.False(figure.stay);
    }

    [Theory]
    // The mortar's tilt in degrees: the shells leave up-right and up-left in world axes whatever it is.
    [InlineData(0f)]
    [InlineData(25f)]
    [InlineData(-25f)]
    public void EachShellIsLobbedAtAboutSeventyFourDegreesOneToEachSide(float tilt)
    {
        var g = new TestGame();
        var mortar = g.Place("minobacac1", 0f, Kit.Ground + 2f);
        var rb = mortar.GetComponent<Rigidbody>()!;
        rb.Kind = BodyKind.Kinematic;
        mortar.Transform.RotationZ = tilt;
        g.Run();
        g.Touch(mortar);
        g.Click(g.Hub.minobacacButton!);

        // Each shell's velocity once the physics has stepped after it left.
        var launched = new List<Vector2>();
        var seen = new HashSet<GameObject>();
        GameObject? waiting = null;
        for (int i = 0; i < 120 && launched.Count < 2; i++)
        {
            g.Run();
            if (waiting != null && g.Engine.Time.StepsThisFrame > 0)
            {
                launched.Add(waiting.GetComponent<Rigidbody>()!.Velocity);
                waiting = null;
            }
            var fresh = g.Named("minobacacRaketa(Clone)").FirstOrDefault(s => seen.Add(s));
            if (fresh == null) continue;
            var v = fresh.GetComponent<Rigidbody>()!.Velocity;
            // Stepped in the frame it left, or in the next one.
            if (v != Vector2.Zero) launched.Add(v);
            else waiting = fresh;
        }
        Assert.Equal(2, launched.Count);

        // A push of (±200, 700) on a shell: 74 degrees above the horizontal, the first to the right.
        float shellMass = seen.First().GetComponent<Rigidbody>()!.Mass;
        float speed = new Vector2(200f, 700f).Length() / shellMass * g.Engine.Time.FixedDeltaTime;
        for (int i = 0; i < 2; i++)
        {
            var v = launched[i];
            float angle = MathF.Atan2(v.Y, v.X) * MathX.Rad2Deg;
            Assert.InRange(angle, i == 0 ? 70f : 102f, i == 0 ? 78f : 110f);
            Assert.InRange(v.Length(), speed * 0.85f, speed * 1.1f);
        }
    }
}
