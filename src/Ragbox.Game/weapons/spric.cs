using System.Numerics;
using Ragbox.Game.Hub;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Weapons;

/// <summary>
/// A syringe: while held its needle turns to the nearest figure, and each contact with a figure injects it
/// by kind (kill, skin one way, skin the other, tear apart, poison) when the figure is fit for that kind.
/// </summary>
public sealed class spric : Behaviour, IStep, ICollisionBegin
{
    public int spricNumber;
    public AudioClip? spricSound;
    public float rot_z;
    public Vector3 diff;

    private bool Held => GetComponent<stickPress>() is { press: true };

    public void Step()
    {
        if (!Held) return;
        var here = Transform.Position;
        var target = display.Of(Engine)?.getNearestStick(here.XY());
        if (target == null) return;
        var d = MathX.Normalized(target.Transform.Position.XY() - here.XY());
        diff = new Vector3(d, 0f);
        rot_z = MathF.Atan2(diff.Y, diff.X) * 57.29578f;
        // The needle is the syringe's downward axis.
        Transform.RotationZ = rot_z + 90f;
        // The aim alone turns a held syringe: a spin left from a touch would turn it away until the next step.
        if (GetComponent<stickPress>()?.rig is { } rig) rig.AngularVelocity = 0f;
    }

    public void CollisionBegin(Collision collision)
    {
        var other = collision.GameObject;
        if (other.Tag is not ("telo1" or "stick" or "glava") || !Held) return;
        var figure = other.Parent?.GetComponent<stick>();
        if (figure != null) Inject(figure, collision.GetContact(0).Point);
        var src = GetComponent<AudioSource>();
        if (src != null)
        {
            src.Clip = spricSound;
            src.Play();
        }
    }

    private void Inject(stick figure, Vector2 at)
    {
        switch (spricNumber)
        {
            case 1 when figure.stay:
                figure.DeathCry();
                figure.stayOff();
                figure.createKrv(at);
                break;
            case 2 when figure.stickSkin == 1:
                figure.changeZombie1();
                figure.createKrv(at);
                break;
            case 3 when figure.stickSkin == 2:
                figure.changeZombie2();
                figure.createKrv(at);
                break;
            case 4 when figure.joint:
                figure.DeathCry();
                figure.createKrv(at);
                figure.deleteJoints();
                break;
            case 5 when figure.stay && !figure.deathing:
                figure.deathing = true;
                figure.createKrv(at);
                break;
        }
    }
}
