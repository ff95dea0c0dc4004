using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>The magnet: while on, pulls every body within 11 units towards itself each frame; blood is left alone.</summary>
public sealed class magnet : Behaviour, IFrame
{
    public bool magnetOn;
    /// <summary>Loops while the magnet is on.</summary>
    public AudioSource? hum;
    /// <summary>Plays <see cref="clipOn"/> or <see cref="clipOff"/> as it is switched.</summary>
    public AudioSource? switchSource;
    public AudioClip? clipOn;
    public AudioClip? clipOff;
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
        if (switchSource != null)
        {
            switchSource.Clip = magnetOn ? clipOn : clipOff;
            switchSource.Play();
        }
        if (magnetOn) hum?.Play();
        else hum?.Stop();
    }
}
