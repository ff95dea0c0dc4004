using System.Numerics;
using Ragbox.Platform.Core;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Platform.Rendering;

/// <summary>An orthographic camera looking along +z; the view size is half the visible height in world units.</summary>
public sealed class Camera : Component
{
    public float OrthographicSize = 5f;
    public Color Background = Color.FromHex(0x87b7dc);

    private ScreenInfo Screen => Engine.Screen;

    public float PixelsPerUnit => Screen.Height / (2f * OrthographicSize);

    /// <summary>A window point (pixels, origin top-left) to the world; the z of the input is the depth in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3(p.X + (screen.X - Screen.Width / 2f) / ppu, p.Y - (screen.Y - Screen.Height / 2f) / ppu, p.Z + screen.Z);
    }

    public Vector2 ScreenToWorld(Vector2 screen) => ScreenToWorldPoint(new Vector3(screen, 0)).XY();

    public Vector2 WorldToScreen(Vector2 world)
    {
        var p = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector2(Screen.Width / 2f + (world.X - p.X) * ppu, Screen.Height / 2f - (world.Y - p.Y) * ppu);
    }

    /// <summary>The visible world rectangle: left, bottom, right, top.</summary>
    public (float left, float bottom, float right, float top) View
    {
        get
        {
            var p = Transform.Position;
            float hh = OrthographicSize, hw = hh * Screen.Width / Math.Max(1f, Screen.Height);
            return (p.X - hw, p.Y - hh, p.X + hw, p.Y + hh);
        }
    }
}

/// <summary>The window's size in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
}
