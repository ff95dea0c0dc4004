/*
 * Drives undo and redo through the pointer and keyboard, as a player would. The first test records
 * a view of the sandbox after each act, then walks back and forth through those views and compares
 * each step. The second looks closely at one spawn, undone while the figure is still held and
 * roped. Pull, Keys and Part turn items, shortcuts and body parts into input or objects, and each
 * act needs frames run after its input before the result can be read.
 */
using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Hub;
using Ragbox.Game.Ragdoll;
using Ragbox.Game.Sandbox;
using Ragbox.Platform.Input;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Tests.Explosives;
using Ragbox.Tests.Inventory;
using Xunit;

namespace Ragbox.Tests.Saveload;

public class UndoTests
{
    /// <summary>Pulls a cell out of the panel in one jump, so the item is created where the pointer lands.</summary>
    private static void Pull(TestGame g, Template t, Vector2 world)
    {
        var cell = g.CellOf(t);
        g.Pointer.Down(cell.rec!.ScreenCenter);
        g.Run();
        g.Pointer.MoveTo(g.ScreenOf(world));
        g.Run();
        g.Release();
    }

    /// <summary>
    /// Presses the key with Ctrl, and Shift if asked, then lets both go so that they do not affect
    /// later input. The frame must run while they are still held.
    /// </summary>
    private static void Keys(TestGame g, Key key, bool shift = false)
    {
        g.Pointer.Hold(Key.LeftControl);
        if (shift) g.Pointer.Hold(Key.LeftShift);
        g.Pointer.Key(key);
        g.Run();
        g.Pointer.Hold(Key.LeftControl, false);
        g.Pointer.Hold(Key.LeftShift, false);
    }

    /// <summary>
    /// Figures are numbered in globalList order among the living ones, so 0 is the figure and 1 the
    /// zombie in the first test. The numbers shift if an earlier one is destroyed. Single fails if
    /// the part's name is missing or doubled.
    /// </summary>
    private static GameObject Part(TestGame g, int figure, string part) =>
        g.Hub.globalList.Where(o => o.Alive() && o!.Name.StartsWith("Stick")).ElementAt(figure)!.SelfAndDescendants().Single(o => o.Name == part);

    [Fact]
    public void UndoAndRedoWalkBackAndForthThroughThePlayersActs()
    {
        var g = new TestGame();
        var bar = g.World.ToolBar;
        g.Run();
        // Paused, so that nothing but the acts changes the sandbox between the looks.
        g.Pointer.Key(Key.Space);
        g.Run(2);
        var looks = new List<(string act, List<string> view)> { ("start", SandboxView.Of(g)) };
        // Does one act and records the view after it. An act that changed nothing would make the
        // later undo check meaningless, so it fails here.
        void Act(string name, Action act)
        {
            act();
            looks.Add((name, SandboxView.Of(g)));
            Assert.NotEqual(looks[^2].view, looks[^1].view);
        }

        Act("spawn a figure", () => Pull(g, g.Content.Stick, new Vector2(-1, 1)));
        Act("spawn a zombie", () => Pull(g, g.Content.Stick2, new Vector2(2.5f, 1)));
        Act("spawn a barrel", () => { g.Click(bar.Pages[2]); Pull(g, g.Item("bure2"), new Vector2(5, -2)); });
        // The rope button steps through modes: after this click taps tie two things, after the
        // second a tap cuts, and after the third a drag carries things again.
        g.Click(bar.Rope);
        Act("tie figure to barrel", () => { g.Tap(Part(g, 0, "chest")); g.Tap(g.Named("bure2(Clone)").Single()); });
        Act("tie zombie to figure", () => { g.Tap(Part(g, 1, "head")); g.Tap(Part(g, 0, "belly")); });
        Assert.Equal(2, looks[^1].view.Count(l => l.StartsWith("rope ")));
        g.Click(bar.Rope);
        Act("cut at the zombie's head", () => g.Tap(Part(g, 1, "head")));
        Assert.Equal(1, looks[^1].view.Count(l => l.StartsWith("rope ")));
        g.Click(bar.Rope);
        Act("bin the zombie", () =>
        {
            g.Pointer.Down(g.ScreenOf(Part(g, 1, "chest")));
            g.Run();
            g.SlideTo(g.Toggle().bin!.GetChild(0).Ui().ScreenCenter, 6);
            g.Run(2);
            g.Release();
        });
        Act("delete all", () => g.Click(bar.DeleteAll));
        Assert.Empty(Live(g));

        // There are 9 looks for 8 acts, with the start at index 0. Undoing from k = 8 must show
        // looks[7], and so on down to looks[0]; one more undo then finds nothing.
        for (int k = looks.Count - 1; k > 0; k--)
        {
            Keys(g, Key.Z);
            SandboxView.Same(looks[k - 1].view, SandboxView.Of(g));
        }
        Keys(g, Key.Z);
        Assert.Contains("Nothing to undo", sandbox.Of(g.Engine)!.messageText!.Value);
        for (int k = 1; k < looks.Count; k++)
        {
            // Alternates the two redo shortcuts: Ctrl+Shift+Z for odd k and Ctrl+Y for even, four
            // times each.
            Keys(g, k % 2 == 0 ? Key.Y : Key.Z, shift: k % 2 == 1);
            SandboxView.Same(looks[k].view, SandboxView.Of(g));
        }

        // Back three acts, then a new act: what was undone can no longer be redone.
        for (int i = 0; i < 3; i++) Keys(g, Key.Z);
        // With 9 looks, ^4 is index 5, the view after the second rope was tied: the cut, the
        // binning and the delete-all are undone.
        SandboxView.Same(looks[^4].view, SandboxView.Of(g));
        Pull(g, g.Content.Stick, new Vector2(0, 3));
        var after = SandboxView.Of(g);
        // This redo must do nothing, because the new spawn dropped the three undone acts. The undo
        // after it takes back the spawn alone.
        Keys(g, Key.Y);
        SandboxView.Same(after, SandboxView.Of(g));
        Keys(g, Key.Z);
        SandboxView.Same(looks[^4].view, SandboxView.Of(g));
    }

    /// <summary>
    /// Asks for ActiveSelf as well, since an undone spawn is switched off and may not be destroyed
    /// yet.
    /// </summary>
    private static IEnumerable<GameObject> Live(TestGame g) => g.Hub.globalList.Where(o => o.Alive() && o!.ActiveSelf).Select(o => o!);

    [Fact]
    public void UndoingASpawnTakesTheItemAwayWithItsRopesAndItsHold()
    {
        var g = new TestGame();
        // Left unregistered, so the crate stays out of globalList and Live(g).Single() below finds
        // the figure alone.
        var crate = g.Spawn(Play.Crate, new Vector2(4, RagboxGame.GroundTop + 0.31f), register: false);
        g.Run(10);
        // Pulled out and still held, and tied to the crate by something other than the player (not an act of theirs).
        var cell = g.CellOf(g.Content.Stick);
        g.Pointer.Down(cell.rec!.ScreenCenter);
        g.Run();
        g.Pointer.MoveTo(g.ScreenOf(new Vector2(0, 1)));
        g.Run();
        var figure = Live(g).Single();
        Assert.Same(figure.GetChild(0), g.Hub.pressedInst);
        RopeTool.Attach(g.Hub, crate, figure.GetChild(1));

        Keys(g, Key.Z);
        // The hold and both ends of the rope must go together; a joint left on the crate would tie
        // it to a figure that is switched off.
        Assert.Null(g.Hub.pressedInst);
        Assert.Empty(g.Hub.ropeList);
        Assert.Null(crate.GetComponent<DistanceJoint>());
        Assert.Null(crate.GetComponent<LineRenderer>());
        Assert.False(figure.ActiveSelf);
        // The button was still down during the undo, so letting go afterwards must not bring the
        // figure back.
        g.Release();
        g.Run(30);
        Assert.Empty(Live(g));
        Assert.DoesNotContain(g.Engine.Scene.Objects, o => o.Name == "Stick(Clone)");

        // Redone, it comes back as it was when undone, rope and all, but held by no one.
        Keys(g, Key.Y);
        var back = Live(g).Single();
        // The two lists run in parallel: entry i of ropeList is one end of a rope and entry i of
        // ropeList2 the other.
        Assert.Equal(new GameObject?[] { crate }, g.Hub.ropeList);
        Assert.Equal(new GameObject?[] { back.GetChild(1) }, g.Hub.ropeList2);
        Assert.All(back.GetComponentsInChildren<stickPress>(), p => Assert.False(p.press));
        Assert.Null(g.Hub.pressedInst);
    }
}
