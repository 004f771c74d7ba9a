/*
 * Registers the fixed set of sprite looks that the adverts draw by name. ArtCatalog.Install calls
 * Install, which passes a one-time gate and then hands each look to SpriteLooks through Reg; the
 * four mode tiles go through Tile first, which gives them a common shape. The flag is static, so
 * it holds for the whole process and not for one world.
 */
using Brickvolley.Engine;
using static Brickvolley.Game.Palette;

namespace Brickvolley.Game;

/// <summary>
/// Looks of the house adverts: a dark ink backdrop, rounded cards in the game's palette, mode tiles with
/// their pictograms, and the small pieces every advert carries (the "Ad" badge, close, timer, progress).
/// </summary>
public static class AdArt
{

    private static bool _installed;
    /// <summary>
    /// Guards the flag alone; the registering below runs outside the lock.
    /// </summary>
    private static readonly object Gate = new();

    public static void Install()
    {
        lock (Gate)
        {
            // ArtCatalog.Install runs once per world, so a second world's call ends here.
            if (_installed) return;
            _installed = true;
        }
        var white = Color.white;

        Reg("ad_scrim", new(LookShape.Rect, white, 720, 1280, tint: true));
        Reg("ad_card", new(LookShape.RoundRect, white, 600, 700, 0.06f, outline: white.WithAlpha(0.18f), outlineWidth: 4f));
        Reg("ad_strip", new(LookShape.RoundRect, white, 640, 100, 0.14f, outline: white.WithAlpha(0.22f), outlineWidth: 3f));
        Reg("ad_frame", new(LookShape.RoundRect, white.WithAlpha(0.05f), 520, 700, 0.04f, outline: white.WithAlpha(0.25f), outlineWidth: 4f));
        Reg("ad_badge", new(LookShape.RoundRect, Yellow, 56, 30, 0.3f, tint: false));
        // A corner of 0.5 on the shorter side of 60 gives a radius of 30, half the height, so the
        // ends are full half circles.
        Reg("ad_pill", new(LookShape.RoundRect, new Color(0, 0, 0, 0.55f), 240, 60, 0.5f, outline: white.WithAlpha(0.3f), outlineWidth: 2f, tint: false));
        Reg("ad_btn", new(LookShape.RoundRect, white, 300, 96, 0.5f));
        Reg("ad_close", new(LookShape.Circle, new Color(0, 0, 0, 0.6f), 76, 76, icon: LookIcon.Close, iconColor: white,
            outline: white.WithAlpha(0.7f), outlineWidth: 3f, tint: false));
        // Same 76 × 76 as ad_close, so either fits the same spot.
        Reg("ad_timer", new(LookShape.Ring, white.WithAlpha(0.7f), 76, 76, tint: false));
        Reg("ad_tile", new(LookShape.RoundRect, white, 62, 62, 0.2f));
        Reg("ad_ball", new(LookShape.Circle, white, 24, 24, icon: LookIcon.Ball));
        Reg("ad_dot", new(LookShape.Circle, white, 10, 10));
        Reg("ad_bar_bg", new(LookShape.RoundRect, Color.FromBytes(18, 20, 34), 400, 16, 0.5f, outline: white.WithAlpha(0.2f), outlineWidth: 2f, tint: false));
        // Size and corner equal those of ad_bar_bg; change them together, or a full bar no longer
        // covers its track.
        Reg("ad_bar_fill", new(LookShape.RoundRect, Yellow, 400, 16, 0.5f));
        Reg("ad_film", new(LookShape.IconOnly, white, 56, 56, icon: LookIcon.Film, iconColor: white));
        Reg("ad_play", new(LookShape.Circle, white.WithAlpha(0.92f), 120, 120, icon: LookIcon.Play, iconColor: InkDeep, tint: false));
        Reg("ad_check", new(LookShape.Circle, Green, 110, 110, icon: LookIcon.Check, iconColor: white, tint: false));
        Reg("ad_star", new(LookShape.IconOnly, Yellow, 56, 56, icon: LookIcon.Star, iconColor: Yellow));
        Reg("ad_coin", new(LookShape.IconOnly, Yellow, 56, 56, icon: LookIcon.Coin, iconColor: Yellow));

        Tile("ad_icon_classic", LookIcon.Mascot, Cyan);
        Tile("ad_icon_oneshot", LookIcon.Flash, Orange);
        Tile("ad_icon_battle", LookIcon.Trophy, Red);
        Tile("ad_icon_stage", LookIcon.Star, Violet);
    }

    /// <summary>
    /// The registry is shared with ArtCatalog, and the ad_ prefix keeps names such as ad_btn and
    /// btn apart.
    /// </summary>
    private static void Reg(string name, SpriteLook look) => SpriteLooks.Register(name, look);

    /// <summary>A mode's tile: its colour with a white pictogram.</summary>
    private static void Tile(string name, LookIcon icon, Color color)
        => Reg(name, new(LookShape.RoundRect, color, 96, 96, 0.24f, icon, Color.white,
            outline: Color.white.WithAlpha(0.35f), outlineWidth: 3f, tint: false));
}
