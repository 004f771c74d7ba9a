/*
 * Defines the looks of the field and the interface and starts the registration of all the game's
 * art. Install registers this class's own looks through InstallOwn, then calls the other art
 * classes and lastly the field clips. Inside InstallOwn, plain looks go straight to Reg, while
 * item cells and icons pass through Item and Icon, which fix their common size and style. Sprites
 * find a look by its name string, so renaming one here means changing the code that asks for it.
 */
using Brickvolley.Engine;
using static Brickvolley.Game.Palette;

namespace Brickvolley.Game;

/// <summary>
/// The game's own sprite looks: a flat modern style on a dark field. Bricks and balls are white and take
/// their colour from the sprite; item cells carry bright pictograms on dark rounded squares.
/// A look's corner is a fraction of its shorter side.
/// </summary>
public static class ArtCatalog
{
    /// <summary>
    /// Side of a brick, item cell, gate or lock, which lets a sprite change between those looks
    /// without a new size. The ad_tile look in AdArt writes its 62 out and does not follow a change
    /// made here.
    /// </summary>
    public const float Cell = 62f;

    /// <summary>
    /// Registers every look and clip of the game, once per world, before any screen is built: the desktop bakes
    /// them all up front, and a look met for the first time during a draw would stall that frame.
    /// </summary>
    public static void Install()
    {
        // A new art class needs its call in this list, or its looks miss the up-front bake. Unlike
        // AdArt, InstallOwn has no gate and registers its names again on each call.
        InstallOwn();
        FrontArt.Install();
        AdArt.Install();
        ModeArt.Register();
        StageArt.Register();
        BattleArt.Register();
        PlatformArt.Register();
        FieldClips.Install();
    }

    private static void InstallOwn()
    {
        var white = Color.white;

        // ---- field ----
        Reg("brick_rect", new(LookShape.RoundRect, white, Cell, Cell, 0.2f));
        // The order is part of the names: corners[i] belongs to brick_tri_(i + 1), clockwise from
        // the top right. For i = 2 that is brick_tri_3 with BottomLeft, so reordering the array
        // turns the triangles of existing names.
        RightAngle[] corners = { RightAngle.TopRight, RightAngle.BottomRight, RightAngle.BottomLeft, RightAngle.TopLeft };
        for (var i = 0; i < 4; i++)
            Reg($"brick_tri_{i + 1}", new(LookShape.Triangle, white, Cell, Cell, 0.12f, triangleCorner: corners[i]));
        // Dot and outline are translucent, so the brick's own colour shows through both.
        Reg("brick_obj", new(LookShape.RoundRect, white, Cell, Cell, 0.2f, outline: new Color(1, 1, 1, 0.55f), outlineWidth: 5f,
            icon: LookIcon.Dot, iconColor: new Color(0, 0, 0, 0.18f)));

        // The bare cell: the same square as an unlit Item, without a pictogram.
        Reg("brick_item", new(LookShape.RoundRect, Slate, Cell, Cell, 0.2f, tint: false));
        Item("brick_item_add", LookIcon.Plus, Green, false);
        Item("brick_item_h", LookIcon.LaserH, Cyan, false);
        Item("brick_item_v", LookIcon.LaserV, Cyan, false);
        Item("brick_item_up", LookIcon.ArrowUp, Yellow, false);
        Item("brick_bomb", LookIcon.Bomb, Orange, false);
        // Lit versions of the cells above, in the same colours. The names are not all formed
        // alike: brick_bomb pairs with block_bomb_on, and brick_item_add has no lit look.
        Item("brick_item_h_on", LookIcon.LaserH, Cyan, true);
        Item("brick_item_v_on", LookIcon.LaserV, Cyan, true);
        Item("block_bomb_on", LookIcon.Bomb, Orange, true);
        Item("brick_item_up_on", LookIcon.ArrowUp, Yellow, true);

        // Gates: frames 1..4 open the shutter step by step; the "block" gates are heavier and fixed.
        var gate = Color.FromBytes(58, 66, 100);
        var gateBars = Color.FromBytes(176, 186, 220);
        var heavy = Color.FromBytes(44, 48, 66);
        var heavyBars = Color.FromBytes(214, 170, 90);
        // Frame 1 carries no number in its name, so code that builds gate names must ask for
        // brick_close, not brick_close1.
        Reg("brick_close", new(LookShape.RoundRect, gate, Cell, Cell, 0.16f, LookIcon.GateClosed, gateBars, tint: false, frame: 1));
        Reg("brick_block_close", new(LookShape.RoundRect, heavy, Cell, Cell, 0.1f, LookIcon.GateClosed, heavyBars,
            outline: heavyBars, outlineWidth: 5f, tint: false, frame: 1));
        // Here the frame equals the number in the name: brick_close3 is frame 3. Both gate kinds
        // are made in one loop so that they keep the same number of steps.
        for (var f = 2; f <= 4; f++)
        {
            Reg($"brick_close{f}", new(LookShape.RoundRect, gate, Cell, Cell, 0.16f, LookIcon.GateClosed, gateBars, tint: false, frame: f));
            Reg($"brick_block_close{f}", new(LookShape.RoundRect, heavy, Cell, Cell, 0.1f, LookIcon.GateClosed, heavyBars,
                outline: heavyBars, outlineWidth: 5f, tint: false, frame: f));
        }
        // The open gates have their own icon instead of a further frame, and a faded body (alpha
        // 0.35 and 0.45) behind bars of full strength.
        Reg("brick_open", new(LookShape.RoundRect, gate.WithAlpha(0.35f), Cell, Cell, 0.16f, LookIcon.GateOpen, gateBars, tint: false));
        Reg("brick_block_open", new(LookShape.RoundRect, heavy.WithAlpha(0.45f), Cell, Cell, 0.1f, LookIcon.GateOpen, heavyBars,
            outline: heavyBars, outlineWidth: 5f, tint: false));

        Reg("block_move_lock", new(LookShape.RoundRect, white, Cell, Cell, 0.2f, LookIcon.Anchor, new Color(0, 0, 0, 0.32f)));
        Reg("brick_lock", new(LookShape.RoundRect, Color.FromBytes(92, 100, 128), Cell, Cell, 0.12f, LookIcon.Lock,
            Color.FromBytes(226, 232, 245), outline: Color.FromBytes(60, 66, 90), outlineWidth: 4f, tint: false));

        // As wide as field_frame (720), so an unscaled beam spans the field from edge to edge.
        Reg("lazer", new(LookShape.IconOnly, Cyan, 720, 46, icon: LookIcon.Beam, iconColor: Cyan));
        Reg("bomb_flash", new(LookShape.IconOnly, Orange, 200, 200, icon: LookIcon.Blast, iconColor: Orange));
        Reg("holl", new(LookShape.IconOnly, Ink, Cell, Cell, icon: LookIcon.Hole, iconColor: Violet, tint: false));
        Reg("hit", new(LookShape.IconOnly, white, Cell, Cell, icon: LookIcon.Flash, iconColor: white));
        // Ball frames count from 0, one less than the number in the name: ball_2 is frame 1. The
        // gates above count from 1.
        Reg("ball", new(LookShape.Circle, white, 24, 24, icon: LookIcon.Ball, frame: 0));
        Reg("ball_2", new(LookShape.Circle, white, 24, 24, icon: LookIcon.Ball, frame: 1));
        Reg("ball_3", new(LookShape.Circle, white, 24, 24, icon: LookIcon.Ball, frame: 2));
        Reg("guide_dot", new(LookShape.Circle, white, 12, 12));
        Reg("ball_pos", new(LookShape.Ring, white, 44, 44, icon: LookIcon.Dot, iconColor: white));
        Reg("point", new(LookShape.Ring, white.WithAlpha(0.8f), 80, 80, icon: LookIcon.Dot, iconColor: white.WithAlpha(0.5f)));
        Reg("pickup_add", new(LookShape.Circle, Green, 44, 44, icon: LookIcon.Plus, iconColor: white, tint: false));
        Reg("effect_break", new(LookShape.IconOnly, white, 100, 100, icon: LookIcon.Spark, iconColor: white));
        Reg("tovik", new(LookShape.IconOnly, Orange, 120, 120, icon: LookIcon.Mascot, iconColor: Orange, tint: false, frame: 0));
        Reg("tovik2", new(LookShape.IconOnly, Cyan, 120, 120, icon: LookIcon.Mascot, iconColor: Color.FromBytes(96, 210, 170), tint: false, frame: 1));
        Reg("snap", new(LookShape.IconOnly, Yellow, 70, 70, icon: LookIcon.Spark, iconColor: Yellow));

        // ---- interface ----
        Reg("panel", new(LookShape.RoundRect, Color.FromBytes(38, 43, 70), 600, 700, 0.06f,
            outline: Color.FromBytes(70, 80, 126), outlineWidth: 4f));
        // The three panels share 600 × 700, so one can replace another without a new layout. Their
        // corners differ: 0.06 of 600 is 36 units here, 0.04 gives 24 for panel_dark.
        Reg("panel_frame", new(LookShape.RoundRect, Ink.WithAlpha(0.92f), 600, 700, 0.06f,
            outline: Palette.Edge, outlineWidth: 6f));
        Reg("panel_dark", new(LookShape.RoundRect, new Color(0.02f, 0.03f, 0.08f, 0.72f), 600, 700, 0.04f));
        Reg("btn", new(LookShape.RoundRect, Blue, 260, 96, 0.32f));
        Reg("btn_round", new(LookShape.Circle, Blue, 110, 110));
        Reg("btn_shop", new(LookShape.Circle, Green, 110, 110));
        // Item buttons are dark so the red, green and orange item pictograms read on them.
        Reg("btn_item", new(LookShape.Circle, Color.FromBytes(34, 40, 70), 110, 110, outline: Blue, outlineWidth: 6f));
        Reg("btn_green", new(LookShape.RoundRect, Green, 260, 96, 0.32f));
        Reg("btn_red", new(LookShape.RoundRect, Red, 260, 96, 0.32f));
        Reg("btn_yellow", new(LookShape.RoundRect, Yellow, 260, 96, 0.32f));
        Reg("bar", new(LookShape.Rect, Color.FromBytes(22, 25, 42), 720, 100));
        // The corner of 0.5 on a height of 86 is a radius of 43, which rounds the ends fully.
        Reg("speed_up", new(LookShape.RoundRect, Orange, 420, 86, 0.5f, LookIcon.Speed, white));
        // The body is almost clear (alpha 0.03), so it hardly changes the colours of what it
        // overlaps; the outline marks the field.
        Reg("field_frame", new(LookShape.RoundRect, white.WithAlpha(0.03f), 720, 1000, 0.03f,
            outline: white.WithAlpha(0.22f), outlineWidth: 4f));
        Reg("gauge_bg", new(LookShape.RoundRect, Color.FromBytes(18, 20, 34), 320, 30, 0.5f,
            outline: white.WithAlpha(0.15f), outlineWidth: 2f));
        // Must keep the size and corner of gauge_bg, so that a full gauge covers its track
        // exactly.
        Reg("gauge_fill", new(LookShape.RoundRect, Yellow, 320, 30, 0.5f));
        Reg("level_img", new(LookShape.RoundRect, Color.FromBytes(64, 76, 130), 120, 120, 0.22f,
            outline: Color.FromBytes(110, 128, 200), outlineWidth: 4f));

        Icon("icon_pause", LookIcon.Pause, white);
        Icon("icon_recall", LookIcon.Recall, white);
        Icon("icon_undo", LookIcon.Undo, white);
        Icon("icon_power", LookIcon.Power, Orange);
        Icon("icon_hpdown", LookIcon.HpDown, Red);
        Icon("icon_add30", LookIcon.AddBalls, Green);
        Icon("icon_coin", LookIcon.Coin, Yellow);
        Icon("icon_star", LookIcon.Star, Yellow);
        // Same size as icon_star, so a star can be switched between earned and empty by name
        // alone.
        Icon("icon_star_empty", LookIcon.StarEmpty, Steel);
        Icon("icon_home", LookIcon.Home, white);
        Icon("icon_retry", LookIcon.Retry, white);
        Icon("icon_next", LookIcon.Next, white);
        Icon("icon_play", LookIcon.Play, white);
        Icon("icon_sound", LookIcon.Sound, white);
        Icon("icon_sound_off", LookIcon.SoundOff, white);
        Icon("icon_lock", LookIcon.Lock, white);
        Icon("icon_gift", LookIcon.Gift, Red);
        Icon("icon_film", LookIcon.Film, white);
        Icon("icon_shop", LookIcon.Shop, white);
        Icon("icon_close", LookIcon.Close, white);
        Icon("icon_trophy", LookIcon.Trophy, Yellow);
        Icon("icon_cloud", LookIcon.Cloud, white);
        Icon("icon_menu", LookIcon.Menu, white);
    }

    /// <summary>
    /// Its parameter type is what lets the calls above write a bare new(...) for a SpriteLook.
    /// </summary>
    private static void Reg(string name, SpriteLook look) => SpriteLooks.Register(name, look);

    /// <summary>
    /// Builds an item cell in one of two states. Unlit is a Slate square with no outline and frame
    /// 0; lit is a lighter square with a 5-unit outline in the pictogram's colour and frame 1. For
    /// example, brick_item_h_on gets a Cyan beam and a Cyan edge, while brick_item_h has the beam
    /// alone.
    /// </summary>
    private static void Item(string name, LookIcon icon, Color color, bool on)
        => Reg(name, new(LookShape.RoundRect, on ? Color.FromBytes(56, 62, 100) : Slate, Cell, Cell, 0.2f, icon, color,
            outline: on ? color : null, outlineWidth: on ? 5f : 0f, tint: false, frame: on ? 1 : 0));

    /// <summary>
    /// The colour is given twice, as the look's own and as the pictogram's, so the two cannot drift
    /// apart. Each icon is 72 × 72, so icons can be exchanged in place.
    /// </summary>
    private static void Icon(string name, LookIcon icon, Color color)
        => Reg(name, new(LookShape.IconOnly, color, 72, 72, icon: icon, iconColor: color));
}
