/*
 * Fills the shared SpriteLooks registry with the shapes, sizes, colours and icons of the front-end
 * screens, each under a string name. Install is the single entry: it checks a static flag, then
 * passes the whole list through Reg in one run. Nothing is drawn or returned here, so a name must
 * be registered before code asks the registry for it. The names are the contract with that code,
 * and three families (star_, more_game_ and more_game_flash_) build theirs from a loop number, so
 * a text search for the full name won't find them.
 */
using Brickvolley.Engine;
using static Brickvolley.Game.Palette;

namespace Brickvolley.Game;

/// <summary>
/// Looks of the front-end screens (title, stage select, shop, daily reward, intro, more games) that the
/// shared catalogue does not carry. Same palette as the field: dark slate panels, bright accents.
/// </summary>
public static class FrontArt
{

    /// <summary>
    /// Static, so the screens share one flag for the life of the process. Install is the one place
    /// that writes it, and only to true.
    /// </summary>
    private static bool _installed;

    /// <summary>Registers the looks once; every front screen calls it before building.</summary>
    public static void Install()
    {
        // Makes repeated calls cheap: the first caller pays for the registrations, and later ones
        // return here without touching the registry.
        if (_installed) return;
        // Raised before the first Reg, so a call that arrives while the list is still being
        // registered also returns at once.
        _installed = true;
        var white = Color.white;

        // ---- stage select ----
        Reg("levelselect_clear", new(LookShape.RoundRect, Color.FromBytes(60, 150, 235), 124, 124, 0.24f,
            outline: Color.FromBytes(130, 200, 255), outlineWidth: 4f, tint: false));
        // The clear, play and lock tiles share a 124 × 124 size and 0.24 corner value, so a button
        // can change state without moving its layout. Change the three together.
        Reg("levelselect_play", new(LookShape.RoundRect, Orange, 124, 124, 0.24f,
            outline: Yellow, outlineWidth: 6f, tint: false));
        Reg("levelselect_lock", new(LookShape.RoundRect, Color.FromBytes(52, 58, 86), 124, 124, 0.24f,
            LookIcon.Lock, Color.FromBytes(120, 130, 165), tint: false));
        // Star badges: a pill with three slots; the button lights as many as were earned.
        for (var n = 1; n <= 3; n++)
            Reg($"star_{n}", new(LookShape.RoundRect, Ink.WithAlpha(0.85f), 104, 34, 0.5f,
                outline: Yellow.WithAlpha(0.7f), outlineWidth: 2f, tint: false));
        // The lit and empty pips are both 28 × 28, so swapping one for the other shifts nothing.
        // Three in a row take 84 of the pill's 104 width and fit its height of 34.
        Reg("star_pip", new(LookShape.IconOnly, Yellow, 28, 28, icon: LookIcon.Star, iconColor: Yellow, tint: false));
        Reg("star_pip_empty", new(LookShape.IconOnly, Steel, 28, 28, icon: LookIcon.StarEmpty, iconColor: Steel.WithAlpha(0.7f), tint: false));
        Reg("stage_toast", new(LookShape.RoundRect, Ink.WithAlpha(0.94f), 520, 80, 0.5f,
            outline: Yellow.WithAlpha(0.8f), outlineWidth: 3f, tint: false));
        Reg("stage_reward_btn", new(LookShape.RoundRect, Green, 200, 80, 0.4f, tint: false));

        // ---- title ----
        Reg("lobby_btn_sound_on", new(LookShape.Circle, Blue, 96, 96, icon: LookIcon.Sound, iconColor: white, tint: false));
        // Same circle and size as the sound-on look, so toggling changes only the fill, the icon
        // and the icon colour.
        Reg("lobby_btn_sound_off", new(LookShape.Circle, Steel, 96, 96, icon: LookIcon.SoundOff, iconColor: Ink, tint: false));
        // The logo, its glow and more_mode_card leave out tint, while the other looks of this
        // class pass false. All three have a white base; keep both traits together when copying an
        // entry.
        Reg("title_logo", new(LookShape.RoundRect, white, 96, 96, 0.22f, outline: white.WithAlpha(0.45f), outlineWidth: 4f));
        Reg("title_logo_glow", new(LookShape.Circle, white.WithAlpha(0.12f), 120, 120));
        // The four mode buttons have the same 440 × 104 plate and differ only in fill, so they
        // line up in one column or can trade places.
        Reg("lobby_btn_stage", new(LookShape.RoundRect, Orange, 440, 104, 0.34f, tint: false));
        Reg("lobby_btn_classic", new(LookShape.RoundRect, Blue, 440, 104, 0.34f, tint: false));
        Reg("lobby_btn_oneshot", new(LookShape.RoundRect, Violet, 440, 104, 0.34f, tint: false));
        Reg("lobby_btn_battle", new(LookShape.RoundRect, Red, 440, 104, 0.34f, tint: false));
        Reg("lobby_btn_small", new(LookShape.Circle, Slate, 92, 92, outline: Steel.WithAlpha(0.6f), outlineWidth: 3f, tint: false));
        Reg("lobby_ball_btn", new(LookShape.Circle, Ink, 110, 110, outline: Cyan, outlineWidth: 4f, tint: false));
        // The three balls differ in fill and in frame. The frame counts from 0 while the name
        // counts from 1, so lobby_ball_3 has frame 2.
        Reg("lobby_ball_1", new(LookShape.Circle, white, 50, 50, icon: LookIcon.Ball, tint: false, frame: 0));
        Reg("lobby_ball_2", new(LookShape.Circle, Yellow, 50, 50, icon: LookIcon.Ball, tint: false, frame: 1));
        Reg("lobby_ball_3", new(LookShape.Circle, Green, 50, 50, icon: LookIcon.Ball, tint: false, frame: 2));
        Reg("lobby_coin_bar", new(LookShape.RoundRect, Ink.WithAlpha(0.8f), 220, 70, 0.5f,
            outline: Yellow.WithAlpha(0.5f), outlineWidth: 3f, tint: false));

        Reg("icon_classic", new(LookShape.IconOnly, white, 60, 60, icon: LookIcon.Endless, iconColor: white, tint: false));
        Reg("icon_oneshot", new(LookShape.IconOnly, Yellow, 60, 60, icon: LookIcon.Flash, iconColor: Yellow, tint: false));
        Reg("icon_save", new(LookShape.IconOnly, white, 52, 52, icon: LookIcon.CloudUp, iconColor: white, tint: false));
        Reg("icon_load", new(LookShape.IconOnly, white, 52, 52, icon: LookIcon.CloudDown, iconColor: white, tint: false));

        // ---- shared panels ----
        Reg("ui_shade", new(LookShape.Rect, new Color(0.01f, 0.02f, 0.06f, 0.78f), 720, 1280, tint: false));
        // Opaque black, so it hides what lies beneath, where ui_shade with alpha 0.78 lets 22% of
        // it show through. Both cover 720 × 1280.
        Reg("ui_blind", new(LookShape.Rect, Color.black, 720, 1280, tint: false));
        // The fill is written out as bytes and is one step of green away from Palette.Card, so
        // editing the palette's card colour does not move this panel. Its outline does follow
        // Palette.Edge.
        Reg("ui_panel", new(LookShape.RoundRect, Color.FromBytes(34, 39, 64), 620, 760, 0.06f,
            outline: Palette.Edge, outlineWidth: 6f, tint: false));
        Reg("ui_btn_yes", new(LookShape.RoundRect, Green, 220, 92, 0.34f, tint: false));
        Reg("ui_btn_no", new(LookShape.RoundRect, Red, 220, 92, 0.34f, tint: false));
        Reg("ui_btn_close", new(LookShape.Circle, Red, 76, 76, icon: LookIcon.Close, iconColor: white, tint: false));
        Reg("ui_btn_back", new(LookShape.Circle, Slate, 84, 84, icon: LookIcon.Back, iconColor: white,
            outline: Steel.WithAlpha(0.6f), outlineWidth: 3f, tint: false));
        Reg("ui_coin", new(LookShape.IconOnly, Yellow, 52, 52, icon: LookIcon.Coin, iconColor: Yellow, tint: false));
        Reg("ui_film", new(LookShape.IconOnly, white, 56, 56, icon: LookIcon.Film, iconColor: white, tint: false));
        Reg("shop_ad_btn", new(LookShape.RoundRect, Green, 440, 120, 0.3f, tint: false));
        // The fill (54, 62, 100) is repeated in both daily reward cells and has no palette name,
        // so a new cell colour has to be entered in three places.
        Reg("shop_item_cell", new(LookShape.RoundRect, Color.FromBytes(54, 62, 100), 124, 104, 0.18f,
            outline: Palette.Edge, outlineWidth: 3f, tint: false));
        Reg("shop_coin_box", new(LookShape.RoundRect, Ink, 440, 96, 0.4f, outline: Yellow.WithAlpha(0.6f), outlineWidth: 3f, tint: false));

        // ---- daily reward ----
        Reg("daily_cell", new(LookShape.RoundRect, Color.FromBytes(54, 62, 100), 150, 170, 0.16f,
            outline: Palette.Edge, outlineWidth: 3f, tint: false));
        // As tall as daily_cell, and 310 wide: two cells of 150 plus a gap of 10.
        Reg("daily_cell_big", new(LookShape.RoundRect, Color.FromBytes(54, 62, 100), 310, 170, 0.14f,
            outline: Palette.Edge, outlineWidth: 3f, tint: false));
        // Alpha 0 leaves the middle clear, so the cell stays visible inside the yellow frame. At
        // 164 × 184 it is 14 larger than daily_cell each way, which leaves 7 on each side when
        // centred.
        Reg("daily_today", new(LookShape.RoundRect, new Color(1, 1, 1, 0), 164, 184, 0.16f,
            outline: Yellow, outlineWidth: 6f, tint: false));
        Reg("daily_check", new(LookShape.Circle, Green, 56, 56, icon: LookIcon.Check, iconColor: Color.white,
            outline: Color.white, outlineWidth: 3f, tint: false));
        Reg("gift_hpdown", new(LookShape.IconOnly, Red, 64, 64, icon: LookIcon.HpDown, iconColor: Red, tint: false));
        Reg("gift_add30", new(LookShape.IconOnly, Green, 64, 64, icon: LookIcon.AddBalls, iconColor: Green, tint: false));
        Reg("gift_power", new(LookShape.IconOnly, Orange, 64, 64, icon: LookIcon.Power, iconColor: Orange, tint: false));
        Reg("gift_coin", new(LookShape.IconOnly, Yellow, 64, 64, icon: LookIcon.Coin, iconColor: Yellow, tint: false));
        Reg("gift_box", new(LookShape.IconOnly, Red, 84, 84, icon: LookIcon.Gift, iconColor: Red, tint: false));

        // ---- intro and more games ----
        Reg("intro_logo", new(LookShape.RoundRect, Slate, 420, 420, 0.22f, LookIcon.Mascot, Orange,
            outline: Cyan, outlineWidth: 8f, tint: false));
        // The picture of the more-games screen in three country variants; the eye overlay closes its eyes.
        Reg("more_main_en", new(LookShape.RoundRect, Color.FromBytes(50, 70, 130), 560, 360, 0.1f, LookIcon.Mascot, Orange,
            outline: Cyan, outlineWidth: 5f, tint: false));
        // The country variants differ only in background fill. Size and mascot stay equal so that
        // one placement of the eye overlay fits all three.
        Reg("more_main_kr", new(LookShape.RoundRect, Color.FromBytes(120, 50, 80), 560, 360, 0.1f, LookIcon.Mascot, Orange,
            outline: Cyan, outlineWidth: 5f, tint: false));
        Reg("more_main_jp", new(LookShape.RoundRect, Color.FromBytes(130, 60, 60), 560, 360, 0.1f, LookIcon.Mascot, Orange,
            outline: Cyan, outlineWidth: 5f, tint: false));
        // Closed eyelids in the face colour of the picture's mascot, with the lash line.
        Reg("more_eye_lid", new(LookShape.Circle, Color.FromBytes(255, 170, 72), 60, 60, tint: false));
        // At 46 wide the lash line stays inside the 60-wide lid, with 7 to spare on each side when
        // centred.
        Reg("more_eye_line", new(LookShape.RoundRect, Ink, 46, 8, 0.5f, tint: false));
        // One colour per game button, read as games[n - 1]. The array must hold at least as many
        // entries as the loop below counts, or the index runs out of range.
        Color[] games = { Blue, Green, Orange, Violet, Red, Red, Red, Yellow, Cyan };
        for (var n = 1; n <= 9; n++)
        {
            // Buttons 5 to 7 get Film, 8 gets Shop, and 1 to 4 and 9 get Play. The three Film
            // buttons are also the three Red entries in the array, so change both when moving one.
            var icon = n is >= 5 and <= 7 ? LookIcon.Film : n == 8 ? LookIcon.Shop : LookIcon.Play;
            // For n = 8 this gives a yellow tile with a white shop icon, and the flash look below
            // swaps the roles: white tile, yellow spark and outline. Both are 150 × 150, so
            // flashing does not resize the button.
            Reg($"more_game_{n}", new(LookShape.RoundRect, games[n - 1], 150, 150, 0.22f, icon, white, tint: false));
            // The flash picture of the button: the same tile lit up, with a spark.
            Reg($"more_game_flash_{n}", new(LookShape.RoundRect, white, 150, 150, 0.22f, LookIcon.Spark, games[n - 1],
                outline: games[n - 1], outlineWidth: 8f, tint: false));
        }
        Reg("more_mode_card", new(LookShape.RoundRect, white, 310, 180, 0.16f, outline: white.WithAlpha(0.22f), outlineWidth: 3f));
        Reg("more_start", new(LookShape.RoundRect, Orange, 420, 110, 0.36f, tint: false));
        Reg("character_test1", new(LookShape.IconOnly, Orange, 140, 140, icon: LookIcon.Mascot, iconColor: Orange, tint: false, frame: 0));
        // Frame 1 here against frame 0 for the other two, which are told apart by colour alone.
        Reg("character_test2", new(LookShape.IconOnly, Orange, 140, 140, icon: LookIcon.Mascot, iconColor: Yellow, tint: false, frame: 1));
        Reg("character_test3", new(LookShape.IconOnly, Cyan, 140, 140, icon: LookIcon.Mascot, iconColor: Color.FromBytes(96, 210, 170), tint: false, frame: 0));
    }

    /// <summary>
    /// The SpriteLook parameter gives the bare new(...) in the calls above its type.
    /// </summary>
    private static void Reg(string name, SpriteLook look) => SpriteLooks.Register(name, look);
}
