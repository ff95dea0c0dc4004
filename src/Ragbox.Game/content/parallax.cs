using System.Numerics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Content;

/// <summary>
/// Keeps a background layer in step with the camera: a follow of 1 stays with the camera (the sky),
/// smaller follows lag behind it and so look further away. The sky also stretches to fill the view.
/// </summary>
public sealed class parallax : Behaviour, IFrame, IFirstFrame
{
    public float follow = 0.5f;
    public Vector2 origin;
    public bool fillView;

    public void FirstFrame() => Frame();

    public void Frame()
    {
        var cam = MainCamera;
        if (cam == null) return;
        var c = cam.Transform.Position;
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(origin.X + c.X * follow, origin.Y + c.Y * follow, z);
        if (!fillView || GetComponent<SpriteRenderer>()?.Sprite is not { } sp) return;
        var (l, b, r, t) = cam.View;
        Transform.LocalScale = new Vector3((r - l) / sp.WorldWidth * 1.02f, (t - b) / sp.WorldHeight * 1.02f, 1);
    }
}
