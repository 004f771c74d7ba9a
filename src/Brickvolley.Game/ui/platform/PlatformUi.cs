/*
 * Registers the sprite looks whose names start with "platform_", builds panel frames and captioned
 * buttons, and turns dates, counts, names and statuses into display text. Install puts the looks
 * into SpriteLooks by name; Frame and Button only pass a sprite name on to FrontUi, so a caller
 * has to spell it exactly as registered. Drawing order is counted up from Depth, with each layer
 * of a panel one step above the layer it must cover. The one piece of state is the flag that keeps
 * Install from registering twice; the text helpers depend only on their arguments and the
 * computer's time zone.
 */
using System.Globalization;
using Brickvolley.Engine;
using static Brickvolley.Game.Palette;

namespace Brickvolley.Game;

/// <summary>
/// Looks and builders of the platform's own screens (sign-in, leaderboards, achievements, save picker,
/// pop-ups), in the look of the game's other panels.
/// </summary>
public static class PlatformUi
{
    /// <summary>Above every screen's own panels (shop, blind).</summary>
    public const int Depth = 300;
    /// <summary>Pop-ups cover everything, banner adverts included.</summary>
    public const int PopupDepth = 32000;
    /// <summary>The tall panels sit a little low, clear of a banner at the top of the screen.</summary>
    public const float PanelY = -20f;

    public static readonly Color Lit = Palette.TextGold;
    public static readonly Color Error = Palette.TextError;

    /// <summary>
    /// Set on the first Install and not cleared in this class, so the looks are registered once per
    /// run.
    /// </summary>
    private static bool _installed;

    public static void Install()
    {
        // Runs on every call, ahead of the guard below, which covers just this class's own looks.
        FrontArt.Install();
        if (_installed) return;
        _installed = true;
        Reg("platform_panel", new(LookShape.RoundRect, Color.FromBytes(34, 39, 64), 660, 1000, 0.04f, outline: Edge, outlineWidth: 6f, tint: false));
        Reg("platform_panel_small", new(LookShape.RoundRect, Color.FromBytes(34, 39, 64), 620, 640, 0.06f, outline: Edge, outlineWidth: 6f, tint: false));
        // 500 wide, so its left edge is 250 from the centre; the sign-in text starts at -225, 25
        // inside it.
        Reg("platform_field", new(LookShape.RoundRect, Ink, 500, 88, 0.3f, outline: Cyan, outlineWidth: 3f, tint: false));
        Reg("platform_btn", new(LookShape.RoundRect, Green, 400, 92, 0.34f, tint: false));
        Reg("platform_btn_blue", new(LookShape.RoundRect, Blue, 260, 76, 0.34f, tint: false));
        Reg("platform_link", new(LookShape.RoundRect, Slate, 400, 64, 0.4f, outline: Steel.WithAlpha(0.5f), outlineWidth: 2f, tint: false));
        // The plain and "_on" forms of the tab, and of the segment below, have equal sizes, so
        // swapping the sprite to mark a selection moves nothing.
        Reg("platform_tab", new(LookShape.RoundRect, Slate, 290, 76, 0.34f, outline: Steel.WithAlpha(0.5f), outlineWidth: 2f, tint: false));
        Reg("platform_tab_on", new(LookShape.RoundRect, Blue, 290, 76, 0.34f, outline: Cyan, outlineWidth: 3f, tint: false));
        Reg("platform_seg", new(LookShape.RoundRect, Ink, 200, 56, 0.4f, outline: Steel.WithAlpha(0.4f), outlineWidth: 2f, tint: false));
        Reg("platform_seg_on", new(LookShape.RoundRect, Slate, 200, 56, 0.4f, outline: Cyan, outlineWidth: 3f, tint: false));
        Reg("platform_row", new(LookShape.RoundRect, Row, 600, 76, 0.2f, tint: false));
        // Same 600 by 76 as the plain row, so a list can mix both at one spacing.
        Reg("platform_row_me", new(LookShape.RoundRect, Color.FromBytes(92, 76, 36), 600, 76, 0.2f, outline: Lit, outlineWidth: 3f, tint: false));
        Reg("platform_avatar", new(LookShape.Circle, Steel, 60, 60, tint: false));
        // The wide strip behind an achievement, not the medal itself; the two round looks below
        // are 96 across and fit within its 132 height.
        Reg("platform_medal", new(LookShape.RoundRect, Row, 600, 132, 0.14f, tint: false));
        Reg("platform_medal_on", new(LookShape.Circle, Color.FromBytes(92, 76, 36), 96, 96, icon: LookIcon.Trophy, iconColor: Lit, outline: Lit, outlineWidth: 3f, tint: false));
        Reg("platform_medal_off", new(LookShape.Circle, Ink, 96, 96, icon: LookIcon.Lock, iconColor: Steel, tint: false));
        // 512 by 350 is also the size the save picker gives a real cover picture, so either fills
        // the same space on a card. Change both together.
        Reg("platform_cover", new(LookShape.RoundRect, Ink, 512, 350, 0.04f, icon: LookIcon.Cloud, iconColor: Steel, outline: Edge, outlineWidth: 3f, tint: false));
        Reg("platform_card", new(LookShape.RoundRect, Row, 560, 500, 0.06f, outline: Cyan, outlineWidth: 4f, tint: false));
        // The height of 116 is twice PopupBar.Half, which the pop-up's slide positions are worked
        // out from; a new height needs a new Half.
        Reg("platform_popup", new(LookShape.RoundRect, Color.FromBytes(30, 34, 58).WithAlpha(0.96f), 620, 116, 0.3f, outline: Cyan, outlineWidth: 3f, tint: false));
        Reg("platform_popup_medal", new(LookShape.Circle, Color.FromBytes(92, 76, 36), 80, 80, icon: LookIcon.Trophy, iconColor: Lit, tint: false));
    }

    private static void Reg(string name, SpriteLook look) => SpriteLooks.Register(name, look);

    /// <summary>A panel over the screen: shade, frame, title, close button. Returns the panel's object.</summary>
    public static GameObject Frame(Transform? parent, string name, string title, string frameSprite, float titleY, float closeX, float closeY, Action onClose)
    {
        // Only the exact name "platform_panel" is lowered by PanelY; any other frame sits at 0.
        // The parts below are children of this node, so their positions are relative to it and the
        // title and close button shift along with the frame.
        var go = FrontUi.Node(parent, name, 0, frameSprite == "platform_panel" ? PanelY : 0);
        // From here the layers go up by one: shade 300, frame 301, title 302, close button 303.
        // Content added by a panel needs at least Depth + 2 to show over the frame.
        FrontUi.MakeShade(go.transform, "shade", Depth);
        FrontUi.MakeSprite(go.transform, "frame", frameSprite, 0, 0, Depth + 1);
        FrontUi.MakeLabel(go.transform, "title", title, 0, titleY, 54, Depth + 2);
        FrontUi.MakeButton(go.transform, "closeBtn", "ui_btn_close", closeX, closeY, Depth + 3, onClose);
        return go;
    }

    /// <summary>A sprite button with a caption.</summary>
    public static GameObject Button(Transform parent, string name, string sprite, string caption, float x, float y, Action onClick,
        float size = 40, int depth = Depth + 2, float w = 0, float h = 0)
    {
        var b = FrontUi.MakeButton(parent, name, sprite, x, y, depth, onClick, w, h);
        // A child of the button, so it moves and scales with it, and one depth higher so the
        // sprite does not hide it: 303 with the default depth.
        FrontUi.MakeLabel(b.transform, "caption", caption, 0, 0, size, depth + 1);
        return b;
    }

    /// <summary>
    /// Dims and blocks a button together, so one that looks faded also ignores touches. It can be
    /// called repeatedly, as it sets both values outright.
    /// </summary>
    public static void Enable(GameObject button, bool on)
    {
        FrontUi.SetAlpha(button, on ? 1f : 0.4f);
        FrontUi.SetTouch(button, on);
    }

    /// <summary>A date the way the panels show it: "24 Dec 2026", in the computer's time zone.</summary>
    public static string Date(DateTimeOffset t) => t.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture);

    /// <summary>
    /// Like Date with a 24-hour clock added, as in "24 Dec 2026 18:05". The invariant culture keeps
    /// month names in English whatever the computer's language.
    /// </summary>
    public static string DateTime(DateTimeOffset t) => t.ToLocalTime().ToString("d MMM yyyy HH:mm", CultureInfo.InvariantCulture);

    /// <summary>Text from outside (another player's name) made safe to show: control characters out, bounded.</summary>
    public static string Shown(string s, int max = 20)
    {
        // The capacity is just a starting size; the builder grows by itself when the ellipsis is
        // added to a full one.
        var sb = new System.Text.StringBuilder(Math.Min(s.Length, max));
        foreach (var c in s)
        {
            // Checked before adding, so the ellipsis appears only if a further character exists:
            // with max 20, a 20-character name stays whole, and a 25-character one becomes 20
            // characters plus the ellipsis, 21 in all.
            if (sb.Length >= max) { sb.Append('…'); break; }
            // A control character becomes a space rather than vanishing, so a line break cannot
            // split the label and the words around it stay apart.
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Grouped by commas with no decimals on every computer: 1234567 gives "1,234,567".
    /// </summary>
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
