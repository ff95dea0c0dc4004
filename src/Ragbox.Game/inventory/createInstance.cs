using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Hub;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Game.Inventory;

/// <summary>
/// An inventory cell: held by a touch that begins on it, it follows the finger; pulled past the panel's edge line
/// it creates its item under the finger, hands it to the same finger and jumps back to its place.
/// </summary>
public sealed class createInstance : Behaviour, IEnable, IFirstFrame, IFrame, IPointerEnter, IPointerLeave, IRunsWhilePaused
{
    public bool over;
    public bool press;
    public Vector2 startedPos;
    public UIElement? rec;
    public int category;
    public int s;
    public int s2;
    public Template? realItem;
    public AudioClip? swish;

    public void PointerEnter() => over = true;
    public void PointerLeave() => over = false;

    // A page hidden under the pointer or mid-hold gets no leave and no end of touch: coming back, it must not
    // count a stale hover or hold, or the next touch anywhere would grab it.
    public void OnEnable()
    {
        over = false;
        releasedItem();
    }

    public void FirstFrame()
    {
        var hub = display.Of(Engine);
        if (rec == null || hub == null) return;
        startedPos = rec.AnchoredPosition;
        s = hub.createWidthLine - (int)startedPos.X;
        if (category == 3) s2 = hub.createHeightLine3 - (int)startedPos.Y;
        else if (category == 2) s2 = hub.createHeightLine2 - (int)startedPos.Y;
        else if (category == 1) s2 = hub.createHeightLine1 - (int)startedPos.Y;
    }

    public void Frame()
    {
        if (Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began && over) press = true;
        if (touch.Phase == TouchPhase.Ended) releasedItem();
        if (!press || rec == null || MainCamera == null) return;

        rec.WorldPosition = MainCamera.ScreenToWorld(touch.Position);
        var lp = rec.Transform.LocalPosition;
        rec.Transform.LocalPosition = new Vector3(lp.X, lp.Y, 0f);

        var at = rec.AnchoredPosition;
        if (!(at.X > startedPos.X + s || at.Y < startedPos.Y + s2)) return;
        Create();
    }

    private void Create()
    {
        var hub = display.Of(Engine);
        if (hub == null || realItem == null) return;
        var where = Arena.Inside(GameObject.GetComponent<UIElement>()?.WorldPosition ?? Transform.Position.XY());
        var copy = Instantiate(realItem, new Vector3(where.X, where.Y, 100f));
        hub.otherButtonsOff();
        hub.Act(new Picked(copy));
        hub.globalList.Add(copy);
        hub.Act(new SpawnedFromCell(copy));
        inventorySearch.Of(Engine)?.Used(realItem);
        bool figure = copy.Tag == "stick";
        var part = figure && copy.ChildCount > 0 ? copy.GetChild(0) : null;
        if (figure)
        {
            hub.pressedInst = part;
            var st = copy.GetComponent<stick>();
            if (st != null) st.myCopy = realItem;
        }
        else hub.pressedInst = copy;
        if (hub.audioSource != null)
        {
            hub.audioSource.Clip = swish;
            hub.audioSource.Play();
        }
        copy.SetActive(true);
        if (!figure)
        {
            if (copy.GetComponent<stickPress>() is { } sp) sp.press = true;
        }
        else
        {
            if (part?.GetComponent<stickPress>() is { } sp) sp.press = true;
            var p = copy.Transform.Position;
            copy.Transform.Position = new Vector3(p.X, p.Y - 1.2f, 0f);
        }
        releasedItem();
    }

    /// <summary>Ends a hold: the cell jumps back to its place.</summary>
    public void releasedItem()
    {
        if (!press) return;
        if (rec != null) rec.AnchoredPosition = startedPos;
        press = false;
    }
}
