using System.Globalization;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>The One-shot screen: the shared field layout of its controller, the top badges and the result panel with the best score.</summary>
public static class OneShotScreen
{
    public static void Build() => Build(null);

    public static OneShotManager Build(Func<OneShotManager>? make)
    {
        var om = make?.Invoke() ?? new OneShotManager();
        var root = GameScreen.BuildField(om, nameof(OneShotManager));

        ModeScreenKit.TopBar(om);
        // The ball count sits above the mascot, clear of the item buttons.
        om.ballCountTxt.transform.localPosition = new System.Numerics.Vector3(0, 84, 0);
        var top = om.uipanel;
        var badge = ModeScreenKit.Sprite(top, "modeBadge", "mode_badge", 0, 462, 200, 36, GameScreen.DepthUi);
        badge.alpha = 0.9f;
        ModeScreenKit.Label(top, "modeTxt", "ONE SHOT", 0, 462, 24, GameScreen.DepthUi + 1, true);
        var best = ModeScreenKit.Label(top, "topBest", "BEST " + Vars.oneShotBest.ToString(CultureInfo.InvariantCulture), -330, 505, 22, GameScreen.DepthUi, true);
        best.alignment = TextAlign.Left;
        best.maxWidth = 220;
        best.color = Palette.Yellow;
        om.topBestTxt = best;

        const int d = ModeScreenKit.D;
        var panel = ModeScreenKit.Overlay(om.uipanel, "resultPanel", 600, 640, 10);
        om.resultPanel = panel;
        ModeScreenKit.Label(panel, "title", "RESULT", 0, 260, 60, d, true);
        om.curTxt = ModeScreenKit.Plate(panel, "score", "score_plate", "SCORE", 140);
        om.bestTxt = ModeScreenKit.Plate(panel, "best", "best_plate", "BEST", 20);
        om.bestTxt.color = Palette.Yellow;
        GameScreen.CaptionButton(panel, "retryBtn", "btn_green", "icon_retry", "RETRY", -130, -150, 220, 100, om.replay, d);
        GameScreen.CaptionButton(panel, "homeBtn", "btn_red", "icon_home", "HOME", 130, -150, 220, 100, om.goHome, d);
        panel.SetActive(false);

        root.AddComponent(om);
        return om;
    }
}
