using System.Collections;
using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>
/// The cross-promotion: two plain-text pages fetched at every start name the games to advertise and their pictures.
/// The main picture shows once it has arrived; the reserve picture is kept in a file so that it shows at once at the
/// next start. Everything on the pages is outside input: addresses are fetched and opened only when they are web
/// addresses, and the only thing ever written because of a page is the one cached picture, re-encoded by us.
/// </summary>
public sealed class loadPicture : Behaviour, ILoad, IFirstFrame
{
    // A promotion picture larger than this is refused before its pixels are allocated.
    private const int MaxPicturePixels = 4 * 1024 * 1024;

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
    private const long MaxCacheBytes = 8 * 1024 * 1024;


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
        byte[] bytes;
        try
        {
            if (new FileInfo(path).Length > MaxCacheBytes) return;
            bytes = Engine.Files.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        // A cache that cannot be read as a picture counts as no cache: the panel keeps the scene's look.
        var sprite = MakeSprite(bytes, "promo-reserve");
        if (sprite == null) return;
        picUrlReserve = Engine.Settings.GetString(ShowReserveUrlKey, "");
        ShowReserve(sprite);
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
        var sprite = MakeSprite(www.Bytes, "promo-main");
        if (sprite == null) yield break;
        if (imageToDisplay.Alive()) imageToDisplay!.Sprite = sprite;
        if (text.Alive() && text!.GetComponent<Text>() is { } caption) caption.Enabled = true;
        if (GetComponent<Image>() is { } own) own.Enabled = true;
        okvir.OrNull()?.SetActive(true);
        loadedImg = true;
    }

    public IEnumerator loadSpriteImageFromUrlForReserve(string URL)
    {
        var www = Request(URL);
        if (www == null) yield break;
        while (!www.IsDone) yield return null;
        if (!string.IsNullOrEmpty(www.Error)) yield break;
        var sprite = MakeSprite(www.Bytes, "promo-reserve");
        if (sprite == null) yield break;
        // The remembered address goes with the cached picture: when the picture could not be kept, neither is it.
        if (WriteCache(sprite.Texture)) Engine.Settings.SetString(ShowReserveUrlKey, picUrlReserve);
        ShowReserve(sprite);
        loadedImgReserve = true;
    }

    private void disableShowReserve()
    {
        Engine.Settings.SetInt(ShowReserveKey, 0);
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
        if (imageToDisplayForReserve.Alive())
        {
            imageToDisplayForReserve!.Sprite = sprite;
            imageToDisplayForReserve.Enabled = true;
        }
        ReservePanel?.SetActive(true);
    }

    // Only web addresses go to the network or the system: a page naming a file, a script or a command gets nothing.
    private WebRequest? Request(string url) => WebAddress.IsWebUrl(url) ? Engine.Web.Get(url) : null;

    private void Open(string url)
    {
        if (WebAddress.IsWebUrl(url)) Engine.Urls.Open(url);
    }

    // False when a picture could not be written where one is kept; with no data folder nothing is kept at all.
    private bool WriteCache(Texture picture)
    {
        var path = CachePath;
        if (path == null) return true;
        try
        {
            Engine.Files.WriteAllBytes(path, Png.Encode(picture.Width, picture.Height, picture.Pixels));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Warn($"the promotion picture could not be cached: {e.Message}");
            return false;
        }
    }

    private static Sprite? MakeSprite(byte[] bytes, string name)
    {
        if (!Png.TryDecode(bytes, out int w, out int h, out var rgba, out _, MaxPicturePixels)) return null;
        var texture = new Texture(1, 1, null, name);
        texture.Replace(w, h, rgba);
        return new Sprite(texture, name, 0, 0, w, h, 100f, 0f, 0f);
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
