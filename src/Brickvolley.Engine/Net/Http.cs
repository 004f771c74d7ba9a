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
        bytes = data;
        error = err;
        if (data != null && err == null) text = System.Text.Encoding.UTF8.GetString(data);
        _done = true;
    }
}

/// <summary>HTTP GET through one HttpClient; only http(s) addresses are fetched.</summary>
public sealed class Http
{
    public const int MaxBytes = 4 << 20;
    private readonly HttpClient _client;

    public Http(HttpMessageHandler? handler = null)
    {
        _client = handler != null ? new HttpClient(handler, disposeHandler: false) : new HttpClient();
        _client.Timeout = TimeSpan.FromSeconds(15);
    }

    public HttpRequest Get(string url)
    {
        var req = new HttpRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            req.Complete(null, "not an http(s) address");
            return req;
        }
        _ = Fetch(uri, req);
        return req;
    }

    private async Task Fetch(Uri uri, HttpRequest req)
    {
        try
        {
            using var resp = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode) { req.Complete(null, $"HTTP {(int)resp.StatusCode}"); return; }
            if (resp.Content.Headers.ContentLength > MaxBytes) { req.Complete(null, "response too large"); return; }
            var data = await resp.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            if (data.Length > MaxBytes) { req.Complete(null, "response too large"); return; }
            req.Complete(data, null);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidOperationException or IOException)
        {
            req.Complete(null, ex.Message);
        }
    }
}
