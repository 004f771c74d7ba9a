using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

/// <summary>A stage controller that records what the turn end and the landings report.</summary>
public sealed class RecordingGameManager : GameManager
{
    public int gameOverCalls;
    public readonly List<float> landings = new();
    public readonly List<int> popups = new();

    public override void gameOver()
    {
        gameOverCalls++;
        base.gameOver();
    }

    public override void removeBall(GameObject ballObj)
    {
        landings.Add(ballObj.transform.localPosition.X);
        base.removeBall(ballObj);
    }

    public override void removeBrick(BRICK obj)
    {
        base.removeBrick(obj);
        popups.Add(combo);
    }

    /// <summary>How each result panel was shown: "banner" (with the second banner) or "plain".</summary>
    public readonly List<string> resultShows = new();

    public override void showResultPanel()
    {
        resultShows.Add("banner");
        base.showResultPanel();
    }

    public override void showResultPanelWithoutAds()
    {
        resultShows.Add("plain");
        base.showResultPanelWithoutAds();
    }
}
