/*
 * Runs the One-shot screen without a display and gives tests a way to fire and wait for the end.
 * The fixture serves one grid as all of the levels, so the random draw does not change the field,
 * and keeps the manager that the screen builds. Tests then call Fire, followed by RunToEnd.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

public sealed class RecordingOneShotManager : OneShotManager
{
    public readonly List<int> loaded = new();
    public int resultPanels;

    public override void loadStage()
    {
        base.loadStage();
        // Recorded after the base call, because that is where mapNum gets the drawn level.
        loaded.Add(mapNum);
    }
}

/// <summary>The One-shot screen on a headless host, with the seven levels served inline.</summary>
public sealed class OneShotFixture
{
    public readonly HeadlessHost host;
    public readonly RecordingOneShotManager om;

    /// <param name="rows">Rows of every level, top first; cell values as in level files.</param>
    public OneShotFixture(int[][] rows, ulong seed = 1)
    {
        var content = new MemoryContent { fallback = FolderContent.Default() };
        for (var n = OneShotManager.FirstLevel; n < OneShotManager.FirstLevel + OneShotManager.LevelCount; n++)
            content.texts[Levels.ResourceName(n)] = StageFixture.Level(rows, rows.Length, 100);
        host = GameBoot.Headless(seed, content: content);
        RecordingOneShotManager? made = null;
        // The screen's factory is replaced before loading, so the recording manager is built and
        // captured in made.
        host.world.screens["ONESHOT"] = () => OneShotScreen.Build(() => made = new RecordingOneShotManager());
        host.LoadScreen("ONESHOT");
        host.Frames(2);
        om = made!;
    }

    public void Fire(float angle = 90)
    {
        // The angle is set directly; the tap at the ball's own position supplies the release that
        // fires.
        om.aaa = angle;
        var bp = om.ballPos.transform.localPosition;
        var (x, y) = Brickvolley.Sim.StageSim.ToScreen(host, bp.X, (bp.Y + 370f) / 2f);
        host.Tap(x, y);
    }

    public void RunToEnd(float maxSeconds = 120)
    {
        Assert.True(host.RunUntil(() => om.gameEnd, maxSeconds), "the volley never ended the game");
        // Errors logged during the volley fail the test even when the game ended normally.
        var errors = host.logs.Where(l => l.level == LogLevel.Error).Select(l => l.line).ToList();
        Assert.True(errors.Count == 0, "errors during the volley: " + string.Join(" | ", errors));
    }
}
