using System.Globalization;
using System.Numerics;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.Rendering;

namespace Ragbox.Platform.Ads;

/// <summary>
/// Our own small advertising service for the desktop, where no advertising SDK exists: house adverts for our own game,
/// drawn by our code. A load takes a moment of real time and may fail (a chance set here); nothing retries a failed load.
/// The banner shows at the bottom of the window once loaded; the full-screen advert covers the window until the player
/// clicks, and while it shows the scene gets neither the pointer nor the keys, and the game stands still.
/// </summary>
public sealed class HouseAds : IAdvertising
{
    public const string Title = "RAGBOX";
    public const string Tagline = "Drag them. Throw them. Tie them up.";
    public const string CloseHint = "Click anywhere to close";

    private readonly Engine engine;
    private readonly System.Random chance;
    private Texture? picture;

    public HouseAds(Engine engine, double failChance = 0.1, float loadSeconds = 1.5f, int? seed = null)
    {
        this.engine = engine;
        FailChance = Math.Clamp(failChance, 0, 1);
        LoadSeconds = MathF.Max(0, loadSeconds);
        chance = new System.Random(seed ?? engine.Options.Seed);
    }

    /// <summary>The service with its chance of failure and load time from the configuration ("adFailChance", "adLoadSeconds").</summary>
    public const string FailChanceKey = "adFailChance", LoadSecondsKey = "adLoadSeconds";

    /// <summary>
    /// Where the banner shows: the standard banner, 320 by 50, at one and a half canvas units a point, and never
    /// smaller than 320 by 50 pixels, so its lines stay readable in a small window.
    /// </summary>
    public static (float x, float y, float w, float h) BannerRect(Engine engine, AdPosition position = AdPosition.Bottom)
    {
        float k = MathF.Max(engine.Canvas.ScaleFactor, 320f / 480f), bw = 480 * k, bh = 75 * k;
        return ((engine.Screen.Width - bw) / 2, position == AdPosition.Bottom ? engine.Screen.Height - bh : 0, bw, bh);
    }

    public static HouseAds FromConfig(Engine engine)
    {
        static double Read(Engine e, string key, double fallback) =>
            double.TryParse(e.GetConfig(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : fallback;
        return new HouseAds(engine, Read(engine, FailChanceKey, 0.1), (float)Read(engine, LoadSecondsKey, 1.5));
    }

    public double FailChance { get; }
    public float LoadSeconds { get; }

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        var ad = new Interstitial(this, unitId);
        engine.Drawing.AddOverlay(ad);
        return ad;
    }

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var ad = new Banner(this, unitId, position);
        engine.Drawing.AddOverlay(ad);
        return ad;
    }

    /// <summary>A load that completes after a moment of real time, or fails then.</summary>
    private sealed class Loading
    {
        private readonly HouseAds owner;
        private double readyAt;
        private bool pending, fails;

        public Loading(HouseAds owner) => this.owner = owner;

        public bool Loaded { get; set; }

        public void Begin()
        {
            if (Loaded || pending) return;
            pending = true;
            fails = owner.chance.NextDouble() < owner.FailChance;
            readyAt = owner.engine.Time.UnscaledTime + owner.LoadSeconds;
        }

        public void Poll()
        {
            if (!pending || owner.engine.Time.UnscaledTime < readyAt) return;
            pending = false;
            Loaded = !fails;
        }
    }

    private sealed class Interstitial : IInterstitialAd, IOverlay, IPointerCapture
    {
        private readonly HouseAds owner;
        private readonly Loading loading;
        private bool showing, pressedOnAdvert, lastDown, wasPaused;

        public Interstitial(HouseAds owner, string unitId)
        {
            this.owner = owner;
            UnitId = unitId;
            loading = new Loading(owner);
        }

        public string UnitId { get; }
        public int Order => 1000;

        public void LoadAd(AdRequest request) => loading.Begin();

        public bool IsLoaded()
        {
            loading.Poll();
            return loading.Loaded && !showing;
        }

        public void Show()
        {
            if (!IsLoaded()) return;
            // A shown advert is used up; the next one needs a new load.
            loading.Loaded = false;
            showing = true;
            pressedOnAdvert = false;
            var time = owner.engine.Time;
            wasPaused = time.Paused;
            time.Paused = true;
        }

        public bool Capture(in PointerSample sample)
        {
            bool down = sample.PrimaryDown && !sample.Cancel;
            if (!showing) { lastDown = down; return false; }
            // Only a press that began on the advert closes it, so a finger still down from the game does not.
            if (down && !lastDown) pressedOnAdvert = true;
            bool close = (!down && lastDown && pressedOnAdvert) || sample.KeysPressed?.Contains(Key.Escape) == true;
            lastDown = down;
            if (close)
            {
                showing = false;
                owner.engine.Time.Paused = wasPaused;
            }
            return true;
        }

        public void Draw(IRenderer r, Engine engine)
        {
            if (!showing) return;
            float w = engine.Screen.Width, h = engine.Screen.Height, k = engine.Canvas.ScaleFactor;
            r.FillRect(0, 0, w, h, new Color(0.04f, 0.05f, 0.08f, 0.96f));
            var pic = owner.Picture;
            float pw = MathF.Min(w * 0.7f, 1100 * k), ph = pw * pic.Height / pic.Width;
            float px = (w - pw) / 2, py = h * 0.5f - ph * 0.62f;
            r.FillRect(px - 8 * k, py - 8 * k, pw + 16 * k, ph + 16 * k, new Color(0.93f, 0.76f, 0.29f, 1f));
            r.DrawQuad(pic, 0, 0, pic.Width, pic.Height, px, py, pw, ph, 0, 0, 0, Color.white, Blend.Alpha);
            Centred(r, Title, w, py + ph + 30 * k, 96 * k, Color.white);
            Centred(r, Tagline, w, py + ph + 140 * k, 40 * k, new Color(0.85f, 0.88f, 0.93f, 1f));
            Centred(r, CloseHint, w, h - 60 * k, 28 * k, new Color(0.6f, 0.64f, 0.7f, 1f));
            float s = 48 * k;
            r.DrawLine(new Vector2(w - 2 * s, s), new Vector2(w - s, 2 * s), 5 * k, Color.white, Color.white);
            r.DrawLine(new Vector2(w - s, s), new Vector2(w - 2 * s, 2 * s), 5 * k, Color.white, Color.white);
            r.DrawText("Ad", 20 * k, 20 * k, 28 * k, new Color(0.93f, 0.76f, 0.29f, 1f));
        }

        private static void Centred(IRenderer r, string text, float width, float y, float size, Color c) =>
            r.DrawText(text, (width - r.MeasureText(text, size)) / 2, y, size, c);
    }

    private sealed class Banner : IBannerView, IOverlay
    {
        private readonly HouseAds owner;
        private readonly Loading loading;
        private readonly AdPosition position;

        public Banner(HouseAds owner, string unitId, AdPosition position)
        {
            this.owner = owner;
            this.position = position;
            UnitId = unitId;
            loading = new Loading(owner);
        }

        public string UnitId { get; }
        public int Order => 900;

        public void LoadAd(AdRequest request) => loading.Begin();

        public void Draw(IRenderer r, Engine engine)
        {
            loading.Poll();
            if (!loading.Loaded) return;
            var (x, y, bw, bh) = BannerRect(engine, position);
            float k = bw / 480f;
            r.FillRect(x, y, bw, bh, new Color(0.08f, 0.09f, 0.13f, 0.95f));
            var pic = owner.Picture;
            float ph = bh - 10 * k, pw = ph * pic.Width / pic.Height;
            r.DrawQuad(pic, 0, 0, pic.Width, pic.Height, x + 5 * k, y + 5 * k, pw, ph, 0, 0, 0, Color.white, Blend.Alpha);
            r.DrawText(Title, x + pw + 16 * k, y + 8 * k, 30 * k, Color.white);
            r.DrawText(Tagline, x + pw + 16 * k, y + 44 * k, 18 * k, new Color(0.8f, 0.83f, 0.9f, 1f));
            r.DrawText("Ad", x + bw - 30 * k, y + 6 * k, 16 * k, new Color(0.93f, 0.76f, 0.29f, 1f));
        }
    }

    /// <summary>The advert's picture: a figure thrown over a crate at sunset, drawn once.</summary>
    private Texture Picture => picture ??= DrawPicture(320, 180);

    private static Texture DrawPicture(int w, int h)
    {
        var px = new byte[w * h * 4];
        var sky0 = new Color(0.16f, 0.20f, 0.42f, 1f);
        var sky1 = new Color(0.96f, 0.58f, 0.33f, 1f);
        var sun = new Color(1f, 0.88f, 0.55f, 1f);
        var ground = new Color(0.22f, 0.17f, 0.14f, 1f);
        var crate = new Color(0.72f, 0.48f, 0.24f, 1f);
        var ink = new Color(0.96f, 0.96f, 0.98f, 1f);
        float groundY = h * 0.78f;
        // The thrown figure, tilted: head, body, arms and legs as segments (pixels, y down).
        var head = new Vector2(w * 0.56f, h * 0.26f);
        var hip = new Vector2(w * 0.47f, h * 0.47f);
        var neck = Vector2.Lerp(head, hip, 0.28f);
        var limbs = new (Vector2 a, Vector2 b)[]
        {
            (neck, hip),
            (neck, new Vector2(w * 0.66f, h * 0.36f)), (neck, new Vector2(w * 0.45f, h * 0.22f)),
            (hip, new Vector2(w * 0.38f, h * 0.60f)), (hip, new Vector2(w * 0.52f, h * 0.64f)),
        };
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var c = Color.Lerp(sky0, sky1, y / groundY);
            if (Vector2.Distance(p, new Vector2(w * 0.2f, h * 0.62f)) < h * 0.16f) c = sun;
            if (y >= groundY) c = ground;
            if (x > w * 0.68f && x < w * 0.86f && y > groundY - h * 0.2f && y < groundY)
                c = (x - (int)(w * 0.68f)) % 18 < 3 || (y - (int)(groundY - h * 0.2f)) % 18 < 3 ? Color.Lerp(crate, Color.black, 0.35f) : crate;
            if (Vector2.Distance(p, head) < h * 0.065f) c = ink;
            foreach (var (a, b) in limbs)
                if (SegmentDistance(p, a, b) < h * 0.025f) c = ink;
            int i = (y * w + x) * 4;
            px[i] = (byte)(c.r * 255); px[i + 1] = (byte)(c.g * 255); px[i + 2] = (byte)(c.b * 255); px[i + 3] = 255;
        }
        return new Texture(w, h, px, "house-advert");
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}
