/*
 * Tests the promotion panels, which read store and picture addresses from between markers in a
 * text page, show the picture and open the store on a tap. A `PromoServer` serves the pages and
 * pictures, `PromoGame.Start` builds a game against it or offline when given null, and `UrlLog`
 * records what taps open. The main panel is checked within one run. The reserve panel is checked
 * over several starts that share a folder, because its picture and settings are kept there for the
 * next start. Further tests cover picture formats and the size limit.
 */
using Ragbox.Game.Promotion;
using Ragbox.Platform.Imaging;
using Ragbox.Platform.UI;
using Xunit;

namespace Ragbox.Tests.Promotion;

[RunsLong]
public class CrossPromotionTests
{
    private const string Store1 = "https://games.example/store/first", Store2 = "https://games.example/store/second";
    /// <summary>
    /// The pictures differ in width, so a sprite's width tells which one is showing: A is 3 wide
    /// and B is 5.
    /// </summary>
    private static readonly byte[] PicA = PromoGame.Png(3, 2, 200, 40, 40), PicB = PromoGame.Png(5, 4, 40, 40, 200);

    /// <summary>
    /// Each value sits between its own pair of markers, in the order store, picture, store,
    /// picture. The text around the markers and the mixed line endings must not matter.
    /// </summary>
    private static string MainPage(string store1, string pic1, string store2, string pic2) =>
        $"games for the panel\r\nPOCETAK!!!{store1}KRAJ!!!\nPOCETAK2!!!{pic1}KRAJ2!!!\nPOCETAK3!!!{store2}KRAJ3!!!\nPOCETAK4!!!{pic2}KRAJ4!!!\nend\n";

    /// <summary>
    /// For rows where a tap must open nothing, whichever store page the game has.
    /// </summary>
    private static string[] None(string game) => Array.Empty<string>();

    // What the main page holds (given this game's own store page and the server), which picture shows, and what a tap opens.
    private static readonly Dictionary<string, (Func<string, PromoServer, string> page, int shownWidth, Func<string, string[]> opens)> MainRows = new()
    {
        ["names this game first"] = ((g, s) => MainPage(g, s.Url("/a.png"), Store2, s.Url("/b.png")), 5, g => new[] { Store2 }),
        ["one character differs"] = ((g, s) => MainPage(g[..^1] + "y", s.Url("/a.png"), Store2, s.Url("/b.png")), 3, g => new[] { g[..^1] + "y" }),
        ["trailing space"] = ((g, s) => MainPage(g + " ", s.Url("/a.png"), Store2, s.Url("/b.png")), 3, None),
        ["trailing line break"] = ((g, s) => MainPage(g + "\n", s.Url("/a.png"), Store2, s.Url("/b.png")), 3, None),
        ["store page is a script"] = ((g, s) => MainPage("javascript:alert(1)", s.Url("/a.png"), Store2, s.Url("/b.png")), 3, None),
        ["store page is a file"] = ((g, s) => MainPage("file:///etc/passwd", s.Url("/a.png"), Store2, s.Url("/b.png")), 3, None),
        ["picture is a file"] = ((g, s) => MainPage(Store1, "file:///etc/passwd", Store2, s.Url("/b.png")), 0, None),
        ["picture is not an image"] = ((g, s) => MainPage(Store1, s.Url("/junk.png"), Store2, s.Url("/b.png")), 0, None),
        ["picture is missing"] = ((g, s) => MainPage(Store1, s.Url("/none.png"), Store2, s.Url("/b.png")), 0, None),
        ["end marker missing"] = ((g, s) => MainPage(Store1, s.Url("/a.png"), Store2, s.Url("/b.png")).Replace("KRAJ3!!!", ""), 0, None),
        ["end marker first"] = ((g, s) => "KRAJ2!!!" + MainPage(Store1, s.Url("/a.png"), Store2, s.Url("/b.png")).Replace("KRAJ2!!!", ""), 0, None),
        ["start marker missing"] = ((g, s) => MainPage(Store1, s.Url("/a.png"), Store2, s.Url("/b.png")).Replace("POCETAK!!!", ""), 0, None),
        ["page over the size cap"] = ((g, s) => MainPage(Store1, s.Url("/a.png"), Store2, s.Url("/b.png")) + new string('.', 5000), 0, None),
    };

    /// <summary>
    /// A case carries only the row's name, because the row itself holds functions; the test looks
    /// the row up again.
    /// </summary>
    public static TheoryData<string> MainCases => new(MainRows.Keys);

    /// <summary>
    /// The first entry is shown unless its store page is exactly this game's own, and then the
    /// second one is. Even a trailing space makes it different, so picture A shows, though a tap on
    /// that address opens nothing. A page with a broken or missing marker, or one over the size
    /// cap, shows nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(MainCases))]
    public void MainPromotionShowsTheOtherGameAndOpensItsPage(string row)
    {
        using var server = new PromoServer();
        var urls = new UrlLog();
        var g = PromoGame.Start(server, null, urls);
        var (page, shownWidth, opens) = MainRows[row];
        // The page may have to name the game's own store address, which is known only once the
        // game exists. It is set before `Settle` lets the download run.
        server.Set("/main", page(g.Hub.globalGame, server));
        server.Set("/a.png", PicA);
        server.Set("/b.png", PicB);
        server.Set("/junk.png", "<html>not a picture</html>");
        g.Settle();

        // A width of 0 in the table stands for nothing shown.
        bool shown = shownWidth > 0;
        var picture = g.Named("promoPicture");
        Assert.Equal(shown, g.Named("okvir").ActiveInHierarchy);
        Assert.Equal(shown, g.Named("promoText").GetComponent<Text>()!.Enabled);
        Assert.Equal(shown, g.Named("promoMain").GetComponent<Image>()!.Enabled);
        if (shown) Assert.Equal(shownWidth, picture.GetComponent<Image>()!.Sprite!.Texture.Width);
        // The plate and the frame are drawn only when a picture comes, and are there when it shows.
        Assert.Equal(shown, g.Named("promoMain").GetComponent<Image>()!.Sprite != null);
        // A frame without an `Image` counts as not drawn, the same as one without a sprite.
        Assert.Equal(shown, g.Named("okvir").GetComponent<Image>()?.Sprite != null);

        // Clicked even when nothing shows, to prove that a hidden promotion opens nothing.
        g.Click(picture);
        Assert.Equal(opens(g.Hub.globalGame), urls.Opened);
    }

    /// <summary>
    /// What the second run leaves behind: the new picture and address, a hidden panel with the old
    /// cache kept, or the first run's state untouched.
    /// </summary>
    private enum After { Fresh, Hidden, Unchanged }

    /// <summary>
    /// The flag stands in a block of its own after the store and the picture, and decides whether
    /// the panel shows.
    /// </summary>
    private static string ReservePage(string store, string picture, string flag) =>
        $"reserve\nPOCETAK!!!{store}KRAJ!!!\nPOCETAK2!!!{picture}KRAJ2!!!\nSHOW!!!{flag}SHOWKRAJ!!!\n";

    /// <summary>
    /// Widths 4 and 6, so the cached picture C and the fresh picture D can be told apart.
    /// </summary>
    private static readonly byte[] PicC = PromoGame.Png(4, 7, 30, 160, 60), PicD = PromoGame.Png(6, 3, 160, 160, 30);

    // The reserve page of the second run (the first run showed picture C for Store1), and what it leaves.
    private static readonly Dictionary<string, (Func<PromoServer, string> page, After after, string? opens)> ReserveRows = new()
    {
        ["flag 1"] = (s => ReservePage(Store2, s.Url("/d.png"), "1"), After.Fresh, Store2),
        ["flag with spaces"] = (s => ReservePage(Store2, s.Url("/d.png"), " 1 "), After.Fresh, Store2),
        ["flag with sign"] = (s => ReservePage(Store2, s.Url("/d.png"), "+1"), After.Fresh, Store2),
        ["flag with leading zero"] = (s => ReservePage(Store2, s.Url("/d.png"), "01"), After.Fresh, Store2),
        ["flag with line breaks"] = (s => ReservePage(Store2, s.Url("/d.png"), "\r\n1\n"), After.Fresh, Store2),
        ["store page is a script"] = (s => ReservePage("javascript:alert(1)", s.Url("/d.png"), "1"), After.Fresh, null),
        ["flag 0"] = (s => ReservePage(Store2, s.Url("/d.png"), "0"), After.Hidden, null),
        ["flag 2"] = (s => ReservePage(Store2, s.Url("/d.png"), "2"), After.Hidden, null),
        ["flag -1"] = (s => ReservePage(Store2, s.Url("/d.png"), "-1"), After.Hidden, null),
        ["flag not a number"] = (s => ReservePage(Store2, s.Url("/d.png"), "yes"), After.Unchanged, null),
        ["flag empty"] = (s => ReservePage(Store2, s.Url("/d.png"), ""), After.Unchanged, null),
        ["flag with a fraction"] = (s => ReservePage(Store2, s.Url("/d.png"), "1.0"), After.Unchanged, null),
        ["show block first"] = (s => $"SHOW!!!1SHOWKRAJ!!!\nPOCETAK!!!{Store2}KRAJ!!!\nPOCETAK2!!!{s.Url("/d.png")}KRAJ2!!!\n", After.Unchanged, null),
        ["end marker missing"] = (s => ReservePage(Store2, s.Url("/d.png"), "1").Replace("KRAJ2!!!", ""), After.Unchanged, null),
        ["end marker first"] = (s => $"KRAJ!!!\nPOCETAK!!!{Store2}\nPOCETAK2!!!{s.Url("/d.png")}KRAJ2!!!\nSHOW!!!1SHOWKRAJ!!!\n", After.Unchanged, null),
        ["picture is not an image"] = (s => ReservePage(Store2, s.Url("/junk.png"), "1"), After.Unchanged, null),
        ["picture is a file"] = (s => ReservePage(Store2, "file:///etc/hostname", "1"), After.Unchanged, null),
        ["page over the size cap"] = (s => ReservePage(Store2, s.Url("/d.png"), "1") + new string(' ', 5000), After.Unchanged, null),
        ["no network"] = (s => "", After.Unchanged, null),
    };

    public static TheoryData<string> ReserveCases => new(ReserveRows.Keys);

    /// <summary>
    /// The flag is read as a whole number: " 1 ", "+1" and "01" all count as 1 and show the new
    /// picture. Other whole numbers, such as 0, 2 and -1, hide the panel. Text that is no whole
    /// number, such as "1.0" or nothing, leaves the earlier state alone, as do broken pages and
    /// pictures that fail to load.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReserveCases))]
    public void ReservePromotionIsCachedAndShownAtTheNextStart(string row)
    {
        using var dir = new TempDir();
        using var server = new PromoServer();
        // The name is appended to the path and not joined as a folder, so the file is
        // `persistentpicReserve` directly in the temporary folder.
        var cache = Path.Combine(dir.Path, "persistent") + "picReserve";
        server.Set("/c.png", PicC);
        server.Set("/d.png", PicD);
        // Starts like a GIF but holds no picture, so a check of the first bytes alone would not be
        // enough to refuse it.
        server.Set("/junk.png", "GIF89a but not really");

        // First run: flag 1 and a picture that arrives.
        var urls = new UrlLog();
        server.Set("/reserve", ReservePage(Store1, server.Url("/c.png"), "1"));
        var first = PromoGame.Start(server, dir.Path, urls);
        first.Settle();
        Assert.True(first.Named("reservePanel").ActiveSelf);
        Assert.Equal((1, Store1), (first.Engine.Settings.GetInt("showReserveGame"), first.Engine.Settings.GetString("showReserveGameUrl")));
        // Reads the cache file itself, so the picture must have reached the disk and not just the
        // screen.
        Assert.Equal(4, DecodedWidth(cache));
        first.Click(first.Named("reserveImage"));
        Assert.Equal(new[] { Store1 }, urls.Opened);

        // Second run: the cached picture shows at once, and taps do nothing until a fresh download.
        var (page, after, opens) = ReserveRows[row];
        server.Set("/reserve", page(server));
        // Holds the answers back so that the state taken from the cache can be checked before a
        // download changes it.
        server.Hold();
        // A new log, so the address opened in the first run does not count towards the second.
        urls = new UrlLog();
        var second = PromoGame.Start(row == "no network" ? null : server, dir.Path, urls);
        second.Run();
        var panel = second.Named("reservePanel");
        var image = second.Named("reserveImage");
        Assert.True(panel.ActiveSelf);
        // The cached picture is decoded on another thread and shows a few frames in, before any page could arrive.
        second.RunUntil(() => image.GetComponent<Image>()!.Sprite?.Texture.Width == 4);
        second.Click(image);
        // The address of the first run is still in the settings, yet the cached picture must not
        // open it.
        Assert.Empty(urls.Opened);
        server.Release();
        second.Settle();

        var settings = second.Engine.Settings;
        switch (after)
        {
            case After.Fresh:
                Assert.True(panel.ActiveSelf);
                Assert.Equal(6, image.GetComponent<Image>()!.Sprite!.Texture.Width);
                Assert.Equal(6, DecodedWidth(cache));
                Assert.Equal(1, settings.GetInt("showReserveGame"));
                // Only the change is checked here, since the row with a script address expects no
                // opening and so names no address; the others are compared exactly further down.
                Assert.NotEqual(Store1, settings.GetString("showReserveGameUrl"));
                break;
            case After.Hidden:
                Assert.False(panel.ActiveSelf);
                // Hiding changes the flag alone. The old address and the cached picture stay as
                // they were.
                Assert.Equal((0, Store1), (settings.GetInt("showReserveGame"), settings.GetString("showReserveGameUrl")));
                Assert.Equal(4, DecodedWidth(cache));
                break;
            case After.Unchanged:
                Assert.True(panel.ActiveSelf);
                Assert.Equal(4, image.GetComponent<Image>()!.Sprite!.Texture.Width);
                Assert.Equal((1, Store1), (settings.GetInt("showReserveGame"), settings.GetString("showReserveGameUrl")));
                Assert.Equal(4, DecodedWidth(cache));
                break;
        }
        second.Click(image);
        // Covers the cached picture too: in the unchanged cases it is still on show after the
        // download has failed, and a tap still opens nothing.
        Assert.Equal(opens == null ? Array.Empty<string>() : new[] { opens }, urls.Opened);

        if (opens != null) Assert.Equal(opens, settings.GetString("showReserveGameUrl"));

        // Third run, offline: what the second left is what shows.
        var third = PromoGame.Start(null, dir.Path, new UrlLog());
        third.Settle();
        bool shown = third.Named("reservePanel").ActiveSelf;
        Assert.Equal(after != After.Hidden, shown);
        // Without a server the width can only come from the cache: 6 if the second run replaced
        // the picture, 4 if it did not.
        if (shown) Assert.Equal(after == After.Fresh ? 6 : 4, third.Named("reserveImage").GetComponent<Image>()!.Sprite!.Texture.Width);

        // Nothing but the settings and the one cached picture was ever written.
        var written = Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order().ToArray();
        // The names are sorted and the list is compared as a whole, so any extra file, such as a
        // leftover temporary one, fails the test.
        Assert.Equal(new[] { "persistentpicReserve", "settings.json", "settings.json.bak" }, written);
    }

    /// <summary>
    /// Decodes with the game's own limits and gives -1 for a file that is no acceptable picture. A
    /// missing file throws instead.
    /// </summary>
    private static int DecodedWidth(string path) =>
        Pictures.Decode(File.ReadAllBytes(path), PromoPicture.MaxPixels, PromoPicture.MaxSide, out _)?.Width ?? -1;
}

[RunsLong]
public class PromotionPictureFormatTests
{
    private const string Store1 = "https://games.example/store/first", Store2 = "https://games.example/store/second";

    /// <summary>
    /// Both entries name the same picture, so the width shown does not depend on which of them is
    /// chosen.
    /// </summary>
    private static string MainPage(string picture) =>
        $"POCETAK!!!{Store1}KRAJ!!!\nPOCETAK2!!!{picture}KRAJ2!!!\nPOCETAK3!!!{Store2}KRAJ3!!!\nPOCETAK4!!!{picture}KRAJ4!!!\n";

    private static string ReservePage(string picture) =>
        $"POCETAK!!!{Store1}KRAJ!!!\nPOCETAK2!!!{picture}KRAJ2!!!\nSHOW!!!1SHOWKRAJ!!!\n";

    /// <summary>
    /// Gives -1 while there is no sprite, which matches no real width and so can be polled while a
    /// picture is loading.
    /// </summary>
    private static int Shown(TestGame g, string name) => g.Named(name).GetComponent<Image>()!.Sprite?.Texture.Width ?? -1;

    private static string Cache(TempDir dir) => Path.Combine(dir.Path, "persistent") + "picReserve";

    [Theory]
    [InlineData("jpeg")]
    [InlineData("webp")]
    [InlineData("gif")]
    public void APictureInAnyCommonFormatShowsAndTheReserveOneShowsFromItsCacheAtTheNextStart(string format)
    {
        using var dir = new TempDir();
        using var server = new PromoServer();
        // The address has no file extension, so the format has to be found from the content.
        server.Set("/main", MainPage(server.Url("/p")));
        server.Set("/reserve", ReservePage(server.Url("/p")));
        server.Set("/p", Imaging.PicturesTests.Served(format));

        var first = PromoGame.Start(server, dir.Path, new UrlLog());
        first.Settle();
        Assert.Equal(3, Shown(first, "promoPicture"));
        Assert.True(first.Named("okvir").ActiveInHierarchy);
        Assert.Equal(3, Shown(first, "reserveImage"));
        // The address is stored along with the picture, so the reserve download went through to
        // its end.
        Assert.Equal(Store1, first.Engine.Settings.GetString("showReserveGameUrl"));
        // Kept as a picture the next start reads back, whatever the format served.
        Assert.Equal(2, Pictures.Decode(File.ReadAllBytes(Cache(dir)), 16, 16, out _)?.Height);

        var second = PromoGame.Start(null, dir.Path, new UrlLog());
        // Polls because the cached picture is decoded on another thread and appears some frames
        // after the start.
        second.RunUntil(() => Shown(second, "reserveImage") == 3);
        Assert.True(second.Named("reservePanel").ActiveSelf);
    }

    // Incompressible pixels, so the cached file is as large as a picture within the limits can make it.
    private static byte[] Noise(int w, int h)
    {
        var px = new byte[w * h * 4];
        // Seeded with the width, so each run gets the same pixels for the same size.
        new Random(w).NextBytes(px);
        // Every fourth byte is the alpha value; 255 makes the pixel opaque and leaves three random
        // bytes in each.
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        return Pictures.EncodePng(w, h, px);
    }

    /// <summary>
    /// The second size is one column wider than the first, so the pair pins the limit to the pixel.
    /// </summary>
    [Theory]
    [InlineData(2048, 2048, true)]
    [InlineData(2049, 2048, false)]
    public void APictureAtTheCapIsCachedAndReadBackAndOneOverItIsRefused(int w, int h, bool fits)
    {
        using var dir = new TempDir();
        using var server = new PromoServer();
        server.Set("/main", MainPage(server.Url("/big")));
        server.Set("/reserve", ReservePage(server.Url("/big")));
        server.Set("/big", Noise(w, h));

        // The download limit is raised to 64 MiB, above the 16 MiB of raw pixels, so a refusal
        // comes from the picture's dimensions and not from its size in bytes.
        var first = PromoGame.Start(server, dir.Path, new UrlLog(), maxBytes: 64 << 20);
        first.Settle();
        // Works in both directions: the picture must show at full width when it fits and must not
        // show when it does not.
        Assert.Equal(fits, Shown(first, "promoPicture") == w);
        Assert.Equal(fits, Shown(first, "reserveImage") == w);
        // A refused picture must not reach the disk either, or the next start would find it in the
        // cache.
        Assert.Equal(fits, File.Exists(Cache(dir)));
        if (!fits) return;
        // Past the 8 MiB a cache once had to fit, and within what the read path takes.
        Assert.InRange(new FileInfo(Cache(dir)).Length, 3L * w * h, PromoPicture.MaxCacheBytes);

        var second = PromoGame.Start(null, dir.Path, new UrlLog());
        // Offline, so the large file has to be read back through the cache path.
        second.RunUntil(() => Shown(second, "reserveImage") == w);
    }
}
