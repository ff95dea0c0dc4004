using System.Numerics;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Explosives;

/// <summary>The car: once started, pushed towards negative x each frame for two seconds, whichever way up it lies.</summary>
public sealed class auto : Behaviour, IFrame
{
    public bool go;
    public float timer;
    /// <summary>The engine catching and pulling away, as long as the drive.</summary>
    public AudioSource? engine;
    private bool running;

    public void Frame()
    {
        if (!go)
        {
            running = false;
            return;
        }
        if (!running)
        {
            running = true;
            engine?.Play();
        }
        timer += Time.DeltaTime;
        if (timer > 2f)
        {
            go = false;
            timer = 0f;
        }
        GetComponent<Rigidbody>()?.AddForce(new Vector2(-5000f, 0f));
    }
}
