using System.Buffers.Binary;
using Ragbox.Platform.Audio;

namespace Ragbox.Game.Content.Sound;

/// <summary>Writes every sound of the game, at the level it plays, as a WAV file, to listen to and measure outside it.</summary>
public static class SoundExport
{
    /// <summary>Writes one NAME.wav a clip into <paramref name="dir"/>, made if need be; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string dir)
    {
        Directory.CreateDirectory(dir);
        var sounds = new GameSounds();
        var written = new List<string>();
        foreach (var name in GameSounds.Levels.Keys.Order(StringComparer.Ordinal))
        {
            // Our own names, but a path is built from them: nothing but letters and digits goes in.
            if (name.Length == 0 || !name.All(char.IsAsciiLetterOrDigit)) throw new InvalidOperationException($"'{name}' is no file name");
            var path = Path.Combine(dir, name + ".wav");
            File.WriteAllBytes(path, Wav(sounds.Get(name)));
            written.Add(path);
        }
        return written;
    }

    /// <summary>A mono 16-bit PCM WAV of the clip.</summary>
    public static byte[] Wav(AudioClip clip)
    {
        var s = clip.Samples;
        var bytes = new byte[44 + 2 * s.Length];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + 2 * s.Length);
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], 2 * s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            float v = float.IsFinite(s[i]) ? Math.Clamp(s[i], -1f, 1f) : 0f;
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + 2 * i)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }
}
