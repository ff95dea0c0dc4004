using System.Numerics;
using Ragbox.Game.Hub;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Inventory;

/// <summary>
/// The bin under the inventory panel: whatever is being dragged goes when the finger that drags it, or the dragged
/// object itself, reaches the bin. It swells while the pointer is over it.
/// </summary>
public sealed class bin : Behaviour, IFrame, ITriggerEntry, IPointerEnter, IPointerLeave, IRunsWhilePaused
{
    public bool over;

    public void PointerEnter()
    {
        Transform.LocalScale += new Vector3(0.15f, 0.15f, 0f);
        over = true;
    }

    public void PointerLeave()
    {
        Transform.LocalScale -= new Vector3(0.15f, 0.15f, 0f);
        over = false;
    }

    public void Frame()
    {
        var hub = display.Of(Engine);
        if (hub != null && Input.PrimaryHeld && over && hub.pressedInst.Alive()) Remove(hub);
    }

    public void TriggerEntry(Collider other)
    {
        var hub = display.Of(Engine);
        if (hub != null && hub.pressedInst.Alive() && hub.pressedInst == other.GameObject) Remove(hub);
    }

    private void Remove(display hub)
    {
        hub.Act(new AboutToBin(hub.pressedInst!));
        Destroy(hub.pressedInst);
        hub.pressedInst = null;
        hub.otherButtonsOff();
    }
}
