using Ragbox.Game.Sandbox;
using Ragbox.Platform.Rewind;

namespace Ragbox.Game.Rewind;

/// <summary>Playing on from a moment of the past: undone, the dropped future is back and the game stands where it stood.</summary>
public sealed class PlayOnAct(Timeline timeline, PlayHistory.Dropped dropped) : Act
{
    public override string Name => "play on from the past";
    public override void Undo(History h) => timeline.UndoPlayOn(dropped);
    // The future after a play-on was never kept twice: there is nothing to play on again.
    public override void Redo(History h) { }
}
