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
        var frame = AddSprite(new GameObject("frame", gm.framePanel.transform), "field_frame", 0, -65, 730, 880, DepthFrame);
        frame.alpha = 0.9f;

        gm.gamePanel = new GameObject("gamePanel", root.transform);
        gm.gamePanel.AddComponent<Animator>();
        gm.walls(gm.gamePanel.transform);

        // The item flash over the field, and the HP-down flash made at each use.
        var flash = AddSprite(new GameObject("itemEffect", gm.framePanel.transform), "item_flash", 0, -65, 720, 880, DepthUi - 6);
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
            var dot = AddSprite(new GameObject("dot" + i, guideGo.transform), "guide_dot", 0, 0, 12, 12, FieldGeometry.DepthLabel + 2);
            dot.enabled = false; // the guide shows and hides its dots through the sprite
            guide.points.Add(dot);
        }
        guideGo.AddComponent(guide);
        gm.guide = guide;

        // Beside the mascot, clear of the item buttons below the launcher.
        gm.ballCountTxt = AddLabel(gm.ballPos, "ballCountTxt", "x50", 62, 16, 24, DepthUi);
        gm.ballCountTxt.bold = true;
        gm.ballCountTxt.outline = Color.black;

        gm.point = new GameObject("point", gm.framePanel.transform);
        AddSprite(gm.point, "point", 0, -2000, 40, 40, DepthMascot + 2).alpha = 0.5f;

        gm.tovik = Mascot(gm.framePanel, "tovik", 0);
        gm.tovik2 = Mascot(gm.framePanel, "tovik2", 1000);
        gm.shooter = gm.tovik;
        gm.receiver = gm.tovik2;

        gm.resetBallCount = AddLabel(gm.framePanel, "resetBallCount", "", 0, FieldController.bottomLine + 16, 24, DepthUi);
        gm.resetBallCount.bold = true;
        gm.resetBallCount.outline = Color.black;
        gm.resetBallCount.gameObject.SetActive(false);

        // Top bar, under the strip the banner takes.
        var top = new GameObject("topBar", gm.uipanel.transform);
        AddSprite(new GameObject("barBg", top.transform), "bar", 0, 457, 720, 166, DepthUi - 2).alpha = 0.85f;
        gm.scoreTxt = AddLabel(top, "scoreTxt", "0", -250, 460, 44, DepthUi);
        gm.scoreTxt.bold = true;
        if (has.stageLabel)
        {
            gm.levelImg1 = StageBadge(top, "levelImg1", 505, 96, 36, 20, DepthUi);
            gm.stageTxt = AddLabel(top, "stageTxt", "1", 0, 505, 30, DepthUi);
        }
        if (has.remainingLines)
        {
            gm.remailLine = AddLabel(gm.uipanel, "remailLine", "LINE : 0", 0, 392, 22, DepthUi);
            gm.remailLine.gameObject.SetActive(false);
        }
        Button(top, "pauseBtn", "btn_round", "icon_pause", 300, 470, 76, 76, gm.pauseGame);
        if (has.shopButton) Button(top, "shopBtn", "btn_shop", "icon_shop", 208, 470, 76, 76, gm.openShop_ui);

        // Speed-up banner.
        gm.speedUp = new GameObject("speedUp", gm.uipanel.transform);
        gm.speedUp.transform.localPosition = new Vector3(0, 120, 0);
        AddSpriteOn(gm.speedUp, "speed_up", 360, 90, DepthUi + 5);
        gm.speedUp.AddComponent<Animator>();
        gm.speedUp.SetActive(false);

        // Bottom bar, with the buttons that slide in and out of it; the dock keeps them at the screen's bottom.
        var dock = new GameObject(BottomDock, gm.uipanel.transform);
        var bottom = new GameObject("bottomBar", dock.transform);
        AddSprite(new GameObject("barBg", bottom.transform), "bar", 0, -595, 720, 110, DepthUi - 2).alpha = 0.85f;
        gm.item_powerUp = ItemButton(dock, "item_powerUp", "icon_power", 200, () => gm.powerUp(gm.item_powerUp!));
        gm.item_hpDown = ItemButton(dock, "item_hpDown", "icon_hpdown", -200, gm.hpDown);
        gm.item_addBall = ItemButton(dock, "item_addBall", "icon_add30", 0, () => gm.add30(gm.item_addBall!));
        if (has.addBallReward)
        {
            gm.addBallRewardBtn = CaptionButton(dock, "addBallRewardBtn", "btn_yellow", "icon_film", "+30", -12, FieldController.btnInY, 230, 90, gm.showAddBallRewardAd);
            AddSprite(new GameObject("ballIcon", gm.addBallRewardBtn.transform), "icon_add30", 78, 0, 44, 44, DepthUi + 2);
            gm.addBallRewardBtn.SetActive(false);
        }
        gm.callBallBtn = Button(dock, "callBallBtn", "btn_round", "icon_recall", 0, FieldController.btnOutY, 100, 100, gm.callBall);
        if (has.undo)
        {
            gm.undoBtn = ItemButton(dock, "undoBtn", "icon_undo", 284, gm.undo);
            gm.undoBtn.transform.localPosition = new Vector3(284, FieldController.btnOutY, 0);
        }

        // Overlays.
        gm.pausePanel = Overlay(gm.uipanel, "pausePanel");
        AddLabel(gm.pausePanel, "title", "PAUSE", 0, 120, 56, DepthOverlay + 2).bold = true;
        Button(gm.pausePanel, "resumeBtn", "btn_green", "icon_play", -110, -40, 180, 100, gm.resumeGame, DepthOverlay + 2);
        Button(gm.pausePanel, "homeBtn", "btn_red", "icon_home", 110, -40, 180, 100, gm.goHome, DepthOverlay + 2);
        gm.pausePanel.SetActive(false);

        gm.shopPanel = ShopPanel(gm);
        gm.shopPanel.SetActive(false);

        if (has.reviewPrompt) gm.reviewPanel = ReviewPanel(gm);
        return root;
    }

    private static GameObject ReviewPanel(FieldController gm)
    {
        var panel = Overlay(gm.uipanel, "reviewPanel");
        AddLabel(panel, "title", "ENJOYING THE GAME?", 0, 150, 40, DepthOverlay + 2).bold = true;
        AddLabel(panel, "text", "Tell others in the store", 0, 80, 28, DepthOverlay + 2).color = Color.FromBytes(200, 206, 230);
        CaptionButton(panel, "yesBtn", "btn_green", "icon_star", "RATE", -120, -60, 200, 96, gm.reviewYes, DepthOverlay + 2);
        CaptionButton(panel, "noBtn", "btn_red", "icon_close", "LATER", 120, -60, 200, 96, gm.reviewNo, DepthOverlay + 2);
        panel.SetActive(false);
        return panel;
    }

    private static void BuildStageBars(GameManager gm)
    {
        // The star gauge under the top bar.
        var star = new GameObject("starObj", gm.uipanel.transform);
        star.transform.localPosition = new Vector3(0, 420, 0);
        AddSprite(new GameObject("gaugeBg", star.transform), "gauge_bg", 0, 0, 240, 18, DepthUi);
        var so = new StarObj
        {
            fillGuage = AddSprite(new GameObject("fillGuage", star.transform), "gauge_fill", 0, 0, 234, 12, DepthUi + 1),
            starImg_1 = AddSprite(new GameObject("starImg_1", star.transform), "icon_star", 0, StarObj.markerY, 34, 34, DepthUi + 2),
            starImg_2 = AddSprite(new GameObject("starImg_2", star.transform), "icon_star", 0, StarObj.markerY, 34, 34, DepthUi + 2),
            starImg_3 = AddSprite(new GameObject("starImg_3", star.transform), "icon_star", 0, StarObj.markerY, 34, 34, DepthUi + 2),
        };
        star.AddComponent(so);
        gm.starObj = so;

        const int d = DepthOverlay + 2;
        // Low enough that the large banner above it leaves the whole panel in view.
        var panel = Overlay(gm.uipanel, "resultPanel", 600, 600, 40);
        gm.resultPanel = panel;

        gm.levelImg2 = StageBadge(panel, "levelImg2", 245, 110, 44, 24, d);
        gm.gameResultTxt = AddLabel(panel, "gameResultTxt", "", 0, 245, 48, d);
        gm.gameResultTxt.bold = true;

        // The continue offer.
        var offer = new GameObject("result_continue", panel.transform);
        gm.result_continue = offer;
        AddLabel(offer, "title", "CONTINUE?", 0, 225, 56, d).bold = true;
        AddSprite(new GameObject("priceCoin", offer.transform), "icon_coin", -60, 140, 56, 56, d);
        gm.continueCostTxt = AddLabel(offer, "continueCostTxt", "200", 20, 140, 52, d);
        gm.continueCostTxt.bold = true;
        gm.continueCostTxt.color = Palette.Yellow;
        AddSprite(new GameObject("gauge_bg", offer.transform), "gauge_bg", 0, 65, 420, 36, d);
        gm.continueGauge = AddSprite(new GameObject("gauge_fill", offer.transform), "gauge_fill", 0, 65, 412, 28, d + 1);
        AddLabel(offer, "ownedCaption", "YOU HAVE", -60, 10, 26, d).color = Color.FromBytes(170, 178, 210);
        AddSprite(new GameObject("ownedCoin", offer.transform), "icon_coin", 50, 10, 32, 32, d);
        gm.gameOverCoinTxt = AddLabel(offer, "gameOverCoinTxt", "0", 100, 10, 30, d);
        gm.gameOverCoinTxt.maxWidth = 180;
        gm.gameOverCoinTxt.alignment = TextAlign.Left;
        CaptionButton(offer, "continueBtn", "btn_green", "icon_play", "CONTINUE", 0, -95, 340, 110, gm.continueGame, d);
        // In the corner, clear of the reward button that may appear under the offer.
        Button(offer, "closeBtn", "btn_round", "icon_close", 240, 240, 76, 76, gm.closeContinuePanel, d);

        // The failed result.
        var fail = new GameObject("result_fail", panel.transform);
        gm.result_fail = fail;
        var failTitle = AddLabel(fail, "title", "FAILED", 0, 150, 64, d);
        failTitle.bold = true;
        failTitle.color = Color.FromBytes(255, 110, 110);
        CaptionButton(fail, "retryBtn", "btn_green", "icon_retry", "RETRY", -130, 10, 220, 100, gm.replay, d);
        CaptionButton(fail, "homeBtn", "btn_red", "icon_home", "HOME", 130, 10, 220, 100, gm.goHome, d);

        // The cleared result: three star slots and the buttons.
        var clear = new GameObject("result_star", panel.transform);
        gm.result_star = clear;
        var clearTitle = AddLabel(clear, "title", "CLEAR!", 0, 190, 64, d);
        // The top bar's score lies under the shade and the banner; the panel says it again.
        var clearScore = AddLabel(clear, "score", "", 0, 137, 30, d);
        clearScore.color = Color.FromBytes(220, 226, 250);
        clearScore.gameObject.AddComponent<LiveText>().read = () => "SCORE " + gm.score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        clearTitle.bold = true;
        clearTitle.color = Palette.Yellow;
        for (var k = 1; k <= 3; k++)
        {
            var x = (k - 2) * 140f;
            var y = k == 2 ? 55f : 35f;
            AddSprite(new GameObject("slot_" + k, clear.transform), "icon_star_empty", x, y, 120, 120, d);
            var s = AddSprite(new GameObject("star_" + k, clear.transform), "icon_star", x, y, 120, 120, d + 1);
            s.gameObject.AddComponent<Animator>();
            s.gameObject.SetActive(false);
        }
        Button(clear, "homeBtn", "btn_red", "icon_home", -170, -95, 120, 110, gm.goHome, d);
        Button(clear, "retryBtn", "btn", "icon_retry", 0, -95, 120, 110, gm.replay, d);
        Button(clear, "next", "btn_green", "icon_next", 170, -95, 120, 110, gm.nextStage, d);

        gm.rewardAdBtn = CaptionButton(panel, "rewardAdBtn", "btn_yellow", "icon_film", "+30", -20, -200, 260, 90, gm.showRewardAd, d);
        AddSprite(new GameObject("coin", gm.rewardAdBtn.transform), "icon_coin", 90, 0, 40, 40, d + 2);
        gm.rewardAdBtn.SetActive(false);
        offer.SetActive(false);
        fail.SetActive(false);
        clear.SetActive(false);
        panel.SetActive(false);
    }

    /// <summary>The shop over the stage, above the result panel; it reports "closeShop" to its owner.</summary>
    private static GameObject ShopPanel(FieldController gm)
        => Panel_shop_local.Create(gm.uipanel.transform, DepthOverlay + 20).gameObject;

    private static GameObject HpDownEffect(Transform framePanel)
    {
        var go = new GameObject("hpDownEffect", framePanel);
        var s = AddSpriteOn(go, "hp_down_flash", 720, 880, DepthUi - 6);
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
        var badge = AddSprite(new GameObject(name, parent.transform), "level_img", 0, y, w, h, depth);
        AddLabel(badge.gameObject, "caption", "STAGE", 0, 0, captionSize, depth + 1).bold = true;
        return badge;
    }

    private static GameObject Mascot(GameObject parent, string look, float x)
    {
        var m = new GameObject(look, parent.transform);
        m.transform.localPosition = new Vector3(x, FieldController.bottomLine, 0);
        AddSprite(new GameObject("Sprite", m.transform), look, 0, 26, 64, 64, DepthMascot);
        AddSprite(new GameObject("snap", m.transform), "snap", 22, 30, 28, 40, DepthMascot + 1);
        m.AddComponent<Animator>();
        return m;
    }

    /// <summary>A darkened overlay with a panel, kept clear of the large banner; it swallows presses so nothing under it reacts.</summary>
    public static GameObject Overlay(GameObject parent, string name, float w = 560, float h = 460, float y = 40, int depth = DepthOverlay)
    {
        var o = new GameObject(name, parent.transform);
        // Big enough to cover the tallest screen wherever the panel is moved to.
        var dark = AddSprite(new GameObject("dark", o.transform), "panel_dark", 0, 0, 4000, 4000, depth - 1);
        dark.alpha = 0.6f;
        // Swallows presses so nothing under the panel reacts.
        var block = dark.gameObject.AddComponent<TouchArea>();
        block.width = 4000; block.height = 4000; block.pressedScale = 1f;
        AddSprite(new GameObject("panel", o.transform), "panel", 0, y, w, h, depth);
        KeepClearOfBanner(o, y, h);
        return o;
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
        var b = Button(parent, name, "btn_item", icon, x, FieldController.btnInY, 100, 100, onClick);
        var coin = AddSprite(new GameObject("coinImg", b.transform), "icon_coin", -25, -40, 24, 24, DepthUi + 3);
        coin.gameObject.SetActive(false);
        var count = AddLabel(b, "itemCountTxt", "", 0, -40, 22, DepthUi + 3);
        count.outline = Color.black;
        count.maxWidth = 96;
        return b;
    }

    /// <summary>A button with its icon on the left and a caption beside it.</summary>
    public static GameObject CaptionButton(GameObject parent, string name, string look, string icon, string caption, float x, float y, float w, float h, Action onClick, int depth = DepthUi)
    {
        var b = Button(parent, name, look, icon, x, y, w, h, onClick, depth);
        var iconTr = b.transform.Find("icon")!;
        var side = Math.Min(w, h) * 0.5f;
        var label = AddLabel(b, "caption", caption, 0, 0, h * 0.36f, depth + 1);
        label.bold = true;
        var total = side + 12 + label.width;
        iconTr.localPosition = new Vector3(-total / 2 + side / 2, 0, 0);
        var sp = iconTr.gameObject.GetComponent<Sprite>()!;
        sp.width = side; sp.height = side;
        label.transform.localPosition = new Vector3(-total / 2 + side + 12 + label.width / 2, 0, 0);
        return b;
    }

    public static GameObject Button(GameObject parent, string name, string look, string icon, float x, float y, float w, float h, Action onClick, int depth = DepthUi)
    {
        var b = new GameObject(name, parent.transform);
        b.transform.localPosition = new Vector3(x, y, 0);
        AddSpriteOn(b, look, w, h, depth);
        AddSprite(new GameObject("icon", b.transform), icon, 0, 0, Math.Min(w, h) * 0.6f, Math.Min(w, h) * 0.6f, depth + 1);
        var t = b.AddComponent<TouchArea>();
        t.width = w; t.height = h;
        t.onClick = onClick;
        return b;
    }

    private static Sprite AddSpriteOn(GameObject go, string look, float w, float h, int depth)
    {
        var s = go.AddComponent<Sprite>();
        s.spriteName = look; s.width = w; s.height = h; s.depth = depth;
        return s;
    }

    private static Sprite AddSprite(GameObject go, string look, float x, float y, float w, float h, int depth)
    {
        go.transform.localPosition = new Vector3(x, y, 0);
        return AddSpriteOn(go, look, w, h, depth);
    }

    private static Label AddLabel(GameObject parent, string name, string text, float x, float y, float size, int depth)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = new Vector3(x, y, 0);
        var l = go.AddComponent<Label>();
        l.text = text; l.fontSize = size; l.depth = depth;
        return l;
    }
}
