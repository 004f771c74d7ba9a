using System.Globalization;
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Small layout helpers the Classic and One-shot screens share.</summary>
internal static class ModeScreenKit
{
    public const int D = GameScreen.DepthOverlay + 2;

    public static Sprite Sprite(GameObject parent, string name, string look, float x, float y, float w, float h, int depth)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = new Vector3(x, y, 0);
        var s = go.AddComponent<Sprite>();
        s.spriteName = look; s.width = w; s.height = h; s.depth = depth;
        return s;
    }

    public static Label Label(GameObject parent, string name, string text, float x, float y, float size, int depth, bool bold = false)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = new Vector3(x, y, 0);
        var l = go.AddComponent<Label>();
        l.text = text; l.fontSize = size; l.depth = depth; l.bold = bold;
        return l;
    }

    /// <summary>A darkened overlay with a panel; it swallows presses so nothing under it reacts.</summary>
    public static GameObject Overlay(GameObject parent, string name, float w, float h, float y)
        => GameScreen.Overlay(parent, name, w, h, y);

    /// <summary>A caption over a plate with the value under it ("SCORE" / 1234).</summary>
    public static Label Plate(GameObject parent, string name, string look, string caption, float y)
    {
        var plate = new GameObject(name, parent.transform);
        plate.transform.localPosition = new Vector3(0, y, 0);
        Sprite(plate, "plate", look, 0, 0, 420, 96, D);
        var cap = Label(plate, "caption", caption, -130, 0, 26, D + 1, true);
        cap.color = Color.FromBytes(180, 188, 220);
        var value = Label(plate, "value", "0", 70, 0, 46, D + 1, true);
        value.maxWidth = 260; // right of the caption, inside the plate
        return value;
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

/// <summary>The Classic screen: the shared field layout, the day button, and the continue and result groups.</summary>
public static class ClassicScreen
{
    public static void Build() => Build(null);

    public static ClassicManager Build(Func<ClassicManager>? make)
    {
        var cm = make?.Invoke() ?? new ClassicManager();
        var root = GameScreen.BuildField(cm, nameof(ClassicManager));

        cm.dayTint = ModeScreenKit.Sprite(cm.framePanel, "dayTint", "day_tint", 0, -65, 720, 880, GameScreen.DepthFrame - 1);
        cm.dayTint.alpha = 0.08f;

        ModeScreenKit.TopBar(cm);
        // The ball count sits above the mascot, clear of the item buttons.
        cm.ballCountTxt.transform.localPosition = new System.Numerics.Vector3(0, 84, 0);
        var top = cm.uipanel;
        GameScreen.Button(top, "dayBtn", "btn_day", "icon_day", -300, 496, 80, 80, cm.changeDay);
        var badge = ModeScreenKit.Sprite(top, "modeBadge", "mode_badge", 0, 462, 180, 36, GameScreen.DepthUi);
        badge.alpha = 0.9f;
        ModeScreenKit.Label(top, "modeTxt", "CLASSIC", 0, 462, 24, GameScreen.DepthUi + 1, true);

        BuildResult(cm);
        root.AddComponent(cm);
        return cm;
    }

    private static void BuildResult(ClassicManager cm)
    {
        const int d = ModeScreenKit.D;
        var panel = ModeScreenKit.Overlay(cm.uipanel, "resultPanel", 600, 740, 10);
        cm.resultPanel = panel;

        // The continue offer.
        var offer = new GameObject("result_continue", panel.transform);
        cm.result_continue = offer;
        ModeScreenKit.Label(offer, "title", "CONTINUE?", 0, 290, 56, d, true);
        ModeScreenKit.Sprite(offer, "priceCoin", "icon_coin", -60, 185, 56, 56, d);
        cm.continueCostTxt = ModeScreenKit.Label(offer, "continueCostTxt", "200", 20, 185, 52, d, true);
        cm.continueCostTxt.color = Palette.Yellow;
        ModeScreenKit.Sprite(offer, "gauge_bg", "gauge_bg", 0, 95, 420, 36, d);
        cm.continueGauge = ModeScreenKit.Sprite(offer, "gauge_fill", "gauge_fill", 0, 95, 412, 28, d + 1);
        ModeScreenKit.Label(offer, "ownedCaption", "YOU HAVE", -60, 25, 26, d).color = Color.FromBytes(170, 178, 210);
        ModeScreenKit.Sprite(offer, "ownedCoin", "icon_coin", 50, 25, 32, 32, d);
        cm.gameOverCoinTxt = ModeScreenKit.Label(offer, "gameOverCoinTxt", "0", 100, 25, 30, d);
        cm.gameOverCoinTxt.maxWidth = 180;
        cm.gameOverCoinTxt.alignment = TextAlign.Left;
        GameScreen.CaptionButton(offer, "continueBtn", "btn_green", "icon_play", "CONTINUE", 0, -110, 340, 110, cm.continueGame, d);
        GameScreen.Button(offer, "closeBtn", "btn_round", "icon_close", 0, -250, 90, 90, cm.closeContinuePanel, d);

        // The end of the game: this score against the best.
        var fail = new GameObject("result_fail", panel.transform);
        cm.result_fail = fail;
        var title = ModeScreenKit.Label(fail, "title", "GAME OVER", 0, 290, 60, d, true);
        title.color = Color.FromBytes(255, 110, 110);
        cm.getScoreTxt = ModeScreenKit.Plate(fail, "score", "score_plate", "SCORE", 160);
        cm.bestScoreTxt = ModeScreenKit.Plate(fail, "best", "best_plate", "BEST", 40);
        cm.bestScoreTxt.color = Palette.Yellow;
        GameScreen.CaptionButton(fail, "retryBtn", "btn_green", "icon_retry", "RETRY", -130, -130, 220, 100, cm.replay, d);
        GameScreen.CaptionButton(fail, "homeBtn", "btn_red", "icon_home", "HOME", 130, -130, 220, 100, cm.goHome, d);

        // A continue that emptied the field.
        var clear = new GameObject("result_clear", panel.transform);
        cm.result_clear = clear;
        var clearTitle = ModeScreenKit.Label(clear, "title", "FIELD CLEAR!", 0, 200, 60, d, true);
        clearTitle.color = Palette.Yellow;
        GameScreen.CaptionButton(clear, "next", "btn_green", "icon_next", "NEW GAME", 0, 20, 320, 100, cm.nextStage, d);
        GameScreen.CaptionButton(clear, "homeBtn", "btn_red", "icon_home", "HOME", 0, -120, 220, 100, cm.goHome, d);

        cm.bestScoreTxt.text = Vars.classicBest.ToString(CultureInfo.InvariantCulture);
        offer.SetActive(false);
        fail.SetActive(false);
        clear.SetActive(false);
        panel.SetActive(false);
    }
}
