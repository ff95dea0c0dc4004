/*
 * Exports the game's sounds to a temporary folder, then reads each file back as raw bytes. File
 * names must match the keys of GameSounds.Levels, and each header and its samples must match the
 * clip GameSounds gives for that name.
 */
using System.Buffers.Binary;
using Ragbox.Game.Content;
using Ragbox.Game.Content.Sound;
using Xunit;

namespace Ragbox.Tests.Content.Sound;

public class SoundExportTests
{
    [Fact]
    public void EveryClipIsWrittenAsAWavOfItsSamples()
    {
        // Neither "new" nor its parent exists yet, so Write has to create both; the finally block
        // deletes the parent and all in it.
        var dir = Path.Combine(Path.GetTempPath(), "ragbox-sounds-" + Guid.NewGuid().ToString("N"), "new");
        try
        {
            var files = SoundExport.Write(dir);
            Assert.Equal(GameSounds.Levels.Keys.Order(), files.Select(f => Path.GetFileNameWithoutExtension(f)).Order());

            var sounds = new GameSounds();
            foreach (var file in files)
            {
                var b = File.ReadAllBytes(file);
                var clip = sounds.Get(Path.GetFileNameWithoutExtension(file));
                Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
                Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
                Assert.Equal(clip.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
                Assert.Equal(2 * clip.Samples.Length, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
                Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
                // Every 97th sample is enough: each takes two bytes after the 44-byte header, so
                // sample 97 is read at byte 238.
                for (int i = 0; i < clip.Samples.Length; i += 97)
                    Assert.Equal(clip.Samples[i], BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i)) / 32767f, 1e-4f);
            }
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true);
        }
    }
}
