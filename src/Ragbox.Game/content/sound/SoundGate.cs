using Ragbox.Platform.Audio;

namespace Ragbox.Game.Content.Sound;

/// <summary>
/// Lets sounds through to the device once the game's clips hold their sounds: a sound asked for while they are still
/// being made is skipped (it would play as silence, and a device that keeps its copy of a clip would keep the silence).
/// </summary>
public sealed class SoundGate : IAudioBackend
{
    private readonly IAudioBackend device;
    private readonly Func<bool> ready;

    public SoundGate(IAudioBackend device, Func<bool> ready)
    {
        this.device = device;
        this.ready = ready;
    }

    public bool Available => device.Available;
    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop = false) => ready() ? device.Play(clip, volume, pitch, pan, loop) : 0;
    public void Stop(int voice) => device.Stop(voice);
    public void SetVolume(int voice, float volume) => device.SetVolume(voice, volume);
    public void Update() => device.Update();
}
