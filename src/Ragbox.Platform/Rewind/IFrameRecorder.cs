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
}
