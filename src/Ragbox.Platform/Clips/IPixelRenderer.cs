using Ragbox.Platform.Rendering;

namespace Ragbox.Platform.Clips;

/// <summary>A renderer whose last frame can be read back as RGBA pixels.</summary>
public interface IPixelRenderer : IRenderer
{
    ReadOnlySpan<byte> Pixels { get; }
}
