using System.Diagnostics;
using System.Globalization;
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Levels;

/// <summary>
/// Where a verify's time goes, on standard error when VERIFY_STATS=1 (workers inherit it): each worker's life,
/// JIT and GC time and how many of its fixed steps ran after every ball of the volley was home; the parent's
/// schedule (each worker's first and last answer, the idle time at the end). The result lines do not change.
/// </summary>
public static class WorkerStats
{
    public static bool on { get; internal set; } = Environment.GetEnvironmentVariable("VERIFY_STATS") == "1";

    private static long steps, idleInTrials, idleInTurns;

    /// <summary>The fixed steps counted so far, and those of them after the volley was home.</summary>
    internal static (long steps, long idleInTrials, long idleInTurns) Counts => (steps, idleInTrials, idleInTurns);

    /// <summary>Counts the fixed steps of a bot's field; it only reads the field.</summary>
    private sealed class StepCounter(FieldDriver driver, Func<bool> realTurn) : IFixedStep
    {
        public void FixedStep()
        {
            steps++;
            if (driver.controller.isShotCount == 0 || !driver.AllHome) return;
            if (realTurn()) idleInTurns++;
            else idleInTrials++;
        }
    }

    /// <summary>Counts the steps of this field from now on, when stats are on.</summary>
    public static void Watch(HeadlessHost host, FieldDriver driver, Func<bool> realTurn)
    {
        if (on) host.world.AddFixedStep(new StepCounter(driver, realTurn));
    }

    public static string WorkerLine()
    {
        var inv = CultureInfo.InvariantCulture;
        var life = DateTime.Now - Process.GetCurrentProcess().StartTime;
        return string.Format(inv, "stats: life {0:0.00} s, jit {1:0.00} s ({2} methods), gc pauses {3:0.00} s ({4}/{5}/{6}), " +
            "allocated {7:0} MB; {8} fixed steps, after the volley was home {9:0.0} % in trials and {10:0.0} % in the turn's end",
            life.TotalSeconds, System.Runtime.JitInfo.GetCompilationTime().TotalSeconds, System.Runtime.JitInfo.GetCompiledMethodCount(),
            GC.GetTotalPauseDuration().TotalSeconds, GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
            GC.GetTotalAllocatedBytes() / 1e6, steps, Percent(idleInTrials), Percent(idleInTurns));
    }

    private static double Percent(long n) => steps == 0 ? 0 : 100.0 * n / steps;

    /// <summary>One worker's answers as the parent saw them, in seconds since the workers were started.</summary>
    public sealed class Schedule
    {
        public int stages;
        public double first = -1, last, busy, lastSent;

        public void Answered(double now)
        {
            if (first < 0) first = now;
            busy += now - lastSent;
            last = now;
            stages++;
        }
    }

    public static string ScheduleLines(IReadOnlyList<Schedule> workers, double wall)
    {
        var inv = CultureInfo.InvariantCulture;
        var lines = workers.Select((w, k) => string.Format(inv, "stats: worker {0}: {1} stages, first answer at {2:0.00} s, last at {3:0.00} s, busy {4:0.0} s",
            k, w.stages, w.first, w.last, w.busy)).ToList();
        lines.Add(string.Format(inv, "stats: wall {0:0.00} s; idle at the end {1:0.0} worker-s", wall, workers.Sum(w => wall - w.last)));
        return string.Join(Environment.NewLine, lines);
    }
}
