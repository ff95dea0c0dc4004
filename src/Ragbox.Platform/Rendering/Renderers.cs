/*
 * Two components that hold what to draw and issue no drawing calls themselves. Each takes a
 * sequence number from the engine in Attached, joins a set in Engine.Drawing in OnLive and leaves
 * it in OnRemoved. SceneDrawing walks those sets for every picture and reads the fields afresh, so
 * a changed field needs no notice to anyone.
 */
using System.Numerics;
using Ragbox.Platform.Core;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Platform.Rendering;

/// <summary>Draws a sprite at its object, turned by the z angle, mirrored by negative scale.</summary>
public sealed class SpriteRenderer : Component
{
    /// <summary>
    /// The last tie-break in the draw queue: at equal layer and order, the lower number is drawn
    /// first and so lies underneath.
    /// </summary>
    internal int seq;

    public Sprite? Sprite;
    public Color Color = Color.white;
    public bool Enabled = true;
    public string SortingLayer = "default";
    public int SortingOrder;
    public Material? Material;
    /// <summary>Repeat the sprite this many times across and up (1, 1: drawn once).</summary>
    public Vector2 Tiles = Vector2.One;
    public bool FlipX;

    /// <summary>
    /// Looked up by name at each read; a name missing from the list gives 1, the place of
    /// "default", instead of an error.
    /// </summary>
    internal int LayerIndex => SortingLayers.IndexOf(SortingLayer);

    internal override void Attached() => seq = Engine.NextSpriteSeq();
    internal override void OnLive() => Engine.Drawing.sprites.Add(this);
    internal override void OnRemoved() => Engine.Drawing.sprites.Remove(this);
}

/// <summary>A straight line between two world points.</summary>
public sealed class LineRenderer : Component
{
    internal int seq;
    private readonly Vector3[] positions = new Vector3[2];

    public bool Enabled = true;
    public string SortingLayer = "default";
    public int SortingOrder;
    public float StartWidth = 0.1f, EndWidth = 0.1f;
    public Color StartColor = Color.white, EndColor = Color.white;
    public Material? Material;

    public int PositionCount => 2;
    public void SetPosition(int index, Vector3 position) => positions[index] = position;
    public Vector3 GetPosition(int index) => positions[index];

    internal int LayerIndex => SortingLayers.IndexOf(SortingLayer);

    internal override void Attached() => seq = Engine.NextLineSeq();
    internal override void OnLive() => Engine.Drawing.lines.Add(this);
    internal override void OnRemoved() => Engine.Drawing.lines.Remove(this);
}
