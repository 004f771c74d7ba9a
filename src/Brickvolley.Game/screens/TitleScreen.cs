using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>The "TITLE" screen: logo, ball choice, the four modes, the service row, shop, daily reward, exit dialog.</summary>
public static class TitleScreen
{
    public static void Build()
    {
        FrontArt.Install();
        var root = new GameObject("TitleManager");
        var tm = root.AddComponent<TitleManager>();

        var bgGo = FrontUi.Node(root.transform, "bg");
        var tex = bgGo.AddComponent<TextureView>();
        tex.textureName = "back/1";
        tex.width = 720;
        tex.height = 1280;
        tex.depth = -10;

        var panel = FrontUi.Node(root.transform, "btnPanel");
        var p = panel.transform;

        FrontUi.MakeSprite(p, "coinBar", "lobby_coin_bar", -215, 480, 5);
        FrontUi.MakeSprite(p, "coin", "ui_coin", -290, 480, 6, 48, 48);
        var gold = FrontUi.MakeLabel(p, "goldCountTxt", "0", -200, 480, 38, 6, FrontUi.TextGold);
        var snd = FrontUi.MakeButton(p, "sndBtn", "lobby_btn_sound_on", 285, 480, 5, tm.setSound);

        FrontUi.MakeSprite(p, "logo", "title_logo", 0, 330, 2);
        FrontUi.MakeLabel(p, "logo1", "BRICK", 0, 375, 92, 3);
        FrontUi.MakeLabel(p, "logo2", "VOLLEY", 0, 280, 72, 3, Color.FromBytes(72, 220, 240));

        FrontUi.MakeLabel(p, "ballCaption", "BALL", 0, 205, 28, 3, FrontUi.TextDim);
        for (var k = 1; k <= 3; k++)
        {
            GameObject? btn = null;
            btn = FrontUi.MakeButton(p, "ballBtn_" + k, "lobby_ball_btn", (k - 2) * 150, 120, 4, () => tm.changeBall(btn!));
            FrontUi.MakeSprite(btn.transform, "ball", "lobby_ball_" + k, 0, 0, 5);
        }

        ModeButton(p, "stageBtn", "lobby_btn_stage", "STAGE", "icon_play", 0, tm.goStage);
        ModeButton(p, "classicBtn", "lobby_btn_classic", "CLASSIC", "icon_menu", -125, tm.goAcade);
        ModeButton(p, "oneShotBtn", "lobby_btn_oneshot", "ONE SHOT", "icon_star", -250, tm.oneShotGame);
        ModeButton(p, "battleBtn", "lobby_btn_battle", "BATTLE", "icon_trophy", -375, tm.goBattle);

        var row = new List<(string name, string icon, string caption, Action click)>
        {
            ("rankBtn", "icon_trophy", "RANK", tm.showRank),
            ("achiveBtn", "icon_star", "MEDALS", tm.showAchive),
            ("shopBtn", "icon_shop", "SHOP", tm.openShop),
            ("saveBtn", "icon_cloud", "SAVE", tm.gameSave),
            ("loadBtn", "icon_cloud", "LOAD", tm.gameLoad),
        };
        // A link with no address is not offered.
        if (LinkSettings.developerPage != null) row.Add(("moreBtn", "icon_menu", "MORE", tm.moreGame));
        for (var i = 0; i < row.Count; i++)
        {
            var x = (i - (row.Count - 1) * 0.5f) * 110f;
            var b = FrontUi.MakeButton(p, row[i].name, "lobby_btn_small", x, -515, 4, row[i].click);
            FrontUi.MakeSprite(b.transform, "icon", row[i].icon, 0, 0, 5, 52, 52);
            FrontUi.MakeLabel(p, row[i].name + "Caption", row[i].caption, x, -582, 22, 4, FrontUi.TextDim);
        }

        // Exit dialog over the main buttons.
        var exit = FrontUi.Node(root.transform, "exitPanel");
        FrontUi.MakeShade(exit.transform, "shade", 40);
        FrontUi.MakeSprite(exit.transform, "frame", "ui_panel", 0, 0, 41, 560, 420);
        FrontUi.MakeLabel(exit.transform, "question", "QUIT THE GAME?", 0, 70, 46, 42);
        var yes = FrontUi.MakeButton(exit.transform, "yesBtn", "ui_btn_yes", -125, -90, 42, tm.exitYes);
        FrontUi.MakeLabel(yes.transform, "caption", "YES", 0, 0, 40, 43);
        var no = FrontUi.MakeButton(exit.transform, "noBtn", "ui_btn_no", 125, -90, 42, tm.exitNo);
        FrontUi.MakeLabel(no.transform, "caption", "NO", 0, 0, 40, 43);
        FrontUi.MakeButton(exit.transform, "cancelBtn", "ui_btn_close", 245, 175, 43, tm.exitCancel);

        var shop = Panel_shop_local.Create(root.transform);
        var daily = DailyReward.Create(root.transform, tm.closeDaily);
        var blind = FrontUi.MakeShade(root.transform, "blind", 100, "ui_blind");

        tm.btnPanel = panel;
        tm.shopPanel = shop.gameObject;
        tm.exitPanel = exit;
        tm.bg = bgGo;
        tm.goldCountTxt = gold;
        tm.sndImg = snd.GetComponent<Sprite>()!;
        tm.blind = blind;
        tm.daily = daily;
    }

    private static void ModeButton(Transform p, string name, string sprite, string caption, string icon, float y, Action click)
    {
        var b = FrontUi.MakeButton(p, name, sprite, 0, y, 4, click);
        FrontUi.MakeSprite(b.transform, "icon", icon, -160, 0, 5, 60, 60);
        FrontUi.MakeLabel(b.transform, "caption", caption, 20, 0, 48, 5);
    }
}
