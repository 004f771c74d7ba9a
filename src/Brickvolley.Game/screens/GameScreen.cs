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

    public static void Build() => Build(null);

    /// <summary>Builds the screen; <paramref name="make"/> lets a tool or test supply the controller.</summary>
    public static GameManager Build(Func<GameManager>? make)
    {
        var gm = make?.Invoke() ?? new GameManager();
        var go = BuildField(gm, "GameManager");
        BuildStageBars(gm);
        go.AddComponent(gm);
        return gm;
    }

    /// <summary>The layout of a field screen, wired into the controller; the controller is attached by the caller.</summary>
    public static GameObject BuildField(FieldController gm, string controllerName)
    {
        StageArt.Register();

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
        var frame = AddSprite(gm.framePanel, "field_frame", 0, -65, 730, 880, DepthFrame);
        frame.alpha = 0.9f;

        gm.gamePanel = new GameObject("gamePanel", root.transform);
        gm.walls(gm.gamePanel.transform);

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
            var dot = AddSprite(new GameObject("dot" + i, guideGo.transform), "guide_dot", 0, 0, 12, 12, DepthMascot + 3);
            dot.gameObject.SetActive(false);
            guide.points.Add(dot);
        }
        guideGo.AddComponent(guide);
        gm.guide = guide;

        gm.ballCountTxt = AddLabel(gm.ballPos, "ballCountTxt", "x50", 0, -26, 22, DepthUi);

        gm.point = new GameObject("point", gm.framePanel.transform);
        AddSprite(gm.point, "point", 0, -2000, 40, 40, DepthMascot + 2).alpha = 0.5f;

        gm.tovik = Mascot(gm.framePanel, "tovik", 0);
        gm.tovik2 = Mascot(gm.framePanel, "tovik2", 1000);
        gm.shooter = gm.tovik;
        gm.receiver = gm.tovik2;

        gm.resetBallCount = AddLabel(gm.framePanel, "resetBallCount", "x0", 0, -530, 22, DepthUi);
        gm.resetBallCount.gameObject.SetActive(false);

        // Top bar.
        var top = new GameObject("topBar", gm.uipanel.transform);
        AddSprite(top, "bar", 0, 560, 720, 170, DepthUi - 2).alpha = 0.85f;
        gm.scoreTxt = AddLabel(top, "scoreTxt", "0", 0, 520, 44, DepthUi);
        gm.scoreTxt.bold = true;
        var level = new GameObject("levelImg1", top.transform);
        level.transform.localPosition = new Vector3(0, 590, 0);
        gm.levelImg1 = level.AddComponent<Sprite>();
        gm.levelImg1.spriteName = "level_img"; gm.levelImg1.width = 90; gm.levelImg1.height = 30; gm.levelImg1.depth = DepthUi;
        gm.stageTxt = AddLabel(top, "stageTxt", "1", 0, 590, 30, DepthUi);
        gm.remailLine = AddLabel(gm.uipanel, "remailLine", "LINE : 0", 0, 410, 24, DepthUi);
        gm.remailLine.gameObject.SetActive(false);
        Button(top, "pauseBtn", "btn_round", "icon_pause", 300, 580, 80, 80, gm.pauseGame);

        // Speed-up banner.
        gm.speedUp = new GameObject("speedUp", gm.uipanel.transform);
        gm.speedUp.transform.localPosition = new Vector3(0, 120, 0);
        AddSpriteOn(gm.speedUp, "speed_up", 360, 90, DepthUi + 5);
        gm.speedUp.AddComponent<Animator>();
        gm.speedUp.SetActive(false);

        // Bottom bar.
        var bottom = new GameObject("bottomBar", gm.uipanel.transform);
        AddSprite(bottom, "bar", 0, -595, 720, 110, DepthUi - 2).alpha = 0.85f;
        gm.item_powerUp = ItemButton(gm.uipanel, "item_powerUp", "icon_power", 200, () => gm.powerUp(gm.item_powerUp!));
        gm.item_hpDown = ItemButton(gm.uipanel, "item_hpDown", "icon_hpdown", -200, gm.hpDown);
        gm.item_addBall = ItemButton(gm.uipanel, "item_addBall", "icon_add30", 0, () => gm.add30(gm.item_addBall!));
        gm.addBallRewardBtn = Button(gm.uipanel, "addBallRewardBtn", "btn_yellow", "icon_add30", 0, FieldController.btnInY, 200, 90, gm.showAddBallRewardAd);
        gm.addBallRewardBtn.SetActive(false);
        gm.callBallBtn = Button(gm.uipanel, "callBallBtn", "btn_round", "icon_recall", 0, FieldController.btnOutY, 100, 100, gm.callBall);
        gm.undoBtn = ItemButton(gm.uipanel, "undoBtn", "icon_undo", 284, gm.undo);
        gm.undoBtn.transform.localPosition = new Vector3(284, FieldController.btnOutY, 0);

        // Overlays.
        gm.pausePanel = Overlay(gm.uipanel, "pausePanel");
        AddLabel(gm.pausePanel, "title", "PAUSE", 0, 120, 56, DepthOverlay + 2).bold = true;
        Button(gm.pausePanel, "resumeBtn", "btn_green", "icon_play", -110, -40, 180, 100, gm.resumeGame, DepthOverlay + 2);
        Button(gm.pausePanel, "homeBtn", "btn_red", "icon_home", 110, -40, 180, 100, gm.goHome, DepthOverlay + 2);
        gm.pausePanel.SetActive(false);

        gm.shopPanel = Overlay(gm.uipanel, "shopPanel");
        gm.shopPanel.SetActive(false);
        gm.reviewPanel = Overlay(gm.uipanel, "reviewPanel");
        gm.reviewPanel.SetActive(false);
        return root;
    }

    private static void BuildStageBars(GameManager gm)
    {
        var panel = Overlay(gm.uipanel, "resultPanel");
        gm.resultPanel = panel;
        gm.resultTxt = AddLabel(panel, "resultTxt", "", 0, 140, 60, DepthOverlay + 2);
        gm.resultTxt.bold = true;
        var img = new GameObject("levelImg2", panel.transform);
        img.transform.localPosition = new Vector3(0, 40, 0);
        gm.levelImg2 = img.AddComponent<Sprite>();
        gm.levelImg2.spriteName = "level_img"; gm.levelImg2.width = 90; gm.levelImg2.height = 30; gm.levelImg2.depth = DepthOverlay + 2;
        gm.gameResultTxt = AddLabel(panel, "gameResultTxt", "", 0, 40, 30, DepthOverlay + 2);
        Button(panel, "homeBtn", "btn_red", "icon_home", 0, -90, 180, 100, gm.goHome, DepthOverlay + 2);
        panel.SetActive(false);
    }

    // ---- building blocks ----

    private static GameObject Mascot(GameObject parent, string look, float x)
    {
        var m = new GameObject(look, parent.transform);
        m.transform.localPosition = new Vector3(x, FieldController.bottomLine, 0);
        AddSprite(new GameObject("Sprite", m.transform), look, 0, 26, 64, 64, DepthMascot);
        AddSprite(new GameObject("snap", m.transform), "snap", 22, 30, 28, 40, DepthMascot + 1);
        m.AddComponent<Animator>();
        return m;
    }

    private static GameObject Overlay(GameObject parent, string name)
    {
        var o = new GameObject(name, parent.transform);
        var dark = AddSprite(new GameObject("dark", o.transform), "panel_dark", 0, 0, 2000, 2000, DepthOverlay - 1);
        dark.alpha = 0.6f;
        // Swallows presses so nothing under the panel reacts.
        var block = dark.gameObject.AddComponent<TouchArea>();
        block.width = 2000; block.height = 2000; block.pressedScale = 1f;
        AddSprite(new GameObject("panel", o.transform), "panel", 0, 40, 560, 460, DepthOverlay);
        return o;
    }

    private static GameObject ItemButton(GameObject parent, string name, string icon, float x, Action onClick)
    {
        var b = Button(parent, name, "btn_round", icon, x, FieldController.btnInY, 100, 100, onClick);
        var coin = AddSprite(new GameObject("coinImg", b.transform), "icon_coin", -25, -40, 24, 24, DepthUi + 3);
        coin.gameObject.SetActive(false);
        AddLabel(b, "itemCountTxt", "", 0, -40, 22, DepthUi + 3).outline = Color.black;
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
