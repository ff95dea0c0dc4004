using System.Numerics;
using Ragbox.Game.Hub;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Explosives;

/// <summary>
/// The one explosion that barrels, bombs and mortar shells share. Each caller passes its own choices: slow motion or not,
/// how a killed figure bleeds, which sound plays and which effect shows, at what scale.
/// </summary>
public static class Blast
{
    public const float Push = 10000f;

    /// <param name="centre">The blast's centre; its z is where the effect is created.</param>
    /// <param name="exploding">The object that explodes: a barrel never lights itself.</param>
    /// <param name="blood">A splash template created at a killed figure's part, or none for the figure's own blood.</param>
    /// <param name="clip">The clip set on the sound source before it plays, or none to play the clip it holds.</param>
    /// <param name="effectScale">The effect's scale in x and y, or none to keep the template's own.</param>
    public static void Run(Engine engine, Vector3 centre, float radius, GameObject? exploding, bool slowMotion,
        Template? blood, AudioSource? sound, AudioClip? clip, Template? effect, float? effectScale)
    {
        var c = centre.XY();
        var found = engine.Physics.OverlapCircle(c, radius);
        // Before any push, so the pushes already act over the short slow-motion step.
        if (slowMotion) display.Of(engine)?.StartSlowMotion();

        foreach (var col in found)
        {
            if (!col.IsAlive) continue;
            var obj = col.GameObject;
            if (obj.Name == "blood(Clone)") continue;
            if (obj.Name == "bure2(Clone)" && obj != exploding && obj.GetComponent<bureExplode>() is { } barrel) barrel.exp = 1;
            var body = obj.GetComponent<Rigidbody>();
            if (body == null) continue;
            if (obj.Parent is { Name: "Stick(Clone)" or "Stick2(Clone)" } root && root.GetComponent<stick>() is { stay: true } figure)
            {
                figure.health = 0;
                figure.stayOff();
                var at = obj.Transform.Position;
                if (blood != null) engine.Scene.Instantiate(blood, at).SetActive(true);
                else figure.createKrv(at.XY());
            }
            body.AddForce(-MathX.Normalized(c - body.Position) * Push);
        }

        if (sound != null && sound.IsAlive)
        {
            if (clip != null) sound.Clip = clip;
            sound.Play();
        }
        if (effect != null)
        {
            var fx = engine.Scene.Instantiate(effect, centre);
            if (effectScale is { } s) fx.Transform.LocalScale = new Vector3(s, s, fx.Transform.LocalScale.Z);
            fx.SetActive(true);
        }
    }
}
