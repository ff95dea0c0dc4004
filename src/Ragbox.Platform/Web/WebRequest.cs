using System.Collections.Concurrent;

namespace Ragbox.Platform.Web;

/// <summary>A GET request that completes across frames: look at IsDone once a frame.</summary>
public sealed class WebRequest
{
    internal WebRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone { get; internal set; }
    /// <summary>Why the request failed, or none when it succeeded.</summary>
    public string? Error { get; internal set; }
    public byte[] Bytes { get; internal set; } = Array.Empty<byte>();
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}

/// <summary>What fetches the bytes. Answers arrive on any thread; the engine hands them over at the start of a frame.</summary>
public interface IWebTransport
{
    void Get(string url, Action<byte[]?, string?> done);
}

/// <summary>Web requests of the game. Completion is seen only on the game thread, between frames.</summary>
public sealed class WebClient
{
    private readonly IWebTransport transport;
    private readonly ConcurrentQueue<(WebRequest req, byte[]? bytes, string? error)> finished = new();
    private int inFlight;

    internal WebClient(IWebTransport transport) => this.transport = transport;

    public int InFlight => Volatile.Read(ref inFlight);

    public WebRequest Get(string url)
    {
        var req = new WebRequest(url);
        Interlocked.Increment(ref inFlight);
        try
        {
            transport.Get(url, (bytes, error) => finished.Enqueue((req, bytes, error)));
        }
        catch (Exception e)
        {
            finished.Enqueue((req, null, e.Message));
        }
        return req;
    }

    internal void Pump()
    {
        while (finished.TryDequeue(out var f))
        {
            Interlocked.Decrement(ref inFlight);
            f.req.Error = f.error ?? (f.bytes == null ? "no answer" : null);
            f.req.Bytes = f.error == null ? f.bytes ?? Array.Empty<byte>() : Array.Empty<byte>();
            f.req.IsDone = true;
        }
    }
}

/// <summary>No network: every request fails at once.</summary>
public sealed class OfflineTransport : IWebTransport
{
    public void Get(string url, Action<byte[]?, string?> done) => done(null, "offline");
}
