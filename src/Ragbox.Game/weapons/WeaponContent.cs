using Ragbox.Game.Content;
using Ragbox.Game.Effects;
using Ragbox.Game.Hub;
using Ragbox.Game.Inventory;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Weapons;

/// <summary>The weapon templates, art and sounds, and their inventory cells.</summary>
public sealed class WeaponContent
{
    public List<InventoryItem> Items { get; } = new();
    /// <summary>The guns' bullet.</summary>
    public Template Bullet { get; private init; } = null!;
    /// <summary>The shocker's spark.</summary>
    public Template Spark { get; private init; } = null!;

    // A figure weighs 70 and its parts 3 to 14: guns are a few kilos' worth, so a held one shoves a figure a
    // little without bowling it over. A bullet gets an impulse of 1500 × 0.02 = 30 from its gun: at 0.4 it
    // leaves at 75 units a second (1.5 a step, continuous collision on), fast on screen and within what the
    // physics keeps stable, and knocks a limb back without launching the figure.
    public const float BulletMass = 0.4f;
    public const float BulletRadius = 0.03f;

    public static WeaponContent Build(Engine engine, GameContent content, display hub)
    {
        var art = content.Art.Weapons;
        var bullet = new Template("metak", root =>
        {
            var sr = root.AddComponent<SpriteRenderer>();
            sr.Sprite = art.Bullet;
            sr.SortingLayer = "effects";
            var cc = root.AddComponent<CircleCollider>();
            cc.Radius = BulletRadius;
            cc.Friction = 0.2f;
            cc.Restitution = 0.35f;
            var rb = root.AddComponent<Rigidbody>();
            rb.Mass = BulletMass;
            rb.AngularDamping = 0.3f;
            rb.Continuous = true;
            var hit = root.AddComponent<AudioSource>();
            hit.Clip = content.Sounds.Get("bulletHit");
            hit.PitchJitter = 1.5f;
            root.AddComponent<metak1>().hitSource = hit;
        });

        var spark = new Template("struja", root =>
        {
            var sr = root.AddComponent<SpriteRenderer>();
            var sparkFrames = art.Spark;
            sr.Sprite = sparkFrames[0];
            sr.SortingLayer = "effects";
            sr.SortingOrder = 120;
            sr.Material = content.Effects.Additive;
            var anim = root.AddComponent<spriteAnimation>();
            anim.frames = sparkFrames;
            anim.frameTime = 0.05f;
            anim.grow = 1.25f;
        });

        var c = new WeaponContent { Bullet = bullet, Spark = spark };
        var sounds = content.Sounds;

        // Each look is taken when its cell or its first item is made, not here.
        c.Gun("puska1", () => art.Pistol, 1.2f, sounds.Get("gunshot1"), bullet);
        c.Gun("puska2", () => art.Revolver, 1.5f, sounds.Get("gunshot2"), bullet);
        c.Gun("puska3", () => art.Rifle, 3.5f, sounds.Get("gunshot3"), bullet);
        c.Gun("puska4", () => art.Shotgun, 3.2f, sounds.Get("gunshot4"), bullet);
        c.Gun("puska5", () => art.Smg, 2.4f, sounds.Get("gunshot5"), bullet);

        // The shuriken, axe and hockey stick bear the knives' tag: they only strike. Any other tag would make
        // them fire bullets too, and a bullet from them hurts no one (its damage goes by its gun's name).
        c.Melee("noz1", "noz", () => art.Knife, 0.6f, sounds.Get("knife"));
        c.Melee("noz2", "noz", () => art.Cleaver, 0.9f, sounds.Get("cleaver"));
        c.Melee("suriken1", "noz", () => art.Shuriken, 0.3f, sounds.Get("shuriken"));
        c.Melee("sekira1", "noz", () => art.Axe, 2.2f, sounds.Get("axe"));
        c.Melee("hokejStap1", "noz", () => art.HockeyStick, 1.2f, sounds.Get("hockey"));
        c.Melee("soker1", "soker", () => art.Shocker, 0.8f, sounds.Get("zap"), spark);
        c.Melee("busilica1", "busilica", () => art.Drill, 1.8f, sounds.Get("drill"));

        var inject = sounds.Get("inject");
        for (int kind = 1; kind <= 5; kind++)
        {
            int k = kind;
            c.Syringe(() => art.Syringe(k), kind, inject);
        }
        return c;
    }

    // A gun fires every half second and its shots ring longer: each rings out under the next.
    private void Gun(string name, Func<WeaponLook> look, float mass, AudioClip shot, Template bullet) =>
        Add(name, "gun", look, mass, shot, p =>
        {
            p.metak = bullet;
            p.GetComponent<AudioSource>()!.Voices = 3;
        });

    private void Melee(string name, string tag, Func<WeaponLook> look, float mass, AudioClip hit, Template? spark = null) =>
        Add(name, tag, look, mass, hit, p => p.strujaEffect = spark);

    private void Add(string name, string tag, Func<WeaponLook> look, float mass, AudioClip sound, Action<puska> setup)
    {
        var t = new Template(name, root =>
        {
            var audio = HandItem(root, tag, look(), mass);
            audio.Clip = sound;
            audio.PitchJitter = 0.8f;
            setup(root.AddComponent<puska>());
        });
        Items.Add(new InventoryItem(t, 2, () => look().Icon));
    }

    private void Syringe(Func<WeaponLook> look, int kind, AudioClip inject)
    {
        var t = new Template("spric" + kind, root =>
        {
            HandItem(root, "spric", look(), 0.25f).PitchJitter = 1f;
            var s = root.AddComponent<spric>();
            s.spricNumber = kind;
            s.spricSound = inject;
        });
        Items.Add(new InventoryItem(t, 2, () => look().Icon));
    }

    /// <summary>What every hand item carries: its look, colliders, a body, the drag, and a voice.</summary>
    private static AudioSource HandItem(GameObject root, string tag, WeaponLook look, float mass)
    {
        root.Tag = tag;
        var sr = root.AddComponent<SpriteRenderer>();
        sr.Sprite = look.Sprite;
        sr.SortingLayer = "items";
        foreach (var hull in look.Hulls)
        {
            var pc = root.AddComponent<PolygonCollider>();
            pc.Points = hull;
            pc.Friction = 0.5f;
            pc.Restitution = 0.1f;
        }
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.LinearDamping = 0.05f;
        rb.AngularDamping = 0.6f;
        var press = root.AddComponent<stickPress>();
        press.rig = rb;
        return root.AddComponent<AudioSource>();
    }
}
