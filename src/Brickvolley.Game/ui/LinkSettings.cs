namespace Brickvolley.Game;

/// <summary>
/// Store and web addresses the front screens open. Placeholders of our own until the real pages exist;
/// only http(s) addresses are ever handed to the platform.
/// </summary>
public static class LinkSettings
{
    /// <summary>The game's own store page (review prompt).</summary>
    public const string storePage = "https://brickvolley.example.com/store";

    /// <summary>The maker's developer page in the store (title screen's more-games button).</summary>
    public const string developerPage = "https://brickvolley.example.com/developer";

    /// <summary>Links 1..9 of the more-games screen: games 1–4 and 9, video channels 5–7, goods shop 8.</summary>
    public static readonly string[] links =
    {
        "https://brickvolley.example.com/games/1",
        "https://brickvolley.example.com/games/2",
        "https://brickvolley.example.com/games/3",
        "https://brickvolley.example.com/games/4",
        "https://brickvolley.example.com/channel/1",
        "https://brickvolley.example.com/channel/2",
        "https://brickvolley.example.com/channel/3",
        "https://brickvolley.example.com/goods",
        "https://brickvolley.example.com/games/9",
    };

    /// <summary>Link n (1..9), or null for any other number.</summary>
    public static string? Link(int n) => n is >= 1 and <= 9 ? links[n - 1] : null;
}
