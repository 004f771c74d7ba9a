/*
 * Puts the looks of the platform screens into the shared SpriteLooks registry under names that
 * start with platform_. Register is one flat list with no state of its own, and it has to run
 * before a screen asks for one of these names. Looks that stand for two states of one control come
 * as pairs of equal size, the active one marked by _on or _me, so a screen can switch state by
 * switching names.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Looks of the platform's own screens (sign-in, leaderboards, achievements, save picker, pop-ups).</summary>
public static class PlatformArt
{
    /// <summary>
    /// Unlike FrontArt.Install, no flag guards this, so each call builds the whole list and
    /// registers it again under the same names.
    /// </summary>
    public static void Register()
    {
        // Same literal fill as ui_panel in FrontArt, so a change of panel colour has to be made
        // there and in both panels here.
        SpriteLooks.Register("platform_panel", new(LookShape.RoundRect, Color.FromBytes(34, 39, 64), 660, 1000, 0.04f, outline: Palette.Edge, outlineWidth: 6f, tint: false));
        SpriteLooks.Register("platform_panel_small", new(LookShape.RoundRect, Color.FromBytes(34, 39, 64), 620, 640, 0.06f, outline: Palette.Edge, outlineWidth: 6f, tint: false));
        SpriteLooks.Register("platform_field", new(LookShape.RoundRect, Palette.Ink, 500, 88, 0.3f, outline: Palette.Cyan, outlineWidth: 3f, tint: false));
        SpriteLooks.Register("platform_btn", new(LookShape.RoundRect, Palette.Green, 400, 92, 0.34f, tint: false));
        SpriteLooks.Register("platform_btn_blue", new(LookShape.RoundRect, Palette.Blue, 260, 76, 0.34f, tint: false));
        SpriteLooks.Register("platform_link", new(LookShape.RoundRect, Palette.Slate, 400, 64, 0.4f, outline: Palette.Steel.WithAlpha(0.5f), outlineWidth: 2f, tint: false));
        SpriteLooks.Register("platform_tab", new(LookShape.RoundRect, Palette.Slate, 290, 76, 0.34f, outline: Palette.Steel.WithAlpha(0.5f), outlineWidth: 2f, tint: false));
        // Differs from platform_tab only in fill and outline; the 290 × 76 size must stay the same
        // in both, or the tabs shift on selection.
        SpriteLooks.Register("platform_tab_on", new(LookShape.RoundRect, Palette.Blue, 290, 76, 0.34f, outline: Palette.Cyan, outlineWidth: 3f, tint: false));
        SpriteLooks.Register("platform_seg", new(LookShape.RoundRect, Palette.Ink, 200, 56, 0.4f, outline: Palette.Steel.WithAlpha(0.4f), outlineWidth: 2f, tint: false));
        SpriteLooks.Register("platform_seg_on", new(LookShape.RoundRect, Palette.Slate, 200, 56, 0.4f, outline: Palette.Cyan, outlineWidth: 3f, tint: false));
        SpriteLooks.Register("platform_row", new(LookShape.RoundRect, Palette.Row, 600, 76, 0.2f, tint: false));
        // The highlighted row keeps the 600 × 76 size of platform_row, so it fits the same list
        // spacing. Its brown fill is a literal shared with the two medal looks below.
        SpriteLooks.Register("platform_row_me", new(LookShape.RoundRect, Color.FromBytes(92, 76, 36), 600, 76, 0.2f, outline: Palette.TextGold, outlineWidth: 3f, tint: false));
        SpriteLooks.Register("platform_avatar", new(LookShape.Circle, Palette.Steel, 60, 60, tint: false));
        SpriteLooks.Register("platform_medal", new(LookShape.RoundRect, Palette.Row, 600, 132, 0.14f, tint: false));
        // At 96 high it leaves 18 above and below when centred on the 132-high platform_medal row.
        // The locked look has the same size.
        SpriteLooks.Register("platform_medal_on", new(LookShape.Circle, Color.FromBytes(92, 76, 36), 96, 96, icon: LookIcon.Trophy, iconColor: Palette.TextGold, outline: Palette.TextGold, outlineWidth: 3f, tint: false));
        SpriteLooks.Register("platform_medal_off", new(LookShape.Circle, Palette.Ink, 96, 96, icon: LookIcon.Lock, iconColor: Palette.Steel, tint: false));
        // On the 560-wide platform_card this leaves 24 on each side, and 150 of the card's 500
        // height for other content.
        SpriteLooks.Register("platform_cover", new(LookShape.RoundRect, Palette.Ink, 512, 350, 0.04f, icon: LookIcon.Cloud, iconColor: Palette.Steel, outline: Palette.Edge, outlineWidth: 3f, tint: false));
        SpriteLooks.Register("platform_card", new(LookShape.RoundRect, Palette.Row, 560, 500, 0.06f, outline: Palette.Cyan, outlineWidth: 4f, tint: false));
        // WithAlpha makes the opaque byte colour 96% solid, so a trace of the screen beneath shows
        // through.
        SpriteLooks.Register("platform_popup", new(LookShape.RoundRect, Color.FromBytes(30, 34, 58).WithAlpha(0.96f), 620, 116, 0.3f, outline: Palette.Cyan, outlineWidth: 3f, tint: false));
        SpriteLooks.Register("platform_popup_medal", new(LookShape.Circle, Color.FromBytes(92, 76, 36), 80, 80, icon: LookIcon.Trophy, iconColor: Palette.TextGold, tint: false));
    }
}
