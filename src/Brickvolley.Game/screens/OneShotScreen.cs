/*
 * Sets up the one-shot mode on the shared field layout: GameScreen builds the field and top bar
 * around the manager, then Build adds the mode badge, the best score and a closed result panel.
 * The labels that change later are stored in the manager, which is attached to the root last.
 */
using System.Globalization;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>The One-shot screen: the shared field layout of its controller, the top badges and the result panel with the best score.</summary>
public static class OneShotScreen
{
    public static void Build() => Build(null);

    /// <summary>
    /// A caller may supply its own manager through the factory; a missing factory or a null result
    /// gives a plain OneShotManager.
    /// </summary>
    public static OneShotManager Build(Func<OneShotManager>? make)
    {
        var om = make?.Invoke() ?? new OneShotManager();
        var root = GameScreen.BuildField(om, nameof(OneShotManager));

        GameScreen.TopBar(om);
        // The ball count sits above the mascot, clear of the item buttons.
        om.ballCountTxt.transform.localPosition = new System.Numerics.Vector3(0, 84, 0);
        var top = om.uipanel;
        var badge = UiKit.MakeSprite(top.transform, "modeBadge", "mode_badge", 0, 462, GameScreen.DepthUi, 200, 36);
        badge.alpha = 0.9f;
        UiKit.MakeLabel(top.transform, "modeTxt", "ONE SHOT", 0, 462, 24, GameScreen.DepthUi + 1, Color.white, bold: true);
        // The stored best is read once, while building; a later record shows here only if
        // topBestTxt is updated.
        var best = UiKit.MakeLabel(top.transform, "topBest", "BEST " + Vars.oneShotBest.ToString(CultureInfo.InvariantCulture), -330, 505, 22, GameScreen.DepthUi, Color.white, bold: true);
        best.alignment = TextAlign.Left;
        // From x = -330 the text can reach -110, just short of the badge's left edge at -100.
        best.maxWidth = 220;
        best.color = Palette.Yellow;
        om.topBestTxt = best;

        const int d = GameScreen.DepthPanel;
        var panel = UiKit.Overlay(om.uipanel.transform, "resultPanel", 600, 640, 10);
        om.resultPanel = panel;
        UiKit.MakeLabel(panel.transform, "title", "RESULT", 0, 260, 60, d, Color.white, bold: true);
        om.curTxt = UiKit.Plate(panel.transform, "score", "score_plate", "SCORE", 140);
        om.bestTxt = UiKit.Plate(panel.transform, "best", "best_plate", "BEST", 20);
        om.bestTxt.color = Palette.Yellow;
        UiKit.CaptionButton(panel.transform, "retryBtn", "btn_green", "icon_retry", "RETRY", -130, -150, 220, 100, om.replay, d);
        UiKit.CaptionButton(panel.transform, "homeBtn", "btn_red", "icon_home", "HOME", 130, -150, 220, 100, om.goHome, d);
        panel.SetActive(false);

        root.AddComponent(om);
        return om;
    }
}
