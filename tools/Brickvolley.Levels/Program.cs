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

    public static int Main(string[] args)
    {
        try
        {
            if (args.Length == 0) { Console.Error.WriteLine(Usage); return 1; }
            var o = Options.Parse(args.Skip(1).ToArray());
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
            return Fail(e.Message);
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return 1;
    }

    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(Directory.GetCurrentDirectory());
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Brickvolley.sln"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }

    /// <summary>Every level this tool ships, by file number, with the rules it is checked against.</summary>
    public static IEnumerable<(int number, Invariants.Kind kind, Func<LevelData> make)> Levels(Options o, ulong seed, Calibration cal)
    {
        var (a, b) = o.all ? (1, Designer.StageCount) : o.stages;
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
        foreach (var f in Directory.EnumerateFiles(dir, "*.txt"))
        {
            var n = int.Parse(Path.GetFileNameWithoutExtension(f), CultureInfo.InvariantCulture);
            var kind = KindOf(n);
            foreach (var e in Invariants.Check(LevelData.Parse(File.ReadAllText(f)), kind)) { Console.Error.WriteLine($"{f}: {e}"); bad++; }
        }
        Console.WriteLine(bad == 0 ? "all level files keep the rules" : $"{bad} problems");
        return bad == 0 ? 0 : 2;
    }
}

public sealed class Options
{
    public (int a, int b)? stagesOpt;
    public (int a, int b) stages => stagesOpt ?? (0, -1);
    public bool oneshot, battle, all;
    public ulong seed = Designer.DefaultSeed;
    public string? dir, input;
    public int jobs = 1;
    public const int DefaultTrials = 12;
    public int trials = DefaultTrials;
    public int slice, sliceCount = 1;
    public int[]? only;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--stages":
                    var v = Next();
                    var parts = v.Split('-');
                    int Num(string s) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var x) && x >= 1
                        ? x : throw new ArgumentException($"--stages {v}: expected A-B with stage numbers from 1");
                    var a = Num(parts[0]);
                    var b = parts.Length > 1 ? Num(parts[1]) : a;
                    if (b < a) throw new ArgumentException($"--stages {v}: the range runs backwards");
                    o.stagesOpt = (a, b);
                    break;
                case "--oneshot": o.oneshot = true; break;
                case "--battle": o.battle = true; break;
                case "--all": o.all = true; break;
                case "--seed":
                    o.seed = ulong.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var s2) ? s2 : throw new ArgumentException("--seed: expected a whole number");
                    break;
                case "--out": case "--dir": o.dir = Next(); break;
                case "--in": o.input = Next(); break;
                case "--jobs":
                    o.jobs = int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var j) && j >= 1 && j <= 64 ? j : throw new ArgumentException("--jobs: expected 1..64");
                    break;
                case "--trials":
                    o.trials = int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var t) && t >= 2 && t <= 64 ? t : throw new ArgumentException("--trials: expected 2..64");
                    break;
                case "--slice":
                    var sl = Next().Split('/');
                    if (sl.Length != 2 || !int.TryParse(sl[0], out o.slice) || !int.TryParse(sl[1], out o.sliceCount) || o.sliceCount < 1 || o.slice < 0 || o.slice >= o.sliceCount)
                        throw new ArgumentException("--slice: expected K/N");
                    break;
                case "--only":
                    o.only = Next().Split(',').Select(x => int.Parse(x, NumberStyles.None, CultureInfo.InvariantCulture)).ToArray();
                    break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return o;
    }
}
