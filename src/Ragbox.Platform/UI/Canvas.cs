using System.Numerics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Platform.UI;

/// <summary>
/// The UI's 1920 × 1080 reference canvas. Anchored positions are measured from its centre, x to the right and y up;
/// the whole canvas is scaled to fit the window, so the layout holds at any size and aspect ratio.
/// </summary>
public sealed class Canvas
{
    public const float ReferenceWidth = 1920f, ReferenceHeight = 1080f;
    private readonly Engine engine;

    internal Canvas(Engine engine)
    {
        this.engine = engine;
        Root = engine.Scene.Create("Canvas");
    }

    /// <summary>Parent of every UI element; drawn in hierarchy order, later on top.</summary>
    public GameObject Root { get; }

    public float ScaleFactor => MathF.Min(engine.Screen.Width / ReferenceWidth, engine.Screen.Height / ReferenceHeight);

    /// <summary>The canvas's visible extent in UI units (wider than 1920 on wide windows).</summary>
    public Vector2 VisibleSize => new(engine.Screen.Width / ScaleFactor, engine.Screen.Height / ScaleFactor);

    /// <summary>
    /// The window row of the canvas's centre line. A window taller than the canvas shows it from its top edge, so the
    /// bar along the top stays at the top and the room left over falls to the scene below.
    /// </summary>
    private float CentreRow => MathF.Min(engine.Screen.Height / 2f, ReferenceHeight / 2f * ScaleFactor);

    /// <summary>The canvas's visible top and bottom edges in UI units.</summary>
    public (float top, float bottom) VisibleY
    {
        get
        {
            float top = CentreRow / ScaleFactor;
            return (top, top - engine.Screen.Height / ScaleFactor);
        }
    }

    public Vector2 ToScreen(Vector2 anchored) =>
        new(engine.Screen.Width / 2f + anchored.X * ScaleFactor, CentreRow - anchored.Y * ScaleFactor);

    public Vector2 FromScreen(Vector2 screen) =>
        new((screen.X - engine.Screen.Width / 2f) / ScaleFactor, -(screen.Y - CentreRow) / ScaleFactor);
}
