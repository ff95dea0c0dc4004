using System.Numerics;
using Ragbox.Game.Hub;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Hazards;

/// <summary>
/// The washing machine: takes in a held figure on any contact, closes its door and hums; a little over two
/// seconds later it throws a fresh, limp copy out of the top to a random side and opens the door again.
/// Child 0 is the door, mirrored about its hinge.
/// </summary>
public sealed class wash : Behaviour, ICollisionBegin, IFrame
{
    public AudioSource? aSource;
    public AudioClip? clip;
    public AudioClip[] clipDeath = Array.Empty<AudioClip>();
    public bool washGo;
    public float timer;
    public Template? stickCopy;

    public void CollisionBegin(Collision collision)
    {
        if (GetComponent<stickPress>() is { press: true } || washGo) return;
        var hub = display.Of(Engine);
        var held = hub?.pressedInst.OrNull();
        if (held == null || !Hazard.IsFigurePart(held)) return;
        var figure = held.Parent?.GetComponent<stick>();
        // A figure that knows no template could never come out again, so it is left where it is.
        if (figure == null || figure.myCopy == null) return;
        MirrorDoor(1f);
        if (aSource != null)
        {
            aSource.Clip = clip;
            aSource.Play();
        }
        stickCopy = figure.myCopy;
        Destroy(figure.GameObject);
        var press = held.GetComponent<stickPress>();
        if (press != null) press.press = false;
        hub!.pressedInst = null;
        washGo = true;
    }

    public void Frame()
    {
        if (!washGo) return;
        timer += Time.DeltaTime;
        if (!(timer > 2f)) return;
        timer = 0f;
        int side = 2 * Random.Range(0, 2) - 1;
        var at = Transform.Position;
        if (stickCopy != null)
        {
            var f = Instantiate(stickCopy, new Vector3(at.X, at.Y + 1.5f, 0));
            f.SetActive(true);
            var s = f.GetComponent<stick>();
            s?.stayOff();
            if (f.ChildCount > 0) f.GetChild(0).GetComponent<Rigidbody>()?.AddForce(new Vector2(side * 30000f, 20000f));
            if (s != null) s.myCopy = stickCopy;
            Hazard.Scream(f, clipDeath, Random);
            display.Of(Engine)?.globalList.Add(f);
        }
        MirrorDoor(-1f);
        washGo = false;
    }

    private void MirrorDoor(float x)
    {
        if (GameObject.ChildCount == 0) return;
        var door = GameObject.GetChild(0).Transform;
        var s = door.LocalScale;
        door.LocalScale = new Vector3(x, s.Y, s.Z);
    }
}
