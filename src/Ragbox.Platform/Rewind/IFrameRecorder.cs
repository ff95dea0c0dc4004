using Ragbox.Platform.Input;

namespace Ragbox.Platform.Rewind;

/// <summary>Hears what each frame is made from: how long it was and what the player did in it.</summary>
public interface IFrameRecorder
{
    void FrameStarting(float realDelta);
    void InputRead(in PointerSample sample);

    /// <summary>
    /// What this frame does hangs on work done off the game thread (a file read by a worker): played again, it could
    /// go otherwise, so the state after it is taken whole rather than played again.
    /// </summary>
    void Unrepeatable();

    /// <summary>
    /// This frame puts a whole new game in place by work done off the game thread (a big save coming in): nothing
    /// before it can be had again, and the history begins anew after it, with no taking of the old game in between.
    /// </summary>
    void Replaced();
}
