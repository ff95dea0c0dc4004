/*
 * Runs freezing, the right-click menu and saves of frozen things through a simulated game. Each
 * test builds its own TestGame, acts on it, and runs frames so that input and physics take effect
 * before it asserts. Stillness is judged by comparing body positions with a list taken earlier,
 * and undo, redo and loading by comparing SandboxView snapshots. The save tests give their games a
 * temporary data folder, which Dispose deletes.
 */
using System.Numerics;
using System.Text;
using Ragbox.Game.Content;
using Ragbox.Game.Explosives;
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

public sealed class FreezeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid gives each its own folder and no test
    /// sees another's saves.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ragbox-handling-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never hand the folder to a game leave nothing to delete, so a missing folder
        // is normal; any other failure still surfaces.
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    private static List<Vector2> Places(GameObject root) => root.GetComponentsInChildren<Rigidbody>().Select(b => b.Position).ToList();

    /// <summary>
    /// Gives the farthest that any one body has gone, so a single loose limb is enough to fail a
    /// check. Bodies are paired by index, which needs the same hierarchy order both times, and Max
    /// throws if there are no bodies.
    /// </summary>
    private static float Moved(List<Vector2> before, GameObject root) => before.Zip(Places(root), Vector2.Distance).Max();

    [Fact]
    public void AFrozenFigureHangsInTheAirThroughABlastAndAPullOnItsRopeThenFallsWhenUnfrozen()
    {
        var g = new TestGame();
        var figure = g.Figure(new Vector2(0, 1));
        var barrel = g.Place("bure2", 2.5f, RagboxGame.GroundTop + 0.7f);
        g.Run(2);
        g.MenuPick(figure.Part("chest"), "Freeze");
        Assert.True(Freezing.IsFrozen(figure.GameObject));
        Assert.False(g.Menu().IsOpen);
        // The three checks below measure from this one list, so small shifts under gravity, blast
        // and rope add up against the same 0.01.
        var held = Places(figure.GameObject);

        g.RunFor(1f);
        Assert.True(Moved(held, figure.GameObject) < 0.01f, "gravity moved a frozen figure");

        Blast.Run(g.Engine, new Vector3(0.8f, 1.5f, 0), 4f, null, false, null, null, null, null, null);
        g.RunFor(0.5f);
        Assert.True(Moved(held, figure.GameObject) < 0.01f, "a blast moved a frozen figure");

        var hub = g.Hub;
        // In mode 1 the two picks tie the belly to the barrel. The mode must be back at 0 before
        // the press below, so that it drags the barrel.
        hub.ropeMode = 1;
        RopeTool.Pick(hub, figure.Part("belly"));
        RopeTool.Pick(hub, barrel);
        hub.ropeMode = 0;
        g.Pointer.Down(g.ScreenOf(barrel));
        g.Run();
        // The barrel was placed at x 2.5 and is pulled to x 7, away from the figure at x 0, so the
        // rope tugs at the frozen belly.
        g.SlideTo(g.ScreenOf(new Vector2(7, 2)), 20);
        g.Run(20);
        g.Release();
        Assert.True(Moved(held, figure.GameObject) < 0.01f, "dragging what is tied to a frozen figure moved it");

        g.MenuPick(figure.Part("chest"), "Unfreeze");
        Assert.False(Freezing.IsFrozen(figure.GameObject));
        float chestWas = figure.Part("chest").Transform.Position.Y;
        g.RunFor(0.5f);
        Assert.True(figure.Part("chest").Transform.Position.Y < chestWas - 0.3f, "an unfrozen figure does not fall");
    }

    [Fact]
    public void FreezeDuplicateAndDeleteFromTheMenuEachUndoToTheSandboxBeforeAndRedoToTheOneAfter()
    {
        var g = new TestGame();
        var figure = g.Figure(new Vector2(-2, 2));
        var gun = g.Place("puska1", 3, 1);
        g.Run(2);
        // Space pauses the game. Otherwise falling bodies would change the snapshots between acts,
        // and no undo could match them.
        g.Pointer.Key(Key.Space);
        g.Run(2);
        var looks = new List<List<string>> { SandboxView.Of(g) };
        // Appends the look after each act, so looks[k] is the sandbox after k acts and looks[0]
        // the one before them all. The NotEqual makes sure that the act changed something; without
        // it, an undo that did nothing could pass.
        void Act(Action act)
        {
            act();
            g.Run();
            looks.Add(SandboxView.Of(g));
            Assert.NotEqual(looks[^2], looks[^1]);
        }
        // Looked up when the act runs, after Duplicate, so it finds the copy at the end of the
        // list rather than the first figure. Destroyed entries are skipped.
        GameObject LastFigure() => g.Hub.globalList.Last(o => o.Alive() && o!.GetComponent<stick>() != null)!;

        Act(() => g.MenuPick(figure.Part("chest"), "Freeze"));
        Act(() => g.MenuPick(figure.Part("chest"), "Duplicate"));
        // Two frozen roots are the figure and its copy: a duplicate takes over the frozen state.
        Assert.Equal(2, SandboxScene.Spawned(g.Hub).Count(r => Freezing.IsFrozen(r)));
        Act(() => g.MenuPick(LastFigure().SelfAndDescendants().Single(o => o.Name == "chest"), "Delete"));
        Act(() => g.MenuPick(gun, "Delete"));
        Assert.Single(SandboxScene.Spawned(g.Hub));

        // Four acts make five looks. The undos must meet looks 3, 2, 1 and 0 in turn, and the
        // redos looks 1 to 4.
        for (int k = looks.Count - 1; k > 0; k--)
        {
            g.Ctrl(Key.Z);
            SandboxView.Same(looks[k - 1], SandboxView.Of(g));
        }
        for (int k = 1; k < looks.Count; k++)
        {
            g.Ctrl(Key.Y);
            SandboxView.Same(looks[k], SandboxView.Of(g));
        }
    }

    [Fact]
    public void TheMenuOpensOnlyOnARightClickOverSomethingPlacedAndClosesWithEscOrAClickElsewhere()
    {
        var g = new TestGame();
        var barrel = g.Place("bure2", 0, RagboxGame.GroundTop + 0.7f);
        g.Run(30);
        var menu = g.Menu();

        g.RightClick(new Vector2(-8, 4));
        Assert.False(menu.IsOpen);

        var cam = g.Camera.Transform.Position;
        var p = g.ScreenOf(barrel);
        // A right press that slides 120 pixels before release moves the camera and opens no menu,
        // even though it starts on the barrel.
        g.Pointer.RightDown(p); g.Run();
        g.SlideTo(p + new Vector2(120, 0), 6);
        g.Pointer.RightUp(); g.Run();
        Assert.False(menu.IsOpen);
        Assert.NotEqual(cam, g.Camera.Transform.Position);

        // The menu is opened afresh for each way of closing it: Escape, a left click on the
        // barrel, and a right click on empty space.
        foreach (var close in new Action[] { () => { g.Pointer.Key(Key.Escape); g.Run(); }, () => g.Tap(barrel), () => g.RightClick(new Vector2(-8, 4)) })
        {
            g.RightClick(barrel.Transform.Position.XY());
            Assert.True(menu.IsOpen);
            Assert.Same(barrel, menu.target);
            close();
            Assert.False(menu.IsOpen);
        }
        g.RightClick(barrel.Transform.Position.XY());
        // The target goes while the menu is open on it; one frame later the menu must have closed
        // by itself.
        SandboxScene.Remove(g.Hub, barrel);
        g.Run();
        Assert.False(menu.IsOpen);
    }

    [Fact]
    public void FrozenThingsAreSavedAndOpenFrozenWhereTheyWere()
    {
        var g = new TestGame(dataDir: dir);
        // Both things are frozen high up, so if the load lost their frozen state they would fall
        // and miss the position checks.
        var figure = g.Figure(new Vector2(-2, 4));
        var barrel = g.Place("bure2", 3, 3);
        g.Run(2);
        Handling.ToggleFreeze(g.Hub, new[] { figure.GameObject, barrel });
        g.Run();
        var sb = sandbox.Of(g.Engine)!;
        sb.onSaveClick();
        var path = Directory.GetFiles(Path.Combine(dir, "saves")).Single();
        Assert.Contains("\"version\":2", File.ReadAllText(path));

        var h = new TestGame(dataDir: dir);
        h.Run();
        var back = sandbox.Of(h.Engine)!;
        SandboxScene.Load(h.Hub, back.Registry, SandboxFile.Read(path, back.Registry, dir));
        // The second game is not paused: these 30 frames give a body that came back unfrozen time
        // to fall more than 0.01.
        h.Run(30);
        var roots = SandboxScene.Spawned(h.Hub);
        Assert.Equal(2, roots.Count);
        Assert.All(roots, r => Assert.True(Freezing.IsFrozen(r)));
        // Roots come back in the order they were placed: the figure is 0 and the barrel 1.
        Assert.True(Vector2.Distance(barrel.GetComponent<Rigidbody>()!.Position, roots[1].GetComponent<Rigidbody>()!.Position) < 0.01f);
        Assert.True(Vector2.Distance(figure.Part("chest").Transform.Position.XY(), roots[0].SelfAndDescendants().Single(o => o.Name == "chest").Transform.Position.XY()) < 0.01f);
        SandboxView.Same(SandboxView.Of(g), SandboxView.Of(h));
    }

    [Fact]
    public void ASaveFromBeforeFreezingStillOpensWithNothingFrozen()
    {
        var g = new TestGame(dataDir: dir);
        g.Place("bure2", 3, 3);
        g.Run(2);
        var sb = sandbox.Of(g.Engine)!;
        var file = SandboxScene.Capture(g.Hub, sb.Registry, out _);
        // Nothing here is frozen, so the text marked version 1 has no "frozen" key, and Parse has
        // to manage without it.
        file.Version = 1;
        var text = Encoding.UTF8.GetString(file.ToBytes());
        Assert.DoesNotContain("frozen", text);
        var opened = SandboxFile.Parse(Encoding.UTF8.GetBytes(text), sb.Registry);
        SandboxScene.Load(g.Hub, sb.Registry, opened);
        g.Run();
        // Assert.Single also shows that loading replaced the barrel already in the game and did
        // not add a second.
        Assert.False(Freezing.IsFrozen(Assert.Single(SandboxScene.Spawned(g.Hub))));
    }
}
