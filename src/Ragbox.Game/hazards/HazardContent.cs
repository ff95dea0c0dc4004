using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Hub;
using Ragbox.Game.Inventory;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Hazards;

/// <summary>
/// The machines and traps: cannon, washing machine, circular saw, carousel, tesla coil, lava bucket, trampoline,
/// conveyor and the spinning coin, with their art, sounds and inventory cells.
/// Every root can be dragged by its own body; parts that spin on a hinge drag the root too, so the whole
/// machine comes along wherever it is picked up.
/// </summary>
public sealed class HazardContent
{
    // Heavy enough that a 70 figure thrown at them barely shifts them, light enough to throw around.
    public const float CannonMass = 150f;
    public const float WasherMass = 120f;
    public const float SawStandMass = 100f;
    public const float SawBladeMass = 10f;
    public const float CarouselMass = 200f;
    public const float CarouselRotorMass = 30f;
    public const float CoilMass = 250f;
    public const float BucketMass = 80f;
    public const float TrampolineMass = 60f;
    public const float ConveyorMass = 120f;
    public const float RollerMass = 3f;
    public const float CoinMass = 4f;

    /// <summary>Degrees a second of the carousel's rotor (clockwise), and the most torque its motor spends holding it.</summary>
    public const float CarouselSpeed = 80f;
    public const float CarouselTorque = 2000f;

    public List<InventoryItem> Items { get; } = new();

    public HazardArt Art { get; private set; } = null!;
    public Template Cannon { get; private set; } = null!;
    public Template WashingMachine { get; private set; } = null!;
    public Template CircularSaw { get; private set; } = null!;
    public Template Carousel { get; private set; } = null!;
    public Template TeslaCoil { get; private set; } = null!;
    public Template Spark { get; private set; } = null!;
    public Template LavaBucket { get; private set; } = null!;
    public Template Trampoline { get; private set; } = null!;
    public Template Conveyor { get; private set; } = null!;
    public Template Coin { get; private set; } = null!;

    public static HazardContent Build(Engine engine, GameContent content, display hub)
    {
        var art = content.Art.Hazards;
        var sounds = content.Sounds;
        var screams = sounds.Get("scream1", "scream2");
        var c = new HazardContent { Art = art };

        c.Cannon = new Template("cannon", root =>
        {
            Picture(root, art.Cannon, 0);
            var col = root.AddComponent<PolygonCollider>();
            // The muzzle is left open, so the figure it shoots out starts clear of the cannon.
            col.Points = new Vector2[] { new(-0.2f, -0.93f), new(1.05f, -0.93f), new(1.16f, -0.05f), new(0.98f, 0.32f), new(-0.7f, 0.62f), new(-0.7f, 0.15f), new(-0.5f, -0.5f) };
            col.Friction = 0.8f;
            var rb = Body(root, CannonMass);
            Draggable(root, rb);
            var t = root.AddComponent<top>();
            t.aSource = Voice(root, 0.8f);
            t.clip = sounds.Get("cannon");
            t.clipDeath = screams;
            t.dim = content.Effects.Puff;
            t.explosion = content.Effects.Explosion;
        });

        c.WashingMachine = new Template("washingMachine", root =>
        {
            // Child 0 is the door; its origin is the hinge, and it starts open (mirrored).
            var door = root.Child("door", -HazardArt.WasherDoorRadius, HazardArt.WasherDoorY);
            Picture(door, art.WasherDoor, 1);
            door.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
            Picture(root, art.WasherBody, 0);
            var col = root.AddComponent<BoxCollider>();
            col.Size = new Vector2(1.7f, 1.8f);
            col.Friction = 0.8f;
            var rb = Body(root, WasherMass);
            Draggable(root, rb);
            var w = root.AddComponent<wash>();
            // A small spread only: the drum keeps its rhythm from one load to the next.
            w.aSource = Voice(root, 0.3f);
            w.clip = sounds.Get("wash");
            w.clipDeath = screams;
        });

        c.CircularSaw = new Template("circularSaw", root =>
        {
            // The origin is the axle; the stand reaches 1.13 below it.
            Picture(root, art.SawStand, 0);
            Box(root, new Vector2(1.64f, 0.22f), new Vector2(0, -1.02f));
            Box(root, new Vector2(0.26f, 0.95f), new Vector2(0, -0.48f));
            // Bolted upright: what falls on the blade is cut, it does not topple the saw.
            var rb = Body(root, SawStandMass);
            rb.FreezeRotation = true;
            Draggable(root, rb);

            var blade = root.Child("blade");
            Picture(blade, art.SawBlade, 2);
            var bc = blade.AddComponent<CircleCollider>();
            bc.Radius = 0.74f;
            bc.Friction = 0.3f;
            // The blade's turn is the saw's own; its body only keeps it on the axle.
            var brb = blade.AddComponent<Rigidbody>();
            brb.Mass = SawBladeMass;
            brb.FreezeRotation = true;
            Axle(blade, rb);
            Handle(blade, rb, root);
            var saw = blade.AddComponent<cirkular>();
            saw.aSource = Voice(blade, 1f);
            saw.aSource2 = Voice(blade, 1.5f);
            saw.clip = sounds.Get("cut1", "cut2");
            saw.clipBlood = sounds.Get("blood");
            saw.blood = content.Blood;
        });

        c.Carousel = new Template("carousel", root =>
        {
            // The origin is the axle, 1.95 above the deck's underside.
            Picture(root, art.CarouselBase, 0);
            Box(root, new Vector2(2.2f, 0.25f), new Vector2(0, -1.825f));
            Box(root, new Vector2(0.2f, 1.7f), new Vector2(0, -0.87f));
            // Bolted upright like a fairground ride: the motor's pull and the knocks never tip it over.
            var rb = Body(root, CarouselMass);
            rb.FreezeRotation = true;
            Draggable(root, rb);

            var rotor = root.Child("rotor");
            Picture(rotor, art.CarouselRotor, 2);
            Box(rotor, new Vector2(2.5f, 0.15f), Vector2.Zero);
            Box(rotor, new Vector2(0.15f, 2.5f), Vector2.Zero);
            for (int i = 0; i < 4; i++)
            {
                var seat = rotor.AddComponent<CircleCollider>();
                seat.Radius = 0.27f;
                seat.Offset = new Vector2(MathF.Round(MathF.Cos(i * MathF.PI / 2)), MathF.Round(MathF.Sin(i * MathF.PI / 2))) * 1.25f;
            }
            var rrb = rotor.AddComponent<Rigidbody>();
            rrb.Mass = CarouselRotorMass;
            rrb.AngularDamping = 0f;
            var motor = Axle(rotor, rb);
            motor.MaxMotorTorque = CarouselTorque;
            motor.MotorSpeed = CarouselSpeed;
            motor.UseMotor = true;
            Handle(rotor, rb, root);
            var v = rotor.AddComponent<vrteska>();
            v.aSource = Voice(rotor, 1.2f);
            v.clip = sounds.Get("carouselHit");
        });

        c.Spark = new Template("struja", root =>
        {
            var sr = Picture(root, art.Sparks[0], 200);
            sr.SortingLayer = "effects";
            sr.Material = content.Effects.Additive;
            root.AddComponent<teslaEffect>();
        });

        c.TeslaCoil = new Template("teslaCoil", root =>
        {
            // The hub holds the coil's sparks from the first coil on: their pictures are drawn in the background.
            hub.strujaEffects = art.Sparks;
            Picture(root, art.Coil, 0);
            Box(root, new Vector2(1.04f, 0.3f), new Vector2(0, -1.15f));
            Box(root, new Vector2(0.38f, 1.76f), new Vector2(0, -0.12f));
            var ball = root.AddComponent<CircleCollider>();
            ball.Radius = 0.32f;
            ball.Offset = new Vector2(0, 1.0f);
            // The area that shocks: a halo about the coil's top, small enough that a figure is shocked by the
            // parts that reach in rather than by all of them at once.
            var field = root.AddComponent<CircleCollider>();
            field.Radius = 1.0f;
            field.Offset = new Vector2(0, 1.0f);
            field.IsTrigger = true;
            // Shocked limbs slam into the coil at full speed: a heavy, bolted coil stays where it was put.
            var rb = Body(root, CoilMass);
            rb.FreezeRotation = true;
            Draggable(root, rb);
            var t = root.AddComponent<tesla>();
            t.aSource = Voice(root, 1.5f);
            t.clip = sounds.Get("crackle");
            t.stickClip = screams;
            t.struja = c.Spark;
        });

        c.LavaBucket = new Template("lavaBucket", root =>
        {
            Picture(root, art.BucketBack, 0);
            // The front wall and the lava are drawn over the figures, so what falls in sinks out of sight.
            var front = root.Child("front");
            var fr = Picture(front, art.BucketFront, -10);
            fr.SortingLayer = "effects";
            Box(root, new Vector2(1.4f, 0.12f), new Vector2(0, -0.54f));
            Polygon(root, new(-0.7f, -0.6f), new(-0.62f, -0.6f), new(-0.82f, 0.6f), new(-0.9f, 0.6f));
            Polygon(root, new(0.62f, -0.6f), new(0.7f, -0.6f), new(0.9f, 0.6f), new(0.82f, 0.6f));
            var lava = Box(root, new Vector2(1.5f, 0.5f), new Vector2(0, 0.3f));
            lava.IsTrigger = true;
            // The lava itself touches nothing, so what falls in sinks; it carries the bucket's weight low in
            // the middle and gives the finger something to take hold of.
            var fill = Box(root, new Vector2(1.4f, 0.9f), new Vector2(0, -0.05f));
            fill.Category = 0;
            fill.Mask = 0;
            var rb = Body(root, BucketMass);
            Draggable(root, rb);
            var src = Voice(root, 1f);
            src.Clip = sounds.Get("lava");
            root.AddComponent<lavaBucket>().aSource = src;
        });

        c.Trampoline = new Template("trampoline", root =>
        {
            hub.skakaonica = art.Trampoline;
            Picture(root, art.Trampoline[0], 0);
            var bed = Box(root, new Vector2(2.2f, 0.1f), new Vector2(0, 0.01f));
            bed.Friction = 0.9f;
            Box(root, new Vector2(0.16f, 0.5f), new Vector2(-1.0f, -0.35f));
            Box(root, new Vector2(0.16f, 0.5f), new Vector2(1.0f, -0.35f));
            // The springy spot is the middle of the bed: a figure landing flat across it is thrown by the few
            // parts that land there, not by all eleven.
            var area = Box(root, new Vector2(1.2f, 0.3f), new Vector2(0, 0.22f));
            area.IsTrigger = true;
            var rb = Body(root, TrampolineMass);
            Draggable(root, rb);
            Voice(root, 1.2f).Clip = sounds.Get("boing");
            root.AddComponent<skakaonica>();
        });

        c.Conveyor = new Template("conveyor", root =>
        {
            Picture(root, art.ConveyorFrame, 0);
            Box(root, new Vector2(3.32f, 0.3f), new Vector2(0, -0.2f));
            Box(root, new Vector2(0.16f, 0.5f), new Vector2(-1.4f, -0.6f));
            Box(root, new Vector2(0.16f, 0.5f), new Vector2(1.4f, -0.6f));
            var rb = Body(root, ConveyorMass);
            Draggable(root, rb);
            var rumble = root.AddComponent<AudioSource>();
            rumble.Clip = sounds.Get("conveyor");
            for (int i = 0; i < HazardArt.ConveyorRollerXs.Length; i++)
            {
                var roller = root.Child("roller" + i, HazardArt.ConveyorRollerXs[i], HazardArt.ConveyorRollerY);
                Picture(roller, art.Roller, 2);
                var rc = roller.AddComponent<CircleCollider>();
                rc.Radius = HazardArt.RollerRadius;
                rc.Friction = 1f;
                var rrb = roller.AddComponent<Rigidbody>();
                rrb.Mass = RollerMass;
                rrb.AngularDamping = 0f;
                Axle(roller, rb);
                Handle(roller, rb, root);
                var belt = roller.AddComponent<traka>();
                if (i == 0) belt.rumble = rumble;
            }
        });

        c.Coin = new Template("coin", root =>
        {
            Picture(root, art.Coin, 0);
            var col = root.AddComponent<CircleCollider>();
            col.Radius = 0.45f;
            col.Friction = 0.6f;
            // The spinner holds the coin upright, so its body does not try to turn either.
            var rb = Body(root, CoinMass);
            rb.FreezeRotation = true;
            Draggable(root, rb);
            root.AddComponent<Rotate>();
            Voice(root, 1.5f).Clip = sounds.Get("coin");
            root.AddComponent<Clink>();
        });

        c.Items.Add(new InventoryItem(c.Coin, 1, () => art.CoinIcon));
        c.Items.Add(new InventoryItem(c.Cannon, 3, () => art.CannonIcon));
        c.Items.Add(new InventoryItem(c.WashingMachine, 3, () => art.WasherIcon));
        c.Items.Add(new InventoryItem(c.CircularSaw, 3, () => art.SawIcon));
        c.Items.Add(new InventoryItem(c.Carousel, 3, () => art.CarouselIcon));
        c.Items.Add(new InventoryItem(c.TeslaCoil, 3, () => art.CoilIcon));
        c.Items.Add(new InventoryItem(c.LavaBucket, 3, () => art.BucketIcon));
        c.Items.Add(new InventoryItem(c.Trampoline, 3, () => art.TrampolineIcon));
        c.Items.Add(new InventoryItem(c.Conveyor, 3, () => art.ConveyorIcon));
        return c;
    }

    private static SpriteRenderer Picture(GameObject o, Sprite sprite, int order)
    {
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingLayer = "items";
        sr.SortingOrder = order;
        return sr;
    }

    /// <summary>A machine's audio source, each play a little higher or lower so that repeats do not grate.</summary>
    private static AudioSource Voice(GameObject o, float jitter)
    {
        var a = o.AddComponent<AudioSource>();
        a.PitchJitter = jitter;
        return a;
    }

    private static Rigidbody Body(GameObject o, float mass)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.LinearDamping = 0.1f;
        rb.AngularDamping = 1.5f;
        return rb;
    }

    private static void Draggable(GameObject root, Rigidbody rb) => root.AddComponent<stickPress>().rig = rb;

    /// <summary>A spinning part picked up drags the whole machine, and deleting it deletes the machine.</summary>
    private static void Handle(GameObject part, Rigidbody rootBody, GameObject root)
    {
        var press = part.AddComponent<stickPress>();
        press.rig = rootBody;
        press.father = root;
    }

    private static HingeJoint Axle(GameObject part, Rigidbody to)
    {
        var h = part.AddComponent<HingeJoint>();
        h.ConnectedBody = to;
        return h;
    }

    private static BoxCollider Box(GameObject o, Vector2 size, Vector2 offset)
    {
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.Offset = offset;
        b.Friction = 0.8f;
        return b;
    }

    private static PolygonCollider Polygon(GameObject o, params Vector2[] points)
    {
        var p = o.AddComponent<PolygonCollider>();
        p.Points = points;
        p.Friction = 0.8f;
        return p;
    }
}
