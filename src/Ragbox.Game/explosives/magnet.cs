using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>The magnet: while on, pulls every body within 11 units towards itself each frame; blood is left alone.</summary>
public sealed class magnet : Behaviour, IFrame
{
    public bool magnetOn;

    public void Frame()
    {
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
}
