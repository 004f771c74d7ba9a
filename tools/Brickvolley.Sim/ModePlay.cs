using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Sim;

/// <summary>
/// "play --mode classic|oneshot": Classic turn after turn, or the single One-shot volley, through the field
/// driver, one JSON line per settled turn: the stage's line, then the members of the mode's own.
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
    public static bool TryRun(string[] args, Func<Stream> stdout, TextWriter stderr, out int exit)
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
        using var output = stdout();
        exit = mode == "classic" ? PlayClassic(o!, output, stderr) : PlayOneShot(o!, output, stderr);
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
        => SimHost.Make(o.seed, new MemoryContent { fallback = FolderContent.Default() }, stderr);

    public static int PlayClassic(PlayOptions o, Stream stdout, TextWriter stderr)
    {
        var host = Host(o, stderr);
        host.LoadScreen("CLASSIC");
        host.Frames(2);
        var cm = Vars.classicManager;
        if (cm == null) { stderr.WriteLine("the Classic screen did not start"); return Program.ExitStuck; }
        var driver = new FieldDriver(host, cm);
        var write = TurnRecord.LineWriter(stdout);
        for (var turn = 1; turn <= o.turns; turn++)
        {
            // The row on top during this turn is the line just generated.
            var line = cm.startLine;
            var row = new int[TurnRecord.Columns];
            for (var c = 0; c < row.Length; c++)
            {
                var b = Vars.bricksArr[c, 0];
                row[c] = b == null || b.gameObject.destroyed ? 0 : b.type * ClassicManager.CellScale + b.hp;
            }
            var fired = cm.curBallCount;
            var angle = FieldDriver.Clamp(o.AimFor(turn));
            if (!driver.Fire(angle))
            {
                stderr.WriteLine($"turn {turn}: the release did not fire a volley");
                return Program.ExitStuck;
            }
            if (!driver.RunTurn().ended) { stderr.WriteLine($"turn {turn}: the turn did not end"); return Program.ExitStuck; }
            // A lost game is continued (the coins are granted) so a long run keeps going.
            var continued = false;
            if (cm.gameEnd && !cm.isClear && o.turns > turn)
            {
                Vars.coin += cm.continuePrice();
                cm.continueGame();
                continued = host.RunUntil(() => !cm.gameEnd, 5);
                host.RunFor(0.2f);
            }
            var rec = TurnRecord.Of(cm, turn, angle);
            // Lost this turn, whether or not the game was continued.
            rec.gameOver = cm.gameEnd || continued;
            var hps = row.Where(v => v / ClassicManager.CellScale == CellTypes.Square).Select(v => v % ClassicManager.CellScale).Distinct().Order().ToArray();
            rec.own = w =>
            {
                w.WriteNumber("line", line);
                w.WriteNumber("ballsFired", fired);
                w.WriteStartArray("rowHp");
                foreach (var hp in hps) w.WriteNumberValue(hp);
                w.WriteEndArray();
                w.WriteNumber("rowAddBall", row.Count(v => v == ClassicManager.AddBallCell));
                w.WriteNumber("rowItems", row.Count(v => v > ClassicManager.AddBallCell));
                w.WriteNumber("rowGaps", row.Count(v => v == 0));
                w.WriteBoolean("continued", continued);
            };
            write(rec);
            if (cm.gameEnd) break;
        }
        return Program.ExitOk;
    }

    public static int PlayOneShot(PlayOptions o, Stream stdout, TextWriter stderr)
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
        var driver = new FieldDriver(host, om);
        var angle = FieldDriver.Clamp(o.AimFor(1));
        if (!driver.Fire(angle))
        {
            stderr.WriteLine("the release did not fire a volley");
            return Program.ExitStuck;
        }
        if (driver.RunTurn().end != TurnEnd.GameOver) { stderr.WriteLine("the volley never ended"); return Program.ExitStuck; }
        var rec = TurnRecord.Of(om, 1, angle);
        var n = om.broken;
        rec.own = w =>
        {
            w.WriteNumber("level", om.mapNum);
            w.WriteNumber("bricks", bricks);
            w.WriteNumber("fired", om.isShotCount);
            w.WriteNumber("broken", n);
            w.WriteNumber("expected", 5 * n * (n + 1));
            w.WriteNumber("best", Vars.oneShotBest);
        };
        TurnRecord.LineWriter(stdout)(rec);
        return Program.ExitOk;
    }
}
