/*
 * Builds the title screen in code: one root object carries a TitleManager, and backdrop, main
 * controls, exit dialog, shop, daily reward and blind hang under it. The manager is added first
 * because the buttons are bound to its methods as they are made. Its references to the built
 * objects are filled in last, so they are not set while the tree is being built. Draw order rests
 * on the depth numbers, from -10 for the backdrop to 100 for the blind. Logo and ModeButton build
 * repeated groups in coordinates local to their own parent.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>The "TITLE" screen: logo, ball choice, the four modes, the service row, shop, daily reward, exit dialog.</summary>
public static class TitleScreen
{
    public static void Build()
    {
        var root = new GameObject(nameof(TitleManager));
        var tm = root.AddComponent<TitleManager>();

        var bgGo = UiKit.Node(root.transform, "bg");
        var tex = bgGo.AddComponent<TextureView>();
        tex.textureName = "back/1";
        tex.width = 720;
        tex.height = 1280;
        tex.depth = -10;
        // The same fit object later pins the coin display, sound button and service row to a
        // screen edge; the logo, ball choice and mode buttons are not pinned.
        var fit = ScreenFit.On(root).Cover(tex);

        var panel = UiKit.Node(root.transform, "btnPanel");
        var p = panel.transform;

        fit.Pin(UiKit.MakeSprite(p, "coinBar", "lobby_coin_bar", -215, 480, 5).gameObject, ScreenEdge.Top);
        fit.Pin(UiKit.MakeSprite(p, "coin", "ui_coin", -290, 480, 6, 48, 48).gameObject, ScreenEdge.Top);
        var gold = UiKit.MakeLabel(p, "goldCountTxt", "0", -200, 480, 38, 6, Palette.TextGold);
        gold.maxWidth = 120; // between the coin and the end of its bar
        fit.Pin(gold.gameObject, ScreenEdge.Top);
        var snd = UiKit.MakeButton(p, "sndBtn", "lobby_btn_sound_on", 285, 480, 5, tm.setSound);
        fit.Pin(snd, ScreenEdge.Top);

        Logo(p, 0, 330);

        UiKit.MakeLabel(p, "ballCaption", "BALL", 0, 212, 26, 3, Palette.TextDim);
        for (var k = 1; k <= 3; k++)
        {
            // Declared ahead of the assignment because the click lambda captures the variable,
            // which is filled by the time a click arrives. Being declared inside the loop, each
            // button gets its own copy; one shared variable would make all three report the last
            // ball.
            GameObject? btn = null;
            btn = UiKit.MakeButton(p, "ballBtn_" + k, "lobby_ball_btn", (k - 2) * 150, 136, 4, () => tm.changeBall(btn!));
            UiKit.MakeSprite(btn.transform, "ball", "lobby_ball_" + k, 0, 0, 5);
        }

        ModeButton(p, "stageBtn", "lobby_btn_stage", "STAGE", "icon_play", 0, tm.goStage);
        ModeButton(p, "classicBtn", "lobby_btn_classic", "CLASSIC", "icon_classic", -125, tm.goAcade);
        ModeButton(p, "oneShotBtn", "lobby_btn_oneshot", "ONE SHOT", "icon_oneshot", -250, tm.oneShotGame);
        ModeButton(p, "battleBtn", "lobby_btn_battle", "BATTLE", "icon_trophy", -375, tm.goBattle);

        var row = new List<(string name, string icon, string caption, Action click)>
        {
            ("rankBtn", "icon_trophy", "RANK", tm.showRank),
            ("achiveBtn", "icon_star", "MEDALS", tm.showAchive),
            ("shopBtn", "icon_shop", "SHOP", tm.openShop),
            ("saveBtn", "icon_save", "SAVE", tm.gameSave),
            ("loadBtn", "icon_load", "LOAD", tm.gameLoad),
        };
        // A link with no address is not offered.
        if (LinkSettings.developerPage != null) row.Add(("moreBtn", "icon_menu", "MORE", tm.moreGame));
        // The row is centred for whatever count it has: five entries run from x = -220 to 220, six
        // from -275 to 275, always 110 apart.
        for (var i = 0; i < row.Count; i++)
        {
            var x = (i - (row.Count - 1) * 0.5f) * 110f;
            var b = UiKit.MakeButton(p, row[i].name, "lobby_btn_small", x, -515, 4, row[i].click);
            UiKit.MakeSprite(b.transform, "icon", row[i].icon, 0, 0, 5, 52, 52);
            var caption = UiKit.MakeLabel(p, row[i].name + "Caption", row[i].caption, x, -582, 22, 4, Palette.TextDim);
            // The icon is a child of the button and moves with it, but the caption hangs on the
            // panel, so it needs its own pin to stay beneath.
            fit.Pin(b, ScreenEdge.Bottom).Pin(caption.gameObject, ScreenEdge.Bottom);
        }

        // Exit dialog over the main buttons.
        // Low enough that the large banner shown with it leaves the whole dialog in view.
        var exit = UiKit.Node(root.transform, "exitPanel", 0, -90);
        // Depths 40 to 43 put the dialog above the main controls, which stop at 6, and below the
        // blind at 100.
        UiKit.MakeShade(exit.transform, "shade", 40);
        UiKit.MakeSprite(exit.transform, "frame", "ui_panel", 0, 0, 41, 560, 420);
        UiKit.MakeLabel(exit.transform, "question", "QUIT THE GAME?", 0, 70, 46, 42);
        var yes = UiKit.MakeButton(exit.transform, "yesBtn", "ui_btn_yes", -125, -90, 42, tm.exitYes);
        UiKit.MakeLabel(yes.transform, "caption", "YES", 0, 0, 40, 43);
        var no = UiKit.MakeButton(exit.transform, "noBtn", "ui_btn_no", 125, -90, 42, tm.exitNo);
        UiKit.MakeLabel(no.transform, "caption", "NO", 0, 0, 40, 43);
        UiKit.MakeButton(exit.transform, "cancelBtn", "ui_btn_close", 245, 175, 43, tm.exitCancel);

        var shop = Panel_shop_local.Create(root.transform);
        var daily = DailyReward.Create(root.transform, tm.closeDaily);
        var blind = UiKit.MakeShade(root.transform, "blind", 100, "ui_blind");

        tm.btnPanel = panel;
        tm.shopPanel = shop.gameObject;
        tm.exitPanel = exit;
        tm.bg = bgGo;
        tm.goldCountTxt = gold;
        // The sprite is looked up on the button object itself; if it were absent, the null would
        // be stored here without an error.
        tm.sndImg = snd.GetComponent<Sprite>()!;
        tm.blind = blind;
        tm.daily = daily;
    }

    /// <summary>
    /// The drawn logo: "BRICK" spelt on five numbered-brick tiles in the field's colours, "VOLLEY" under them,
    /// and a ball on its dotted path knocking the last tile.
    /// </summary>
    public static GameObject Logo(Transform parent, float x, float y)
    {
        var logo = UiKit.Node(parent, "logo", x, y);
        Color[] tiles =
        {
            Palette.Red, Palette.Orange, Palette.Yellow,
            Palette.Green, Color.FromBytes(72, 190, 240),
        };
        const string word = "BRICK";
        for (var i = 0; i < word.Length; i++)
        {
            // The offset of 2 centres exactly five letters, from -208 to 208, leaving 8 between
            // tiles 96 wide. A longer word would also run past the end of tiles.
            var tx = (i - 2) * 104f;
            var ty = 46f + (i % 2 == 0 ? 4f : -4f);
            var tile = UiKit.MakeSprite(logo.transform, "brick" + (i + 1), "title_logo", tx, ty, 3, 96, 96);
            tile.color = tiles[i];
            tile.transform.localRotation = i % 2 == 0 ? -4f : 4f;
            var letter = UiKit.MakeLabel(tile.transform, "letter", word[i].ToString(), 0, 2, 64, 4);
            letter.outline = Palette.Ink.WithAlpha(0.35f);
        }
        var volley = UiKit.MakeLabel(logo.transform, "logo2", "VOLLEY", -20, -52, 84, 3, Palette.Cyan);
        volley.outline = Palette.Ink;
        // The ball's path rises from under the word to the last tile.
        for (var k = 0; k < 6; k++)
        {
            // Runs from 0 to 1 over the six dots, so they go from (138, -78) to (230, 2) while
            // alpha grows from 0.35 to 0.85, leading to the ball at (252, 14).
            var t = k / 5f;
            var dot = UiKit.MakeSprite(logo.transform, "trail" + k, "guide_dot", 138 + t * 92, -78 + t * 80, 3, 10, 10);
            dot.alpha = 0.35f + 0.5f * t;
        }
        UiKit.MakeSprite(logo.transform, "glow", "title_logo_glow", 252, 14, 2, 70, 70);
        UiKit.MakeSprite(logo.transform, "ball", "lobby_ball_1", 252, 14, 5, 34, 34);
        return logo;
    }

    /// <summary>
    /// Icon and caption are children of the button, so their offsets count from its centre and only
    /// y differs between modes; callers step it by 125.
    /// </summary>
    private static void ModeButton(Transform p, string name, string sprite, string caption, string icon, float y, Action click)
    {
        var b = UiKit.MakeButton(p, name, sprite, 0, y, 4, click);
        UiKit.MakeSprite(b.transform, "icon", icon, -160, 0, 5, 60, 60);
        UiKit.MakeLabel(b.transform, "caption", caption, 20, 0, 48, 5);
    }
}
