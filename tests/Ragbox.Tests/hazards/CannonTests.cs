/*
 * Follows a figure through the cannon: a contact while the finger holds it destroys it and sets
 * topGo, smoke rises for about two seconds, then a copy made from the kept template is shot out to
 * the left. The first test walks that whole path and loads the copy again; the second repeats the
 * shot with the cannon turned and mirrored. Positions are compared in the very frame the copy
 * appears, and its speed one frame later.
 */
using System.Numerics;
using Ragbox.Game.Hazards;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Xunit;
using static Ragbox.Tests.Hazards.HazardKit;

namespace Ragbox.Tests.Hazards;

public class CannonTests
{
    [Fact]
    public void SwallowsTheHeldFigureOnAnyContactThenShootsOutALimpCopyThatLoadsAgain()
    {
        var g = new TestGame();
        var cannon = g.Machine("cannon");
        var top = cannon.GetComponent<top>()!;
        var contacts = cannon.AddComponent<ContactCounter>();
        var held = g.Figure(new Vector2(-6f, Ground + 0.5f));
        g.RunFor(0.3f);
        g.HoldByHead(held);

        // Another figure lands on the cannon: that contact swallows the one the finger holds, far away.
        var dropped = g.Figure(new Vector2(0.3f, Ground + 2.6f));
        Assert.True(g.RunUntil(() => !held.GameObject.IsAlive, 2f));
        double loadedAt = g.Engine.Time.Time;
        Assert.True(top.topGo);
        // What the cannon keeps is the template, not the figure, which is destroyed by now.
        Assert.Same(g.Content.Stick, top.stickCopy);
        Assert.Null(g.Hub.pressedInst);
        Assert.True(dropped.GameObject.IsAlive);

        // During the countdown: smoke in pairs, and a held figure shoved into the cannon is not taken.
        var puffs = new List<(int frame, Vector2[] at, Vector2 cannon)>();
        var seen = new HashSet<int>();
        // Called after every frame of the countdown, so each puff is seen in the frame that made it.
        void Watch()
        {
            // Add returns false for an id already seen, so each puff is recorded once. The
            // cannon's position is stored with it because the dragged figure may push the cannon
            // before the checks run.
            var fresh = g.Named("puff(Clone)").Where(o => seen.Add(o.Id)).Select(o => o.Transform.Position.XY()).ToArray();
            if (fresh.Length > 0) puffs.Add((g.Engine.Time.FrameCount, fresh, cannon.Transform.Position.XY()));
        }
        g.Release();
        Watch();
        g.HoldByHead(dropped);
        Watch();
        int before = contacts.count;
        for (int i = 0; i < 40; i++)
        {
            // Twenty drags hold the figure above the cannon and twenty push it down into it.
            var over = cannon.Transform.Position.XY() + new Vector2(0.2f, i < 20 ? 2.8f : 0.7f);
            g.DragWorld(over);
            Watch();
        }
        Assert.True(contacts.count > before, "the held figure never touched the cannon");
        Assert.True(dropped.GameObject.IsAlive);
        g.Release();
        Watch();

        stick? shot = null;
        // The time limit ends the loop if nothing is shot, so the test fails at the null check
        // instead of hanging.
        while (shot == null && g.Engine.Time.Time < loadedAt + 2.5)
        {
            g.Run();
            Watch();
            // The swallowed figure is gone, so any stick other than the dropped one must be the
            // copy.
            shot = g.Named("Stick(Clone)").Select(o => o.GetComponent<stick>()).FirstOrDefault(s => s != null && s != dropped);
        }
        Assert.NotNull(shot);
        Assert.InRange(g.Engine.Time.Time - loadedAt, 1.97, 2.03);
        var p = cannon.Transform.Position.XY();
        // Exact equality holds only because the loop stopped in the frame that made the copy,
        // before it has flown anywhere.
        Assert.Equal(p + new Vector2(-1f, 0.7f), shot!.Transform.Position.XY());
        var blast = Assert.Single(g.Named("explosion(Clone)"));
        Assert.Equal(p + new Vector2(-1.2f, 0.5f), blast.Transform.Position.XY());
        Assert.Equal(new Vector2(2f, 2f), new Vector2(blast.Transform.LocalScale.X, blast.Transform.LocalScale.Y));
        Assert.False(shot.stay);
        // The copy needs its template to be loaded again, since a figure without one is refused.
        Assert.Same(g.Content.Stick, shot.myCopy);
        Assert.Contains(shot.GameObject, g.Hub.globalList);
        Assert.Equal(1, g.Played("cannon"));
        Assert.Equal(1, g.Screams());
        Assert.False(top.topGo);

        // Bursts 24 or 25 frames apart are about 0.4 seconds at sixty frames a second, so two
        // seconds have room for some five; four allows for one at either end.
        Assert.True(puffs.Count >= 4, $"{puffs.Count} bursts of smoke");
        foreach (var (_, at, c) in puffs)
        {
            Assert.Equal(2, at.Length);
            foreach (var q in at)
            {
                // Each puff lies at random or otherwise within a box around (0.8, 0.1) from the
                // cannon: 0.55 to 1.05 across and -0.05 to 0.25 up.
                Assert.InRange(q.X - c.X, 0.8f - 0.25f - 1e-3f, 0.8f + 0.25f + 1e-3f);
                Assert.InRange(q.Y - c.Y, 0.1f - 0.15f - 1e-3f, 0.1f + 0.15f + 1e-3f);
            }
        }
        for (int i = 1; i < puffs.Count; i++) Assert.InRange(puffs[i].frame - puffs[i - 1].frame, 24, 25);

        // The launch shows in the velocity only after another frame.
        g.Run();
        var chest = shot.childrens[0].GetComponent<Rigidbody>()!.Velocity;
        Assert.True(chest.X < -20f && chest.Y > 0f, $"launched at {chest}");

        // The copy that came out is taken again and comes out as the same figure.
        g.HoldByHead(shot);
        Assert.True(g.DragUntil(() => cannon.Transform.Position.XY() + new Vector2(0.3f, 0.8f), () => top.topGo, 1.5f));
        g.Release();
        Assert.True(g.RunUntil(() => g.Played("cannon") == 2, 2.2f));
        var again = g.Named("Stick(Clone)").Select(o => o.GetComponent<stick>()!).Single(s => s != dropped && s != shot);
        Assert.Same(g.Content.Stick, again.myCopy);
        Assert.False(again.stay);
    }

    [Fact]
    public void ATurnedAndMirroredCannonStillShootsFromItsWorldOffsetsTowardsTheLeft()
    {
        var g = new TestGame();
        var cannon = g.Machine("cannon");
        // Kinematic, so the cannon neither falls nor gives way while it stands turned.
        cannon.GetComponent<Rigidbody>()!.Kind = BodyKind.Kinematic;
        cannon.Transform.RotationZ = 150f;
        cannon.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        var figure = g.Figure(new Vector2(4f, Ground + 0.5f));
        g.RunFor(0.2f);
        g.HoldByHead(figure);
        Assert.True(g.DragUntil(() => cannon.Transform.Position.XY() + new Vector2(0.2f, 0.4f), () => cannon.GetComponent<top>()!.topGo, 2f));
        g.Release();
        Assert.True(g.RunUntil(() => g.Played("cannon") == 1, 2.2f));
        var shot = Assert.Single(g.Named("Stick(Clone)")).GetComponent<stick>()!;
        // If the offset followed the cannon, mirroring and turning (-1, 0.7) by 150 degrees would
        // put the copy near (-1.22, -0.11) instead.
        Assert.Equal(cannon.Transform.Position.XY() + new Vector2(-1f, 0.7f), shot.Transform.Position.XY());
        g.Run();
        Assert.True(shot.childrens[0].GetComponent<Rigidbody>()!.Velocity.X < -20f);
    }
}
