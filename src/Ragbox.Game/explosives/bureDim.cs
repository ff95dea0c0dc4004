using System.Numerics;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Explosives;

/// <summary>A puff of the smoke barrel: a random size, rising a little each frame, gone after two seconds.</summary>
public sealed class bureDim : Behaviour, IFirstFrame, IFrame
{
    public float timerCount;
    private float scale;
    private SpriteRenderer? sr;
    private Color startColor;

    public void FirstFrame()
    {
        scale = Random.Range(0.25f, 0.6f);
        Transform.LocalScale = new Vector3(scale, scale, Transform.LocalScale.Z);
        sr = GetComponent<SpriteRenderer>();
        startColor = sr?.Color ?? Color.white;
    }

    public void Frame()
    {
        timerCount += Time.DeltaTime;
        if (timerCount > 2f) Destroy(GameObject);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y + 0.01f, 0);
        // Thins out as it rises, so it does not pop out of sight at the end.
        if (sr != null)
        {
            float t = Math.Clamp(timerCount / 2f, 0f, 1f);
            sr.Color = startColor.WithAlpha(startColor.a * (1f - t * t));
        }
    }
}
