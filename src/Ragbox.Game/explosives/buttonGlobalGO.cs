using System.Numerics;
using Ragbox.Game.Hub;
using Ragbox.Game.Weapons;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Explosives;

/// <summary>
/// The action bar's six operations: set off the selected bomb, fire the tank or the mortar, switch the magnet, start the car.
/// A target destroyed some other way while its button shows leaves nothing to act on: the button just hides.
/// </summary>
public sealed class buttonGlobalGO : Behaviour
{
    public AudioSource? aSource;
    public AudioClip? audioClip;
    public Template? explosion;
    public Template? blood;
    public Template? metak;

    private display? Hub => display.Of(Engine);

    public void onClickDetonate1()
    {
        var hub = Hub;
        if (hub == null) return;
        Detonate(hub.globalDetonate, 7f, effectScale: null);
        hub.globalDetonate = null;
        Hide(hub.detonateButton);
    }

    public void onClickDetonate2()
    {
        var hub = Hub;
        if (hub == null) return;
        Detonate(hub.globalDetonate2, 11f, effectScale: 4f);
        hub.globalDetonate2 = null;
        Hide(hub.detonate2Button);
    }

    private void Detonate(GameObject? bomb, float radius, float? effectScale)
    {
        if (!bomb.Alive()) return;
        var c = bomb!.Transform.Position;
        Blast.Run(Engine, new Vector3(c.X, c.Y, 0), radius, bomb, slowMotion: true, blood,
            aSource, audioClip, explosion, effectScale);
        Destroy(bomb);
    }

    public void onClickTank()
    {
        var hub = Hub;
        if (hub == null) return;
        var t = hub.globaltenkFire.OrNull();
        if (t == null)
        {
            Hide(hub.tenkButton);
            return;
        }
        if (metak == null) return;
        var tp = t.Transform.Position;
        float theta = t.Transform.RotationZ;
        var b = Instantiate(metak, new Vector3(tp.X + 2.7f, tp.Y + 0.85f, 0));
        // The muzzle turns with the tank: 2.7 along its own x axis and 0.85 along its y.
        var bullet = b.GetComponent<metak1>();
        if (bullet != null) bullet.RotateAround(tp.XY(), theta);
        else b.Transform.RotateAround(tp.XY(), theta);
        b.SetActive(true);
        // Aimed from a point above the centre that does not turn with the tank.
        var from = new Vector2(tp.X, tp.Y + 0.83f);
        b.GetComponent<Rigidbody>()?.AddForce(MathX.Normalized(b.Transform.Position.XY() - from) * 2000f);
        if (bullet != null) bullet.father = t;
        if (aSource != null)
        {
            aSource.Clip = audioClip;
            aSource.Play();
        }
        t.GetComponent<AudioSource>()?.Play();
        if (explosion != null)
        {
            var flash = Instantiate(explosion, b.Transform.Position);
            flash.Transform.LocalScale = new Vector3(4f, 4f, flash.Transform.LocalScale.Z);
            flash.SetActive(true);
        }
    }

    public void onClickMinobacac()
    {
        var hub = Hub;
        if (hub == null) return;
        // A salvo under way is not restarted: the mortar ignores a second start.
        var mortar = hub.globalminobacacFire.OrNull()?.GetComponent<minobacac>();
        if (mortar != null) mortar.go = true;
        hub.globalminobacacFire = null;
        Hide(hub.minobacacButton);
    }

    public void onClickMagnet()
    {
        var hub = Hub;
        if (hub == null) return;
        var m = hub.globalmagnetGo.OrNull()?.GetComponent<magnet>();
        if (m == null)
        {
            Hide(hub.magnetButton);
            return;
        }
        m.magnetOn = !m.magnetOn;
        ActionBar.ShowMagnetState(hub, m.magnetOn);
    }

    public void onClickAuto()
    {
        var hub = Hub;
        if (hub == null) return;
        var car = hub.globalautoGo.OrNull()?.GetComponent<auto>();
        if (car == null)
        {
            Hide(hub.autoButton);
            return;
        }
        if (car.go) return;
        car.go = true;
        hub.globalautoGo = null;
        Hide(hub.autoButton);
    }

    private static void Hide(GameObject? button) => button.OrNull()?.SetActive(false);
}
