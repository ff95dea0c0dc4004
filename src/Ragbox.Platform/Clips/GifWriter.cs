using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp;

namespace Ragbox.Platform.Clips;

/// <summary>
/// An animated GIF, for systems without ffmpeg. ImageSharp encodes each frame as a picture of its own, with its own
/// colours; those pictures' frames are joined into one looping file as they come, so no more than a frame is held.
/// </summary>
public sealed class GifWriter : IClipWriter
{
    private readonly GifEncoder encoder = new() { ColorTableMode = GifColorTableMode.Local };
    private readonly MemoryStream one = new();
    private Stream? file;
    private Image<Rgba32>? image;
    private int width, height, frames;
    private float fps;

    public string Extension => "gif";
    // Delays are in hundredths of a second, and players slow anything under two down to ten.
    public float MaxFramesPerSecond => 30f;

    public void Open(string path, int width, int height, float framesPerSecond)
    {
        if (width is < 1 or > ushort.MaxValue || height is < 1 or > ushort.MaxValue) throw new ClipWriteException("the picture is too big for a GIF");
        this.width = width;
        this.height = height;
        fps = framesPerSecond;
        file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
        Span<byte> head = stackalloc byte[13];
        "GIF89a"u8.CopyTo(head);
        head[6] = (byte)width; head[7] = (byte)(width >> 8);
        head[8] = (byte)height; head[9] = (byte)(height >> 8);
        // No colours of the whole file: each frame brings its own.
        head[10] = 0; head[11] = 0; head[12] = 0;
        file.Write(head);
        // Loop for ever.
        file.Write([0x21, 0xFF, 0x0B, .. "NETSCAPE2.0"u8, 0x03, 0x01, 0x00, 0x00, 0x00]);
    }

    public void Write(ReadOnlySpan<byte> rgba)
    {
        if (file == null) throw new InvalidOperationException("the writer is not open");
        if (rgba.Length != width * height * 4) throw new ArgumentException("a frame of the wrong size");
        one.SetLength(0);
        // One picture for every frame, its pixels written over: a frame is megabytes, and each new one costs a collection.
        image ??= new Image<Rgba32>(width, height);
        if (!image.DangerousTryGetSinglePixelMemory(out var memory)) throw new ClipWriteException("the picture is too big for a GIF");
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Rgba32>(rgba).CopyTo(memory.Span);
        image.SaveAsGif(one, encoder);
        // Each frame lasts till the next hundredth the clock has reached, so the clip keeps time.
        int delay = (int)MathF.Round((frames + 1) * 100f / fps) - (int)MathF.Round(frames * 100f / fps);
        frames++;
        AppendFrame(one.GetBuffer().AsSpan(0, (int)one.Length), delay, file);
    }

    public void Finish()
    {
        if (file == null) throw new InvalidOperationException("the writer is not open");
        file.WriteByte(0x3B);
        file.Flush();
        file.Dispose();
        file = null;
    }

    /// <summary>Copies the one frame of a whole GIF into <paramref name="into"/>, with its colours and this delay.</summary>
    internal static void AppendFrame(ReadOnlySpan<byte> gif, int delay, Stream into)
    {
        if (gif.Length < 13 || !gif[..6].SequenceEqual("GIF89a"u8) && !gif[..6].SequenceEqual("GIF87a"u8)) throw new ClipWriteException("the frame did not encode");
        int at = 13;
        ReadOnlySpan<byte> global = default;
        if ((gif[10] & 0x80) != 0)
        {
            int size = 3 << ((gif[10] & 7) + 1);
            global = gif.Slice(at, size);
            at += size;
        }
        while (at < gif.Length)
        {
            switch (gif[at])
            {
                case 0x21:
                    // Extensions (the encoder's own frame timing, comments): ours replace them.
                    at = SkipBlocks(gif, at + 2);
                    break;
                case 0x2C:
                {
                    Span<byte> control = [0x21, 0xF9, 0x04, 0x04, (byte)delay, (byte)(delay >> 8), 0x00, 0x00];
                    into.Write(control);
                    Span<byte> descriptor = stackalloc byte[10];
                    gif.Slice(at, 10).CopyTo(descriptor);
                    at += 10;
                    byte packed = descriptor[9];
                    if ((packed & 0x80) == 0 && !global.IsEmpty)
                    {
                        // The picture's colours were the whole file's: they become the frame's.
                        descriptor[9] = (byte)((packed & 0x40) | 0x80 | (gif[10] & 7));
                        into.Write(descriptor);
                        into.Write(global);
                    }
                    else
                    {
                        into.Write(descriptor);
                        if ((packed & 0x80) != 0)
                        {
                            int size = 3 << ((packed & 7) + 1);
                            into.Write(gif.Slice(at, size));
                            at += size;
                        }
                    }
                    int end = SkipBlocks(gif, at + 1);
                    into.Write(gif[at..end]);
                    return;
                }
                default:
                    throw new ClipWriteException("the frame did not encode");
            }
        }
        throw new ClipWriteException("the frame did not encode");
    }

    // Past a chain of sub-blocks (a length, that many bytes, ... a zero).
    private static int SkipBlocks(ReadOnlySpan<byte> gif, int at)
    {
        while (at < gif.Length && gif[at] != 0) at += gif[at] + 1;
        if (at >= gif.Length) throw new ClipWriteException("the frame did not encode");
        return at + 1;
    }

    public void Dispose()
    {
        file?.Dispose();
        file = null;
        image?.Dispose();
        image = null;
        one.Dispose();
    }
}
