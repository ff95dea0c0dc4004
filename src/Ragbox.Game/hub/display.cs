using System.Numerics;
using Ragbox.Platform;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Hub;

/// <summary>
/// The scene hub on the main camera: the registry of shared content and state, and the scene-wide upkeep
/// (slow motion, zoom, one-finger pan, ropes, and the advert countdown and showing).
/// </summary>
public sealed class display : Behaviour, ILoad, IFrame, IRunsWhilePaused
{
    public bool zoomIn;
    public bool zoomOut;
    public bool move;
    public bool pressedMove;
    public Vector2 pressedPos;
    public Vector2 cameraPos;
    public GameObject? rateObject;
    public int rate;
    public string globalGame = "";
    public GameObject? pressedInst;
    public List<GameObject?> globalList = new();
    public int invPage = 1;
    public bool inventoryIsEnabled = true;
    public int ropeMode;
    public GameObject? preesedInstRope1;
    public GameObject? preesedInstRope2;
    public List<GameObject?> ropeList = new();
    public List<GameObject?> ropeList2 = new();
    public Material? lineMaterial;
    public float orthSize;
    public AudioSource? audioSource;
    public float adTimer;
    public bool adReady;
    public float adTimerForShowing;
    public bool timerForAdShowing;
    public GameObject? globalDetonate;
    public GameObject? globalDetonate2;
    public GameObject? globalautoGo;
    public GameObject? globalmagnetGo;
    public GameObject? globaltenkFire;
    public GameObject? globalminobacacFire;
    public GameObject? detonateButton;
    public GameObject? detonate2Button;
    public GameObject? autoButton;
    public GameObject? magnetButton;
    public GameObject? tenkButton;
    public GameObject? minobacacButton;
    public Sprite[] magnetOn = Array.Empty<Sprite>();
    public Sprite[] strujaEffects = Array.Empty<Sprite>();
    public AudioClip[] stickDead = Array.Empty<AudioClip>();
    public GameObject? zombie1Real;
    public GameObject? zombie2Real;
    public Sprite[] skakaonica = Array.Empty<Sprite>();
    public bool slowMotionGo;
    public float slowMotionTimer;
    public Sprite[] spritesMinobacacRaketa = Array.Empty<Sprite>();
    public Template? krvObject;
    public GameObject? zoomI;
    public GameObject? zoomO;
    public int createWidthLine;
    public int createHeightLine1;
    public int createHeightLine2;
    public int createHeightLine3;

    /// <summary>The setting that holds the game's own store page address.</summary>
    public const string StorePageKey = "storePage";
    public const string DefaultStorePage = "https://ragbox.example/store/ragbox";

    /// <summary>The hub of an engine's scene: the display on its main camera.</summary>
    public static display? Of(Engine engine) => engine.Scene.MainCamera?.GetComponent<display>().OrNull();

    public void Load()
    {
        rate = Engine.Settings.GetInt("rate", 0);
        createWidthLine = -330;
        createHeightLine1 = -14;
        createHeightLine2 = -430;
        createHeightLine3 = -330;
        globalGame = Engine.GetConfig(StorePageKey, DefaultStorePage);
    }

    public void Frame()
    {
        SlowMotion();
        AdvertCountdown();
        CameraWork();
        RopeUpkeep();
        AdvertShowing();
    }

    private void SlowMotion()
    {
        if (!slowMotionGo) return;
        slowMotionTimer += Time.DeltaTime;
        if (slowMotionTimer > 0.5f)
        {
            Time.TimeScale = 1f;
            Time.FixedDeltaTime = Time.TimeScale * 0.02f;
            slowMotionGo = false;
            slowMotionTimer = 0f;
        }
    }

    /// <summary>Starts slow motion (blasts and the action bar); a second start does not lengthen it.</summary>
    public void StartSlowMotion()
    {
        Time.TimeScale = 0.25f;
        Time.FixedDeltaTime = Time.TimeScale * 0.02f;
        slowMotionGo = true;
    }

    private void CameraWork()
    {
        var cam = MainCamera;
        if (cam == null) return;
        if (zoomIn)
        {
            if (cam.OrthographicSize > orthSize && cam.OrthographicSize > 3f) cam.OrthographicSize -= 0.075f;
            else zoomIn = false;
        }
        else if (zoomOut)
        {
            if (cam.OrthographicSize < orthSize && cam.OrthographicSize < 10f) cam.OrthographicSize += 0.075f;
            else zoomOut = false;
        }
        else if (move && Input.TouchCount > 0)
        {
            var touch = Input.GetTouch(0);
            if (touch.Phase == TouchPhase.Began && !Over(zoomI) && !Over(zoomO))
            {
                pressedPos = cam.ScreenToWorld(touch.Position);
                cameraPos = cam.Transform.Position.XY();
                pressedMove = true;
            }
            if (touch.Phase == TouchPhase.Ended) pressedMove = false;
            else if (pressedMove)
            {
                var c = cam.ScreenToWorld(touch.Position);
                var k = cam.Transform.Position.XY();
                var d = (c - k) - (pressedPos - cameraPos);
                cam.Transform.Position = new Vector3(Math.Clamp(cameraPos.X - d.X, -25f, 25f), Math.Clamp(cameraPos.Y - d.Y, -5.72f, 17.72f), -10f);
            }
        }
    }

    private static bool Over(GameObject? button) => button.Alive() && button!.GetComponent<cameraButton>() is { over: true };

    private void RopeUpkeep()
    {
        int i = 0;
        while (i < ropeList.Count)
        {
            var a = ropeList[i];
            var b = i < ropeList2.Count ? ropeList2[i] : null;
            if (a.Alive() && b.Alive())
            {
                var line = a!.GetComponent<LineRenderer>();
                if (line != null)
                {
                    line.SetPosition(0, a.Transform.Position);
                    line.SetPosition(1, b!.Transform.Position);
                }
                i++;
                continue;
            }
            if (a.Alive())
            {
                Destroy(a!.GetComponent<LineRenderer>());
                Destroy(a.GetComponent<DistanceJoint>());
            }
            ropeList.RemoveAt(i);
            if (i < ropeList2.Count) ropeList2.RemoveAt(i);
        }
    }

    // The advert steps: the countdown to the next opportunity, and the showing of an armed advert.
    private void AdvertCountdown()
    {
        if (adTimer < 50f)
        {
            if (!adReady) adTimer += Time.DeltaTime;
        }
        else if (!adReady)
        {
            adTimer = 0f;
            adReady = true;
        }
    }

    private void AdvertShowing()
    {
        if (!timerForAdShowing) return;
        adTimerForShowing += Time.DeltaTime;
        if (adTimerForShowing > 1.25f)
        {
            AdvertShown?.Invoke();
            adTimerForShowing = 0f;
            timerForAdShowing = false;
        }
    }

    /// <summary>Raised as the player acts, before or after the act as each <see cref="PlayerAct"/> says; the action bar, the advert and the sandbox's history listen.</summary>
    public event Action<PlayerAct>? Acted;

    /// <summary>Tells whoever listens that the player acted.</summary>
    public void Act(PlayerAct act) => Acted?.Invoke(act);

    /// <summary>What shows the armed advert (the advert behaviour beside the hub hooks in here).</summary>
    public Action? AdvertShown;

    /// <summary>Arms the full-screen advert; it shows 1.25 s later.</summary>
    public void showAd() => timerForAdShowing = true;

    /// <summary>Hides the six action bar buttons; the targets stay.</summary>
    public void otherButtonsOff()
    {
        detonateButton.OrNull()?.SetActive(false);
        detonate2Button.OrNull()?.SetActive(false);
        autoButton.OrNull()?.SetActive(false);
        magnetButton.OrNull()?.SetActive(false);
        tenkButton.OrNull()?.SetActive(false);
        minobacacButton.OrNull()?.SetActive(false);
    }

    /// <summary>The nearest active object tagged "telo1" (a figure's torso part), or none; ties go to the first met.</summary>
    private readonly List<GameObject> torsos = new();

    public GameObject? getNearestStick(Vector2 point)
    {
        GameObject? result = null;
        float best = float.PositiveInfinity;
        // Held weapons ask every physics step: the search list is kept, not made anew.
        Engine.Scene.FindWithTag("telo1", torsos);
        foreach (var o in torsos)
        {
            float d = Vector2.Distance(o.Transform.Position.XY(), point);
            if (d < best) { best = d; result = o; }
        }
        return result;
    }
}
