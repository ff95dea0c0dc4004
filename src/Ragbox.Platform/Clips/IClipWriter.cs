namespace Ragbox.Platform.Clips;

/// <summary>Turns frames of straight RGBA pixels, one after the other, into a file.</summary>
public interface IClipWriter : IDisposable
{
    /// <summary>The file's kind, as its name ends: "mp4", "gif".</summary>
    string Extension { get; }

    /// <summary>The most frames a second the format plays well; a faster source is thinned to fit.</summary>
    float MaxFramesPerSecond { get; }

    /// <summary>Starts the file at <paramref name="path"/>, which the writer makes new.</summary>
    void Open(string path, int width, int height, float framesPerSecond);

    void Write(ReadOnlySpan<byte> rgba);

    /// <summary>Ends the file; it is whole once this returns, and a failure throws <see cref="ClipWriteException"/> or an <see cref="IOException"/>.</summary>
    void Finish();
}

/// <summary>The writer could not make the file, in words that say why.</summary>
public sealed class ClipWriteException : Exception
{
    public ClipWriteException(string message, Exception? inner = null) : base(message, inner) { }
}
