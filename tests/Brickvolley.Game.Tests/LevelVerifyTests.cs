/*
 * Checks three properties of the stage verifier: what a worker fed by lines answers, how results
 * from several jobs are joined, and that step counting leaves a bot's result alone. The first two
 * tests run on an empty temporary folder, so only the order and identity of the answers matter.
 * The last one plays map 9 from the content folder under the test's base directory.
 */
using Brickvolley.Levels;

namespace Brickvolley.Game.Tests;

/// <summary>The level verify's hand-out of stages to its worker processes.</summary>
public class LevelVerifyTests
{
    // A folder without level files: every stage is answered at once, with the reason, and nothing is played.
    private static string EmptyDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bv-verify-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void AFedWorkerAnswersEachStageInTurnAndStopsAtALineThatIsNoStage()
    {
        var dir = EmptyDir();
        var o = Options.Parse(new[] { "--feed", "--dir", dir });
        var output = new StringWriter();
        // Stages 7 and 2 are answered, "seven" ends the run with ExitBad, and the 3 behind it must
        // get no reply.
        var code = Verify.Worker(o, output, new StringReader("7\n2\nseven\n3\n"));
        var stages = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => Verify.FromJson(l).stage);
        Assert.Equal(new[] { 7, 2 }, stages);
        Assert.Equal(Program.ExitBad, code);
        Directory.Delete(dir);
    }

    [Theory]
    [InlineData(1, 6, 3, null, false)]
    [InlineData(10, 12, 8, null, false)]
    [InlineData(1, 9, 2, "4,5,9", false)]
    [InlineData(1, 9, 2, "4,5,9", true)]
    [InlineData(1, 9, 1, "2,7", true)]
    [InlineData(3, 5, 1, null, false)]
    public void EveryStageComesBackOnceAndInOrderWhateverWorkerPlayedIt(int a, int b, int jobs, string? only, bool onCommandLine)
    {
        var dir = EmptyDir();
        var args = new List<string> { "--stages", $"{a}-{b}", "--jobs", jobs.ToString(), "--dir", dir };
        if (onCommandLine && only != null) args.AddRange(new[] { "--only", only });
        var o = Options.Parse(args.ToArray());
        // Null means no selection, so the expectation becomes the whole range: 10 to 12 gives 10,
        // 11, 12, here with more jobs than stages.
        var wanted = only?.Split(',').Select(int.Parse).ToArray();
        // The selection arrives either through --only or as this argument, not both, and each
        // route must give the same stages.
        var rs = Verify.PlayAll(o, onCommandLine ? null : wanted);
        Assert.Equal(wanted ?? Enumerable.Range(a, b - a + 1).ToArray(), rs.Select(r => r.stage));
        Assert.All(rs, r => Assert.Contains($"{r.stage}.txt", r.problem ?? "", StringComparison.Ordinal));
        Directory.Delete(dir);
    }

    [Fact]
    public void CountingTheStepsForTheStatsLeavesTheBotsResultAsItWas()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "map", "9.txt"));
        var plain = Bot.Play(9, text, Designer.DefaultSeed, trials: 4);
        // The counters are shared and keep growing, so only the difference between two readings
        // belongs to this run.
        var before = WorkerStats.Counts;
        WorkerStats.on = true;
        StageResult watched;
        try { watched = Bot.Play(9, text, Designer.DefaultSeed, trials: 4); }
        finally { WorkerStats.on = false; }
        var after = WorkerStats.Counts;
        Assert.Equal(plain, watched);
        var steps = after.steps - before.steps;
        var idle = after.idleInTrials - before.idleInTrials + after.idleInTurns - before.idleInTurns;
        // Idle steps are part of the total, so their share must lie strictly between zero and all
        // steps.
        Assert.True(steps > 0 && idle > 0 && idle < steps, $"{idle} of {steps} steps after the volley was home");
    }
}
