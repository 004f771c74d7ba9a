using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Looks of the Classic and One-shot screens: the day button and wash, result badges, the particle burst.</summary>
public static class ModeArt
{
    public static void Register()
    {
        var white = Color.white;
        SpriteLooks.Register("icon_day", new(LookShape.IconOnly, Palette.Yellow, 72, 72, icon: LookIcon.Spark, iconColor: Palette.Yellow));
        SpriteLooks.Register("btn_day", new(LookShape.Circle, Color.FromBytes(64, 56, 120), 110, 110,
            outline: Palette.Yellow.WithAlpha(0.7f), outlineWidth: 4f));
        // Tinted by the theme colour; kept faint so the bricks stay readable.
        SpriteLooks.Register("day_tint", new(LookShape.RoundRect, white, 720, 880, 0.03f));
        SpriteLooks.Register("score_plate", new(LookShape.RoundRect, Color.FromBytes(26, 30, 52), 420, 96, 0.3f,
            outline: Color.FromBytes(90, 104, 170), outlineWidth: 3f));
        SpriteLooks.Register("best_plate", new(LookShape.RoundRect, Color.FromBytes(60, 48, 20), 420, 96, 0.3f,
            outline: Palette.Yellow.WithAlpha(0.8f), outlineWidth: 3f, icon: LookIcon.Trophy, iconColor: Palette.Yellow.WithAlpha(0.25f)));
        SpriteLooks.Register("mode_badge", new(LookShape.RoundRect, Color.FromBytes(64, 76, 130), 200, 44, 0.5f,
            outline: Color.FromBytes(110, 128, 200), outlineWidth: 3f));
        SpriteLooks.Register("effect_particles", new(LookShape.IconOnly, white, 110, 110, icon: LookIcon.Spark, iconColor: white));
    }
}
