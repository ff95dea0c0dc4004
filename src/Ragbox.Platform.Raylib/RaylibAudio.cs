using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using Ragbox.Platform.Audio;

namespace Ragbox.Platform.Raylib;

/// <summary>
/// The sound card through raylib: one stream that the device pulls our own mix from (see <see cref="Mixer"/>), so
/// voices overlap and fade as the mixer decides. With no device every call does nothing and the game plays silent.
/// </summary>
public sealed partial class RaylibAudio : IAudioBackend, IDisposable
{
    public const string NoDevice = "no sound device, playing silent";
    // About 23 ms a buffer: small enough that a shot lands with its flash, large enough not to starve a busy machine.
    private const int BufferFrames = 1024;

    // The device's thread calls a static function; it finds the mix here.
    private static volatile Mixer? current;
    private readonly Mixer mixer = new();
    private AudioStream stream;
    private bool open;

    /// <param name="warn">Told once when there is no device.</param>
    public RaylibAudio(Action<string> warn)
    {
        try
        {
            QuietAlsa();
            // Our own line below says it better than raylib's warning.
            Rl.SetTraceLogLevel(TraceLogLevel.Error);
            Rl.InitAudioDevice();
            open = Rl.IsAudioDeviceReady();
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
            if (open) open = OpenStream();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            open = false;
        }
        if (!open) warn(NoDevice);
    }

    public bool Available => open;

    private unsafe bool OpenStream()
    {
        Rl.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Rl.LoadAudioStream(Mixer.Rate, 32, 2);
        if (!Rl.IsAudioStreamValid(stream))
        {
            Rl.CloseAudioDevice();
            return false;
        }
        current = mixer;
        Rl.SetAudioStreamCallback(stream, &Fill);
        Rl.PlayAudioStream(stream);
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static unsafe void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        var m = current;
        if (m == null) span.Clear();
        else m.Render(span);
    }

    // Without a card ALSA prints some thirty lines while the device is looked for; one line of ours is enough.
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&IgnoreAlsa); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // ALSA's handler takes a format and its arguments after these; ignoring them all is safe.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void IgnoreAlsa(nint file, int line, nint function, int err, nint fmt) { }

    [LibraryImport("libasound.so.2")]
    private static unsafe partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop = false) =>
        open ? mixer.Play(clip, volume, pitch, pan, loop) : 0;

    public void Stop(int handle)
    {
        if (open) mixer.Stop(handle);
    }

    public void SetVolume(int handle, float volume)
    {
        if (open) mixer.SetVolume(handle, volume);
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Rl.StopAudioStream(stream);
        Rl.UnloadAudioStream(stream);
        current = null;
        Rl.CloseAudioDevice();
    }
}
