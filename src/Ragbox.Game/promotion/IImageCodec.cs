namespace Ragbox.Game;

/// <summary>Pictures to pixels and back (RGBA, 8 bits a channel, rows from the top).</summary>
internal interface IImageCodec
{
    /// <summary>False, and nothing else, for bytes that are not a picture it can read.</summary>
    bool TryDecode(byte[] bytes, out int width, out int height, out byte[] rgba);

    byte[] Encode(int width, int height, byte[] rgba);
}
