using Ragbox.Platform.Imaging;
using Ragbox.Platform.Storage;

namespace Ragbox.Game.Sandbox;

/// <summary>
/// The small picture of the scene kept beside a save as NAME.png: made from the pixels of the whole frame, read back
/// for the saves list. Both run off the frame thread; anything missing, damaged or too big is simply no picture.
/// </summary>
public static class SaveThumbnail
{
    public const int Width = 192, Height = 108;

    // Far above what we write, far below what would cost the list anything.
    private const long ThumbMaxPixels = 512L * 512;
    private const int ThumbMaxSide = 512;
    public const long MaxBytes = 512 * 1024;

    /// <summary>Where the picture of a save lives.</summary>
    public static string PathFor(string savePath) => Path.ChangeExtension(savePath, ".png");

    /// <summary>Shrinks the frame into the save's thumbnail, written whole or not at all. Says why when none was written.</summary>
    public static string? Write(Picture frame, string thumbPath)
    {
        try
        {
            var small = Pictures.Shrink(frame, Width, Height);
            AtomicFile.WriteAllBytes(thumbPath, Pictures.EncodePng(small.Width, small.Height, small.Pixels));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return e.Message;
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
