using System.Globalization;
using Brickvolley.Engine;
using static Brickvolley.Game.Palette;

namespace Brickvolley.Game;

/// <summary>
/// What the platform's own screens share (sign-in, leaderboards, achievements, save picker,
/// pop-ups), in the look of the game's other panels.
/// </summary>
public static class PlatformPanel
{
    /// <summary>Above every screen's own panels (shop, blind).</summary>
    public const int Depth = 300;
    /// <summary>Pop-ups cover everything, banner adverts included.</summary>
    public const int PopupDepth = 32000;
    /// <summary>The tall panels sit a little low, clear of a banner at the top of the screen.</summary>
    public const float PanelY = -20f;

    /// <summary>A panel over the screen: shade, frame, title, close button. Returns the panel's object.</summary>
    public static GameObject Frame(Transform? parent, string name, string title, string frameSprite, float titleY, float closeX, float closeY, Action onClose)
    {
        var go = UiKit.Node(parent, name, 0, frameSprite == "platform_panel" ? PanelY : 0);
        UiKit.MakeShade(go.transform, "shade", Depth);
        UiKit.MakeSprite(go.transform, "frame", frameSprite, 0, 0, Depth + 1);
        UiKit.MakeLabel(go.transform, "title", title, 0, titleY, 54, Depth + 2);
        UiKit.MakeButton(go.transform, "closeBtn", "ui_btn_close", closeX, closeY, Depth + 3, onClose);
        return go;
    }

    /// <summary>A date the way the panels show it: "24 Dec 2026", in the computer's time zone.</summary>
    public static string Date(DateTimeOffset t) => t.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture);

    public static string DateTime(DateTimeOffset t) => t.ToLocalTime().ToString("d MMM yyyy HH:mm", CultureInfo.InvariantCulture);

    /// <summary>Text from outside (another player's name) made safe to show: control characters out, bounded.</summary>
    public static string Shown(string s, int max = 20)
    {
        var sb = new System.Text.StringBuilder(Math.Min(s.Length, max));
        foreach (var c in s)
        {
            if (sb.Length >= max) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString();
    }

    public static string Number(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>What a failed request tells the player.</summary>
    public static string Explain(ServiceStatus st) => st switch
    {
        ServiceStatus.NetworkError => "The game server cannot be reached.",
        ServiceStatus.NotSignedIn => "You are signed out.",
        ServiceStatus.Rejected => "That was not accepted.",
        ServiceStatus.RateLimited => "Too many tries. Wait a moment.",
        _ => "Something went wrong. Try again.",
    };
}
