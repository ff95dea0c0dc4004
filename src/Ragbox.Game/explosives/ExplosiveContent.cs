using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Effects;
using Ragbox.Game.Hub;
using Ragbox.Game.Inventory;
using Ragbox.Game.Ragdoll;
using Ragbox.Game.Weapons;
using Ragbox.Platform;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Input;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Explosives;

/// <summary>
/// The barrels, bombs, mortar, tank, car and magnet with their effects and sounds, the action bar that sets them off,
/// and their inventory cells on page 3.
/// </summary>
public sealed class ExplosiveContent
{
    public List<InventoryItem> Items { get; } = new();

    public required ExplosiveArt Art { get; init; }
    /// <summary>The fireball of barrels and shells; removes itself.</summary>
    public required Template Fireball { get; init; }
    /// <summary>The action bar's fireball, twice as big at its own scale (bomb 1).</summary>
    public required Template BarFireball { get; init; }
    public required Template SmokePuff { get; init; }
    public required Template SmokeBarrel { get; init; }
    public required Template Barrel { get; init; }
    public required Template Bomb1 { get; init; }
    public required Template Bomb2 { get; init; }
    public required Template MortarShell { get; init; }
    public required Template Mortar { get; init; }
    public required Template Tank { get; init; }
    public required Template TankShell { get; init; }
    public required Template Car { get; init; }
    public required Template Magnet { get; init; }
    public required buttonGlobalGO Bar { get; init; }

    // Masses: a figure weighs 70. Heavy enough that blasts rock them rather than fling them; the car light enough
    // that its 5000 a frame drives it off for some ten units, the tank so heavy that a figure barely slows it.
    public const float BarrelMass = 30f, Bomb1Mass = 6f, Bomb2Mass = 12f, MortarMass = 40f, MortarShellMass = 1.2f;
    public const float TankMass = 1500f, TankShellMass = 0.6f, CarMass = 400f, MagnetMass = 60f;

    public static ExplosiveContent Build(Engine engine, GameContent content, display hub)
    {
        hub.Acted += act => { if (act is Picked p) ActionBar.Select(hub, p.Item); };
        var art = content.Art.Explosives;
        var effects = content.Art.Effects;
        var sounds = content.Sounds;
        var fireball = FireballTemplate("fireball", 1f, effects);
        var barFireball = FireballTemplate("fireballBar", 2f, effects);

        var puff = new Template("dim", root =>
        {
            var sr = root.AddComponent<SpriteRenderer>();
            sr.Sprite = effects.ToxicPuff;
            sr.SortingLayer = "effects";
            sr.SortingOrder = 40;
            root.AddComponent<bureDim>();
        });

        var smokeBarrel = new Template("bure1", root =>
        {
            Prop(root, art.SmokeBarrel, BarrelMass);
            var body = root.AddComponent<BoxCollider>();
            body.Size = new Vector2(0.9f, 1.25f);
            body.Offset = new Vector2(0, -ExplosiveArt.SmokeBarrelLid);
            // The smoke over the lid, where a standing figure chokes.
            var smoke = root.Child("smoke", 0, 0.6f);
            var area = smoke.AddComponent<BoxCollider>();
            area.Size = new Vector2(1.3f, 2.4f);
            area.IsTrigger = true;
            var b = root.AddComponent<bure1>();
            b.dim = puff;
            b.aSource = Voice(root, 1f);
            b.clip = sounds.Get("smokeKill1", "smokeKill2");
        });

        var barrel = new Template("bure2", root =>
        {
            Prop(root, art.Barrel, BarrelMass);
            root.AddComponent<BoxCollider>().Size = new Vector2(0.9f, 1.25f);
            var b = root.AddComponent<bureExplode>();
            b.aSource = Voice(root, 1.5f);
            b.audioClip = sounds.Get("explosion");
            b.explosion = fireball;
        });

        var bomb1 = new Template("bomb1", root =>
        {
            root.Tag = "bomb";
            Prop(root, art.Bomb1, Bomb1Mass);
            root.AddComponent<CircleCollider>().Radius = 0.34f;
        });

        var bomb2 = new Template("bomb2", root =>
        {
            root.Tag = "bomb";
            Prop(root, art.Bomb2, Bomb2Mass);
            root.AddComponent<BoxCollider>().Size = new Vector2(0.74f, 0.78f);
        });

        var shell = new Template("minobacacRaketa", root =>
        {
            var sr = root.AddComponent<SpriteRenderer>();
            sr.Sprite = art.MortarShell;
            sr.SortingLayer = "items";
            root.AddComponent<CircleCollider>().Radius = 0.11f;
            var rb = root.AddComponent<Rigidbody>();
            rb.Mass = MortarShellMass;
            rb.Continuous = true;
            Voice(root, 1.5f).Clip = sounds.Get("explosionShell");
            root.AddComponent<minobacacRaketa>().explosion = fireball;
        });

        var mortar = new Template("minobacac1", root =>
        {
            hub.spritesMinobacacRaketa = art.Mortar;
            Prop(root, art.Mortar[0], MortarMass);
            // The tubes' mouths stay clear of the body, so a shell does not burst on its own mortar.
            root.AddComponent<PolygonCollider>().Points = new Vector2[] { new(-0.7f, -0.45f), new(0.7f, -0.45f), new(0.4f, 0.45f), new(-0.4f, 0.45f) };
            var m = root.AddComponent<minobacac>();
            m.raketa = shell;
            m.launchSource = Voice(root, 1f);
            m.launchSource.Clip = sounds.Get("mortarLaunch");
            m.launchSource.Voices = 2;
        });

        var tankShell = new Template("metakTank", root =>
        {
            var sr = root.AddComponent<SpriteRenderer>();
            sr.Sprite = art.TankShell;
            sr.SortingLayer = "items";
            root.AddComponent<CapsuleCollider>().Size = new Vector2(0.3f, 0.1f);
            var rb = root.AddComponent<Rigidbody>();
            rb.Mass = TankShellMass;
            rb.Continuous = true;
            var shot = root.AddComponent<metak1>();
            shot.heavy = true;
            shot.hitSource = Voice(root, 1.2f);
            shot.hitSource.Clip = sounds.Get("shellHit");
        });

        var tank = new Template("tank1", root =>
        {
            var rb = Prop(root, art.Tank, TankMass);
            rb.AngularDamping = 0.5f;
            // Hull and tracks, turret, and the barrel, which ends short of the muzzle where shots appear.
            Box(root, new(3.8f, 1.14f), new(0, -0.18f), 0.9f);
            Box(root, new(1.8f, 0.7f), new(-0.1f, 0.77f), 0.6f);
            Box(root, new(1.6f, 0.16f), new(1.6f, 0.85f), 0.6f);
            // The bar's blast is the shot's report; the tank's own voice adds its gun and breech.
            var gun = Voice(root, 0.8f);
            gun.Clip = sounds.Get("tankShot");
            gun.Voices = 2;
            root.AddComponent<tank>();
        });

        var car = new Template("car1", root =>
        {
            Prop(root, art.Car, CarMass);
            Box(root, new(2.6f, 0.5f), new(0, -0.07f), 0.4f);
            Box(root, new(1.5f, 0.45f), new(0.1f, 0.35f), 0.4f);
            foreach (float x in new[] { -0.85f, 0.85f })
            {
                var w = root.AddComponent<CircleCollider>();
                w.Radius = 0.3f;
                w.Offset = new Vector2(x, -0.38f);
                w.Friction = 0.6f;
            }
            var engineVoice = Voice(root, 0.5f);
            engineVoice.Clip = sounds.Get("carEngine");
            root.AddComponent<auto>().engine = engineVoice;
        });

        var magnetT = new Template("magnet1", root =>
        {
            // The action bar swaps its button between these: held from the first magnet on, drawn in the background.
            hub.magnetOn = new[] { art.MagnetOffButton, art.MagnetOnButton };
            Prop(root, art.Magnet, MagnetMass);
            Box(root, new(1.2f, 1.3f), new(0, 0.03f), 0.6f);
            var mg = root.AddComponent<magnet>();
            mg.magnetOn = false;
            mg.look = root.GetComponent<SpriteRenderer>();
            mg.offLook = art.Magnet;
            mg.onLook = art.MagnetOn;
            mg.hum = root.AddComponent<AudioSource>();
            mg.hum.Clip = sounds.Get("magnetHum");
            mg.hum.Loop = true;
            mg.switchSource = Voice(root, 0.5f);
            mg.clipOn = sounds.Get("magnetOn");
            mg.clipOff = sounds.Get("magnetOff");
        });

        var bar = BuildBar(engine, content, hub, art, barFireball, tankShell);

        var c = new ExplosiveContent
        {
            Art = art, Fireball = fireball, BarFireball = barFireball, SmokePuff = puff, SmokeBarrel = smokeBarrel,
            Barrel = barrel, Bomb1 = bomb1, Bomb2 = bomb2, MortarShell = shell, Mortar = mortar, Tank = tank,
            TankShell = tankShell, Car = car, Magnet = magnetT, Bar = bar,
        };
        foreach (var (t, icon) in new (Template, Func<Sprite>)[] { (barrel, () => art.BarrelIcon), (smokeBarrel, () => art.SmokeBarrelIcon),
                     (bomb1, () => art.Bomb1Icon), (bomb2, () => art.Bomb2Icon), (mortar, () => art.MortarIcon), (tank, () => art.TankIcon),
                     (car, () => art.CarIcon), (magnetT, () => art.MagnetIcon) })
            c.Items.Add(new InventoryItem(t, 3, icon));
        return c;
    }

    /// <summary>A placeable object's root: its picture, its body, and the drag that moves that body.</summary>
    private static Rigidbody Prop(GameObject root, Sprite sprite, float mass)
    {
        var sr = root.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingLayer = "items";
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.AngularDamping = 0.3f;
        root.AddComponent<stickPress>().rig = rb;
        return rb;
    }

    /// <summary>An audio source whose every play is pitched a little differently, so a chain of blasts does not drone.</summary>
    private static AudioSource Voice(GameObject o, float jitter)
    {
        var a = o.AddComponent<AudioSource>();
        a.PitchJitter = jitter;
        return a;
    }

    private static void Box(GameObject root, Vector2 size, Vector2 offset, float friction)
    {
        var b = root.AddComponent<BoxCollider>();
        b.Size = size;
        b.Offset = offset;
        b.Friction = friction;
    }

    private static Template FireballTemplate(string name, float ownScale, EffectArt effects) => new(name, root =>
    {
        var frames = effects.Explosion;
        root.Transform.LocalScale = new Vector3(ownScale, ownScale, 1f);
        var sr = root.AddComponent<SpriteRenderer>();
        sr.Sprite = frames[0];
        sr.SortingLayer = "effects";
        sr.SortingOrder = 100;
        var anim = root.AddComponent<spriteAnimation>();
        anim.frames = frames;
        anim.frameTime = 0.05f;
        anim.grow = 1.25f;
        // Hot gas rises: the fireball lifts as it cools into smoke.
        anim.rise = 0.8f;
    });

    // Size and place of the bar's one visible button: bottom centre, above the banner advert's strip.
    public const float ButtonSize = 140f, ButtonY = -360f;

    /// <summary>The six action bar buttons, all in one place since at most one shows, bound to one bar behaviour.</summary>
    private static buttonGlobalGO BuildBar(Engine engine, GameContent content, display hub, ExplosiveArt art, Template fireball, Template tankShell)
    {
        var scene = engine.Scene;
        var root = scene.Create("actionBar", default, engine.Canvas.Root.Transform);
        var bar = root.AddComponent<buttonGlobalGO>();
        // Its sound rides with the camera, so a bomb is heard in the middle wherever the view is.
        var voice = scene.Create("actionBarSound", default, scene.MainCamera?.Transform);
        bar.aSource = Voice(voice, 1f);
        // Two bombs and a tank shot in a row each ring out.
        bar.aSource.Voices = 3;
        bar.audioClip = content.Sounds.Get("explosionBig");
        bar.explosion = fireball;
        bar.blood = content.Blood;
        bar.metak = tankShell;

        // A button shows only once its machine is placed: its picture is drawn by then, or when it first shows.
        GameObject Button(string name, Func<Sprite> icon, string tip, Action op)
        {
            var b = UiBuild.Button(root, name, 0, ButtonY, ButtonSize, ButtonSize, null!, tip + " (F)", Key.F);
            UiBuild.Bind(b, op);
            b.SetActive(false);
            drawnOnShow.Face(b, icon);
            return b;
        }
        hub.detonateButton = Button("detonateButton", () => art.DetonateButton, "Set off the bomb", bar.onClickDetonate1);
        hub.detonate2Button = Button("detonate2Button", () => art.Detonate2Button, "Set off the dynamite", bar.onClickDetonate2);
        hub.tenkButton = Button("tenkButton", () => art.TankButton, "Fire the tank", bar.onClickTank);
        hub.minobacacButton = Button("minobacacButton", () => art.MortarButton, "Fire the mortar", bar.onClickMinobacac);
        hub.magnetButton = Button("magnetButton", () => art.MagnetOffButton, "Switch the magnet on or off", bar.onClickMagnet);
        hub.autoButton = Button("autoButton", () => art.CarButton, "Start the car", bar.onClickAuto);
        return bar;
    }
}
