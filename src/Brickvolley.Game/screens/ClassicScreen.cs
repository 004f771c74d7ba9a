/*
 * Builds the Classic mode screen around a ClassicManager. GameScreen.BuildField lays out the
 * shared field and fills the controller's references; this code then adds the day tint, day button
 * and mode badge, and hangs the result groups under the interface panel. Buttons are bound
 * straight to the controller's methods, and the controller is attached to the root object last,
 * once its references are filled.
 */
using System.Globalization;
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>The Classic screen: the shared field layout, the day button, and the continue and result groups.</summary>
public static class ClassicScreen
{
    public static void Build() => Build(null);

    /// <summary>
    /// A null factory, or one that returns null, falls back to a new ClassicManager, so the caller
    /// gets a controller either way.
    /// </summary>
    public static ClassicManager Build(Func<ClassicManager>? make)
    {
        var cm = make?.Invoke() ?? new ClassicManager();
        var root = GameScreen.BuildField(cm, nameof(ClassicManager));

        // Same centre and nearly the same size as the frame picture, one depth behind it and in
        // front of the background.
        cm.dayTint = UiKit.MakeSprite(cm.framePanel.transform, "dayTint", "day_tint", 0, -65, GameScreen.DepthFrame - 1, 720, 880);
        cm.dayTint.alpha = 0.08f;

        // Called for its effect on the bar's children, which it shifts if the bar stands off the
        // origin; the returned object is not needed.
        GameScreen.TopBar(cm);
        // The ball count sits above the mascot, clear of the item buttons.
        cm.ballCountTxt.transform.localPosition = new System.Numerics.Vector3(0, 84, 0);
        // The button, badge and caption hang directly on the interface panel at heights above
        // GameScreen.TopBand, so FitEdges moves them up with the top bar on tall screens.
        var top = cm.uipanel;
        UiKit.IconButton(top.transform, "dayBtn", "btn_day", "icon_day", -300, 496, 80, 80, cm.changeDay);
        var badge = UiKit.MakeSprite(top.transform, "modeBadge", "mode_badge", 0, 462, GameScreen.DepthUi, 180, 36);
        badge.alpha = 0.9f;
        UiKit.MakeLabel(top.transform, "modeTxt", "CLASSIC", 0, 462, 24, GameScreen.DepthUi + 1, Color.white, bold: true);

        // Has to follow BuildField, which creates the uipanel that the result panel is parented
        // to.
        BuildResult(cm);
        root.AddComponent(cm);
        return cm;
    }

    private static void BuildResult(ClassicManager cm)
    {
        // Two above the overlay depth, so the contents stand in front of the overlay's panel.
        const int d = GameScreen.DepthPanel;
        var panel = UiKit.Overlay(cm.uipanel.transform, "resultPanel", 600, 740, 10);
        cm.resultPanel = panel;

        // The continue offer.
        var offer = new GameObject("result_continue", panel.transform);
        cm.result_continue = offer;
        UiKit.MakeLabel(offer.transform, "title", "CONTINUE?", 0, 290, 56, d, Color.white, bold: true);
        UiKit.MakeSprite(offer.transform, "priceCoin", "icon_coin", -60, 185, d, 56, 56);
        cm.continueCostTxt = UiKit.MakeLabel(offer.transform, "continueCostTxt", "200", 20, 185, 52, d, Color.white, bold: true);
        cm.continueCostTxt.color = Palette.Yellow;
        UiKit.MakeSprite(offer.transform, "gauge_bg", "gauge_bg", 0, 95, d, 420, 36);
        // One depth above its back and 8 units smaller each way, which leaves a 4-unit rim visible
        // around a full gauge.
        cm.continueGauge = UiKit.MakeSprite(offer.transform, "gauge_fill", "gauge_fill", 0, 95, d + 1, 412, 28);
        UiKit.MakeLabel(offer.transform, "ownedCaption", "YOU HAVE", -60, 25, 26, d, Color.white, bold: false).color = Color.FromBytes(170, 178, 210);
        UiKit.MakeSprite(offer.transform, "ownedCoin", "icon_coin", 50, 25, d, 32, 32);
        cm.gameOverCoinTxt = UiKit.MakeLabel(offer.transform, "gameOverCoinTxt", "0", 100, 25, 30, d, Color.white, bold: false);
        cm.gameOverCoinTxt.maxWidth = 180;
        cm.gameOverCoinTxt.alignment = TextAlign.Left;
        UiKit.CaptionButton(offer.transform, "continueBtn", "btn_green", "icon_play", "CONTINUE", 0, -110, 340, 110, cm.continueGame, d);
        UiKit.IconButton(offer.transform, "closeBtn", "btn_round", "icon_close", 0, -250, 90, 90, cm.closeContinuePanel, d);

        // The end of the game: this score against the best.
        var fail = new GameObject("result_fail", panel.transform);
        cm.result_fail = fail;
        var title = UiKit.MakeLabel(fail.transform, "title", "GAME OVER", 0, 290, 60, d, Color.white, bold: true);
        title.color = Color.FromBytes(255, 110, 110);
        cm.getScoreTxt = UiKit.Plate(fail.transform, "score", "score_plate", "SCORE", 160);
        cm.bestScoreTxt = UiKit.Plate(fail.transform, "best", "best_plate", "BEST", 40);
        cm.bestScoreTxt.color = Palette.Yellow;
        UiKit.CaptionButton(fail.transform, "retryBtn", "btn_green", "icon_retry", "RETRY", -130, -130, 220, 100, cm.replay, d);
        UiKit.CaptionButton(fail.transform, "homeBtn", "btn_red", "icon_home", "HOME", 130, -130, 220, 100, cm.goHome, d);

        // A continue that emptied the field.
        var clear = new GameObject("result_clear", panel.transform);
        cm.result_clear = clear;
        var clearTitle = UiKit.MakeLabel(clear.transform, "title", "FIELD CLEAR!", 0, 200, 60, d, Color.white, bold: true);
        clearTitle.color = Palette.Yellow;
        UiKit.CaptionButton(clear.transform, "next", "btn_green", "icon_next", "NEW GAME", 0, 20, 320, 100, cm.nextStage, d);
        UiKit.CaptionButton(clear.transform, "homeBtn", "btn_red", "icon_home", "HOME", 0, -120, 220, 100, cm.goHome, d);

        // Read once while building, so a later change of Vars.classicBest reaches this label only
        // if other code writes it.
        cm.bestScoreTxt.text = Vars.classicBest.ToString(CultureInfo.InvariantCulture);
        // The three groups share one area of the panel, so each is switched off separately:
        // activating the panel alone shows none of them, and the controller has to activate the
        // group it wants as well.
        offer.SetActive(false);
        fail.SetActive(false);
        clear.SetActive(false);
        panel.SetActive(false);
    }
}
