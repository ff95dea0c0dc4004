using System.Numerics;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Effects;

/// <summary>Plays a strip of frames on its sprite renderer, growing and fading if asked, and removes its object at the end.</summary>
public sealed class spriteAnimation : Behaviour, IFirstFrame, IFrame
{
    public Sprite[] frames = Array.Empty<Sprite>();
    [SavedRange(0.001, 60)] public float frameTime = 0.05f;
    /// <summary>Scale reached by the last frame, relative to the starting scale.</summary>
    [SavedRange(0.01, 100)] public float grow = 1f;
    public bool fade = true;
    /// <summary>Rise in world units per second (smoke).</summary>
    public float rise;

    private const float MinFrameTime = 0.001f;
    private float age;
    private Vector3 startScale;
    private SpriteRenderer? sr;
    private Color startColor;

    public void FirstFrame()
    {
        sr = GetComponent<SpriteRenderer>();
        startScale = Transform.LocalScale;
        startColor = sr?.Color ?? Color.white;
    }

    public void Frame()
    {
        age += Time.DeltaTime;
        // A frame time that is not a sane length (set by hand) still plays the strip and ends, never indexes outside it.
        float step = float.IsFinite(frameTime) && frameTime >= MinFrameTime ? frameTime : MinFrameTime;
        float life = Math.Max(step, frames.Length * step);
        float t = Math.Clamp(age / life, 0f, 1f);
        if (sr != null)
        {
            if (frames.Length > 0) sr.Sprite = frames[(int)Math.Clamp(age / step, 0f, frames.Length - 1)];
            if (fade) sr.Color = startColor.WithAlpha(startColor.a * (1f - t * t));
        }
        float k = 1f + (grow - 1f) * t;
        Transform.LocalScale = startScale * k;
        if (rise != 0f) Transform.Position += new Vector3(0, rise * Time.DeltaTime, 0);
        if (age >= life) Destroy(GameObject);
    }
}
