using System.Globalization;
using System.Text.Json;
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Sim;

/// <summary>
/// "play --mode classic|oneshot": Classic turn after turn, or the single One-shot volley, through the real
/// aim and release, one JSON line per settled turn.
/// </summary>
public static class ModePlay
{
    public const string Usage =
        "       Brickvolley.Sim play --mode classic|oneshot [--aim A1,A2,...] [--turns K] [--seed S]";

    /// <summary>One-shot controller that counts the bricks it takes off the field.</summary>
    private sealed class CountingOneShot : OneShotManager
    {
        public int broken;
        public override void removeBrick(BRICK obj) { broken++; base.removeBrick(obj); }
    }

    /// <summary>Runs the mode play when the arguments ask for one; false leaves them to the stage play.</summary>
    public static bool TryRun(string[] args, TextWriter stdout, TextWriter stderr, out int exit)
    {
        exit = Program.ExitOk;
        if (!TryParse(args, out var mode, out var o, out var problem))
        {
            stderr.WriteLine(problem);
            stderr.WriteLine(Program.Usage);
            stderr.WriteLine(Usage);
            exit = Program.ExitUsage;
            return true;
        }
        if (mode == null) return false;
        exit = mode == "classic" ? PlayClassic(o!, stdout, stderr) : PlayOneShot(o!, stdout, stderr);
        return true;
    }

    /// <summary>
    /// Reads a mode play's command line. True with a null <paramref name="mode"/> when the arguments ask for no
    /// mode (they are the stage play's); false with a line that says what is wrong.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out string? mode, out PlayOptions? o, out string problem)
    {
        mode = null;
        o = null;
        problem = "";
        var i = args.ToList().IndexOf("--mode");
        if (args.Count == 0 || args[0] != "play" || i < 0) return true;
        if (i + 1 >= args.Count || (args[i + 1] != "classic" && args[i + 1] != "oneshot"))
        {
            problem = "--mode needs classic or oneshot";
            return false;
        }
        var m = args[i + 1];
        // The stage options parser checks the rest; a mode needs no level of its own.
        var rest = args.Where((_, k) => k != i && k != i + 1).ToList();
        if (rest.Contains("--mode"))
        {
            problem = "--mode is given twice";
            return false;
        }
        if (rest.Contains("--level") || rest.Contains("--stage"))
        {
            problem = "--mode plays its own levels; --level and --stage are for the stage play";
            return false;
        }
        if (!rest.Contains("--aim")) rest.AddRange(new[] { "--aim", "75,105" });
        rest.AddRange(new[] { "--stage", "1" });
        if (!PlayOptions.TryParse(rest, out var parsed, out problem)) return false;
        if (!rest.Contains("--turns")) parsed.turns = m == "classic" ? 50 : 1;
        mode = m;
        o = parsed;
        return true;
    }

    private static HeadlessHost Host(PlayOptions o, TextWriter stderr)
    {
        var host = GameBoot.Headless(o.seed, 540, 960, content: new MemoryContent { fallback = FolderContent.Default() });
        var sink = host.world.logSink;
        host.world.logSink = (level, line) =>
        {
            sink?.Invoke(level, line);
            if (level != LogLevel.Info) stderr.WriteLine(line);
        };
        return host;
    }

    public static int PlayClassic(PlayOptions o, TextWriter stdout, TextWriter stderr)
    {
        var host = Host(o, stderr);
        host.LoadScreen("CLASSIC");
        host.Frames(2);
        var cm = Vars.classicManager;
        if (cm == null) { stderr.WriteLine("the Classic screen did not start"); return Program.ExitStuck; }
        for (var turn = 1; turn <= o.turns; turn++)
        {
            // The row on top during this turn is the line just generated.
            var line = cm.startLine;
            var row = new int[11];
            for (var c = 0; c < 11; c++)
            {
                var b = Vars.bricksArr[c, 0];
                row[c] = b == null || b.gameObject.destroyed ? 0 : b.type * ClassicManager.CellScale + b.hp;
            }
            var balls = cm.curBallCount;
            if (!Fire(host, cm, Math.Clamp(o.AimFor(turn), StageSim.MinAngle, StageSim.MaxAngle)))
            {
                stderr.WriteLine($"turn {turn}: the release did not fire a volley");
                return Program.ExitStuck;
            }
            if (!Settle(host, cm)) { stderr.WriteLine($"turn {turn}: the turn did not end"); return Program.ExitStuck; }
            // A lost game is continued (the coins are granted) so a long run keeps going.
            var continued = false;
            if (cm.gameEnd && !cm.isClear && o.turns > turn)
            {
                Vars.coin += cm.continuePrice();
                cm.continueGame();
                continued = host.RunUntil(() => !cm.gameEnd, 5);
                host.RunFor(0.2f);
            }
            var hps = row.Where(v => v / ClassicManager.CellScale == 1).Select(v => v % ClassicManager.CellScale).Distinct().OrderBy(v => v);
            stdout.WriteLine(Json(new Dictionary<string, object>
            {
                ["turn"] = turn,
                ["line"] = line,
                ["ballsFired"] = balls,
                ["ballsAfter"] = cm.curBallCount,
                ["rowHp"] = hps.ToArray(),
                ["rowAddBall"] = row.Count(v => v == ClassicManager.AddBallCell),
                ["rowItems"] = row.Count(v => v > ClassicManager.AddBallCell),
                ["rowGaps"] = row.Count(v => v == 0),
                ["score"] = cm.score,
                ["gameOver"] = cm.gameEnd || continued,
                ["continued"] = continued,
            }));
            stdout.Flush();
            if (cm.gameEnd) break;
        }
        return Program.ExitOk;
    }

    public static int PlayOneShot(PlayOptions o, TextWriter stdout, TextWriter stderr)
    {
        var host = Host(o, stderr);
        CountingOneShot? om = null;
        host.world.screens["ONESHOT"] = () => OneShotScreen.Build(() => om = new CountingOneShot());
        host.LoadScreen("ONESHOT");
        host.Frames(2);
        if (om == null || Levels.Instance?.error != null || om.brickArr.Count == 0 && Levels.Instance?.h == 0)
        {
            stderr.WriteLine("the One-shot level did not load");
            return Program.ExitLevel;
        }
        var bricks = om.brickArr.Count;
        if (!Fire(host, om, Math.Clamp(o.AimFor(1), StageSim.MinAngle, StageSim.MaxAngle)))
        {
            stderr.WriteLine("the release did not fire a volley");
            return Program.ExitStuck;
        }
        if (!host.RunUntil(() => om.gameEnd, 600)) { stderr.WriteLine("the volley never ended"); return Program.ExitStuck; }
        var n = om.broken;
        stdout.WriteLine(Json(new Dictionary<string, object>
        {
            ["level"] = om.mapNum,
            ["bricks"] = bricks,
            ["balls"] = om.isShotCount,
            ["broken"] = n,
            ["score"] = om.score,
            ["expected"] = 5 * n * (n + 1),
            ["best"] = Vars.oneShotBest,
        }));
        return Program.ExitOk;
    }

    private static bool Fire(HeadlessHost host, FieldController fc, float angle)
    {
        fc.aaa = angle;
        var bp = fc.ballPos.transform.localPosition;
        var (x, y) = StageSim.ToScreen(host, bp.X, (bp.Y + 370f) / 2f);
        host.Tap(x, y);
        return fc.isShot;
    }

    /// <summary>Until aiming is open again, or the game is over and the offer is up; recalls a volley that runs long.</summary>
    private static bool Settle(HeadlessHost host, FieldController fc)
    {
        var start = host.world.clock.time;
        var recalled = false;
        for (var i = 0; i < 200_000; i++)
        {
            if (!fc.isShot) return true;
            if (fc.gameEnd) { host.RunFor(1); return true; }
            if (!recalled && host.world.clock.time - start > StageSim.RecallAfter) { recalled = true; fc.callBall(); }
            host.Frame();
        }
        return false;
    }

    private static string Json(Dictionary<string, object> values)
        => JsonSerializer.Serialize(values, new JsonSerializerOptions { WriteIndented = false });
}
