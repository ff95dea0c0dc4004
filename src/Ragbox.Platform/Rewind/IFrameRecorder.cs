namespace Ragbox.Platform;

/// <summary>Hears what each frame is made from: how long it was and what the player did in it.</summary>
public interface IFrameRecorder
{
    void FrameStarting(float realDelta);
    void InputRead(in PointerSample sample);
}
