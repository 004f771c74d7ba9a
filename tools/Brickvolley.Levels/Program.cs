/*
 * Command line entry point for generating, checking, verifying, calibrating and plotting levels.
 * Main checks the command name, has Options read the rest, and hands over to the matching method,
 * whose return value becomes the exit code. Generate and CheckFiles both run Invariants.Check, one
 * on levels it has just built and the other on files from disk. Levels is the one place that turns
 * options into a list of level numbers, rule sets and builders. Options can also write itself back
 * as arguments, so a new option belongs in both TryParse and ToArgs.
 */
using System.Diagnostics;
using System.Globalization;

namespace Brickvolley.Levels;

public static class Program
{
    public const string Usage =
        "usage: Brickvolley.Levels <command> [options]\n" +
        "  generate [--stages A-B] [--oneshot] [--battle] [--all] [--seed S] [--out DIR]\n" +
        "  check [--dir DIR]                      invariants of every level file in DIR\n" +
        "  verify --stages A-B [--jobs N] [--dir DIR]   bot plays each stage; one JSON line per stage, then a summary\n" +
        "  calibrate --stages A-B [--jobs N] [--seed S] [--out DIR]   bot results -> relief and stars, rewrites the files\n" +
        "  plot --in RESULTS.jsonl --out FILE.png";

    /// <summary>A bad option, command or input file.</summary>
    public const int ExitBad = 2;

    /// <summary>
    /// A new command must be added here as well as to the switch in Main, since names not in this
    /// list are refused before the options are read.
    /// </summary>
    private static readonly string[] Commands = { "generate", "check", "verify", "verify-worker", "calibrate", "plot" };

    public static int Main(string[] args)
    {
        if (args.Length == 0) return Fail("give a command");
        if (Array.IndexOf(Commands, args[0]) < 0) return Fail($"unknown command {args[0]}");
        if (!Options.TryParse(args.Skip(1).ToArray(), out var o, out var problem)) return Fail(problem);
        try
        {
            return args[0] switch
            {
                "generate" => Generate(o),
                "check" => CheckFiles(o),
                "verify" => Verify.Run(o, Console.Out),
                "verify-worker" => Verify.Worker(o, Console.Out),
                "calibrate" => Verify.Calibrate(o),
                "plot" => Plot.Run(o),
                _ => Fail($"unknown command {args[0]}"),
            };
        }
        catch (ArgumentException e)
        {
            // An ArgumentException counts as wrong usage and prints the usage text too; the
            // failures caught below print only their message.
            return Fail(e.Message);
        }
        // Input files (results, calibration, levels) that are missing, unreadable or not in their format.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException or KeyNotFoundException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Console.Error.WriteLine($"{args[0]}: {e.Message}");
            return ExitBad;
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return ExitBad;
    }

    /// <summary>
    /// Walks up from the current directory to the first folder that holds the solution file. If
    /// none does, the current directory is used, so default paths then depend on where the tool is
    /// started.
    /// </summary>
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(Directory.GetCurrentDirectory());
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Brickvolley.sln"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }

    /// <summary>Every level this tool ships, by file number, with the rules it is checked against.</summary>
    public static IEnumerable<(int number, Invariants.Kind kind, Func<LevelData> make)> Levels(Options o, ulong seed, Calibration cal)
    {
        // The option all replaces any given range. Without either, stages is (0, -1), and a = 0
        // switches the stage loop off.
        var (a, b) = o.all ? (1, Designer.StageCount) : o.stages;
        // The copy k matters because a for loop has one n for all its rounds: a builder that
        // captured n and ran later would make the wrong level. Building happens only when make is
        // called, so walking the list is cheap.
        if (a > 0)
            for (var n = a; n <= b; n++) { var k = n; yield return (k, KindOf(k), () => Designer.Stage(k, seed, cal)); }
        if (o.all || o.oneshot)
            for (var n = Designer.FirstOneShot; n <= Designer.LastOneShot; n++) { var k = n; yield return (k, Invariants.Kind.OneShot, () => Designer.OneShot(k, seed)); }
        // Battle mode loads the stage files 2..48 themselves; --battle alone checks those against its rules.
        if (o.battle && !o.all && a <= 0)
            for (var n = Designer.FirstBattle; n <= Designer.LastBattle; n++) { var k = n; yield return (k, Invariants.Kind.Battle, () => Designer.Stage(k, seed, cal)); }
    }

    private static int Generate(Options o)
    {
        var outDir = o.dir ?? Path.Combine(RepoRoot(), "content", "map");
        Directory.CreateDirectory(outDir);
        var cal = Calibration.Embedded();
        var bad = 0;
        var written = 0;
        foreach (var (n, kind, make) in Levels(o, o.seed, cal))
        {
            // A level that breaks rules is reported but still written, so it can be inspected; the
            // exit code tells the caller.
            var d = make();
            foreach (var e in Invariants.Check(d, kind)) { Console.Error.WriteLine($"{kind} {n}: {e}"); bad++; }
            File.WriteAllText(Path.Combine(outDir, FileName(n, kind)), d.ToText());
            written++;
        }
        Console.WriteLine($"wrote {written} level files to {outDir}" + (bad > 0 ? $", {bad} problems" : ""));
        return bad > 0 ? 2 : 0;
    }

    public static string FileName(int n, Invariants.Kind kind) => n.ToString(CultureInfo.InvariantCulture) + ".txt";

    /// <summary>Stages 2..48 are also the Battle levels and keep the stricter of the two rule sets.</summary>
    public static Invariants.Kind KindOf(int n) =>
        n > 10000 ? Invariants.Kind.OneShot : n >= Designer.FirstBattle && n <= Designer.LastBattle ? Invariants.Kind.Battle : Invariants.Kind.Stage;

    private static int CheckFiles(Options o)
    {
        var dir = o.dir ?? Path.Combine(RepoRoot(), "content", "map");
        var bad = 0;
        // Each bad file is counted and skipped, so one run reports on the whole folder. A missing
        // folder throws, and Main turns that into an error message.
        foreach (var f in Directory.EnumerateFiles(dir, "*.txt"))
        {
            // NumberStyles.None allows digits only, so names such as "-3" or "7 copy" are refused.
            // The number matters because KindOf picks the rule set from it.
            if (!int.TryParse(Path.GetFileNameWithoutExtension(f), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                Console.Error.WriteLine($"{f}: not named after a level number");
                bad++;
                continue;
            }
            if (!Brickvolley.Engine.LocalFile.TryReadText(f, Brickvolley.Game.LevelParse.MaxTextLength, out var text, out var why))
            {
                Console.Error.WriteLine(why);
                bad++;
                continue;
            }
            LevelData d;
            // The filter names what Parse throws for malformed text. An exception type left out
            // here would end the whole check at that file.
            try { d = LevelData.Parse(text); }
            catch (Exception e) when (e is FormatException or OverflowException or System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException)
            {
                Console.Error.WriteLine($"{f}: {e.Message}");
                bad++;
                continue;
            }
            foreach (var e in Invariants.Check(d, KindOf(n))) { Console.Error.WriteLine($"{f}: {e}"); bad++; }
        }
        Console.WriteLine(bad == 0 ? "all level files keep the rules" : $"{bad} problems");
        return bad == 0 ? 0 : 2;
    }
}

/// <summary>
/// Holds the settings for all commands in one object; a command reads the fields it needs and
/// ignores the rest. The initial values are the defaults, because TryParse only overwrites what the
/// arguments name.
/// </summary>
public sealed class Options
{
    public (int a, int b)? stagesOpt;
    /// <summary>
    /// With no range given this is (0, -1), an empty range that a loop from a to b never enters.
    /// Real stage numbers start at 1, so a = 0 cannot be confused with one.
    /// </summary>
    public (int a, int b) stages => stagesOpt ?? (0, -1);
    public bool oneshot, battle, all;
    public ulong seed = Designer.DefaultSeed;
    /// <summary>
    /// Both --out and --dir set dir, and the later one on the line wins.
    /// </summary>
    public string? dir, input;
    public int jobs = 1;
    public const int DefaultTrials = 12;
    public int trials = DefaultTrials;
    public int slice, sliceCount = 1;
    /// <summary>A worker reads its stage numbers from standard input.</summary>
    public bool feed;
    public int[]? only;

    public const int MaxStage = 1_000_000;

    /// <summary>Reads the options; throws <see cref="ArgumentException"/> with a line for the user when they are wrong.</summary>
    public static Options Parse(string[] args)
        => TryParse(args, out var o, out var problem) ? o : throw new ArgumentException(problem);

    /// <summary>Reads the options; never throws, false with a line that says what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out Options o, out string problem)
    {
        // On failure o holds whatever was read before the bad argument, so callers must use it
        // only when the result is true.
        o = new Options();
        problem = "";
        var inv = CultureInfo.InvariantCulture;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Takes the next argument and moves i past it, so the loop does not read the value as
            // an option. At the end of the list it returns false with an empty string.
            bool Value(out string v)
            {
                v = i + 1 < args.Count ? args[++i] : "";
                return v.Length > 0;
            }
            // Signs, spaces and separators are refused, and a number too large for an int fails
            // the same way as one outside min to max.
            static bool Whole(string s, int min, int max, out int x)
                => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out x) && x >= min && x <= max;
            string v;
            switch (name)
            {
                case "--stages":
                    {
                        if (!Value(out v)) { problem = "--stages needs a value"; return false; }
                        var parts = v.Split('-');
                        // A single number works too: "7" gives one part, which is both first and
                        // last, so the range is 7 to 7. "5-" fails on its empty second part.
                        if (parts.Length > 2 || !Whole(parts[0], 1, MaxStage, out var a) || !Whole(parts[^1], 1, MaxStage, out var b))
                        { problem = $"--stages {v}: expected A-B with stage numbers from 1 to {MaxStage}"; return false; }
                        if (b < a) { problem = $"--stages {v}: the range runs backwards"; return false; }
                        o.stagesOpt = (a, b);
                        break;
                    }
                case "--oneshot": o.oneshot = true; break;
                case "--battle": o.battle = true; break;
                case "--all": o.all = true; break;
                case "--feed": o.feed = true; break;
                case "--seed":
                    if (!Value(out v) || !ulong.TryParse(v, NumberStyles.None, inv, out o.seed)) { problem = "--seed: expected a whole number"; return false; }
                    break;
                case "--out":
                case "--dir":
                    if (!Value(out v)) { problem = $"{name} needs a folder"; return false; }
                    o.dir = v;
                    break;
                case "--in":
                    if (!Value(out v)) { problem = "--in needs a file"; return false; }
                    o.input = v;
                    break;
                case "--jobs":
                    if (!Value(out v) || !Whole(v, 1, 64, out o.jobs)) { problem = "--jobs: expected 1..64"; return false; }
                    break;
                case "--trials":
                    if (!Value(out v) || !Whole(v, 2, 64, out o.trials)) { problem = "--trials: expected 2..64"; return false; }
                    break;
                case "--slice":
                    {
                        var sl = Value(out v) ? v.Split('/') : Array.Empty<string>();
                        // N is read first because it sets the limit for K: "2/3" passes, while
                        // "3/3" fails since K may be at most 2.
                        if (sl.Length != 2 || !Whole(sl[1], 1, 64, out o.sliceCount) || !Whole(sl[0], 0, o.sliceCount - 1, out o.slice))
                        { problem = "--slice: expected K/N with 0 <= K < N <= 64"; return false; }
                        break;
                    }
                case "--only":
                    {
                        // A missing value becomes one empty item, which then fails the number test
                        // below, as does the gap in "3,,5".
                        var items = Value(out v) ? v.Split(',') : new[] { "" };
                        var only = new int[items.Length];
                        for (var k = 0; k < items.Length; k++)
                            if (!Whole(items[k], 1, MaxStage, out only[k]))
                            { problem = $"--only: \"{Shorten(items[k])}\" is not a stage number from 1 to {MaxStage}"; return false; }
                        o.only = only;
                        break;
                    }
                default:
                    problem = $"unknown option {Shorten(name)}";
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Keeps a very long argument from flooding the error line: at most 40 characters and three
    /// dots are shown.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>The options as a command line that reads back as the same options.</summary>
    public List<string> ToArgs()
    {
        var inv = CultureInfo.InvariantCulture;
        var args = new List<string>();
        // The pattern matches only when a range was given, so an unset range stays unset after
        // reading back.
        if (stagesOpt is var (a, b)) args.AddRange(new[] { "--stages", $"{a.ToString(inv)}-{b.ToString(inv)}" });
        if (oneshot) args.Add("--oneshot");
        if (battle) args.Add("--battle");
        if (all) args.Add("--all");
        if (feed) args.Add("--feed");
        // Written even at their defaults, so the reader of these arguments does not depend on its
        // own defaults for them.
        args.AddRange(new[] { "--seed", seed.ToString(inv), "--jobs", jobs.ToString(inv), "--trials", trials.ToString(inv),
            "--slice", $"{slice.ToString(inv)}/{sliceCount.ToString(inv)}" });
        // A folder given with --out comes back as --dir, which fills the same field.
        if (dir != null) args.AddRange(new[] { "--dir", dir });
        if (input != null) args.AddRange(new[] { "--in", input });
        if (only != null) args.AddRange(new[] { "--only", string.Join(",", only.Select(n => n.ToString(inv))) });
        return args;
    }
}
