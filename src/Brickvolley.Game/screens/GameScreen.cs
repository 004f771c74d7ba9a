using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// The stage screen "GAME": background, field panel, frame with the launcher and mascots, the interface
/// bars and the overlays. <see cref="BuildField"/> lays out what every mode screen shares.
/// </summary>
public static class GameScreen
{
    public const int DepthBg = -20, DepthFrame = -5, DepthMascot = 2, DepthUi = 20, DepthOverlay = 60;
    /// <summary>What stands on an overlay's panel.</summary>
    public const int DepthPanel = DepthOverlay + 2;

    /// <summary>The group of the bottom bar and its buttons, kept at the bottom edge of a tall screen.</summary>
    public const string BottomDock = "bottomDock";

    /// <summary>Parts of the interface panel above this height belong to the top bar and keep to the top edge.</summary>
    public const float TopBand = 380f;

    /// <summary>
    /// On a screen taller than 9:16 the panels show more height than the design's 1280: the top bar and what
    /// stands in it move up to the top edge, the bottom dock down to the bottom edge, and the field keeps its place.
    /// </summary>
    public static void FitEdges(GameObject uipanel)
    {
        var k = MathF.Abs(uipanel.transform.localScale.Y);
        if (k <= 0) return;
        var slack = Math.Max(0f, 640f / k - 640f);
        foreach (var ch in uipanel.transform.children)
        {
            var go = ch.gameObject;
            if (go.name == BottomDock) { ch.localPosition = new Vector3(0, -slack, 0); continue; }
            if (go.GetComponent<EdgeHome>() is not { } home)
            {
                var y = ch.localPosition.Y;
                var inTop = y >= TopBand || go.name == "topBar";
                if (!inTop) continue;
                home = go.AddComponent<EdgeHome>();
                home.y = y;
            }
            var p = ch.localPosition;
            ch.localPosition = new Vector3(p.X, home.y + slack, p.Z);
        }
    }

    public static void Build() => Build(null);

    /// <summary>Builds the screen; <paramref name="make"/> lets a tool or test supply the controller.</summary>
    public static GameManager Build(Func<GameManager>? make)
    {
        var gm = make?.Invoke() ?? new GameManager();
        var go = BuildField(gm, nameof(GameManager));
        BuildStageBars(gm);
        go.AddComponent(gm);
        return gm;
    }

    /// <summary>
    /// The layout of a field screen, with the pieces the controller's <see cref="FieldController.layout"/> lists,
    /// wired into the controller; the controller is attached by the caller.
    /// </summary>
    public static GameObject BuildField(FieldController gm, string controllerName)
    {
        var has = gm.layout;

        var bgGo = new GameObject("bg");
        var bg = bgGo.AddComponent<TextureView>();
        bg.width = Math.Max(720f, 1280f * Screen.width / Math.Max(1, Screen.height));
        bg.height = 1280;
        bg.depth = DepthBg;
        bg.textureName = "back/1";
        gm.bg = bg;

        var root = new GameObject(controllerName);

        // The frame panel carries everything that shares the field's frame but outlives a rebuild of it.
        gm.framePanel = new GameObject("framePanel", root.transform);
        // The frame picture sits on a child: the panel itself must stay at the field's origin.
        var frame = UiKit.MakeSprite(gm.framePanel.transform, "frame", "field_frame", 0, -65, DepthFrame, 730, 880);
        frame.alpha = 0.9f;

        gm.gamePanel = new GameObject("gamePanel", root.transform);
        gm.gamePanel.AddComponent<Animator>();
        gm.walls(gm.gamePanel.transform);

        // The item flash over the field, and the HP-down flash made at each use.
        var flash = UiKit.MakeSprite(gm.framePanel.transform, "itemEffect", "item_flash", 0, -65, DepthUi - 6, 720, 880);
        flash.alpha = 0;
        flash.gameObject.AddComponent<Animator>();
        gm.itemEffect = flash;
        gm.hpDownEffect = HpDownEffect;

        gm.uipanel = new GameObject("uipanel", root.transform);

        // Launcher, its ball count and the aim guide.
        gm.ballPos = new GameObject("ballPos", gm.framePanel.transform);
        gm.ballPos.transform.localPosition = new Vector3(0, FieldController.bottomLine, 0);
        var bp = gm.ballPos.AddComponent<Sprite>();
        bp.spriteName = "ball_pos"; bp.width = 26; bp.height = 26; bp.depth = DepthMascot + 4;

        var guideGo = new GameObject("guide", gm.ballPos.transform);
        var guide = new GuideLine();
        for (var i = 0; i < 20; i++)
        {
            var dot = UiKit.MakeSprite(guideGo.transform, "dot" + i, "guide_dot", 0, 0, FieldGeometry.DepthLabel + 2, 12, 12);
            dot.enabled = false; // the guide shows and hides its dots through the sprite
            guide.points.Add(dot);
        }
        guideGo.AddComponent(guide);
        gm.guide = guide;

        // Beside the mascot, clear of the item buttons below the launcher.
        gm.ballCountTxt = UiKit.MakeLabel(gm.ballPos.transform, "ballCountTxt", "x50", 62, 16, 24, DepthUi, Color.white, bold: false);
        gm.ballCountTxt.bold = true;
        gm.ballCountTxt.outline = Color.black;

        gm.point = new GameObject("point", gm.framePanel.transform);
        UiKit.AddSprite(UiKit.Place(gm.point, 0, -2000), "point", DepthMascot + 2, 40, 40).alpha = 0.5f;

        gm.tovik = Mascot(gm.framePanel, "tovik", 0);
        gm.tovik2 = Mascot(gm.framePanel, "tovik2", 1000);
        gm.shooter = gm.tovik;
        gm.receiver = gm.tovik2;

        gm.resetBallCount = UiKit.MakeLabel(gm.framePanel.transform, "resetBallCount", "", 0, FieldController.bottomLine + 16, 24, DepthUi, Color.white, bold: false);
        gm.resetBallCount.bold = true;
        gm.resetBallCount.outline = Color.black;
        gm.resetBallCount.gameObject.SetActive(false);

        // Top bar, under the strip the banner takes.
        var top = new GameObject("topBar", gm.uipanel.transform);
        UiKit.MakeSprite(top.transform, "barBg", "bar", 0, 457, DepthUi - 2, 720, 166).alpha = 0.85f;
        gm.scoreTxt = UiKit.MakeLabel(top.transform, "scoreTxt", "0", -250, 460, 44, DepthUi, Color.white, bold: false);
        gm.scoreTxt.bold = true;
        if (has.stageLabel)
        {
            gm.levelImg1 = StageBadge(top, "levelImg1", 505, 96, 36, 20, DepthUi);
            gm.stageTxt = UiKit.MakeLabel(top.transform, "stageTxt", "1", 0, 505, 30, DepthUi, Color.white, bold: false);
        }
        if (has.remainingLines)
        {
            gm.remailLine = UiKit.MakeLabel(gm.uipanel.transform, "remailLine", "LINE : 0", 0, 392, 22, DepthUi, Color.white, bold: false);
            gm.remailLine.gameObject.SetActive(false);
        }
        UiKit.IconButton(top.transform, "pauseBtn", "btn_round", "icon_pause", 300, 470, 76, 76, gm.pauseGame);
        if (has.shopButton) UiKit.IconButton(top.transform, "shopBtn", "btn_shop", "icon_shop", 208, 470, 76, 76, gm.openShop_ui);

        // Speed-up banner.
        gm.speedUp = new GameObject("speedUp", gm.uipanel.transform);
        gm.speedUp.transform.localPosition = new Vector3(0, 120, 0);
        UiKit.AddSprite(gm.speedUp, "speed_up", DepthUi + 5, 360, 90);
        gm.speedUp.AddComponent<Animator>();
        gm.speedUp.SetActive(false);

        // Bottom bar, with the buttons that slide in and out of it; the dock keeps them at the screen's bottom.
        var dock = new GameObject(BottomDock, gm.uipanel.transform);
        var bottom = new GameObject("bottomBar", dock.transform);
        UiKit.MakeSprite(bottom.transform, "barBg", "bar", 0, -595, DepthUi - 2, 720, 110).alpha = 0.85f;
        gm.item_powerUp = ItemButton(dock, "item_powerUp", "icon_power", 200, () => gm.powerUp(gm.item_powerUp!));
        gm.item_hpDown = ItemButton(dock, "item_hpDown", "icon_hpdown", -200, gm.hpDown);
        gm.item_addBall = ItemButton(dock, "item_addBall", "icon_add30", 0, () => gm.add30(gm.item_addBall!));
        if (has.addBallReward)
        {
            gm.addBallRewardBtn = UiKit.CaptionButton(dock.transform, "addBallRewardBtn", "btn_yellow", "icon_film", "+30", -12, FieldController.btnInY, 230, 90, gm.showAddBallRewardAd);
            UiKit.MakeSprite(gm.addBallRewardBtn.transform, "ballIcon", "icon_add30", 78, 0, DepthUi + 2, 44, 44);
            gm.addBallRewardBtn.SetActive(false);
        }
        gm.callBallBtn = UiKit.IconButton(dock.transform, "callBallBtn", "btn_round", "icon_recall", 0, FieldController.btnOutY, 100, 100, gm.callBall);
        if (has.undo)
        {
            gm.undoBtn = ItemButton(dock, "undoBtn", "icon_undo", 284, gm.undo);
            gm.undoBtn.transform.localPosition = new Vector3(284, FieldController.btnOutY, 0);
        }

        // Overlays.
        gm.pausePanel = UiKit.Overlay(gm.uipanel.transform, "pausePanel");
        UiKit.MakeLabel(gm.pausePanel.transform, "title", "PAUSE", 0, 120, 56, DepthOverlay + 2, Color.white);
        UiKit.IconButton(gm.pausePanel.transform, "resumeBtn", "btn_green", "icon_play", -110, -40, 180, 100, gm.resumeGame, DepthOverlay + 2);
        UiKit.IconButton(gm.pausePanel.transform, "homeBtn", "btn_red", "icon_home", 110, -40, 180, 100, gm.goHome, DepthOverlay + 2);
        gm.pausePanel.SetActive(false);

        gm.shopPanel = ShopPanel(gm);
        gm.shopPanel.SetActive(false);

        if (has.reviewPrompt) gm.reviewPanel = ReviewPanel(gm);
        return root;
    }

    private static GameObject ReviewPanel(FieldController gm)
    {
        var panel = UiKit.Overlay(gm.uipanel.transform, "reviewPanel");
        UiKit.MakeLabel(panel.transform, "title", "ENJOYING THE GAME?", 0, 150, 40, DepthOverlay + 2, Color.white);
        UiKit.MakeLabel(panel.transform, "text", "Tell others in the store", 0, 80, 28, DepthOverlay + 2, Color.white, bold: false).color = Color.FromBytes(200, 206, 230);
        UiKit.CaptionButton(panel.transform, "yesBtn", "btn_green", "icon_star", "RATE", -120, -60, 200, 96, gm.reviewYes, DepthOverlay + 2);
        UiKit.CaptionButton(panel.transform, "noBtn", "btn_red", "icon_close", "LATER", 120, -60, 200, 96, gm.reviewNo, DepthOverlay + 2);
        panel.SetActive(false);
        return panel;
    }

    private static void BuildStageBars(GameManager gm)
    {
        // The star gauge under the top bar.
        var star = new GameObject("starObj", gm.uipanel.transform);
        star.transform.localPosition = new Vector3(0, 420, 0);
        UiKit.MakeSprite(star.transform, "gaugeBg", "gauge_bg", 0, 0, DepthUi, 240, 18);
        var so = new StarObj
        {
            fillGuage = UiKit.MakeSprite(star.transform, "fillGuage", "gauge_fill", 0, 0, DepthUi + 1, 234, 12),
            starImg_1 = UiKit.MakeSprite(star.transform, "starImg_1", "icon_star", 0, StarObj.markerY, DepthUi + 2, 34, 34),
            starImg_2 = UiKit.MakeSprite(star.transform, "starImg_2", "icon_star", 0, StarObj.markerY, DepthUi + 2, 34, 34),
            starImg_3 = UiKit.MakeSprite(star.transform, "starImg_3", "icon_star", 0, StarObj.markerY, DepthUi + 2, 34, 34),
        };
        star.AddComponent(so);
        gm.starObj = so;

        const int d = DepthPanel;
        // Low enough that the large banner above it leaves the whole panel in view.
        var panel = UiKit.Overlay(gm.uipanel.transform, "resultPanel", 600, 600, 40);
        gm.resultPanel = panel;

        gm.levelImg2 = StageBadge(panel, "levelImg2", 245, 110, 44, 24, d);
        gm.gameResultTxt = UiKit.MakeLabel(panel.transform, "gameResultTxt", "", 0, 245, 48, d, Color.white, bold: false);
        gm.gameResultTxt.bold = true;

        // The continue offer.
        var offer = ContinueOffer(gm, panel, 225, 140, 65, 10, -95);
        // In the corner, clear of the reward button that may appear under the offer.
        UiKit.IconButton(offer.transform, "closeBtn", "btn_round", "icon_close", 240, 240, 76, 76, gm.closeContinuePanel, d);

        // The failed result.
        var fail = new GameObject("result_fail", panel.transform);
        gm.result_fail = fail;
        var failTitle = UiKit.MakeLabel(fail.transform, "title", "FAILED", 0, 150, 64, d, Color.white, bold: false);
        failTitle.bold = true;
        failTitle.color = Color.FromBytes(255, 110, 110);
        UiKit.CaptionButton(fail.transform, "retryBtn", "btn_green", "icon_retry", "RETRY", -130, 10, 220, 100, gm.replay, d);
        UiKit.CaptionButton(fail.transform, "homeBtn", "btn_red", "icon_home", "HOME", 130, 10, 220, 100, gm.goHome, d);

        // The cleared result: three star slots and the buttons.
        var clear = new GameObject("result_star", panel.transform);
        gm.result_star = clear;
        var clearTitle = UiKit.MakeLabel(clear.transform, "title", "CLEAR!", 0, 190, 64, d, Color.white, bold: false);
        // The top bar's score lies under the shade and the banner; the panel says it again.
        var clearScore = UiKit.MakeLabel(clear.transform, "score", "", 0, 137, 30, d, Color.white, bold: false);
        clearScore.color = Color.FromBytes(220, 226, 250);
        var liveScore = clearScore.gameObject.AddComponent<LiveText>();
        liveScore.read = () => gm.score;
        liveScore.format = n => "SCORE " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        clearTitle.bold = true;
        clearTitle.color = Palette.Yellow;
        for (var k = 1; k <= 3; k++)
        {
            var x = (k - 2) * 140f;
            var y = k == 2 ? 55f : 35f;
            UiKit.MakeSprite(clear.transform, "slot_" + k, "icon_star_empty", x, y, d, 120, 120);
            var s = UiKit.MakeSprite(clear.transform, "star_" + k, "icon_star", x, y, d + 1, 120, 120);
            s.gameObject.AddComponent<Animator>();
            s.gameObject.SetActive(false);
        }
        UiKit.IconButton(clear.transform, "homeBtn", "btn_red", "icon_home", -170, -95, 120, 110, gm.goHome, d);
        UiKit.IconButton(clear.transform, "retryBtn", "btn", "icon_retry", 0, -95, 120, 110, gm.replay, d);
        UiKit.IconButton(clear.transform, "next", "btn_green", "icon_next", 170, -95, 120, 110, gm.nextStage, d);

        gm.rewardAdBtn = UiKit.CaptionButton(panel.transform, "rewardAdBtn", "btn_yellow", "icon_film", "+30", -20, -200, 260, 90, gm.showRewardAd, d);
        UiKit.MakeSprite(gm.rewardAdBtn.transform, "coin", "icon_coin", 90, 0, d + 2, 40, 40);
        gm.rewardAdBtn.SetActive(false);
        offer.SetActive(false);
        fail.SetActive(false);
        clear.SetActive(false);
        panel.SetActive(false);
    }

    /// <summary>
    /// The continue offer of a result panel: the title, the price, the countdown gauge, the coins owned and the
    /// continue button, at the heights a screen gives them.
    /// </summary>
    public static GameObject ContinueOffer(FieldController gm, GameObject panel, float titleY, float priceY, float gaugeY, float ownedY, float buttonY)
    {
        const int d = DepthPanel;
        var offer = new GameObject("result_continue", panel.transform);
        gm.result_continue = offer;
        UiKit.MakeLabel(offer.transform, "title", "CONTINUE?", 0, titleY, 56, d, Color.white);
        UiKit.MakeSprite(offer.transform, "priceCoin", "icon_coin", -60, priceY, d, 56, 56);
        gm.continueCostTxt = UiKit.MakeLabel(offer.transform, "continueCostTxt", "200", 20, priceY, 52, d, Palette.Yellow);
        UiKit.MakeSprite(offer.transform, "gauge_bg", "gauge_bg", 0, gaugeY, d, 420, 36);
        gm.continueGauge = UiKit.MakeSprite(offer.transform, "gauge_fill", "gauge_fill", 0, gaugeY, d + 1, 412, 28);
        UiKit.MakeLabel(offer.transform, "ownedCaption", "YOU HAVE", -60, ownedY, 26, d, Color.FromBytes(170, 178, 210), bold: false);
        UiKit.MakeSprite(offer.transform, "ownedCoin", "icon_coin", 50, ownedY, d, 32, 32);
        gm.gameOverCoinTxt = UiKit.MakeLabel(offer.transform, "gameOverCoinTxt", "0", 100, ownedY, 30, d, Color.white, TextAlign.Left, bold: false);
        gm.gameOverCoinTxt.maxWidth = 180;
        UiKit.CaptionButton(offer.transform, "continueBtn", "btn_green", "icon_play", "CONTINUE", 0, buttonY, 340, 110, gm.continueGame, d);
        return offer;
    }

    /// <summary>The shop over the stage, above the result panel; it reports "closeShop" to its owner.</summary>
    private static GameObject ShopPanel(FieldController gm)
        => Panel_shop_local.Create(gm.uipanel.transform, DepthOverlay + 20).gameObject;

    private static GameObject HpDownEffect(Transform framePanel)
    {
        var go = new GameObject("hpDownEffect", framePanel);
        var s = UiKit.AddSprite(go, "hp_down_flash", DepthUi - 6, 720, 880);
        go.transform.localPosition = new Vector3(0, -65, 0);
        s.color = Color.FromBytes(255, 90, 90);
        go.AddComponent<Animator>().Play("addBall");
        go.AddComponent<ItemEffect>();
        return go;
    }

    // ---- building blocks ----

    /// <summary>The "STAGE" badge that stands before a stage number.</summary>
    private static Sprite StageBadge(GameObject parent, string name, float y, float w, float h, float captionSize, int depth)
    {
        var badge = UiKit.MakeSprite(parent.transform, name, "level_img", 0, y, depth, w, h);
        UiKit.MakeLabel(badge.transform, "caption", "STAGE", 0, 0, captionSize, depth + 1, Color.white);
        return badge;
    }

    private static GameObject Mascot(GameObject parent, string look, float x)
    {
        var m = new GameObject(look, parent.transform);
        m.transform.localPosition = new Vector3(x, FieldController.bottomLine, 0);
        UiKit.MakeSprite(m.transform, "Sprite", look, 0, 26, DepthMascot, 64, 64);
        UiKit.MakeSprite(m.transform, "snap", "snap", 22, 30, DepthMascot + 1, 28, 40);
        m.AddComponent<Animator>();
        return m;
    }

    /// <summary>Highest point (field units) a panel may reach: under the large banner at every screen shape.</summary>
    public const float PanelTop = 125f;
    /// <summary>Lowest point a panel may reach on the shortest screen.</summary>
    public const float PanelBottom = -630f;

    /// <summary>
    /// Moves an overlay down until its panel clears the large banner that comes up with it, as far as the
    /// bottom of the screen allows.
    /// </summary>
    public static void KeepClearOfBanner(GameObject overlay, float panelY, float panelHeight)
    {
        var p = overlay.transform.localPosition;
        var top = p.Y + panelY + panelHeight / 2;
        var bottom = p.Y + panelY - panelHeight / 2;
        var shift = Math.Max(Math.Min(0, PanelTop - top), PanelBottom - bottom);
        overlay.transform.localPosition = new Vector3(p.X, p.Y + Math.Min(0, shift), p.Z);
    }

    private static GameObject ItemButton(GameObject parent, string name, string icon, float x, Action onClick)
    {
        var b = UiKit.IconButton(parent.transform, name, "btn_item", icon, x, FieldController.btnInY, 100, 100, onClick);
        var coin = UiKit.MakeSprite(b.transform, "coinImg", "icon_coin", -25, -40, DepthUi + 3, 24, 24);
        coin.gameObject.SetActive(false);
        var count = UiKit.MakeLabel(b.transform, "itemCountTxt", "", 0, -40, 22, DepthUi + 3, Color.white, bold: false);
        count.outline = Color.black;
        count.maxWidth = 96;
        return b;
    }

    /// <summary>
    /// The top bar of the shared layout, with its children in the panel's frame: the bar's own sprite sits on
    /// the bar object, so a bar placed away from the origin would carry its children off the screen.
    /// </summary>
    public static GameObject TopBar(FieldController gm)
    {
        var top = gm.uipanel.transform.Find("topBar")!;
        var offset = top.localPosition;
        if (offset != Vector3.Zero)
            foreach (var ch in top.children) ch.localPosition -= offset;
        return top.gameObject;
    }
}
