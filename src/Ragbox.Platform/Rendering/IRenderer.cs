using System.Numerics;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.UI;

namespace Ragbox.Platform.Rendering;

public enum Blend { Alpha, Additive }

/// <summary>The drawing primitives a window offers; the engine turns the scene into calls of these, in window pixels.</summary>
public interface IRenderer
{
    void BeginFrame(Color clear);

    /// <summary>
    /// A rectangle of a texture (negative source size mirrors) drawn at a window point, turned clockwise by degrees
    /// about the origin, which lies (ox, oy) pixels from the destination's top-left corner.
    /// </summary>
    void DrawQuad(Texture texture, float sx, float sy, float sw, float sh,
                  float dx, float dy, float dw, float dh, float ox, float oy, float rotation, Color tint, Blend blend);

    void DrawLine(Vector2 a, Vector2 b, float width, Color startColor, Color endColor);
    void FillRect(float x, float y, float w, float h, Color color);
    void DrawText(string text, float x, float y, float size, Color color);
    float MeasureText(string text, float size);
    void EndFrame();

    /// <summary>
    /// Bracket the calls of the backmost sorting layer. They stay the same while the camera stands still, so a window
    /// may keep the picture they make and show it again instead of drawing them.
    /// </summary>
    void BeginBackdrop() { }
    void EndBackdrop() { }
}

/// <summary>Draws nothing and remembers what it was asked to draw in the last frame.</summary>
public sealed class RecordingRenderer : IRenderer
{
    public int Quads { get; private set; }
    public int Lines { get; private set; }
    public readonly List<string> Texts = new();
    public readonly List<string> TextureNames = new();
    public int Frames { get; private set; }

    public void BeginFrame(Color clear) { Quads = 0; Lines = 0; Texts.Clear(); TextureNames.Clear(); }
    public void DrawQuad(Texture texture, float sx, float sy, float sw, float sh, float dx, float dy, float dw, float dh, float ox, float oy, float rotation, Color tint, Blend blend)
    {
        Quads++;
        TextureNames.Add(texture.Name);
    }
    public void DrawLine(Vector2 a, Vector2 b, float width, Color startColor, Color endColor) => Lines++;
    public void FillRect(float x, float y, float w, float h, Color color) { }
    public void DrawText(string text, float x, float y, float size, Color color) => Texts.Add(text);
    public float MeasureText(string text, float size) => SansMetrics.Measure(text, size);
    public void EndFrame() => Frames++;
}

/// <summary>Something drawn over the scene and the UI (adverts, panels of the window, the statistics overlay).</summary>
public interface IOverlay
{
    int Order { get; }
    void Draw(IRenderer renderer, Engine engine);
}

/// <summary>
/// An overlay that, while it wants to, takes the frame's pointer and keys before the scene (a full-screen advert):
/// the scene then sees the pointer lifted and away from the window.
/// </summary>
public interface IPointerCapture
{
    /// <summary>Sees the frame's input; true when it keeps it from the scene.</summary>
    bool Capture(in PointerSample sample);
}
