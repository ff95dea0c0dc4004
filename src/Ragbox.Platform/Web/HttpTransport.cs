using System.Net;

namespace Ragbox.Platform.Web;

/// <summary>
/// The .NET HTTP client with a timeout, a cap on the answer's size, a few redirects at most,
/// and only http and https addresses.
/// </summary>
public sealed class HttpTransport : IWebTransport, IDisposable
{
    private readonly HttpClient client;
    private readonly long maxBytes;
    private readonly TimeSpan timeout;
    private readonly TimeProvider clock;

    /// <param name="clock">What the deadline of a request is measured on: the real clock unless given.</param>
    public HttpTransport(TimeSpan timeout, long maxBytes = 8 * 1024 * 1024, TimeProvider? clock = null)
    {
        this.maxBytes = maxBytes;
        this.timeout = timeout;
        this.clock = clock ?? TimeProvider.System;
        // On another clock the deadline of each request is the only one: the client's own would run on real time.
        var real = this.clock == TimeProvider.System ? timeout : Timeout.InfiniteTimeSpan;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            ConnectTimeout = real,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            MaxResponseDrainSize = 64 * 1024,
        };
        client = new HttpClient(handler) { Timeout = real, MaxResponseContentBufferSize = maxBytes };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Ragbox/1.0");
    }

    public void Get(string url, Action<byte[]?, string?> done)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            done(null, "not an http address");
            return;
        }
        _ = Task.Run(async () =>
        {
            // The client's own timeout ends with the headers; a body that stalls half-way must end too.
            using var deadline = new CancellationTokenSource(timeout, clock);
            try
            {
                using var resp = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                if (!resp.IsSuccessStatusCode) { done(null, $"HTTP {(int)resp.StatusCode}"); return; }
                if (resp.Content.Headers.ContentLength is long len && len > maxBytes) { done(null, "answer too large"); return; }
                await using var stream = await resp.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
                using var ms = new MemoryStream();
                var buf = new byte[16384];
                int n;
                while ((n = await stream.ReadAsync(buf, deadline.Token).ConfigureAwait(false)) > 0)
                {
                    if (ms.Length + n > maxBytes) { done(null, "answer too large"); return; }
                    ms.Write(buf, 0, n);
                }
                done(ms.ToArray(), null);
            }
            catch (Exception e)
            {
                done(null, e.GetType().Name + ": " + e.Message);
            }
        });
    }

    public void Dispose() => client.Dispose();
}
