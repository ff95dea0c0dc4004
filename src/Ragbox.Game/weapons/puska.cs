/*
 * Turns a held weapon toward the nearest figure and makes it act, by firing or by touch. Step runs
 * at the fixed rate and does the aiming and the shooting, while CollisionBegin applies a melee
 * hit. They share timer and col: a hit sets col, and Step counts timer up until it clears col
 * again. For a gun the same timer measures the wait between shots instead, since a gun's touches
 * return before col is set.
 */
using System.Numerics;
using Ragbox.Game.Hub;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Weapons;

/// <summary>
/// A hand weapon: while held it turns to the nearest figure; a gun fires a bullet every half second and a
/// melee weapon hurts the figure it touches, once per cool-down. The tag decides which of the two it does.
/// </summary>
public sealed class puska : Behaviour, IStep, ICollisionBegin
{
    public Template? metak;
    public float rot_z;
    public Vector3 diff;
    public float timer;
    public bool col;
    public Template? strujaEffect;

    private bool Held => GetComponent<stickPress>() is { press: true };

    public void Step()
    {
        float dt = Time.FixedDeltaTime;
        if (col)
        {
            // Runs before the Held check, so a cool-down also ends while the weapon is out of the
            // hand.
            timer += dt;
            if (timer > 0.2f)
            {
                timer = 0f;
                col = false;
            }
        }
        if (!Held) return;

        var here = Transform.Position;
        var target = display.Of(Engine)?.getNearestStick(here.XY());
        if (target != null)
        {
            var d = MathX.Normalized(target.Transform.Position.XY() - here.XY());
            diff = new Vector3(d, 0f);
            // Radians to degrees: a figure straight above gives diff (0, 1), an angle of π/2 and
            // so 90.
            rot_z = MathF.Atan2(diff.Y, diff.X) * 57.29578f;
            Transform.RotationZ = rot_z;
            // The aim alone turns a held weapon: a spin left from a hit would turn it away until the next step.
            if (GetComponent<stickPress>()?.rig is { } rig) rig.AngularVelocity = 0f;
        }

        if (Tag is "noz" or "soker" or "busilica") return;
        // Counts only while held: a gun let go at 0.3 s keeps that and needs just over 0.2 s more
        // in the hand.
        timer += dt;
        if (timer > 0.5f) Fire();
    }

    private void Fire()
    {
        if (metak == null) return;
        var p = Transform.Position.XY();
        // Starts half a unit to the right, then swings round the weapon by its rotation: at 90
        // degrees it ends half a unit above. The shot's direction is read from that offset, so the
        // turn must come first.
        var bullet = Instantiate(metak, new Vector3(p.X + 0.5f, p.Y, 0f));
        var shot = bullet.GetComponent<metak1>();
        if (shot != null) shot.RotateAround(p, Transform.RotationZ);
        else bullet.Transform.RotateAround(p, Transform.RotationZ);
        bullet.SetActive(true);
        var dir = MathX.Normalized(bullet.Transform.Position.XY() - p);
        bullet.GetComponent<Rigidbody>()?.AddForce(dir * 1500f);
        if (shot != null) shot.father = GameObject;
        GetComponent<AudioSource>()?.Play();
        timer = 0f;
    }

    public void CollisionBegin(Collision collision)
    {
        var other = collision.GameObject;
        if (other.Tag is not ("telo1" or "stick" or "glava") || col || Tag == "gun" || !Held) return;
        var figure = other.Parent?.GetComponent<stick>();
        if (figure == null) return;

        // Only the cry and the harm depend on stay; spark, sound, blood and cool-down follow
        // either way.
        if (figure.stay)
        {
            figure.DeathCry();
            // Matches the template's name plus "(Clone)", so renaming a template in WeaponContent
            // silently drops its damage here.
            switch (Name)
            {
                case "noz1(Clone)" or "noz2(Clone)": figure.minusHealth(4); break;
                case "suriken1(Clone)": figure.minusHealth(3); break;
                case "sekira1(Clone)": figure.minusHealth(5); break;
                case "hokejStap1(Clone)": figure.minusHealth(2); break;
                case "soker1(Clone)": figure.stayOff(); break;
            }
        }

        if (Name == "soker1(Clone)")
        {
            var root = figure.GameObject;
            // The spark sits on the second child, hence the count check.
            if (strujaEffect != null && root.ChildCount > 1)
            {
                var head = root.GetChild(1);
                var spark = Instantiate(strujaEffect, head.Transform.Position);
                spark.SetActive(true);
                spark.Transform.EulerAngles = head.Transform.EulerAngles;
            }
            GetComponent<AudioSource>()?.Play();
        }
        else
        {
            if (Name == "busilica1(Clone)") figure.deleteJoints();
            GetComponent<AudioSource>()?.Play();
            figure.createKrv(collision.GetContact(0).Point);
        }
        col = true;
    }
}
