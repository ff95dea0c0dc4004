using Ragbox.Platform;

namespace Ragbox.Game.Content;

/// <summary>The player's own settings (volume, mute, blood, the pieces of a figure come apart, the rewind history), kept with the other stored settings.</summary>
public sealed class GameOptions
{
    public const string VolumeKey = "masterVolume", MuteKey = "mute", BloodKey = "showBlood", KeepPiecesKey = "keepPieces", RewindKey = "rewind";

    public float Volume { get; private set; } = 0.8f;
    public bool Muted { get; private set; }
    public bool ShowBlood { get; private set; } = true;
    /// <summary>The pieces of a figure that came apart stay until cleared, instead of going after the usual delay.</summary>
    public bool KeepPieces { get; private set; }
    /// <summary>The last seconds are kept for the timeline; off for a machine where keeping them costs too much.</summary>
    public bool Rewind { get; private set; } = true;
    /// <summary>Told when <see cref="Rewind"/> changes.</summary>
    public Action<bool>? RewindChanged { get; set; }

    public void Load(Engine engine)
    {
        Volume = engine.Settings.GetFloat(VolumeKey, 0.8f, 0f, 1f);
        Muted = engine.Settings.GetInt(MuteKey, 0, 0, 1) == 1;
        ShowBlood = engine.Settings.GetInt(BloodKey, 1, 0, 1) == 1;
        KeepPieces = engine.Settings.GetInt(KeepPiecesKey, 0, 0, 1) == 1;
        Rewind = engine.Settings.GetInt(RewindKey, 1, 0, 1) == 1;
        Apply(engine);
    }

    public void SetVolume(Engine engine, float v) { Volume = Math.Clamp(MathF.Round(v * 10f) / 10f, 0f, 1f); engine.Settings.SetFloat(VolumeKey, Volume); Apply(engine); }
    public void ToggleMute(Engine engine) { Muted = !Muted; engine.Settings.SetInt(MuteKey, Muted ? 1 : 0); Apply(engine); }
    public void ToggleBlood(Engine engine) { ShowBlood = !ShowBlood; engine.Settings.SetInt(BloodKey, ShowBlood ? 1 : 0); }
    public void ToggleKeepPieces(Engine engine) { KeepPieces = !KeepPieces; engine.Settings.SetInt(KeepPiecesKey, KeepPieces ? 1 : 0); }
    public void ToggleRewind(Engine engine) { Rewind = !Rewind; engine.Settings.SetInt(RewindKey, Rewind ? 1 : 0); RewindChanged?.Invoke(Rewind); }

    private void Apply(Engine engine)
    {
        engine.Audio.MasterVolume = Volume;
        engine.Audio.Muted = Muted;
    }
}
