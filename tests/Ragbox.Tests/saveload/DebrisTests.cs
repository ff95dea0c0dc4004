/*
 * Checks how long the pieces of a torn figure stay and what clearing them does, undo and redo
 * included. Both tests tear one figure with deleteJoints and keep a whole one beside it, which
 * must survive. The clearing test switches the keeping of pieces on first, so that they go by the
 * clearing and not by themselves.
 */
using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Sandbox;
using Ragbox.Platform.Input;
using Ragbox.Platform.SceneGraph;
using Ragbox.Tests.Explosives;
using Xunit;

namespace Ragbox.Tests.Saveload;

public class DebrisTests
{
    private static void Ctrl(TestGame g, Key key)
    {
        g.Pointer.Hold(Key.LeftControl);
        g.Pointer.Key(key);
        g.Run();
        g.Pointer.Hold(Key.LeftControl, false);
    }

    /// <summary>
    /// S opens the settings and S again closes them. The click flips the setting, which starts off,
    /// so a second call would turn it off again.
    /// </summary>
    private static void KeepPieces(TestGame g)
    {
        g.Pointer.Key(Key.S); g.Run(2);
        g.Click(g.Named("pieces").Single());
        g.Pointer.Key(Key.S); g.Run(2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSettingKeepsTheIntactFigureAloneAndThePiecesAsLongAsAsked(bool keep)
    {
        var g = new TestGame();
        g.Run();
        if (keep) KeepPieces(g);
        Assert.Equal(keep, g.Content.Options.KeepPieces);
        var whole = g.Figure(new Vector2(-3, RagboxGame.GroundTop + 0.5f));
        var torn = g.Figure(new Vector2(3, RagboxGame.GroundTop + 0.5f));
        g.Run();
        torn.deleteJoints();
        // Four seconds is long enough for the pieces to be gone when the setting is off.
        g.RunFor(4f);
        Assert.True(whole.Alive());
        Assert.Equal(keep, torn.Alive());
    }

    [Fact]
    public void ClearDebrisTakesThePiecesAndBloodAndUndoPutsThePiecesBackAsTheyLay()
    {
        var g = new TestGame();
        g.Run();
        KeepPieces(g);
        var whole = g.Figure(new Vector2(-3, RagboxGame.GroundTop + 0.5f));
        var torn = g.Figure(new Vector2(3, RagboxGame.GroundTop + 0.5f));
        g.Run();
        torn.deleteJoints();
        g.RunFor(1f);
        torn.createKrv(new Vector2(3, RagboxGame.GroundTop + 1f));
        g.Run();
        // Paused, so that nothing but the acts changes the sandbox between the looks.
        g.Pointer.Key(Key.Space);
        g.Run(2);
        var before = SandboxView.Of(g);
        Assert.NotEmpty(g.Named("blood(Clone)"));

        g.Pointer.Key(Key.C);
        g.Run();
        Assert.False(torn.Alive());
        Assert.True(whole.Alive());
        // Only blood without a parent has to go; stains attached to another object may stay.
        Assert.DoesNotContain(g.Named("blood(Clone)"), o => o.Parent == null);
        Assert.Contains("Ctrl+Z undoes", sandbox.Of(g.Engine)!.messageText!.Value);
        var cleared = SandboxView.Of(g);

        Ctrl(g, Key.Z);
        SandboxView.Same(before, SandboxView.Of(g));
        Ctrl(g, Key.Y);
        SandboxView.Same(cleared, SandboxView.Of(g));

        // With nothing torn, clearing is no act to undo.
        g.Pointer.Key(Key.C);
        g.Run();
        Assert.Equal("No debris to clear", sandbox.Of(g.Engine)!.messageText!.Value);
        // One undo reaches the look before the first clearing, so the empty one left no step of
        // its own; otherwise the sandbox would still look cleared.
        Ctrl(g, Key.Z);
        SandboxView.Same(before, SandboxView.Of(g));
    }
}
