namespace Brickvolley.Engine;

/// <summary>What the operating system offers the game: links, quitting, the locale, the date.</summary>
public interface IPlatform
{
    /// <summary>Opens an http(s) address in the system browser; anything else is refused.</summary>
    bool OpenUrl(string url);
    /// <summary>Two-letter country of the device locale, lower case ("kr", "jp", "us"...), or "".</summary>
    string Country { get; }
    /// <summary>Today's local date.</summary>
    DateOnly Today { get; }
}

/// <summary>A platform that records what it is asked (tests, tools).</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public readonly List<string> openedUrls = new();
    public string Country { get; set; } = "us";
    public DateOnly Today { get; set; } = new(2026, 1, 1);

    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url)) return false;
        openedUrls.Add(url);
        return true;
    }

    public static bool IsWebAddress(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}

/// <summary>Application-level requests of the game.</summary>
public static class Application
{
    public static int targetFrameRate { get => World.Current.targetFrameRate; set => World.Current.targetFrameRate = value; }
    public static void Quit() => World.Current.quitRequested = true;
    public static bool OpenURL(string url) => World.Current.platform.OpenUrl(url);
    public static IPlatform platform => World.Current.platform;
}
