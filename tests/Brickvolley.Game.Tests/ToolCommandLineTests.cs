/*
 * Runs the simulator's and the level tool's command lines in process, through their Main methods
 * or their option parsers. The first tests feed hand-picked bad lines and compare the exit code
 * and the text on standard error. The property tests build random lines from Line and Value, and
 * require a parser either to refuse with a reason or to return options within their limits that
 * survive being written out and parsed again.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Brickvolley.Sim;
using Brickvolley.Tests;
using CsCheck;
using Xunit.Abstractions;
using LevelOptions = Brickvolley.Levels.Options;
using LevelTool = Brickvolley.Levels.Program;
using SimTool = Brickvolley.Sim.Program;

namespace Brickvolley.Game.Tests;

/// <summary>The simulator's and the level tool's command lines: every bad option or input is a line and exit 2.</summary>
public class ToolCommandLineTests
{
    /// <summary>
    /// Handed to both property checks, so their generated command lines start from a fixed seed.
    /// </summary>
    private const string Seed = "5vTq0LcYbK12";
    private readonly ITestOutputHelper _out;

    public ToolCommandLineTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Binds directly to libc, so the pipe test needs a Unix-like system. It returns 0 on success.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// Runs a tool's Main and returns its exit code with what it wrote to standard error.
    /// Console.Error belongs to the whole process, so it is put back in finally even when main
    /// throws. The tuple is evaluated left to right, so the text is read after main has finished.
    /// </summary>
    private static (int code, string err) Run(Func<string[], int> main, params string[] args)
    {
        var before = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try { return (main(args), err.ToString()); }
        finally { Console.SetError(before); }
    }

    /// <summary>
    /// The second value is a piece of the message that must name the culprit. An empty item in
    /// "3,,4" and a missing value are both quoted as "", and 99999999999 is beyond the range of
    /// int.
    /// </summary>
    [Theory]
    [InlineData("--only x", "\"x\"")]
    [InlineData("--only 99999999999", "\"99999999999\"")]
    [InlineData("--only 3,,4", "\"\"")]
    [InlineData("--only", "\"\"")]
    [InlineData("--slice a/b", "--slice")]
    [InlineData("--slice 3/2", "--slice")]
    [InlineData("--jobs 0", "--jobs")]
    [InlineData("--trials 99999999999", "--trials")]
    [InlineData("--stages 3-1", "backwards")]
    [InlineData("--stages 1-2-3", "--stages")]
    [InlineData("--stages -5", "--stages")]
    [InlineData("--seed -1", "--seed")]
    [InlineData("--dir", "--dir")]
    [InlineData("--fast", "unknown option --fast")]
    public void LevelToolRefusesBadOptionsWithALineAndExitTwo(string options, string named)
    {
        var args = options.Split(' ');
        Assert.False(LevelOptions.TryParse(args, out _, out var problem));
        Assert.Contains(named, problem);
        // The parser is asked first for its message, then Main must print that same message. The
        // parser takes the options alone, while Main needs a command in front.
        var (code, err) = Run(LevelTool.Main, new[] { "verify" }.Concat(args).ToArray());
        Assert.Equal(LevelTool.ExitBad, code);
        Assert.Contains(problem, err);
    }

    /// <summary>
    /// The empty InlineData arrives as an empty args array, which is the missing command.
    /// </summary>
    [Theory]
    [InlineData()]
    [InlineData("bogus")]
    public void LevelToolRefusesAMissingOrUnknownCommand(params string[] args)
        => Assert.Equal(LevelTool.ExitBad, Run(LevelTool.Main, args).code);

    [Fact]
    public void LevelToolCheckNamesFilesThatAreNoLevels()
    {
        var dir = Directory.CreateTempSubdirectory("levels-check-").FullName;
        try
        {
            // Three kinds of wrong entry: a name that is no number, a level whose height doesn't
            // fit an int, and a folder named like a level. The folder must not keep the check from
            // reporting the other two.
            File.WriteAllText(Path.Combine(dir, "notes.txt"), "x");
            File.WriteAllText(Path.Combine(dir, "7.txt"), "{\"w\":11,\"h\":99999999999}");
            Directory.CreateDirectory(Path.Combine(dir, "8.txt"));
            var (code, err) = Run(LevelTool.Main, "check", "--dir", dir);
            Assert.Equal(LevelTool.ExitBad, code);
            Assert.Contains("notes.txt: not named after a level number", err);
            Assert.Contains("7.txt", err);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void SimulatorNeverReadsADeviceOrWaitsOnAPipe()
    {
        var dir = Directory.CreateTempSubdirectory("sim-level-").FullName;
        try
        {
            var fifo = Path.Combine(dir, "level.txt");
            // 644 is read as octal because C# has no octal literals. Nothing ever writes to this
            // pipe, so a plain open for reading would block the test.
            Assert.Equal(0, MkFifo(fifo, Convert.ToUInt32("644", 8)));
            // /dev/zero has no end, so reading it whole would not finish. The tool therefore has
            // to look at what the path is before it reads, and name the kind in its message.
            foreach (var (path, says) in new[] { ("/dev/zero", "character device"), (fifo, "FIFO"), (dir, "folder"), (Path.Combine(dir, "none"), "not found") })
            {
                var (code, err) = Run(SimTool.Main, "play", "--level", path, "--aim", "90");
                Assert.True(code == SimTool.ExitLevel, $"{path}: exit {code}");
                Assert.Contains(says, err);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// 1e39 is a number but exceeds the largest float, about 3.4e38, so like NaN it gives no finite
    /// angle. Classic mode together with a level file is refused although both options exist.
    /// </summary>
    [Theory]
    [InlineData("play --stage x --aim 90")]
    [InlineData("play --stage 99999999999 --aim 90")]
    [InlineData("play --stage 1 --aim NaN")]
    [InlineData("play --stage 1 --aim 1e39")]
    [InlineData("play --stage 1 --aim 90 --turns 99999999999")]
    [InlineData("play --mode chess")]
    [InlineData("play --mode classic --level x.txt")]
    [InlineData("play --level")]
    public void SimulatorRefusesBadOptionsWithExitTwo(string line)
    {
        var (code, err) = Run(SimTool.Main, line.Split(' '));
        Assert.Equal(SimTool.ExitUsage, code);
        Assert.Contains("usage:", err);
    }

    // ---- properties: any command line at all ----

    private static readonly Gen<string> Value = Gen.OneOf(
        Gen.Int[-3, 70].Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.Long.Select(l => l.ToString(CultureInfo.InvariantCulture)),
        Gen.ULong.Select(l => l.ToString(CultureInfo.InvariantCulture)),
        Gen.Double.Select(d => d.ToString("R", CultureInfo.InvariantCulture)),
        Gen.Select(Gen.Int[0, 200], Gen.Int[0, 200], (a, b) => $"{a}-{b}"),
        Gen.Select(Gen.Int[-1, 70], Gen.Int[-1, 70], (a, b) => $"{a}/{b}"),
        Gen.Int[0, 400].Array[0, 5].Select(a => string.Join(",", a)),
        Gen.Float.Array[0, 4].Select(a => string.Join(",", a.Select(f => f.ToString("R", CultureInfo.InvariantCulture)))),
        Gen.OneOf("", " ", "NaN", "Infinity", "-Infinity", "∞", "1e39", "x", "1,x", "٣", "１２", "+5", " 5", "5 ", "0x10",
            "classic", "oneshot", "/dev/zero", "a/b", "--aim", "\0", "\ud800", "99999999999", "18446744073709551616"),
        Gen.String);

    /// <summary>
    /// Puts one of the first words before up to six options, each a name with zero to two values.
    /// Missing values, surplus values and repeated options therefore all turn up, for example play
    /// --stage 3 --aim. Value mixes numbers around the limits with ranges, lists, foreign digits, a
    /// lone surrogate and numbers too big for their type.
    /// </summary>
    private static Gen<string[]> Line(string[] first, string[] names) =>
        Gen.Select(Gen.OneOf(first), Gen.Select(Gen.OneOf(names), Value.Array[0, 2]).Array[0, 6], (cmd, opts) =>
            new[] { cmd }.Concat(opts.SelectMany(o => new[] { o.Item1 }.Concat(o.Item2))).ToArray());

    /// <summary>
    /// Real option names are mixed with unknown and empty ones, so that both accepted and refused
    /// lines are generated.
    /// </summary>
    private static readonly string[] SimNames = { "--level", "--stage", "--aim", "--turns", "--seed", "--mode", "--fast", "-x", "", "play" };
    private static readonly string[] LevelNames = { "--stages", "--oneshot", "--battle", "--all", "--seed", "--out", "--dir", "--in", "--jobs", "--trials", "--slice", "--only", "--feed", "--fast", "" };

    [Fact]
    public void SimulatorCommandLinesNeverThrowAndReadBackCanonically()
    {
        PropertyRun.Check(Line(new[] { "play", "run", "" }, SimNames), Seed, args =>
        {
            // ModePlay sees the line first. It may accept it without finding a mode, but when it
            // refuses it must give a reason.
            Assert.True(ModePlay.TryParse(args, out var mode, out var mo, out var problem) || problem.Length > 0, "a refusal says why");
            PlayOptions? o = mo;
            // The plain play options are parsed only when no mode was found; otherwise o keeps
            // what ModePlay returned.
            if (mode == null && !PlayOptions.TryParse(args, out o, out problem))
            {
                Assert.False(string.IsNullOrWhiteSpace(problem), "a refusal says why");
                return;
            }
            // A mode line can come without play options, which leaves nothing to check below.
            if (o == null) return;
            Assert.True(o.levelFile is { Length: > 0 } || o.stage is >= 1 and <= PlayOptions.MaxStage, "a level to play");
            Assert.InRange(o.turns, 1, PlayOptions.MaxTurns);
            Assert.NotEmpty(o.aims);
            Assert.All(o.aims, a => Assert.True(float.IsFinite(a), "angles are finite"));
            // The written form is compared with its own second pass, not with the generated line,
            // which may hold repeated options or other spellings of the same number.
            var canonical = o.ToArgs();
            Assert.True(PlayOptions.TryParse(canonical, out var again, out problem), problem);
            Assert.Equal(canonical, again.ToArgs());
        }, _out, "simulator command line");
    }

    [Fact]
    public void LevelToolCommandLinesNeverThrowAndReadBackCanonically()
    {
        // LevelOptions takes no command word, so the one Line puts in front is cut off again.
        PropertyRun.Check(Line(new[] { "--all" }, LevelNames).Select(a => a.Skip(1).ToArray()), Seed, args =>
        {
            if (!LevelOptions.TryParse(args, out var o, out var problem))
            {
                Assert.False(string.IsNullOrWhiteSpace(problem), "a refusal says why");
                return;
            }
            // The pattern matches only when a stage range was given; without one there is nothing
            // to compare.
            if (o.stagesOpt is var (a, b)) Assert.True(a >= 1 && a <= b && b <= LevelOptions.MaxStage, $"stages {a}-{b}");
            Assert.InRange(o.jobs, 1, 64);
            Assert.InRange(o.trials, 2, 64);
            Assert.InRange(o.sliceCount, 1, 64);
            // The slice is held counting from 0, so it stays below sliceCount.
            Assert.InRange(o.slice, 0, o.sliceCount - 1);
            Assert.All(o.only ?? Array.Empty<int>(), n => Assert.InRange(n, 1, LevelOptions.MaxStage));
            var canonical = o.ToArgs();
            Assert.True(LevelOptions.TryParse(canonical, out var again, out problem), problem);
            Assert.Equal(canonical, again.ToArgs());
        }, _out, "level tool command line");
    }
}
