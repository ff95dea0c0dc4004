using System.Numerics;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Game.Inventory;

/// <summary>
/// Shows the inventory panel's face around the page on view: from the panel's top down to that page's spawn line,
/// centred on the background's x. The background's own anchored position is left as the tool bar sets it.
/// </summary>
public sealed class panelFit : Behaviour, IFrame, IRunsWhilePaused
{
    public UIElement? background;
    public UIElement? face;
    public Image? faceImage;
    public GameObject?[] pages = Array.Empty<GameObject?>();
    /// <summary>Per page: the face's bottom edge (anchored y) and its picture.</summary>
    public float[] bottoms = Array.Empty<float>();
    /// <remarks>A page's face is drawn when the page is first shown, if the background has not drawn it before.</remarks>
    public Func<Sprite>[] faces = Array.Empty<Func<Sprite>>();
    /// <summary>The page buttons: the one of the page on view stands out, the others are dimmed.</summary>
    public Image?[] pageButtons = Array.Empty<Image?>();
    public float top;
    public float width;

    public void Frame()
    {
        if (background == null || face == null || faceImage == null) return;
        int shown = Array.FindIndex(pages, p => p.Alive() && p!.ActiveSelf);
        for (int i = 0; i < pageButtons.Length; i++)
            if (pageButtons[i] is { } b) b.Color = i == shown || shown < 0 ? Color.white : new Color(0.62f, 0.64f, 0.7f, 1f);
        if (shown < 0 || shown >= bottoms.Length || shown >= faces.Length)
        {
            faceImage.Enabled = false;
            return;
        }
        float bottom = bottoms[shown];
        face.AnchoredPosition = new Vector2(background.AnchoredPosition.X, (top + bottom) / 2);
        face.Size = new Vector2(width, top - bottom);
        faceImage.Sprite = faces[shown]();
        faceImage.Enabled = true;
    }
}
