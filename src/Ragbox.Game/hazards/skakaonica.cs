using System.Numerics;
using Ragbox.Game.Hub;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Hazards;

/// <summary>
/// The trampoline: every figure part that enters its area is thrown upwards, and the bed shows its pressed
/// picture for a tenth of a second from the entry that pressed it.
/// </summary>
public sealed class skakaonica : Behaviour, ITriggerEntry, IFrame
{
    private bool jump;
    private float timerJump;

    public void TriggerEntry(Collider other)
    {
        var part = other.GameObject;
        if (part.Parent == null || part.Parent.Tag != "stick") return;
        part.GetComponent<Rigidbody>()?.AddForce(new Vector2(0f, 20000f));
        bool wasResting = !jump;
        Show(1);
        jump = true;
        // One boing per landing, not one per limb.
        if (wasResting) GetComponent<AudioSource>()?.Play();
    }

    public void Frame()
    {
        if (!jump) return;
        timerJump += Time.DeltaTime;
        if (timerJump > 0.1f)
        {
            timerJump = 0f;
            Show(0);
            jump = false;
        }
    }

    private void Show(int i)
    {
        var sprites = display.Of(Engine)?.skakaonica;
        var sr = GetComponent<SpriteRenderer>();
        if (sr != null && sprites != null && sprites.Length > i) sr.Sprite = sprites[i];
    }
}
