using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Ragbox.Game.Promotion;
using Ragbox.Platform.Imaging;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.Web;

namespace Ragbox.Tests.Promotion;

/// <summary>A web server on 127.0.0.1 for one test: fixed answers by path, 404 for the rest, and a gate that holds them.</summary>
public sealed class PromoServer : IDisposable
{
    private readonly HttpListener listener;
    private readonly ConcurrentDictionary<string, byte[]> routes = new();
    private volatile TaskCompletionSource gate = Open();
    private readonly List<HttpTransport> transports = new();

    public PromoServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try { listener.Start(); Base = $"http://127.0.0.1:{port}"; break; }
            catch (HttpListenerException) when (attempt < 5) { listener.Close(); }
        }
        _ = Task.Run(Serve);
    }

    public string Base { get; }
    public string Url(string path) => Base + path;

    public void Set(string path, byte[] body) => routes[path] = body;
    public void Set(string path, string body) => routes[path] = System.Text.Encoding.UTF8.GetBytes(body);
    public void Remove(string path) => routes.TryRemove(path, out _);

    /// <summary>Answers wait while the gate is closed (at most <see cref="Patience"/>, so nothing hangs).</summary>
    public void Hold() => gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    public void Release() => gate.TrySetResult();

    private static TaskCompletionSource Open()
    {
        var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        t.SetResult();
        return t;
    }

    /// <summary>
    /// How long a request or a held answer may take. None of these tests is about the length of a timeout, so it is
    /// long: on a busy machine a held answer or a big picture must not run into it.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>The engine's own transport with a small cap on answers.</summary>
    public HttpTransport Transport(long maxBytes = 4096)
    {
        var t = new HttpTransport(Patience, maxBytes);
        transports.Add(t);
        return t;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Answer(ctx);
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        try
        {
            try { await gate.Task.WaitAsync(Patience); } catch (TimeoutException) { }
            if (routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out var body))
            {
                ctx.Response.StatusCode = 200;
                ctx.Response.ContentLength64 = body.Length;
                ctx.Response.OutputStream.Write(body);
            }
            else ctx.Response.StatusCode = 404;
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException or InvalidOperationException) { }
    }

    public void Dispose()
    {
        gate.TrySetResult();
        // Close alone: after a Stop, Close lets go of the port a second time, binding it anew to do so, which fails
        // when another test's server has taken the port in between.
        try { listener.Close(); }
        catch (Exception e) when (e is ObjectDisposedException or HttpListenerException) { }
        foreach (var t in transports) t.Dispose();
    }
}

/// <summary>Every address the game hands to the system, unfiltered, with whether the rate prompt showed at that moment.</summary>
public sealed class UrlLog : IUrlOpener
{
    public readonly List<string> Opened = new();
    public Func<bool>? Probe;
    public readonly List<bool> ProbeAtOpen = new();

    public void Open(string url)
    {
        Opened.Add(url);
        if (Probe != null) ProbeAtOpen.Add(Probe());
    }
}

/// <summary>A data folder of its own, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ragbox-test-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

public static class PromoGame
{
    /// <summary>Runs frames until no request is out and no routine waits, within a bound of real time.</summary>
    public static void Settle(this TestGame g)
    {
        var deadline = DateTime.UtcNow + PromoServer.Patience;
        do
        {
            g.Run();
            if (g.Engine.Web.InFlight == 0 && g.Engine.Routines.Count == 0) { g.Run(); return; }
            Thread.Sleep(2);
        } while (DateTime.UtcNow < deadline);
        throw new TimeoutException("the promotion's requests did not finish");
    }

    /// <summary>Runs frames until the condition holds, within a bound of real time (work on other threads takes some).</summary>
    public static void RunUntil(this TestGame g, Func<bool> done)
    {
        var deadline = DateTime.UtcNow + PromoServer.Patience;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition did not come true");
            g.Run();
            Thread.Sleep(1);
        }
    }

    public static GameObject Named(this TestGame g, string name) => g.Engine.Scene.Objects.First(o => o.Name == name);

    public static byte[] Png(int w, int h, byte r, byte gr, byte b)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = gr; px[i + 2] = b; px[i + 3] = 255; }
        return Pictures.EncodePng(w, h, px);
    }

    public static TestGame Start(PromoServer? server, string? dataDir, UrlLog urls, long maxBytes = 4096) =>
        new(dataDir: dataDir, web: server?.Transport(maxBytes), setup: o =>
        {
            o.Urls = urls;
            o.Config[loadPicture.MainPageKey] = server?.Url("/main") ?? "https://unused.invalid/main";
            o.Config[loadPicture.ReservePageKey] = server?.Url("/reserve") ?? "https://unused.invalid/reserve";
        });
}
