using Ragbox.Platform.Imaging;
using Ragbox.Platform.Rendering;

namespace Ragbox.Game.Promotion;

/// <summary>
/// The promotion's pictures: what may be shown, and the cached copy. One limit on pixels and sides decides both what
/// is decoded and how large the cached file may be, so whatever is written is by construction within what is read.
/// </summary>
public static class PromoPicture
{
    /// <summary>A picture larger than this is refused from its header, before its pixels are allocated.</summary>
    public const int MaxPixels = 4 * 1024 * 1024;
    public const int MaxSide = 4096;

    /// <summary>The largest cached file read back: the largest PNG a picture within the limits can make.</summary>
    public static readonly long MaxCacheBytes = Pictures.PngBound(MaxPixels, MaxSide);

    /// <summary>A texture of the picture, its smaller copies made ahead so the window only uploads it; none when refused.</summary>
    public static Texture? Decode(byte[] bytes, string name)
    {
        var picture = Pictures.Decode(bytes, MaxPixels, MaxSide, out _);
        if (picture == null) return null;
        var texture = new Texture(1, 1, null, name);
        texture.Replace(picture.Width, picture.Height, picture.Pixels);
        texture.PrepareMipmaps();
        return texture;
    }

    /// <summary>The bytes to cache: a PNG within MaxCacheBytes, or none when the picture is over the limits.</summary>
    public static byte[]? ForCache(Texture picture)
    {
        if (picture.Width > MaxSide || picture.Height > MaxSide || (long)picture.Width * picture.Height > MaxPixels) return null;
        var png = Pictures.EncodePng(picture.Width, picture.Height, picture.Pixels);
        return png.Length <= MaxCacheBytes ? png : null;
    }

    /// <summary>The sprite the promotion shows: the whole texture, its pivot at the bottom-left corner.</summary>
    public static Sprite Sprite(Texture texture) =>
        new(texture, texture.Name, 0, 0, texture.Width, texture.Height, 100f, 0f, 0f);
}
