using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Hub;
using Ragbox.Platform.Input;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Ragdoll;

/// <summary>
/// Drags an object with the first touch: a touch that begins on it presses it, and each frame its body is
/// moved to the finger until the touch ends. Destroying it destroys its father (a figure's root) too.
/// </summary>
public sealed class stickPress : Behaviour, IFrame, IPointerEnter, IPointerOver, IPointerLeave, IDestroyed, IRunsWhilePaused
{
    public bool press;
    public Rigidbody? rig;
    public bool over;
    public GameObject? father;

    public void PointerEnter() => over = true;
    public void PointerOver() => over = true;
    public void PointerLeave() => over = false;

    public void Frame()
    {
        // Neither under the finger nor carried, nothing below can happen: every part of a crowd's figures asks this
        // each frame, and the answer is in the object itself.
        if (!press && !over) return;
        if (Input.TouchCount == 0) return;
        var hub = display.Of(Engine);
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began && over)
        {
            press = true;
            if (hub != null)
            {
                hub.pressedInst = GameObject;
                hub.otherButtonsOff();
                hub.Act(new Picked(GameObject));
                RopeTool.Pick(hub, GameObject);
            }
        }
        touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Ended && press)
        {
            if (hub != null)
            {
                hub.pressedInst = null;
                hub.Act(new LetGo());
            }
            press = false;
        }
        else if (press && MainCamera != null && rig != null)
        {
            var p = MainCamera.ScreenToWorldPoint(new Vector3(touch.Position, 100f));
            // The finger may point under the ground or past a wall; what it carries stops at the arena's edge.
            rig.MovePosition(Arena.Inside(new Vector2(p.X, p.Y)));
        }
    }

    public void Destroyed()
    {
        if (father.Alive()) Destroy(father);
    }
}
