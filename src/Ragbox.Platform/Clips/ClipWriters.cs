namespace Ragbox.Platform.Clips;

/// <summary>Which writer a clip gets: a video where ffmpeg is there, an animated picture where it is not.</summary>
public static class ClipWriters
{
    public static IClipWriter Best() => FfmpegWriter.Find() is { } ffmpeg ? new FfmpegWriter(ffmpeg) : new GifWriter();

    /// <summary>The writer for a file name's ending, or null with the reason.</summary>
    public static IClipWriter? ForFile(string path, out string? error)
    {
        error = null;
        switch (Path.GetExtension(path).ToLowerInvariant())
        {
            case ".gif":
                return new GifWriter();
            case ".mp4":
                if (FfmpegWriter.Find() is { } ffmpeg) return new FfmpegWriter(ffmpeg);
                error = "an .mp4 clip needs ffmpeg, and there is none on the PATH (install it, or name a .gif)";
                return null;
            default:
                error = "a clip is an .mp4 or a .gif file";
                return null;
        }
    }
}
