namespace Brickvolley.Game.Tests;

/// <summary>A Classic controller that records the calls the tests look for.</summary>
public sealed class RecordingClassicManager : ClassicManager
{
    public int gameOverCalls;
    public int continuePanels;
    public readonly List<int> submitted = new();

    public override void gameOver() { gameOverCalls++; base.gameOver(); }
    public override void showContinuePanel() { continuePanels++; base.showContinuePanel(); }
    protected override void sendClassicScore(int best) { submitted.Add(best); base.sendClassicScore(best); }
}
