/*
 * Polls four function keys each frame and acts at the pointer's place in the world: two keys spawn
 * a figure there, two act on the figure nearest to it. Nothing happens until content is set and a
 * main camera exists.
 */
using System.Numerics;
using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>Developer keys until the inventory lands: F5 drops a figure, F6 a zombie, F7 hurts, F8 tears apart.</summary>
public sealed class DebugKeys : Behaviour, IFrame
{
    public GameContent? content;

    public void Frame()
    {
        var cam = MainCamera;
        if (content == null || cam == null) return;
        var at = cam.ScreenToWorld(Input.PointerPosition);
        if (Input.KeyPressed(Key.F5)) Spawn(content.Stick, at);
        if (Input.KeyPressed(Key.F6)) Spawn(content.Stick2, at);
        if (Input.KeyPressed(Key.F7) || Input.KeyPressed(Key.F8))
        {
            var hub = display.Of(Engine);
            var near = hub?.getNearestStick(at)?.Parent?.GetComponent<stick>();
            if (near == null) return;
            // F7 wins if both keys go down in the same frame.
            if (Input.KeyPressed(Key.F7)) { near.minusHealth(4); near.createKrv(near.childrens[0].Transform.Position.XY()); }
            else near.deleteJoints();
        }
    }

    private void Spawn(Template t, Vector2 at)
    {
        // The figure's origin goes 1.2 below the pointer.
        var f = Instantiate(t, new Vector3(at.X, at.Y - 1.2f, 0));
        f.GetComponent<stick>()!.myCopy = t;
        display.Of(Engine)?.globalList.Add(f);
    }
}
