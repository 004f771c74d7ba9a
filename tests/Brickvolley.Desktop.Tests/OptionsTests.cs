/*
 * Checks the command line parser of the desktop program from both sides: hand-picked bad lines
 * must be refused with a message naming the culprit, and good ones must give the right values. A
 * property test then feeds it random lines built from the option table. Each line must either be
 * refused with a reason or give options within their limits that survive being written out and
 * parsed again.
 */
using System.Globalization;
using Brickvolley.Tests;
using CsCheck;
using Xunit.Abstractions;

namespace Brickvolley.Desktop.Tests;

public class OptionsTests
{
    private const string Seed = "3hR8wQmZ1p0x";
    private readonly ITestOutputHelper _out;

    public OptionsTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Each line is split at single spaces, so a value in these rows can't contain one. 1e39 is
    /// well-formed but beyond the range of float (about 3.4e38), so it has to be caught like a
    /// literal Infinity.
    /// </summary>
    [Theory]
    [InlineData("--pointer 20:down:NaN,300", "--pointer")]
    [InlineData("--pointer 20:down:200,Infinity", "--pointer")]
    [InlineData("--pointer 20:move:-Infinity,1", "--pointer")]
    [InlineData("--pointer 20:up:1e39,1", "--pointer")]
    [InlineData("--pointer 20:up:1,200000", "--pointer")]
    [InlineData("--pointer ;", "--pointer")]
    [InlineData("--pointer 0:down:1,1", "--pointer")]
    [InlineData("--size 10x10", "--size")]
    [InlineData("--size 540x960x2", "--size")]
    [InlineData("--stage 99999999999", "--stage")]
    [InlineData("--seed -1", "--seed")]
    [InlineData("--frames", "needs a value")]
    [InlineData("--fast", "unknown option --fast")]
    public void BadOptionsAreRefusedWithTheirName(string line, string named)
    {
        Assert.Null(Options.Parse(line.Split(' '), out var error));
        Assert.Contains(named, error);
    }

    /// <summary>
    /// Blanks after a semicolon are allowed, and coordinates may have fractions or exponents: -1e2
    /// reads as -100.
    /// </summary>
    [Fact]
    public void APointerScriptReadsEveryEvent()
    {
        var o = Options.Parse(new[] { "--pointer", "20:down:200,300; 40:move:330.5,-1e2;45:up:330,360" }, out var error);
        Assert.True(o != null, error);
        Assert.Equal(new Options.PointerEvent[] { new(20, "down", 200, 300), new(40, "move", 330.5f, -100), new(45, "up", 330, 360) }, o.pointer);
    }

    [Fact]
    public void TheUsageLineListsEveryOption()
    {
        foreach (var e in Options.Table) Assert.Contains(e.name, Options.Usage);
    }

    /// <summary>
    /// Mixes plausible values with broken ones, so that both parser outcomes are reached. Numbers
    /// are written with the invariant culture, because a decimal comma would clash with the comma
    /// between x and y. Must stay above Line: static initialisers run in textual order, and Line
    /// would find it null.
    /// </summary>
    private static readonly Gen<string> Value = Gen.OneOf(
        Gen.Int[-3, 100].Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.ULong.Select(l => l.ToString(CultureInfo.InvariantCulture)),
        Gen.Select(Gen.Int[0, 20000], Gen.Int[0, 20000], Gen.OneOf("x", "X", "*"), (w, h, x) => $"{w}{x}{h}"),
        Gen.Select(Gen.Int[-1, 200], Gen.OneOf("down", "move", "up", "drag"), Gen.Float, Gen.Float, (f, k, x, y) =>
            $"{f}:{k}:{x.ToString("R", CultureInfo.InvariantCulture)},{y.ToString("R", CultureInfo.InvariantCulture)}").Array[1, 4]
            .Select(a => string.Join(";", a)),
        Gen.OneOf("", " ", "NaN", "Infinity", "1e39", "x", "TITLE", "GAME", "/tmp/x.png", "20:down:NaN,1", "1:up:1,1;;", "\0", "\ud800"),
        Gen.String);

    /// <summary>
    /// Up to six options, each followed by zero to two values, so missing and surplus values both
    /// occur. Names come from the option table, so a new option is tested without a change here.
    /// </summary>
    private static readonly Gen<string[]> Line =
        Gen.Select(Gen.OneOf(Options.Table.Select(e => e.name).Concat(new[] { "--fast", "-s", "" }).ToArray()), Value.Array[0, 2])
            .Array[0, 6]
            .Select(opts => opts.SelectMany(o => new[] { o.Item1 }.Concat(o.Item2)).ToArray());

    [Fact]
    public void AnyCommandLineIsReadOrRefusedAndWhatIsReadReadsBackTheSame()
    {
        PropertyRun.Check(Line, Seed, args =>
        {
            var o = Options.Parse(args, out var error);
            if (o == null)
            {
                Assert.False(string.IsNullOrWhiteSpace(error), "a refusal says why");
                return;
            }
            Assert.InRange(o.width, Options.MinSide, Options.MaxSide);
            Assert.InRange(o.height, Options.MinSide, Options.MaxSide);
            Assert.InRange(o.stage, 0, Options.MaxStage);
            // Zero frames is a valid setting by itself but not together with a screenshot.
            Assert.True(o.frames >= 0 && (o.screenshot == null || o.frames >= 1), "a screenshot is taken after a frame");
            Assert.All(o.pointer, e => Assert.True(e.frame >= 1 && float.IsFinite(e.x) && float.IsFinite(e.y)
                && Math.Abs(e.x) <= Options.MaxPointer && Math.Abs(e.y) <= Options.MaxPointer, $"pointer event {e}"));
            // The comparison is between the two written forms, not with the input, since one
            // setting can be typed in several ways. Writing, parsing and writing again must change
            // nothing.
            var canonical = o.ToArgs();
            var again = Options.Parse(canonical, out error);
            Assert.True(again != null, error);
            Assert.Equal(canonical, again.ToArgs());
        }, _out, "desktop command line");
    }
}
