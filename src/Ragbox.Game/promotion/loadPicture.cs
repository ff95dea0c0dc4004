using System.Collections;
using Ragbox.Game.Hub;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.Routines;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;
using Ragbox.Platform.Web;

namespace Ragbox.Game.Promotion;

/// <summary>
/// The cross-promotion: two plain-text pages fetched at every start name the games to advertise and their pictures.
/// The main picture shows once it has arrived; the reserve picture is kept in a file so that it shows at once at the
/// next start. Everything on the pages is outside input: addresses are fetched and opened only when they are web
/// addresses, and the only thing ever written because of a page is the one cached picture, re-encoded by us.
/// Pictures are decoded, encoded and written on other threads; the routines wait for them across frames, so no frame
/// waits on the network, a decode or a write.
/// </summary>
public sealed class loadPicture : Behaviour, ILoad, IFirstFrame
{
    public Image? imageToDisplay;
    public Image? imageToDisplayForReserve;
    private string urlPic1 = "";
    private string imgPic1 = "";
    private string urlPic2 = "";
    private string imgPic2 = "";
    public string picUrlReserve = "";
    private bool loadedImg;
    private bool loadedImgReserve;
    public GameObject? text;
    public GameObject? okvir;
    /// <summary>The panel's own plate, drawn only once a picture arrives to show on it.</summary>
    public Func<Sprite>? plate;
    private string textFromWWW = "";
    private string url2 = "";
    private string url3 = "";
#pragma warning disable CS0414 // set by both page routines as the game always has; nothing reads it
    private bool loadedText;
#pragma warning restore CS0414

    public const string MainPageKey = "promoMainPage";
    public const string ReservePageKey = "promoReservePage";
    public const string DefaultMainPage = "https://ragbox.example/promo/main.txt";
    public const string DefaultReservePage = "https://ragbox.example/promo/reserve.txt";
    public const string ShowReserveKey = "showReserveGame";
    public const string ShowReserveUrlKey = "showReserveGameUrl";
    // The cached picture is read on another thread, and the reserve page may come first: its address, its word to hide
    // the panel, and a fresh picture once shown, are all newer than what the cache would bring.
    private bool reservePageRead, reserveHidden, reserveShownFresh;


    public void Load()
    {
        url2 = Engine.GetConfig(MainPageKey, DefaultMainPage);
        url3 = Engine.GetConfig(ReservePageKey, DefaultReservePage);
    }

    public void FirstFrame()
    {
        if (Engine.Settings.GetInt(ShowReserveKey, 0) == 1)
        {
            LoadTextureToFile();
            ReservePanel?.SetActive(true);
        }
        StartRoutine(GetTextFromWWW());
        StartRoutine(GetTextFromWWWReserveGame(url3));
    }

    private GameObject? ReservePanel => imageToDisplayForReserve.Alive() ? imageToDisplayForReserve!.GameObject.Parent.OrNull() : null;

    /// <summary>Beside the persistent data folder's path, inside our own data folder; none when nothing may be written.</summary>
    private string? CachePath => Engine.Files.DataDir == null ? null : Engine.Files.PersistentDataPath + "picReserve";

    private void LoadTextureToFile()
    {
        var path = CachePath;
        if (path == null || !Engine.Files.Exists(path)) return;
        var files = Engine.Files;
        var reading = Task.Run(() =>
        {
            try
            {
                // The same bound the cache is written within, so a picture that was cached always reads back.
                return PromoPicture.Decode(files.ReadAllBytes(path, PromoPicture.MaxCacheBytes), "promo-reserve");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        });
        StartRoutine(ShowCachedReserve(reading));
    }

    // A cache that cannot be read as a picture counts as no cache: the panel keeps the scene's look.
    private IEnumerator ShowCachedReserve(Task<Texture?> reading)
    {
        yield return new WaitUntil(() => reading.IsCompleted);
        if (reserveShownFresh || reserveHidden || !reading.IsCompletedSuccessfully || reading.Result is not { } texture) yield break;
        if (!reservePageRead) picUrlReserve = Engine.Settings.GetString(ShowReserveUrlKey, "");
        ShowReserve(PromoPicture.Sprite(texture));
    }

    private IEnumerator GetTextFromWWW()
    {
        var www = Request(url2);
        if (www == null) yield break;
        yield return www;
        if (!string.IsNullOrEmpty(www.Error)) yield break;
        textFromWWW = www.Text;
        loadedText = true;
        if (!Cut(textFromWWW, "POCETAK!!!", "KRAJ!!!", out var u1) || !Cut(textFromWWW, "POCETAK2!!!", "KRAJ2!!!", out var i1)
            || !Cut(textFromWWW, "POCETAK3!!!", "KRAJ3!!!", out var u2) || !Cut(textFromWWW, "POCETAK4!!!", "KRAJ4!!!", out var i2))
            yield break;
        urlPic1 = u1; imgPic1 = i1; urlPic2 = u2; imgPic2 = i2;
        var hub = display.Of(Engine);
        if (hub == null) yield break;
        StartRoutine(loadSpriteImageFromUrl(hub.globalGame != urlPic1 ? imgPic1 : imgPic2));
    }

    public IEnumerator GetTextFromWWWReserveGame(string url)
    {
        var www = Request(url);
        if (www == null) yield break;
        yield return www;
        if (!string.IsNullOrEmpty(www.Error)) yield break;
        loadedText = true;
        var page = www.Text;
        if (!Cut(page, "POCETAK!!!", "KRAJ!!!", out var store) || !Cut(page, "POCETAK2!!!", "KRAJ2!!!", out var picture)
            || !Cut(page, "SHOW!!!", "SHOWKRAJ!!!", out var flag) || !TryReadFlag(flag, out bool show))
            yield break;
        picUrlReserve = store;
        reservePageRead = true;
        if (show)
        {
            Engine.Settings.SetInt(ShowReserveKey, 1);
            StartRoutine(loadSpriteImageFromUrlForReserve(picture));
        }
        else disableShowReserve();
    }

    private IEnumerator loadSpriteImageFromUrl(string URL)
    {
        var www = Request(URL);
        if (www == null) yield break;
        while (!www.IsDone) yield return null;
        if (!string.IsNullOrEmpty(www.Error)) yield break;
        var decoding = Decode(www.Bytes, "promo-main");
        yield return new WaitUntil(() => decoding.IsCompleted);
        if (!decoding.IsCompletedSuccessfully || decoding.Result is not { } texture) yield break;
        if (text.Alive() && text!.GetComponent<Text>() is { } caption) caption.Enabled = true;
        if (GetComponent<Image>() is { } own)
        {
            if (plate != null) own.Sprite = plate();
            plate = null;
            own.Enabled = true;
        }
        // Shown first: the frame's pictures are drawn as it shows, and the placeholder's must not cover the new one.
        okvir.OrNull()?.SetActive(true);
        if (imageToDisplay.Alive()) imageToDisplay!.Sprite = PromoPicture.Sprite(texture);
        loadedImg = true;
    }

    public IEnumerator loadSpriteImageFromUrlForReserve(string URL)
    {
        var www = Request(URL);
        if (www == null) yield break;
        while (!www.IsDone) yield return null;
        if (!string.IsNullOrEmpty(www.Error)) yield break;
        var decoding = Decode(www.Bytes, "promo-reserve");
        yield return new WaitUntil(() => decoding.IsCompleted);
        if (!decoding.IsCompletedSuccessfully || decoding.Result is not { } texture) yield break;
        var writing = WriteCache(texture);
        reserveShownFresh = true;
        ShowReserve(PromoPicture.Sprite(texture));
        loadedImgReserve = true;
        yield return new WaitUntil(() => writing.IsCompleted);
        // The remembered address goes with the cached picture: when the picture could not be kept, neither is it.
        if (!writing.IsCompletedSuccessfully) yield break;
        if (writing.Result is { } why) Engine.Warn(why);
        else Engine.Settings.SetString(ShowReserveUrlKey, picUrlReserve);
    }

    private void disableShowReserve()
    {
        Engine.Settings.SetInt(ShowReserveKey, 0);
        reserveHidden = true;
        ReservePanel?.SetActive(false);
    }

    public void onPictureUrlClick()
    {
        if (!loadedImg) return;
        var hub = display.Of(Engine);
        if (hub == null) return;
        Open(hub.globalGame != urlPic1 ? urlPic1 : urlPic2);
    }

    public void onPictureUrlClickReserve()
    {
        if (!loadedImgReserve) return;
        Open(picUrlReserve);
    }

    private void ShowReserve(Sprite sprite)
    {
        // Shown first, as the main picture is.
        ReservePanel?.SetActive(true);
        if (imageToDisplayForReserve.Alive())
        {
            imageToDisplayForReserve!.Sprite = sprite;
            imageToDisplayForReserve.Enabled = true;
        }
    }

    // Only web addresses go to the network or the system: a page naming a file, a script or a command gets nothing.
    private WebRequest? Request(string url) => WebAddress.IsWebUrl(url) ? Engine.Web.Get(url) : null;

    private void Open(string url)
    {
        if (!WebAddress.IsWebUrl(url)) return;
        Engine.Loop.Recorder?.Unrepeatable();
        Engine.Urls.Open(url);
    }

    private static Task<Texture?> Decode(byte[] bytes, string name) => Task.Run(() => PromoPicture.Decode(bytes, name));

    // Encoded and written (atomically, by the file service) on another thread. Why a picture could not be written
    // where one is kept, or none when it was; with no data folder nothing is kept at all.
    private Task<string?> WriteCache(Texture picture)
    {
        var path = CachePath;
        if (path == null) return Task.FromResult<string?>(null);
        var files = Engine.Files;
        return Task.Run(() =>
        {
            var png = PromoPicture.ForCache(picture);
            if (png == null) return "the promotion picture is too large to cache";
            try
            {
                files.WriteAllBytes(path, png);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"the promotion picture could not be cached: {e.Message}";
            }
        });
    }

    /// <summary>
    /// The value between the first start marker and the first end marker of the whole text, untrimmed. A missing
    /// marker, or an end marker before its start marker, gives no value.
    /// </summary>
    internal static bool Cut(string text, string start, string end, out string value)
    {
        value = "";
        int s = text.IndexOf(start, StringComparison.Ordinal);
        int e = text.IndexOf(end, StringComparison.Ordinal);
        if (s < 0 || e < 0 || e < s + start.Length) return false;
        value = text.Substring(s + start.Length, e - s - start.Length);
        return true;
    }

    /// <summary>
    /// A decimal integer with optional white space around it and an optional sign, of any length; true when it could be
    /// read, and then whether it is 1. Read by hand so that a page of digits cannot stall a frame.
    /// </summary>
    internal static bool TryReadFlag(string s, out bool isOne)
    {
        isOne = false;
        static bool White(char c) => c == ' ' || (c >= '\t' && c <= '\r');
        int i = 0, n = s.Length;
        while (i < n && White(s[i])) i++;
        while (n > i && White(s[n - 1])) n--;
        bool negative = false;
        if (i < n && (s[i] == '+' || s[i] == '-')) { negative = s[i] == '-'; i++; }
        if (i >= n) return false;
        for (int k = i; k < n; k++) if (s[k] < '0' || s[k] > '9') return false;
        while (i < n - 1 && s[i] == '0') i++;
        isOne = !negative && n - i == 1 && s[i] == '1';
        return true;
    }
}
