/*
 * Swallows the figure the player is holding and later fires a new instance of its template.
 * CollisionBegin stores the template, destroys the figure, clears the hold and sets topGo; Frame
 * then puffs smoke and counts up to Fire, which spawns the copy and clears topGo. Only one figure
 * is processed at a time, because contacts are ignored while topGo is set.
 */
using System.Numerics;
using Ragbox.Game.Hub;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Hazards;

/// <summary>
/// The cannon: any contact while the player holds a figure swallows that figure; a little over two seconds of
/// smoke later a fresh, limp copy of it is shot out of the muzzle to the left.
/// </summary>
public sealed class top : Behaviour, ICollisionBegin, IFrame
{
    public AudioSource? aSource;
    public AudioClip? clip;
    public AudioClip[] clipDeath = Array.Empty<AudioClip>();
    public bool topGo;
    public float timer;
    public float timerCount;
    public Template? stickCopy;
    public Template? dim;
    public Template? explosion;

    public void CollisionBegin(Collision collision)
    {
        // A cannon that is itself being dragged does not load.
        if (GetComponent<stickPress>() is { press: true } || topGo) return;
        var hub = display.Of(Engine);
        // The figure comes from the hub's record of what is held, not from the collision, so
        // whatever touches the cannon can trigger the loading.
        var held = hub?.pressedInst.OrNull();
        if (held == null || !Hazard.IsFigurePart(held)) return;
        var figure = held.Parent?.GetComponent<stick>();
        // A figure that knows no template could never come out again, so it is left where it is.
        if (figure == null || figure.myCopy == null) return;
        stickCopy = figure.myCopy;
        Destroy(figure.GameObject);
        var press = held.GetComponent<stickPress>();
        if (press != null) press.press = false;
        // Both the part's press flag and the hub's reference must be cleared, or the drag would
        // still point at a destroyed figure.
        hub!.pressedInst = null;
        topGo = true;
    }

    public void Frame()
    {
        if (!topGo) return;
        var at = Transform.Position;
        timerCount += Time.DeltaTime;
        // Two puffs per round. With 0.03 s frames and both timers at zero, a round comes every 14
        // frames (0.42 s) and the shot on frame 67 (2.01 s), after four rounds.
        if (timerCount > 0.4f)
        {
            for (int i = 0; i < 2; i++)
            {
                float r1 = Random.Range(-0.25f, 0.25f);
                float r2 = Random.Range(-0.15f, 0.15f);
                if (dim != null) Instantiate(dim, new Vector3(at.X + 0.8f + r1, at.Y + 0.1f + r2, 0)).SetActive(true);
            }
            timerCount = 0f;
        }
        timer += Time.DeltaTime;
        if (timer > 2f) Fire(at);
    }

    private void Fire(Vector3 at)
    {
        timer = 0f;
        if (aSource != null)
        {
            aSource.Clip = clip;
            aSource.Play();
        }
        if (stickCopy != null)
        {
            var f = Instantiate(stickCopy, new Vector3(at.X - 1f, at.Y + 0.7f, 0));
            f.SetActive(true);
            var s = f.GetComponent<stick>();
            s?.stayOff();
            // Only the first child is pushed, mostly left and slightly up.
            if (f.ChildCount > 0) f.GetChild(0).GetComponent<Rigidbody>()?.AddForce(new Vector2(-100000f, 20000f));
            // Hands the template on, so the new figure can be swallowed and fired again.
            if (s != null) s.myCopy = stickCopy;
            Hazard.Scream(f, clipDeath, Random);
            if (explosion != null)
            {
                var blast = Instantiate(explosion, new Vector3(at.X - 1.2f, at.Y + 0.5f, 0));
                var sc = blast.Transform.LocalScale;
                blast.Transform.LocalScale = new Vector3(2f, 2f, sc.Z);
                blast.SetActive(true);
            }
            // Registers the copy with the hub so that delete-all removes it too.
            display.Of(Engine)?.globalList.Add(f);
        }
        topGo = false;
    }
}
