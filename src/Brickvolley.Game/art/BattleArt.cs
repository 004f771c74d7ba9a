using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// Looks of the Battle screen: the three flags, the result badges with their Korean and Japanese variants,
/// the cards, the clock bar, the danger strip and the waiting ring.
/// </summary>
public static class BattleArt
{
    public static void Register()
    {
        var white = Color.white;
        // Flags, as small rounded plates.
        Reg("kr-hd", new(LookShape.RoundRect, white, 48, 32, 0.2f, LookIcon.Dot, Color.FromBytes(205, 46, 58), outline: Color.FromBytes(0, 71, 160), outlineWidth: 3f, tint: false));
        Reg("jp-hd", new(LookShape.RoundRect, white, 48, 32, 0.2f, LookIcon.Dot, Color.FromBytes(188, 0, 45), tint: false));
        Reg("en-hd", new(LookShape.RoundRect, Color.FromBytes(1, 33, 105), 48, 32, 0.2f, LookIcon.Plus, Color.FromBytes(200, 16, 46),
            outline: white, outlineWidth: 3f, tint: false));

        // Result badges; the variants keep the shape and shift the accent so each market has its own picture.
        Badge("win", Palette.Yellow, LookIcon.Trophy);
        Badge("lose", Color.FromBytes(120, 130, 170), LookIcon.Close);
        Badge("draw", Palette.Cyan, LookIcon.Dot);
        Badge("battle_title", Palette.Violet, LookIcon.Trophy);
        Badge("battle_vs", Palette.Orange, LookIcon.Spark);
        Badge("rematch_badge", Palette.Green, LookIcon.Retry);

        Reg("card_plate", new(LookShape.RoundRect, Color.FromBytes(30, 34, 58), 240, 250, 0.12f,
            outline: Color.FromBytes(90, 104, 170), outlineWidth: 3f, tint: false));
        Reg("card_plate_you", new(LookShape.RoundRect, Color.FromBytes(52, 30, 44), 240, 250, 0.12f,
            outline: Color.FromBytes(200, 96, 120), outlineWidth: 3f, tint: false));
        Reg("avatar_blank", new(LookShape.Circle, Color.FromBytes(60, 66, 100), 120, 120, icon: LookIcon.Mascot,
            iconColor: Color.FromBytes(150, 160, 200), tint: false));
        Reg("danger_strip", new(LookShape.RoundRect, Palette.Red.WithAlpha(0.28f), 720, 62, 0.2f,
            outline: Palette.Red, outlineWidth: 3f, tint: false));
        Reg("loading_ring", new(LookShape.Ring, Palette.Cyan, 96, 96, icon: LookIcon.Dot, iconColor: Palette.Cyan, tint: false));
        Reg("time_fill", new(LookShape.RoundRect, Palette.Green, 640, 20, 0.5f));
    }

    private static void Badge(string name, Color accent, LookIcon icon)
    {
        Reg(name, new(LookShape.RoundRect, accent.WithAlpha(0.22f), 320, 120, 0.3f, icon, accent.WithAlpha(0.12f), outline: accent, outlineWidth: 5f, tint: false));
        Reg(name + "_kr", new(LookShape.RoundRect, accent.WithAlpha(0.3f), 340, 124, 0.45f, icon, accent.WithAlpha(0.14f), outline: accent, outlineWidth: 6f, tint: false, frame: 1));
        Reg(name + "_jp", new(LookShape.RoundRect, accent.WithAlpha(0.3f), 340, 124, 0.15f, icon, accent.WithAlpha(0.14f), outline: accent, outlineWidth: 6f, tint: false, frame: 2));
    }

    private static void Reg(string name, SpriteLook look) => SpriteLooks.Register(name, look);
}

/// <summary>Turns its object steadily: the waiting ring.</summary>
public sealed class Spinner : Behaviour
{
    public float degreesPerSecond = -240;
    public override void Update() => transform.localRotation += degreesPerSecond * Time.unscaledDeltaTime;
}
