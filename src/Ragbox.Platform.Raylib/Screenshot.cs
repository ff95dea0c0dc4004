using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;
using Ragbox.Platform.Imaging;
using Ragbox.Platform.Storage;

namespace Ragbox.Platform.Raylib;

/// <summary>What a capture gave: whether the file was written, and whether the frame held more than one colour.</summary>
public sealed record CaptureResult(string Path, bool Written, bool Flat, string? Error);

/// <summary>Saves what the window shows. TakeScreenshot would drop the folder of the path, so the image is read and exported.</summary>
public static class Screenshot
{
    public static unsafe CaptureResult Save(string path)
    {
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path);
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new CaptureResult(path, false, false, e.Message);
        }
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return new CaptureResult(path, false, false, "the picture is a PNG: name the file .png");

        var image = Rl.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
                return new CaptureResult(path, false, false, "the screen could not be read");
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            bool flat = IsFlat(image);
            try
            {
                // Written through a temporary name, so a reader never sees half a picture.
                AtomicFile.WriteAllBytes(full, Pictures.EncodePng(image.Width, image.Height, pixels));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new CaptureResult(path, false, flat, e.Message);
            }
            return new CaptureResult(path, true, flat, null);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>What the window shows, as pixels; none when the screen cannot be read.</summary>
    public static unsafe Picture? Pixels()
    {
        var image = Rl.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Width <= 0 || image.Height <= 0) return null;
            return new Picture(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray());
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    // The screen comes back as 8-bit RGBA; one colour over the whole frame means nothing was drawn.
    private static unsafe bool IsFlat(RlImage image)
    {
        if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8) return false;
        var px = new ReadOnlySpan<uint>(image.Data, image.Width * image.Height);
        if (px.Length == 0) return true;
        uint first = px[0];
        foreach (var p in px)
            if (p != first) return false;
        return true;
    }
}
