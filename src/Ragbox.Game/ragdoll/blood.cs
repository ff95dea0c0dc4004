/*
 * Drives the splash root that BloodTemplate builds: enabling starts the clock, the first frame
 * sizes and pushes the child droplets once, and the clock's end destroys the root with them.
 */
using System.Numerics;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Ragdoll;

/// <summary>A splash of physical droplets: scattered at random sizes and pushes when it starts, gone two seconds later.</summary>
public sealed class blood : Behaviour, IEnable, IFirstFrame, IFrame
{
    public float timer;
    public bool go;
    public Collider[] childrens = Array.Empty<Collider>();
    public float scale;

    /// <summary>
    /// Leaves timer as it stands, so enabling again resumes the count.
    /// </summary>
    public void OnEnable() => go = true;

    public void FirstFrame()
    {
        childrens = GameObject.GetComponentsInChildren<Collider>(includeInactive: false).ToArray();
        foreach (var c in childrens)
        {
            // One draw serves both axes, keeping the droplet round: the template's 0.12 radius
            // becomes 0.024 to 0.06.
            scale = Random.Range(0.2f, 0.5f);
            var t = c.Transform;
            t.LocalScale = new Vector3(scale, scale, t.LocalScale.Z);
            float a = Random.Range(-150f, 150f);
            float b = Random.Range(-150f, 150f);
            c.GameObject.GetComponent<Rigidbody>()?.AddForce(new Vector2(a, b));
        }
    }

    public void Frame()
    {
        if (!go) return;
        timer += Time.DeltaTime;
        if (timer > 2f) Destroy(GameObject);
    }
}
