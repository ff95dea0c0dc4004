using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>
/// The small picture of the scene kept beside a save as NAME.png: made from a picture of the whole frame, read back
/// for the saves list. Both run off the frame thread; anything missing, damaged or too big is simply no picture.
/// </summary>
public static class SaveThumbnail
{
    public const int Width = 192, Height = 108;

    // A frame of the largest window we draw to, as a PNG at its worst.
    private const long FrameMaxPixels = 8192L * 8192, ThumbMaxPixels = 512L * 512;
    private const int FrameMaxSide = 8192, ThumbMaxSide = 512;
    private static readonly long FrameMaxBytes = Pictures.PngBound(FrameMaxPixels, FrameMaxSide);
    public const long MaxBytes = 512 * 1024;

    /// <summary>Where the picture of a save lives.</summary>
    public static string PathFor(string savePath) => Path.ChangeExtension(savePath, ".png");

    /// <summary>
    /// Shrinks the frame's picture into the save's thumbnail, written whole or not at all; the frame's picture is
    /// removed either way. Says why when none was written.
    /// </summary>
    public static string? Make(string framePath, string thumbPath, string? within)
    {
        try
        {
            var frame = Pictures.Decode(DataFile.Read(framePath, FrameMaxBytes, within), FrameMaxPixels, FrameMaxSide, out var error);
            if (frame == null) return "the frame's picture " + error;
            var small = Pictures.Shrink(frame, Width, Height);
            AtomicFile.WriteAllBytes(thumbPath, Pictures.EncodePng(small.Width, small.Height, small.Pixels));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return e.Message;
        }
        finally
        {
            try { File.Delete(framePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The save's thumbnail, or none when it is missing, not a picture, or larger than a thumbnail can be.</summary>
    public static Picture? Read(string savePath, string? within)
    {
        try
        {
            return Pictures.Decode(DataFile.Read(PathFor(savePath), MaxBytes, within), ThumbMaxPixels, ThumbMaxSide, out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    public static Task<Picture?> ReadInBackground(string savePath, string? within) => Task.Run(() => Read(savePath, within));
}
