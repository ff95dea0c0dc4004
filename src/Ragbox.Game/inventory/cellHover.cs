/*
 * Tints a cell's image through one setter: white on pointer entry, the dimmer idle colour on
 * leaving or enabling.
 */
using Ragbox.Platform.Core;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Game.Inventory;

/// <summary>Lights an inventory cell while the pointer is over it.</summary>
public sealed class cellHover : Behaviour, IEnable, IPointerEnter, IPointerLeave
{
    public Image? image;
    public Color idle = new(0.82f, 0.84f, 0.88f, 1f);
    public Color lit = Color.white;

    /// <summary>
    /// A cell hidden under the pointer gets no leave, so without this it would come back still lit.
    /// </summary>
    public void OnEnable() => Set(idle);
    public void PointerEnter() => Set(lit);
    public void PointerLeave() => Set(idle);

    private void Set(Color c)
    {
        if (image != null) image.Color = c;
    }
}
