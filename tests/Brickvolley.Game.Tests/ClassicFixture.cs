using System.Numerics;
using Brickvolley.Engine;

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

/// <summary>The Classic screen on a headless host, with helpers to fire a volley and place cells.</summary>
public sealed class ClassicFixture
{
    public readonly HeadlessHost host;
    public readonly RecordingClassicManager cm;

    public ClassicFixture(ulong seed = 1, int coins = 0)
    {
        host = GameBoot.Headless(seed);
        RecordingClassicManager? made = null;
        host.world.screens["CLASSIC"] = () => ClassicScreen.Build(() => made = new RecordingClassicManager());
        host.LoadScreen("CLASSIC");
        host.Frame();
        cm = made!;
        Vars.coin = coins;
    }

    /// <summary>Fires at <paramref name="angle"/> through the real release, with the aim override set.</summary>
    public void Fire(float angle = 90)
    {
        cm.aaa = angle;
        var bp = cm.ballPos.transform.localPosition;
        var (x, y) = Brickvolley.Sim.StageSim.ToScreen(host, bp.X, (bp.Y + 370f) / 2f);
        host.Tap(x, y);
        Assert.True(cm.isShot, "the release did not fire a volley");
    }

    /// <summary>Runs until aiming is open again, or the game has ended and settled.</summary>
    public void RunTurn(float maxSeconds = 60)
    {
        Assert.True(host.RunUntil(() => !cm.isShot || cm.gameEnd, maxSeconds), "the turn did not end");
        host.RunFor(0.7f);
        var errors = host.logs.Where(l => l.level == LogLevel.Error).Select(l => l.line).ToList();
        Assert.True(errors.Count == 0, "errors during the turn: " + string.Join(" | ", errors));
    }

    public BRICK Place(int type, int hp, int col, int row) => cm.createBrick(type, hp, col, row)!;

    public IEnumerable<BRICK> Bricks()
    {
        foreach (var b in Vars.bricksArr)
            if (b != null && !b.gameObject.destroyed) yield return b;
    }
}
