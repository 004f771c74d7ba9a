using System.Text.Json;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// Store and web addresses the front screens open, read from the content file "settings/links.json". A link that
/// is not configured (empty, or not an absolute http(s) address) is null, and the button that would open it is
/// not shown: the game never sends a player to a made-up page.
/// </summary>
public static class LinkSettings
{
    public const string ResourceName = "settings/links.json";
    public const int LinkCount = 9;
    private const int MaxLength = 2048;

    private static bool _loaded;
    private static string? _storePage;
    private static string? _developerPage;
    private static readonly string?[] _links = new string?[LinkCount];

    static LinkSettings() { StaticState.Register(Reset); }

    public static void Reset()
    {
        _loaded = false;
        _storePage = null;
        _developerPage = null;
        Array.Clear(_links);
    }

    /// <summary>The game's own store page (review prompt), or null.</summary>
    public static string? storePage { get { Load(); return _storePage; } }

    /// <summary>The maker's developer page in the store (title screen's more button), or null.</summary>
    public static string? developerPage { get { Load(); return _developerPage; } }

    /// <summary>Link n (1..9) of the more-games screen, or null when n is out of range or the link is not configured.</summary>
    public static string? Link(int n)
    {
        Load();
        return n is >= 1 and <= LinkCount ? _links[n - 1] : null;
    }

    /// <summary>Sets the links directly (tools and tests); null or invalid entries stay unconfigured.</summary>
    public static void Configure(string? store, string? developer, params string?[] links)
    {
        Reset();
        _loaded = true;
        _storePage = Valid(store, "storePage");
        _developerPage = Valid(developer, "developerPage");
        for (var i = 0; i < LinkCount && i < links.Length; i++) _links[i] = Valid(links[i], $"links[{i}]");
    }

    private static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        var text = World.CurrentOrNull?.content.ReadText(ResourceName);
        if (text == null) return;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Log.Warn($"{ResourceName}: not an object; no links"); return; }
            _storePage = Valid(Str(root, "storePage"), "storePage");
            _developerPage = Valid(Str(root, "developerPage"), "developerPage");
            if (root.TryGetProperty("links", out var arr) && arr.ValueKind == JsonValueKind.Array)
            {
                var i = 0;
                foreach (var e in arr.EnumerateArray())
                {
                    if (i >= LinkCount) break;
                    _links[i] = Valid(e.ValueKind == JsonValueKind.String ? e.GetString() : null, $"links[{i}]");
                    i++;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            Log.Warn($"{ResourceName}: unreadable ({e.Message}); no links");
        }
    }

    private static string? Str(JsonElement root, string name)
        => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static string? Valid(string? url, string what)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (url.Length <= MaxLength && Uri.TryCreate(url, UriKind.Absolute, out var u)
            && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp) && u.Host.Length > 0)
            return url;
        Log.Warn($"{ResourceName}: {what} is not an http(s) address; not shown");
        return null;
    }
}
