using System.Numerics;
using Ragbox.Game.Hub;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Explosives;

/// <summary>The mortar: once started, a salvo of two shells, one up-right and one up-left, with its picture following.</summary>
public sealed class minobacac : Behaviour, IFrame
{
    public float timer;
    public bool go;
    public bool isp1;
    public bool isp2;
    public Template? raketa;
    /// <summary>The thump of a shell leaving its tube.</summary>
    public AudioSource? launchSource;

    public void Frame()
    {
        if (!go) return;
        timer += Time.DeltaTime;
        // One step a frame at most, so even after a long frame the shells leave in different frames.
        if (timer > 0.25f && !isp1)
        {
            Show(1);
            ispali1();
            isp1 = true;
        }
        else if (!isp2 && timer > 0.5f)
        {
            Show(2);
            ispali2();
            isp2 = true;
        }
        else if (timer > 1f)
        {
            Show(0);
            isp2 = false;
            go = false;
            isp1 = false;
            timer = 0f;
        }
    }

    private void ispali1() => Fire(0.5f, new Vector2(200f, 700f));

    private void ispali2() => Fire(-0.5f, new Vector2(-200f, 700f));

    // Offsets and pushes are in world axes: a tilted mortar still lobs its shells upwards.
    private void Fire(float dx, Vector2 force)
    {
        if (raketa == null) return;
        var p = Transform.Position;
        var shell = Instantiate(raketa, new Vector3(p.X + dx, p.Y + 1f, 0));
        shell.SetActive(true);
        shell.GetComponent<Rigidbody>()?.AddForce(force);
        launchSource?.Play();
    }

    private void Show(int picture)
    {
        var sprites = display.Of(Engine)?.spritesMinobacacRaketa;
        var sr = GetComponent<SpriteRenderer>();
        if (sr != null && sprites != null && picture < sprites.Length) sr.Sprite = sprites[picture];
    }
}
