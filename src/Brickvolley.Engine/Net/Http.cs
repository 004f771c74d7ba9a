using System.Net;

namespace Brickvolley.Engine;

/// <summary>An HTTP GET in flight; poll <see cref="isDone"/> from a routine on the game thread.</summary>
public sealed class HttpRequest
{
    private volatile bool _done;
    public readonly string url;
    public string? error { get; private set; }
    public string? text { get; private set; }
    public byte[]? bytes { get; private set; }
    public bool isDone => _done;

    internal HttpRequest(string url) { this.url = url; }

    internal void Complete(byte[]? data, string? err)
    {
        if (_done) return;
        bytes = data;
        error = err;
        if (data != null && err == null) text = System.Text.Encoding.UTF8.GetString(data);
        _done = true;
    }
}

/// <summary>
/// HTTP GET through one HttpClient. Only http(s) addresses are fetched; redirects are followed here, a few at
/// most and only on the same host (http may become https); one time limit covers the whole request, body
/// included; a body is read only up to <see cref="MaxBytes"/>, whatever length it claims. Every request completes.
/// </summary>
public sealed class Http
{
    public const int MaxBytes = 4 << 20;
    public const int MaxRedirects = 5;
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromSeconds(15);

    private readonly HttpClient _client;
    private readonly TimeSpan _timeLimit;

    public Http(HttpMessageHandler? handler = null, TimeSpan? timeLimit = null)
    {
        _timeLimit = timeLimit ?? DefaultTimeLimit;
        // Redirects are checked one by one below, so the handler must hand them over instead of following them.
        handler ??= new SocketsHttpHandler { AllowAutoRedirect = false, AutomaticDecompression = DecompressionMethods.None };
        _client = new HttpClient(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public HttpRequest Get(string url)
    {
        var req = new HttpRequest(url);
        if (!TryHttpAddress(url, out var uri))
        {
            req.Complete(null, "not an http(s) address");
            return req;
        }
        _ = Fetch(uri, req);
        return req;
    }

    private static bool TryHttpAddress(string url, out Uri uri)
        => Uri.TryCreate(url, UriKind.Absolute, out uri!) && IsHttp(uri);

    private static bool IsHttp(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    private async Task Fetch(Uri uri, HttpRequest req)
    {
        using var limit = new CancellationTokenSource(_timeLimit);
        try
        {
            req.Complete(await FetchBody(uri, limit.Token).ConfigureAwait(false), null);
        }
        catch (FetchRefused e)
        {
            req.Complete(null, e.Message);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            req.Complete(null, $"no complete answer within {_timeLimit.TotalSeconds:0.###} s");
        }
        // The request runs on its own; whatever goes wrong must end it, or the game waits for ever.
        catch (Exception e)
        {
            req.Complete(null, e.Message);
        }
    }

    private sealed class FetchRefused(string message) : Exception(message);

    private async Task<byte[]> FetchBody(Uri uri, CancellationToken ct)
    {
        for (var hop = 0; ; hop++)
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var resp = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            var status = (int)resp.StatusCode;
            if (status is 301 or 302 or 303 or 307 or 308)
            {
                if (hop >= MaxRedirects) throw new FetchRefused($"more than {MaxRedirects} redirects");
                uri = RedirectTarget(uri, resp.Headers.Location);
                continue;
            }
            if (!resp.IsSuccessStatusCode) throw new FetchRefused($"HTTP {status}");
            if (resp.Content.Headers.ContentLength > MaxBytes) throw new FetchRefused("response too large");
            await using var body = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            return await ReadCapped(body, ct).ConfigureAwait(false);
        }
    }

    private static Uri RedirectTarget(Uri from, Uri? location)
    {
        if (location == null) throw new FetchRefused("a redirect without a Location");
        var to = location.IsAbsoluteUri ? location : new Uri(from, location);
        if (!IsHttp(to)) throw new FetchRefused($"a redirect to a {to.Scheme} address");
        var sameOrigin = to.Scheme == from.Scheme && to.Port == from.Port;
        var upgrade = from.Scheme == Uri.UriSchemeHttp && to.Scheme == Uri.UriSchemeHttps && to.IsDefaultPort;
        if (!string.Equals(to.IdnHost, from.IdnHost, StringComparison.OrdinalIgnoreCase) || !(sameOrigin || upgrade))
            throw new FetchRefused($"a redirect away from {from.Scheme}://{from.Authority}");
        return to;
    }

    /// <summary>Reads the body as it streams in and stops as soon as it passes the cap.</summary>
    private static async Task<byte[]> ReadCapped(Stream body, CancellationToken ct)
    {
        var buffer = new byte[81920];
        using var data = new MemoryStream();
        while (true)
        {
            var n = await body.ReadAsync(buffer, ct).ConfigureAwait(false);
            if (n == 0) return data.ToArray();
            if (data.Length + n > MaxBytes) throw new FetchRefused("response too large");
            data.Write(buffer, 0, n);
        }
    }
}
