/*
 * Times the slowest frame while the game loads a large picture, first over HTTP and then from
 * disk. Run makes the picture, serves it and the two pages that point to it from a listener inside
 * this process, then calls WorstFrame twice on one data folder. The order matters: the online run
 * fills the folder that the offline run reads. Serve answers on pool threads while WorstFrame runs
 * the frames on the caller's thread, and stopping the listener ends it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Ragbox.Game.Content;
using Ragbox.Game.Promotion;
using Ragbox.Platform;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Imaging;
using Ragbox.Platform.Web;

namespace Ragbox.Bench;

/// <summary>
/// The worst game frame while a 2048 × 2048 promotion picture arrives from a server on 127.0.0.1 as both the main and
/// the reserve picture (decoded, shown, encoded and cached), and at the next start while it is read from the cache.
/// </summary>
internal static class PromotionFigure
{
    public static (double fresh, double cached) Run()
    {
        // Seeded noise gives the same pixels on each run and hardly compresses: its 2048 × 2048 ×
        // 3 colour bytes alone keep the PNG above 12 MB, so fetching and decoding it is real work.
        var px = new byte[2048 * 2048 * 4];
        new Random(1).NextBytes(px);
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        var picture = Pictures.EncodePng(2048, 2048, px);

        var listener = Listen(out string root);
        var pages = new Dictionary<string, byte[]>
        {
            ["/main"] = System.Text.Encoding.UTF8.GetBytes($"POCETAK!!!https://games.example/aKRAJ!!!POCETAK2!!!{root}/big.pngKRAJ2!!!POCETAK3!!!https://games.example/bKRAJ3!!!POCETAK4!!!{root}/big.pngKRAJ4!!!"),
            ["/reserve"] = System.Text.Encoding.UTF8.GetBytes($"POCETAK!!!https://games.example/cKRAJ!!!POCETAK2!!!{root}/big.pngKRAJ2!!!SHOW!!!1SHOWKRAJ!!!"),
            ["/big.png"] = picture,
        };
        _ = Task.Run(() => Serve(listener, pages));
        var dir = Path.Combine(Path.GetTempPath(), "ragbox-bench-promo-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            double fresh = WorstFrame(dir, root, online: true);
            double cached = WorstFrame(dir, root, online: false);
            return (fresh, cached);
        }
        finally
        {
            listener.Stop();
            // A file still held open must not cost the figures already measured.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static double WorstFrame(string dir, string root, bool online)
    {
        using var transport = new HttpTransport(TimeSpan.FromSeconds(20), 64 << 20);
        var options = new EngineOptions { DataDir = dir, Web = online ? transport : new OfflineTransport(), Audio = new SilentAudio(), Urls = new RecordingUrlOpener(), Warn = _ => { } };
        options.Config[loadPicture.MainPageKey] = root + "/main";
        options.Config[loadPicture.ReservePageKey] = root + "/reserve";
        var engine = new Engine(options);
        RagboxGame.Build(engine);
        engine.Loop.RunFrame(1f / 60f);   // the build's own first frame is start-up, not play
        var sw = new Stopwatch();
        double worst = 0;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // At least one frame is timed, since the test comes last. Frames go on until no request is
        // in flight and no routine is left, or 30 seconds have passed; the sleep falls after the
        // reading, so it is not counted.
        do
        {
            sw.Restart();
            engine.Loop.RunFrame(1f / 60f);
            worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds);
            Thread.Sleep(1);
        } while ((engine.Web.InFlight > 0 || engine.Routines.Count > 0) && DateTime.UtcNow < deadline);
        return worst;
    }

    private static HttpListener Listen(out string root)
    {
        // Port 0 makes the system pick a free port, which is read back and released, because an
        // HttpListener prefix needs the number written out.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        root = $"http://127.0.0.1:{port}";
        var l = new HttpListener();
        l.Prefixes.Add(root + "/");
        l.Start();
        return l;
    }

    private static async Task Serve(HttpListener l, Dictionary<string, byte[]> pages)
    {
        while (l.IsListening)
        {
            HttpListenerContext c;
            // Stopping the listener makes the pending wait throw, which is the normal way out of
            // this loop.
            try { c = await l.GetContextAsync(); } catch (Exception) { return; }
            _ = Task.Run(() =>
            {
                try
                {
                    if (pages.TryGetValue(c.Request.Url!.AbsolutePath, out var body)) { c.Response.ContentLength64 = body.Length; c.Response.OutputStream.Write(body); }
                    else c.Response.StatusCode = 404;
                    c.Response.Close();
                }
                catch (Exception) { }
            });
        }
    }
}
