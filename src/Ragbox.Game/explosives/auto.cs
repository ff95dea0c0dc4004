using System.Numerics;
using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>The car: once started, pushed towards negative x each frame for two seconds, whichever way up it lies.</summary>
public sealed class auto : Behaviour, IFrame
{
    public bool go;
    public float timer;

    public void Frame()
    {
        if (!go) return;
        timer += Time.DeltaTime;
        if (timer > 2f)
        {
            go = false;
            timer = 0f;
        }
        GetComponent<Rigidbody>()?.AddForce(new Vector2(-5000f, 0f));
    }
}
