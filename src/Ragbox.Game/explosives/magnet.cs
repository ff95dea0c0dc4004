using Ragbox.Platform.Audio;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Explosives;

/// <summary>
/// The magnet: while on, pulls every body within 11 units towards itself each frame (blood is left alone), and shows
/// its field.
/// </summary>
public sealed class magnet : Behaviour, IFrame
{
    public bool magnetOn;
    /// <summary>Loops while the magnet is on.</summary>
    public AudioSource? hum;
    /// <summary>Plays <see cref="clipOn"/> or <see cref="clipOff"/> as it is switched.</summary>
    public AudioSource? switchSource;
    public AudioClip? clipOn;
    public AudioClip? clipOff;
    /// <summary>The magnet's picture, which shows its field while it is on.</summary>
    public SpriteRenderer? look;
    public Sprite? offLook;
    public Sprite? onLook;
    // What is heard, which follows magnetOn whoever sets it.
    private bool sounding;

    public void Frame()
    {
        if (magnetOn != sounding) Switched();
        if (!magnetOn) return;
        var m = Transform.Position.XY();
        foreach (var c in Physics.OverlapCircle(m, 11f))
        {
            if (c.GameObject.Name == "blood(Clone)") continue;
            var rb = c.GameObject.GetComponent<Rigidbody>();
            if (rb == null) continue;
            rb.AddForce(MathX.Normalized(m - rb.Position) * 80f);
        }
    }

    private void Switched()
    {
        sounding = magnetOn;
        if (look != null && (magnetOn ? onLook : offLook) is { } picture) look.Sprite = picture;
        if (switchSource != null)
        {
            switchSource.Clip = magnetOn ? clipOn : clipOff;
            switchSource.Play();
        }
        if (magnetOn) hum?.Play();
        else hum?.Stop();
    }
}
