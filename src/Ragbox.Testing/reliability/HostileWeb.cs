using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Ragbox.Game.Content;
using Ragbox.Game.Hub;
using Ragbox.Game.Promotion;
using Ragbox.Platform;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Imaging;
using Ragbox.Platform.Loop;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.UI;
using Ragbox.Platform.Web;

namespace Ragbox.Testing.Reliability;

/// <summary>How the local server answers one path: a page or picture, or one of the ways a network fails.</summary>
public enum Answer { Ok, NotFound, ServerError, ResetMidBody, NeverAnswers, StallsMidBody, RedirectLoop, RedirectToFile, RedirectTo, ShortBody, GzipBomb, NotHttp }

public sealed record Reply(Answer Kind, byte[] Body, string Location = "");

/// <summary>
/// A raw HTTP server on 127.0.0.1 that answers each path as told, faults included: reset connections, bodies cut short,
/// silence, redirect loops, lies about lengths, compressed bombs and bytes that are not HTTP at all. It stops by itself
/// when disposed; a silent answer holds its connection until the client lets go, or at most until then.
/// </summary>
public sealed class HostileServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, Reply> routes = new();
    private static readonly byte[] Bomb = GzipOfZeros(24 * 1024 * 1024);

    public HostileServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(Accept);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public int Requests;
    private readonly ConcurrentDictionary<string, int> hangs = new(), holding = new();

    /// <summary>Answers held back or cut off under a path prefix (a case's own), so far.</summary>
    public int Hangs(string prefix) => hangs.GetValueOrDefault(prefix);

    /// <summary>Connections under a path prefix held silent right now, their clients still waiting.</summary>
    public int Holding(string prefix) => holding.GetValueOrDefault(prefix);

    public void Set(string path, Reply reply) => routes[path] = reply;
    public bool TryGet(string path, out Reply reply) => routes.TryGetValue(path, out reply!);

    /// <summary>An address on which nothing listens: the connection is refused.</summary>
    public static string RefusedUrl(string path)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}{path}";
    }

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => Serve(c));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var c = client;
        try
        {
            var s = c.GetStream();
            string path = await ReadPath(s);
            Interlocked.Increment(ref Requests);
            var r = routes.TryGetValue(path, out var found) ? found : new Reply(Answer.NotFound, Array.Empty<byte>());
            async Task Head(string status, long length, string extra = "") =>
                await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {length}\r\nConnection: close\r\n{extra}\r\n"), stop.Token);
            switch (r.Kind)
            {
                case Answer.Ok:
                    await Head("200 OK", r.Body.Length, "Content-Type: application/octet-stream\r\n");
                    await s.WriteAsync(r.Body, stop.Token);
                    break;
                case Answer.NotFound: await Head("404 Not Found", 0); break;
                case Answer.ServerError: await Head("500 Internal Server Error", 0); break;
                case Answer.ResetMidBody:
                    await Head("200 OK", r.Body.Length);
                    await s.WriteAsync(r.Body.AsMemory(0, r.Body.Length / 2), stop.Token);
                    await s.FlushAsync();
                    c.Client.LingerState = new LingerOption(true, 0);
                    break;
                case Answer.NeverAnswers:
                    await Hold(s, path, true);
                    break;
                case Answer.StallsMidBody:
                    await Head("200 OK", r.Body.Length);
                    await s.WriteAsync(r.Body.AsMemory(0, r.Body.Length / 3), stop.Token);
                    // A body over the client's cap is refused from its length alone: nothing waits for it.
                    await Hold(s, path, r.Body.Length > 0 && r.Body.Length <= HostilePromo.Cap);
                    break;
                case Answer.RedirectLoop: await Head("302 Found", 0, $"Location: {path}\r\n"); break;
                case Answer.RedirectToFile: await Head("301 Moved Permanently", 0, "Location: file:///etc/passwd\r\n"); break;
                case Answer.RedirectTo: await Head("302 Found", 0, $"Location: {r.Location}\r\n"); break;
                case Answer.ShortBody:
                    await Head("200 OK", r.Body.Length + 5000);
                    await s.WriteAsync(r.Body, stop.Token);
                    break;
                case Answer.GzipBomb:
                    await Head("200 OK", Bomb.Length, "Content-Encoding: gzip\r\n");
                    await s.WriteAsync(Bomb, stop.Token);
                    break;
                case Answer.NotHttp:
                    await s.WriteAsync(r.Body, stop.Token);
                    break;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    // Silent until the client gives up and closes (a read then ends), or the server stops.
    private async Task Hold(NetworkStream s, string path, bool waitedFor)
    {
        var prefix = "/" + path.Split('/', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        if (waitedFor) hangs.AddOrUpdate(prefix, 1, (_, n) => n + 1);
        holding.AddOrUpdate(prefix, 1, (_, n) => n + 1);
        try
        {
            var buf = new byte[256];
            while (await s.ReadAsync(buf, stop.Token) > 0) { }
        }
        finally { holding.AddOrUpdate(prefix, 0, (_, n) => n - 1); }
    }

    private async Task<string> ReadPath(NetworkStream s)
    {
        var head = new List<byte>();
        var buf = new byte[1024];
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        timeout.CancelAfter(HostilePromo.Guard);
        while (head.Count < 16384)
        {
            int n = await s.ReadAsync(buf, timeout.Token);
            if (n == 0) break;
            head.AddRange(buf.AsSpan(0, n).ToArray());
            if (Encoding.ASCII.GetString(head.ToArray()).Contains("\r\n\r\n")) break;
        }
        var line = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0].Split(' ');
        return line.Length > 1 ? line[1] : "/";
    }

    private static byte[] GzipOfZeros(int length)
    {
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.SmallestSize)) gz.Write(new byte[length]);
        return ms.ToArray();
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}

/// <summary>What a generated case serves and what the rules say must follow from it.</summary>
public sealed class PromoCase
{
    public required int Index;
    public required string Name;
    public required string MainUrl, ReserveUrl;
    /// <summary>The reserve picture of the earlier run, already cached and remembered.</summary>
    public required byte[] PriorPicture;
    public required List<string> Faults;
}

/// <summary>
/// Hostile promotion pages and pictures: the good pages taken apart (markers missing, repeated, reversed, nested,
/// emptied), binary junk, pages over the size cap, addresses in other schemes or shell commands, show flags of every
/// shape, broken and enormous pictures, served behind every network fault the server knows. Each case is judged by
/// the rules alone: what may change, what must not, and what a tap may open.
/// </summary>
public sealed class HostilePromo
{
    public const string PriorStore = "https://games.example/store/prior";
    public const long Cap = 64 * 1024;
    /// <summary>
    /// The client's deadline, on a clock of the case's own: it moves on only while every request still out is one the
    /// server holds silent, and only after the frames have gone on for a while. So a held request ends by its deadline
    /// a few frames later, and an answer that is slow to come on a busy machine never reaches it.
    /// </summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(2);
    /// <summary>Frames that run with every request held before the clock moves on to the deadline.</summary>
    public const int FramesHeld = 15;
    /// <summary>Real time a case may take at most: nothing waits this long unless something never ends.</summary>
    public static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    private static readonly string[] HostileAddresses =
    {
        "file:///etc/passwd", "javascript:alert(document.cookie)", "$(touch /tmp/ragbox-pwned)", "; rm -rf ~ #", "`reboot`",
        "--help", "-e http://games.example/", "ftp://games.example/pic.png", "data:image/png;base64,iVBORw0KGgo=",
        "\\\\server\\share\\pic.png", "http://", "https:///nohost", "http://games.example/a b", "http://games.example/\u0000x",
        "http:\\\\games.example\\x", "xdg-open http://games.example/", "\"http://games.example/\" && id", "~/.ssh/id_rsa",
        "HTTP://GAMES.EXAMPLE/UPPER", "https://games.example/" + new string('a', 3000), "\thttps://games.example/tab",
        "https://games.example/\r\nSet-Cookie: x=1",
    };

    private static readonly string[] Flags = { "1", " 1 ", "+1", "01", "\r\n1\n", "0", "2", "-1", "-0", "yes", "", "1.0", "99999999999999999999999", "١", "1e0", "0x1", " + 1" };

    private readonly HostileServer server;
    private readonly System.Random chance;
    private int next;

    public HostilePromo(HostileServer server, int seed)
    {
        this.server = server;
        chance = new System.Random(seed);
    }

    private T Pick<T>(IReadOnlyList<T> list) => list[chance.Next(list.Count)];

    // A case in five is served well throughout, so the rules' good path is walked as often as the bad ones.
    private bool calm;
    private bool Chance(int oneIn) => !calm && chance.Next(oneIn) == 0;

    public static byte[] Picture(int w, int h, int seed)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 31 + seed * 17);
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        return Pictures.EncodePng(w, h, px);
    }

    // A picture and its fate: some decode, most do not.
    private (byte[] bytes, bool decodes, string what) PictureFor(int n)
    {
        var good = Picture(1 + chance.Next(9), 1 + chance.Next(9), n);
        switch (calm ? 7 : chance.Next(8))
        {
            case 0: return (good[..(good.Length / 2)], false, "truncated picture");
            case 1: { var b = (byte[])good.Clone(); b[0] = (byte)'G'; b[1] = (byte)'I'; return (b, false, "wrong header"); }
            case 2: return (Enormous(good), false, "enormous dimensions");
            case 3: return (Array.Empty<byte>(), false, "zero bytes");
            case 4: { var b = new byte[chance.Next(1, 3000)]; chance.NextBytes(b); return (b, false, "binary junk picture"); }
            default: return (good, true, "good picture");
        }
    }

    // The header claims 100000 × 100000 (with a correct checksum); the data stays that of a tiny picture.
    private static byte[] Enormous(byte[] png) => Imaging.PngHeader.Claiming((byte[])png.Clone(), 100000, 100000);

    // How a route is served: mostly well, else through one of the faults.
    private Reply Serve(byte[] body, List<string> faults, string what)
    {
        if (!Chance(3)) return new Reply(Answer.Ok, body);
        var kind = Pick(Enum.GetValues<Answer>().Where(a => a != Answer.Ok).ToArray());
        if (kind == Answer.RedirectTo)
        {
            // One hop to another path that serves the same bytes: a redirect the client may follow.
            string target = $"/c{next}/moved-{chance.Next(1000000)}";
            server.Set(target, new Reply(Answer.Ok, body));
            faults.Add($"{what}: redirected");
            return new Reply(Answer.RedirectTo, body, server.Url(target));
        }
        faults.Add($"{what}: {kind}");
        return new Reply(kind, kind == Answer.NotHttp ? RandomBytes() : body);
    }

    private byte[] RandomBytes()
    {
        var b = new byte[chance.Next(1, 400)];
        chance.NextBytes(b);
        return b;
    }

    private string Address(string path, List<string> faults, string what)
    {
        switch (calm ? 2 : chance.Next(12))
        {
            case 0: faults.Add($"{what}: hostile address"); return Pick(HostileAddresses);
            case 1: faults.Add($"{what}: refused"); return HostileServer.RefusedUrl(path);
            default: return server.Url(path);
        }
    }

    public PromoCase Next()
    {
        int n = ++next;
        var faults = new List<string>();
        string root = $"/c{n}";
        calm = chance.Next(5) == 0;
        string Store(int i) => Chance(8) ? Pick(HostileAddresses) : $"https://games.example/store/game{n}-{i}";

        // Pictures first, so the pages can name them.
        string PictureUrl(string name)
        {
            var (bytes, decodes, what) = PictureFor(n);
            if (!decodes) faults.Add($"{name}: {what}");
            string path = $"{root}/{name}.png";
            server.Set(path, Serve(bytes, faults, name));
            return Address(path, faults, name);
        }

        string mainPage = $"POCETAK!!!{Store(1)}KRAJ!!!\nPOCETAK2!!!{PictureUrl("pic1")}KRAJ2!!!\nPOCETAK3!!!{Store(2)}KRAJ3!!!\nPOCETAK4!!!{PictureUrl("pic2")}KRAJ4!!!\n";
        string flag = Chance(3) ? Pick(Flags) : "1";
        if (flag != "1") faults.Add($"flag \"{flag.Replace("\n", "\\n").Replace("\r", "\\r")}\"");
        string reservePage = $"reserve\nPOCETAK!!!{Store(3)}KRAJ!!!\nPOCETAK2!!!{PictureUrl("reserve")}KRAJ2!!!\nSHOW!!!{flag}SHOWKRAJ!!!\n";

        var main = Mutate(mainPage, new[] { "POCETAK!!!", "KRAJ!!!", "POCETAK2!!!", "KRAJ2!!!", "POCETAK3!!!", "KRAJ3!!!", "POCETAK4!!!", "KRAJ4!!!" }, faults, "main");
        var reserve = Mutate(reservePage, new[] { "POCETAK!!!", "KRAJ!!!", "POCETAK2!!!", "KRAJ2!!!", "SHOW!!!", "SHOWKRAJ!!!" }, faults, "reserve");
        server.Set($"{root}/main", Serve(main, faults, "main page"));
        server.Set($"{root}/reserve", Serve(reserve, faults, "reserve page"));
        return new PromoCase
        {
            Index = n,
            Name = faults.Count == 0 ? "good pages" : string.Join("; ", faults),
            MainUrl = Address($"{root}/main", faults, "main page"),
            ReserveUrl = Address($"{root}/reserve", faults, "reserve page"),
            PriorPicture = Picture(4, 7, 1000 + n),
            Faults = faults,
        };
    }

    // Zero to three cuts into a good page; each one is listed.
    private byte[] Mutate(string page, string[] markers, List<string> faults, string which)
    {
        var text = page;
        byte[]? junkTail = null;
        int cuts = calm || chance.Next(3) == 0 ? 0 : 1 + chance.Next(3);
        for (int k = 0; k < cuts; k++)
        {
            string m = Pick(markers), other = Pick(markers);
            int at = text.IndexOf(m, StringComparison.Ordinal);
            switch (chance.Next(10))
            {
                case 0 when at >= 0: text = text.Remove(at, m.Length); faults.Add($"{which}: {m} missing"); break;
                case 1: text = $"{m}repeated{m}" + text; faults.Add($"{which}: {m} repeated first"); break;
                case 2: text += $"\n{m}again{other}"; faults.Add($"{which}: {m} repeated after"); break;
                case 3 when at >= 0:
                    int bt = text.IndexOf(other, StringComparison.Ordinal);
                    if (bt < 0 || m == other) goto default;
                    text = text.Replace(m, "\u0001").Replace(other, m).Replace("\u0001", other);
                    faults.Add($"{which}: {m} and {other} swapped");
                    break;
                case 4 when at >= 0: text = text.Insert(at + m.Length, string.Join("", markers)); faults.Add($"{which}: markers nested after {m}"); break;
                case 5: text = string.Join("", markers); faults.Add($"{which}: nothing but markers"); break;
                case 6: text = ""; faults.Add($"{which}: empty page"); break;
                case 7: text += new string('#', chance.Next(2) == 0 ? (int)Cap + 10 : (int)Cap / 2); faults.Add($"{which}: huge page"); break;
                case 8: junkTail = RandomBytes(); faults.Add($"{which}: binary junk"); break;
                default:
                    if (at < 0) break;
                    text = text.Insert(at + m.Length, chance.Next(2) == 0 ? " " : "\n");
                    faults.Add($"{which}: white space after {m}");
                    break;
            }
        }
        var bytes = Encoding.UTF8.GetBytes(text);
        if (junkTail == null) return bytes;
        int cut = chance.Next(bytes.Length + 1);
        return bytes[..cut].Concat(junkTail).Concat(bytes[cut..]).ToArray();
    }

    // ---- what the rules say must follow ----

    /// <summary>The bytes a request for the address brings back, or none when it must fail.</summary>
    public byte[]? Delivered(string url, int hops = 0)
    {
        if (!WebAddress.IsWebUrl(url) || !url.StartsWith(server.Url("/"), StringComparison.Ordinal)) return null;
        if (!server.TryGet(new Uri(url).AbsolutePath, out var r)) return null;
        return r.Kind switch
        {
            Answer.Ok => r.Body.Length <= Cap ? r.Body : null,
            Answer.RedirectTo when hops < 3 => Delivered(r.Location, hops + 1),
            _ => null,
        };
    }

    private static bool Cut(string text, string start, string end, out string value)
    {
        value = "";
        int s = text.IndexOf(start, StringComparison.Ordinal), e = text.IndexOf(end, StringComparison.Ordinal);
        if (s < 0 || e < s + start.Length) return false;
        value = text[(s + start.Length)..e];
        return true;
    }

    private static bool Flag(string s, out bool one)
    {
        var m = System.Text.RegularExpressions.Regex.Match(s, @"^[ \t\n\v\f\r]*([+-]?)([0-9]+)[ \t\n\v\f\r]*$");
        one = m.Success && m.Groups[1].Value != "-" && m.Groups[2].Value.TrimStart('0') == "1";
        return m.Success;
    }

    private static bool Decodes(byte[]? bytes) => bytes != null && Pictures.Decode(bytes, PromoPicture.MaxPixels, PromoPicture.MaxSide, out _) != null;

    /// <summary>Runs the case in a fresh scene of the promotion and says what went against the rules; empty when all held.</summary>
    public List<string> Run(PromoCase c, string dataDir, bool wholeGame)
    {
        var problems = new List<string>();
        var settingsPath = Path.Combine(dataDir, "settings.json");
        var cachePath = Path.Combine(dataDir, "persistent") + "picReserve";
        var prior = new JsonObject { ["rate"] = 2, ["showReserveGame"] = 1, ["showReserveGameUrl"] = PriorStore, ["masterVolume"] = 0.5 };
        File.WriteAllText(settingsPath, prior.ToJsonString());
        File.WriteAllBytes(cachePath, c.PriorPicture);

        var urls = new UrlLogger();
        var clock = new HandClock();
        using var transport = new HttpTransport(Timeout, Cap, clock);
        var options = new EngineOptions { DataDir = dataDir, Web = transport, Urls = urls, Audio = new SilentAudio(), Warn = _ => { } };
        options.Config[loadPicture.MainPageKey] = c.MainUrl;
        options.Config[loadPicture.ReservePageKey] = c.ReserveUrl;
        var engine = new Engine(options);
        var input = new InputDriver();
        engine.Loop.Input = input;
        string globalGame;
        if (wholeGame) globalGame = RagboxGame.Build(engine).Hub.globalGame;
        else globalGame = PromotionScene(engine).globalGame;

        // Frames go on while the requests are out; a frame that waited for the network would never let this loop count,
        // nor move the clock that ends a held request.
        int frames = 0, framesWaiting = 0, framesHeld = 0;
        string prefix = $"/c{c.Index}";
        var guard = DateTime.UtcNow + Guard;
        try
        {
            do
            {
                engine.Loop.RunFrame(1f / 60f);
                frames++;
                int inFlight = engine.Web.InFlight;
                if (inFlight > 0) framesWaiting++;
                if (frames > 2 && inFlight == 0 && engine.Routines.Count == 0) break;
                if (inFlight > 0 && inFlight == server.Holding(prefix)) framesHeld++;
                else framesHeld = 0;
                if (framesHeld >= FramesHeld)
                {
                    clock.Advance(Timeout);
                    framesHeld = 0;
                }
                Thread.Sleep(1);
            } while (DateTime.UtcNow < guard);
            if (engine.Web.InFlight > 0 || engine.Routines.Count > 0) problems.Add("the requests never finished");
            Click(engine, input, "promoPicture");
            Click(engine, input, "reserveImage");
        }
        catch (Exception e)
        {
            problems.Add("exception: " + e);
            return problems;
        }
        if (server.Hangs(prefix) > 0 && framesWaiting < 10)
            problems.Add($"only {framesWaiting} frames while a request hung");

        // The rules' reading of what was served.
        var expectOpened = new List<string>();
        var mainBytes = Delivered(c.MainUrl);
        if (mainBytes != null)
        {
            var t = Encoding.UTF8.GetString(mainBytes);
            if (Cut(t, "POCETAK!!!", "KRAJ!!!", out var u1) && Cut(t, "POCETAK2!!!", "KRAJ2!!!", out var i1)
                && Cut(t, "POCETAK3!!!", "KRAJ3!!!", out var u2) && Cut(t, "POCETAK4!!!", "KRAJ4!!!", out var i2))
            {
                bool first = globalGame != u1;
                var store = first ? u1 : u2;
                if (Decodes(Delivered(first ? i1 : i2)) && WebAddress.IsWebUrl(store)) expectOpened.Add(store);
            }
        }
        int show = 1;
        string url = PriorStore;
        byte[] cache = c.PriorPicture;
        bool fresh = false;
        var reserveBytes = Delivered(c.ReserveUrl);
        if (reserveBytes != null)
        {
            var t = Encoding.UTF8.GetString(reserveBytes);
            if (Cut(t, "POCETAK!!!", "KRAJ!!!", out var store) && Cut(t, "POCETAK2!!!", "KRAJ2!!!", out var picture)
                && Cut(t, "SHOW!!!", "SHOWKRAJ!!!", out var flag) && Flag(flag, out bool one))
            {
                if (!one) show = 0;
                else if (Delivered(picture) is { } pic && Decodes(pic))
                {
                    url = store;
                    cache = pic;
                    fresh = true;
                    if (WebAddress.IsWebUrl(store)) expectOpened.Add(store);
                }
            }
        }

        // What the game left.
        if (!urls.Opened.SequenceEqual(expectOpened))
            problems.Add($"opened [{string.Join(", ", urls.Opened)}], the rules say [{string.Join(", ", expectOpened)}]");
        foreach (var o in urls.Opened)
            if (!Uri.TryCreate(o, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https") || o.Any(char.IsWhiteSpace)) problems.Add("opened " + o);
        try
        {
            var saved = JsonNode.Parse(File.ReadAllBytes(settingsPath))!.AsObject();
            if ((int?)saved["showReserveGame"] != show) problems.Add($"showReserveGame {saved["showReserveGame"]}, the rules say {show}");
            if ((string?)saved["showReserveGameUrl"] != url) problems.Add($"showReserveGameUrl {saved["showReserveGameUrl"]}, the rules say {url}");
            if ((int?)saved["rate"] != 2 || (double?)saved["masterVolume"] != 0.5) problems.Add("other settings changed: " + saved.ToJsonString());
            if (saved.Count != 4) problems.Add("settings gained keys: " + saved.ToJsonString());
        }
        catch (Exception e) { problems.Add("settings unreadable: " + e.Message); }
        var cached = File.ReadAllBytes(cachePath);
        if (!fresh && !cached.SequenceEqual(cache)) problems.Add("the cached picture changed");
        if (fresh && !SamePixels(cached, cache)) problems.Add("the cached picture is not the one served");
        var files = Directory.GetFileSystemEntries(dataDir, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order().ToArray();
        if (files.Except(new[] { "settings.json.bak" }).SequenceEqual(new[] { "persistentpicReserve", "settings.json" }) == false)
            problems.Add("files: " + string.Join(", ", files));
        return problems;
    }

    private static bool SamePixels(byte[] a, byte[] b) =>
        Pictures.Decode(a, PromoPicture.MaxPixels, PromoPicture.MaxSide, out _) is { } pa
        && Pictures.Decode(b, PromoPicture.MaxPixels, PromoPicture.MaxSide, out _) is { } pb
        && (pa.Width, pa.Height) == (pb.Width, pb.Height) && pa.Pixels.AsSpan().SequenceEqual(pb.Pixels);

    // Drawn once for all the cases; each scene takes its own copy of what it shows.
    private static readonly Lazy<ContentLibrary> Drawn = new(() => new ContentLibrary());

    /// <summary>The hub and the promotion alone, as the game builds them: a case costs a few milliseconds, not a whole game.</summary>
    public static display PromotionScene(Engine engine)
    {
        var cam = engine.Scene.Create("Main Camera", new System.Numerics.Vector3(0, 0, -10));
        engine.Scene.MainCamera = cam.AddComponent<Camera>();
        var hub = cam.AddComponent<display>();
        PromotionContent.Build(engine, new GameContent(ContentLibrary.CopyOf(Drawn.Value)), hub);
        return hub;
    }

    private static void Click(Engine engine, InputDriver input, string name)
    {
        var o = engine.Scene.Objects.First(x => x.Name == name);
        var p = o.GetComponent<UIElement>()!.ScreenCenter;
        input.MoveTo(p); engine.Loop.RunFrame(1f / 60f);
        input.Down(p); engine.Loop.RunFrame(1f / 60f);
        input.Up(); engine.Loop.RunFrame(1f / 60f);
    }
}

/// <summary>Every address handed to the system, unfiltered.</summary>
public sealed class UrlLogger : IUrlOpener
{
    public readonly List<string> Opened = new();
    public void Open(string url) => Opened.Add(url);
}
