/*
 * Checks that several objects can be picked and then carried, deleted, copied and pasted as a
 * group. The tests place objects, pick them by box, click, shortcut or a direct Set, act, and
 * compare selection.picked and the spawned roots with what they expect. Where undo is checked, the
 * game is paused first, so that two SandboxView snapshots differ by the acts alone and not by
 * moving bodies.
 */
using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Hub;
using Ragbox.Game.Ragdoll;
using Ragbox.Game.Sandbox;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;
using Ragbox.Tests.Explosives;
using Ragbox.Tests.Inventory;
using Ragbox.Tests.Saveload;
using Xunit;

namespace Ragbox.Tests.Sandbox;

public class SelectionTests
{
    private static float Ground => RagboxGame.GroundTop;

    /// <summary>
    /// Draws a selection box between two world points. Shift goes down before the press and up only
    /// after the release, so the whole drag counts as boxing.
    /// </summary>
    private static void ShiftDrag(TestGame g, Vector2 fromWorld, Vector2 toWorld)
    {
        g.Pointer.Hold(Key.LeftShift);
        g.Pointer.Down(g.ScreenOf(fromWorld));
        g.Run();
        g.SlideTo(g.ScreenOf(toWorld), 6);
        g.Release();
        g.Pointer.Hold(Key.LeftShift, false);
    }

    [Fact]
    public void ABoxedRowOfBarrelsIsCarriedAsOneAndDeletedAloneAndTheDeleteUndoes()
    {
        var g = new TestGame();
        // The row stands at x -3, -1, 1 and 3, inside the box drawn from -4.5 to 4.5; the barrel
        // at 9 stays outside it. The 60 frames let them settle before their positions are taken.
        var row = Enumerable.Range(0, 4).Select(i => g.Place("bure2", -3 + 2 * i, Ground + 0.7f)).ToList();
        var apart = g.Place("bure2", 9, Ground + 0.7f);
        g.Run(60);
        var picked = selection.Of(g.Engine)!;

        ShiftDrag(g, new Vector2(-4.5f, Ground + 2.5f), new Vector2(4.5f, Ground + 0.1f));
        // Equal compares order too: the picks must come in the order the barrels were placed.
        Assert.Equal(row, picked.picked);

        var before = row.Select(b => b.GetComponent<Rigidbody>()!.Position).ToList();
        // Only the second barrel is pressed; the others rise only because they are picked with it.
        g.Pointer.Down(g.ScreenOf(row[1]));
        g.Run();
        g.SlideTo(g.ScreenOf(row[1].Transform.Position.XY() + new Vector2(0, 3)), 15);
        g.Run(5);
        var held = row.Select(b => b.GetComponent<Rigidbody>()!.Position).ToList();
        for (int i = 0; i < row.Count; i++)
        {
            // The pointer goes up by 3, and 2.5 leaves room for bodies that lag behind it.
            Assert.True(held[i].Y > before[i].Y + 2.5f, $"barrel {i} was not carried up");
            // Offsets are taken from the barrel in hand. The last one starts about 4 to its right,
            // so it must hang between 3.9 and 4.1 to the right of it.
            Assert.True(MathF.Abs((held[i] - held[1]).X - (before[i] - before[1]).X) < 0.1f, $"barrel {i} lost its place in the row");
        }
        g.Release();
        g.Run(90);

        // Paused once the dropped barrels have had 90 frames to land, so that the look taken here
        // can be matched after the undo.
        g.Pointer.Key(Key.Space);
        g.Run(2);
        var all = SandboxView.Of(g);
        g.Pointer.Key(Key.Delete);
        g.Run();
        Assert.Equal(new[] { apart }, SandboxScene.Spawned(g.Hub));
        Assert.Empty(picked.picked);
        g.Ctrl(Key.Z);
        SandboxView.Same(all, SandboxView.Of(g));

        // With nothing picked, Delete deletes everything, as the button does.
        g.Pointer.Key(Key.Delete);
        g.Run();
        // This also shows that undo brought back the barrels but not their picks: had the four
        // been picked again, the one at x 9 would have been left.
        Assert.Empty(SandboxScene.Spawned(g.Hub));
    }

    [Fact]
    public void ShiftClickCtrlACtrlDAndEscAddTakeCopyAndClearPicks()
    {
        var g = new TestGame();
        var a = g.Place("bure2", -2, Ground + 0.7f);
        var b = g.Place("bure2", 2, Ground + 0.7f);
        g.Run(60);
        var picked = selection.Of(g.Engine)!;

        // Shift-clicks toggle: a gives {a}, b then gives {a, b}, and a second click on a leaves
        // {b}.
        g.Pointer.Hold(Key.LeftShift);
        g.Tap(a);
        Assert.Equal(new[] { a }, picked.picked);
        g.Tap(b);
        g.Tap(a);
        Assert.Equal(new[] { b }, picked.picked);
        g.Pointer.Hold(Key.LeftShift, false);
        // A plain click is only a press of the thing: it picks nothing.
        g.Tap(a);
        Assert.Equal(new[] { b }, picked.picked);

        g.Ctrl(Key.A);
        // The order is a, b although b was already picked, so it follows the sandbox and not the
        // order of picking.
        Assert.Equal(new[] { a, b }, picked.picked);
        // Ctrl+D copies them a little aside, and the copies are what is picked then.
        g.Ctrl(Key.D);
        var spawned = SandboxScene.Spawned(g.Hub);
        Assert.Equal(4, spawned.Count);
        // New roots are listed last, so skipping the two barrels leaves their copies.
        Assert.Equal(spawned.Skip(2), picked.picked);
        Assert.True(spawned[2].Transform.Position.X > b.Transform.Position.X, "the copies are not clear of what they copy");
        // The copies keep the distance between the barrels, to two decimals.
        Assert.Equal(spawned[3].Transform.Position.X - spawned[2].Transform.Position.X, b.Transform.Position.X - a.Transform.Position.X, 2);
        g.Pointer.Key(Key.Escape);
        g.Run();
        Assert.Empty(picked.picked);
    }

    [Fact]
    public void TwoFiguresAndTheirRopePastedTwiceAreTwoCopiesWithRopesOfTheirOwnAndEachPasteUndoes()
    {
        var g = new TestGame();
        var first = g.Figure(new Vector2(-3, Ground + 0.5f));
        var second = g.Figure(new Vector2(-1, Ground + 0.5f), zombie: true);
        g.Run(30);
        // Makes the first figure's health differ from a fresh one's, so a paste that built new
        // figures instead of copying their state would fail the health check below.
        first.minusHealth(2);
        var hub = g.Hub;
        hub.ropeMode = 1;
        RopeTool.Pick(hub, first.Part("chest"));
        RopeTool.Pick(hub, second.Part("head"));
        hub.ropeMode = 0;
        g.Pointer.Key(Key.Space);
        g.Run(2);
        var picked = selection.Of(g.Engine)!;
        picked.Set(new[] { first.GameObject, second.GameObject });
        g.Ctrl(Key.C);

        var looks = new List<List<string>> { SandboxView.Of(g) };
        foreach (var x in new[] { 3f, 7f })
        {
            // The paste lands at the pointer, so it has to be moved, and a frame run, before
            // Ctrl+V.
            g.Pointer.MoveTo(g.ScreenOf(new Vector2(x, Ground + 2f)));
            g.Run();
            g.Ctrl(Key.V);
            looks.Add(SandboxView.Of(g));
        }
        var figures = SandboxScene.Spawned(hub).Select(r => r.GetComponent<stick>()!).ToList();
        Assert.Equal(6, figures.Count);
        Assert.Equal(3, SandboxScene.Ropes(hub).Count);
        // Roots are listed in pairs: 0 and 1 are the originals, 2 and 3 the first paste, 4 and 5
        // the second. A rope must join the two figures of one pair, so a copy tied to an original
        // fails.
        for (int k = 0; k < 3; k++)
        {
            var (a, b) = (figures[2 * k], figures[2 * k + 1]);
            Assert.Equal(first.health, a.health);
            Assert.Equal(second.health, b.health);
            Assert.Contains(SandboxScene.Ropes(hub), r => ObjectStates.RootOf(r.a) == a.GameObject && ObjectStates.RootOf(r.b) == b.GameObject);
        }
        // The pastes were aimed 4 apart, at x 3 and 7, so more than 3 leaves some slack.
        Assert.True(figures[4].Part("chest").Transform.Position.X > figures[2].Part("chest").Transform.Position.X + 3f);
        // The pasted copies are what is picked now, ready to be carried or copied on.
        Assert.Equal(new[] { figures[4].GameObject, figures[5].GameObject }, picked.picked);

        // Cutting one copy's rope leaves the others tied.
        hub.ropeMode = 2;
        RopeTool.Pick(hub, figures[2].Part("chest"));
        hub.ropeMode = 0;
        Assert.Equal(2, SandboxScene.Ropes(hub).Count);
        // The first undo only ties the cut rope again, which returns to the last look; the loop
        // then takes back one paste at a time.
        g.Ctrl(Key.Z);
        for (int k = looks.Count - 1; k > 0; k--)
        {
            g.Ctrl(Key.Z);
            SandboxView.Same(looks[k - 1], SandboxView.Of(g));
        }
    }
}
