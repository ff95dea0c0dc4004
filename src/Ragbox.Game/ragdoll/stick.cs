using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Hub;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Ragdoll;

/// <summary>
/// A stick figure's life: health and its bar, standing, joints, the slow poison, the skin, and removal once it
/// has fallen apart. Weapons and hazards hurt it through these operations or by setting its fields.
/// </summary>
public sealed class stick : Behaviour, IFirstFrame, IFrame
{
    public Collider[] childrens = Array.Empty<Collider>();
    public Template? myCopy;
    public GameObject? healthBar;
    public int health = 10;
    public bool joint = true;
    public bool stay = true;
    public int stickSkin = 1;
    public bool deathing;
    public float deathingTimer;
    public int deathingCount;
    public bool timer;
    public float timerCount;

    // Entries whose parts carry a motorised hinge, and those whose bodies keep a rotation lock while standing.
    private static readonly int[] Motorised = { 0, 2, 7, 8, 9, 10 };
    private static readonly int[] Locked = { 7, 8, 9, 10 };

    private display? Hub => display.Of(Engine);

    public void FirstFrame()
    {
        // A figure's own parts never touch each other.
        foreach (var a in childrens)
            foreach (var b in childrens)
                if (a != null && b != null && a != b) Physics.IgnoreCollision(a, b);
    }

    public void Frame()
    {
        // The player may keep the pieces until they clear them; the removal then waits where it stood.
        if (timer && Engine.Settings.GetInt(GameOptions.KeepPiecesKey, 0, 0, 1) == 0)
        {
            timerCount += Time.DeltaTime;
            if (timerCount > 2f) Destroy(GameObject);
        }
        if (deathing && stay)
        {
            deathingTimer += Time.DeltaTime;
            if (deathingTimer > 1f)
            {
                deathingTimer = 0f;
                deathingCount++;
                minusHealth(2);
                DeathCry();
                if (health <= 0) stayOff();
                if (deathingCount > 3)
                {
                    deathingTimer = 0f;
                    deathingCount = 0;
                    deathing = false;
                }
            }
        }
    }

    /// <summary>Lays the figure down for good: no health, no bar, motors off, limbs free.</summary>
    public void stayOff()
    {
        if (!stay) return;
        health = 0;
        stay = false;
        healthBar.OrNull()?.SetActive(false);
        foreach (int i in Motorised)
        {
            var hinge = Part(i)?.GetComponent<HingeJoint>();
            if (hinge != null) hinge.UseMotor = false;
        }
        foreach (int i in Locked)
        {
            var rb = Part(i)?.GetComponent<Rigidbody>();
            if (rb != null) rb.FreezeRotation = false;
        }
    }

    public void minusHealth(int minus)
    {
        health -= minus;
        if (healthBar.Alive())
        {
            var s = healthBar!.Transform.LocalScale;
            healthBar.Transform.LocalScale = new Vector3(s.X - minus / 5.7f, s.Y, s.Z);
        }
        if (health <= 0) stayOff();
    }

    /// <summary>Tears the figure apart; it is removed a little over two seconds later.</summary>
    public void deleteJoints()
    {
        stayOff();
        foreach (var c in childrens)
        {
            if (c == null || !c.IsAlive) continue;
            var hinge = c.GameObject.GetComponent<HingeJoint>();
            if (hinge != null) Engine.Scene.Destroy(hinge);
        }
        joint = false;
        timer = true;
    }

    /// <summary>Dresses the figure in the second reference figure's skin.</summary>
    public void changeZombie1()
    {
        CopySkin(Hub?.zombie2Real);
        stickSkin = 2;
    }

    /// <summary>Dresses the figure in the first reference figure's skin.</summary>
    public void changeZombie2()
    {
        CopySkin(Hub?.zombie1Real);
        stickSkin = 1;
    }

    private void CopySkin(GameObject? reference)
    {
        var from = reference.OrNull()?.GetComponent<stick>();
        if (from == null) return;
        for (int i = 0; i < childrens.Length && i < from.childrens.Length; i++)
        {
            var mine = childrens[i]?.GameObject.GetComponent<SpriteRenderer>();
            var theirs = from.childrens[i]?.GameObject.GetComponent<SpriteRenderer>();
            if (mine != null && theirs != null) mine.Sprite = theirs.Sprite;
        }
    }

    /// <summary>A blood splash at a world point, not parented and not registered; it removes itself.</summary>
    public void createKrv(Vector2 pos)
    {
        var t = Hub?.krvObject;
        if (t == null) return;
        var splash = Instantiate(t, new Vector3(pos.X, pos.Y, 0));
        splash.SetActive(true);
    }

    /// <summary>One of the hub's two death cries on this figure's audio source.</summary>
    public void DeathCry()
    {
        var hub = Hub;
        var src = GetComponent<AudioSource>();
        if (hub == null || src == null || hub.stickDead.Length < 2) return;
        src.Clip = hub.stickDead[Random.Range(0, 2)];
        src.Play();
    }

    private GameObject? Part(int i) => i < childrens.Length && childrens[i] != null && childrens[i].IsAlive ? childrens[i].GameObject : null;
}
