/*
 * Feeds generated texts to Levels.Parse and checks properties that hold for any input. The
 * generators run from arbitrary strings, through nearly valid levels, to huge or deeply nested
 * ones, and all of them end in Holds: a refused text must carry a named error, and an accepted one
 * must be in range and survive a round trip through ToText. ValidLevel works the other way: it
 * builds a known level, Text writes it out, and the parsed fields are compared with the known
 * ones.
 */
using System.Globalization;
using System.Text;
using Brickvolley.Game;
using Brickvolley.Tests;
using CsCheck;
using Xunit.Abstractions;

namespace Brickvolley.Game.Tests;

public class LevelParsePropertyTests
{
    private const string Seed = "0N0XIzNsQ0O2";

    private readonly ITestOutputHelper _out;

    public LevelParsePropertyTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// The brick types used for valid cells. Numbers such as 7, 10, 20 and 30 are absent because
    /// the parser refuses them, and adding one here would make the valid-level test fail.
    /// </summary>
    private static readonly int[] Types = { 1, 2, 3, 4, 5, 11, 12, 13, 14, 15, 16, 17, 18, 19, 21, 22, 23, 24, 25, 26, 27, 28, 29 };

    /// <summary>
    /// Three cells in eight are empty on average. Hit points start at 1 because a 0 on a brick that
    /// takes damage is raised to 1, and the cell would then not read back as generated. Index 5
    /// with 40 hit points gives 11 * 1000 + 40 = 11040.
    /// </summary>
    private static readonly Gen<int> Cell = Gen.Frequency(
        (3, Gen.Const(0)),
        (5, Gen.Select(Gen.Int[0, Types.Length - 1], Gen.Int[1, 999], (t, hp) => Types[t] * 1000 + hp)));

    /// <summary>Text made of level-ish pieces, so the reader gets past its first checks.</summary>
    private static readonly Gen<string> LevelishText = Gen.OneOf(
            "{", "}", "\"w\"", "\"h\"", "\"show\"", "\"startBall\"", "\"star_1\"", "\"star_2\"", "\"star_3\"",
            ":", ",", "\"", "1003", "-5", "0", "2001", "99999999999", "1.5", "e9", "\n", "\r", "\r\n", " ", "[", "]",
            "null", "true", "7004", "30001", "abc", "\u0000", "\uFEFF", "\ud800", "\\ud800", "\\udc00", "\\u0031", "1000,")
        .Array[0, 60]
        .Select(parts => string.Concat(parts));

    /// <summary>What a JSON value may be when it should be a whole number.</summary>
    private static readonly Gen<string> OddValue = Gen.OneOf(
        Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.Int[-3, 40].Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.Long.Select(l => l.ToString(CultureInfo.InvariantCulture)),
        Gen.Int[1, 400].Select(n => new string('9', n)),
        Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "1e999"),
        Gen.Int[-3, 40].Select(i => "\"" + i.ToString(CultureInfo.InvariantCulture) + "\""),
        Gen.Int[-3, 40].Select(i => "\" +" + i.ToString(CultureInfo.InvariantCulture) + " \""),
        Gen.OneOf("null", "true", "[]", "{}", "\"\"", "\"x\"", "\"\\ud800\"", "\"\\udfff1\"", "\"\\u0031\\u0032\"",
            "\"1\\u0000\"", "[[[[[[[[1]]]]]]]]", "{\"a\":{\"b\":{\"c\":{\"d\":1}}}}", "1e3", "-0", "0x10", "\"1e3\"", "01"));

    private static readonly Gen<string> OddKey = Gen.OneOf(
        Gen.OneOf("w", "h", "show", "startBall", "star_1", "star_2", "star_3", "x", "", "\\ud800", "\\udc00",
            "\\u0077", "s\\u0068ow", "start\\u0042all", "\\ud83d\\ude00"),
        Gen.String[Gen.Char["abwhs_\\\"u0"], 0, 8]);

    /// <summary>
    /// Keys are drawn with repetition, from none to six, so a line may lack a member or hold it
    /// twice. Values are pasted in raw, so the line need not be valid JSON.
    /// </summary>
    private static Gen<string> JsonLine(params string[] keys) =>
        Gen.Select(
            Gen.Select(Gen.OneOf(keys), OddValue).Array[0, 6],
            Gen.Select(OddKey, OddValue).Array[0, 2],
            Gen.Bool,
            (known, other, shuffle) =>
            {
                var members = known.Concat(other).Select(m => "\"" + m.Item1 + "\":" + m.Item2).ToList();
                // Reversing moves the odd members in front of the known ones, so the reader also
                // meets them first.
                if (shuffle) members.Reverse();
                return "{" + string.Join(",", members) + "}";
            });

    /// <summary>
    /// Three kinds of row: good cells, from none to 13 so that the limit of 11 is crossed; odd
    /// values joined by commas; and long runs of 1001. The comma added at the end makes the last
    /// value count as well.
    /// </summary>
    private static readonly Gen<string> RowLine = Gen.OneOf(
        Cell.Array[0, 13].Select(v => string.Concat(v.Select(x => x.ToString(CultureInfo.InvariantCulture) + ","))),
        Gen.OneOf(Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)), Gen.Int[-1, 30000].Select(i => i.ToString(CultureInfo.InvariantCulture)),
                Gen.OneOf("", " 1001", "+1001", "1001 ", "1e3", "1000", "16000", "25000", "99999999999", "x", "-0", "\u00a0"))
            .Array[0, 13].Select(v => string.Join(",", v) + ","),
        Gen.Int[1, 2000].Select(n => string.Concat(Enumerable.Repeat("1001,", n))));

    /// <summary>Two header lines of right and wrong members, then rows of right and wrong values.</summary>
    private static readonly Gen<string> WrongValues =
        Gen.Select(JsonLine("w", "h", "show", "startBall"), JsonLine("star_1", "star_2", "star_3"), RowLine.Array[0, 20],
            Gen.OneOf("\n", "\r", "\r\n"),
            (head, stars, rows, eol) => head + eol + stars + eol + string.Join(eol, rows));

    /// <summary>A right header and star line, then anything.</summary>
    private static readonly Gen<string> GoodHeadsThenAnything =
        Gen.Select(Gen.Int[0, 40], Gen.Int[0, 20], Gen.OneOf(Gen.String, LevelishText, RowLine),
            (h, show, rest) => $"{{\"w\":11,\"h\":{h},\"show\":{show}}}\n{{\"star_1\":1,\"star_2\":2,\"star_3\":3}}\n{rest}");

    /// <summary>Huge lengths and nesting: over-long lines, deep arrays, and texts around the size cap.</summary>
    private static readonly Gen<string> HugeOrDeep = Gen.Frequency(
        (4, Gen.Int[1, 2000].Select(d => new string('[', d) + new string(']', d))),
        (4, Gen.Int[1, 200].Select(d => "{\"w\":" + string.Concat(Enumerable.Repeat("{\"a\":", d)) + "1" + new string('}', d) + ",\"h\":1,\"show\":1}\n{}")),
        (1, Gen.Int[LevelParse.MaxTextLength - 3, LevelParse.MaxTextLength + 3].Select(n => "{\"w\":11,\"h\":1,\"show\":1}\n" + new string(' ', n))),
        (4, Gen.Int[1, 20_000].Select(n => "{\"w\":11,\"h\":" + new string('1', n) + ",\"show\":1}")),
        (1, Gen.Int[1, 2000].Select(n => "{\"w\":11,\"h\":2000,\"show\":12}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}\n" + string.Concat(Enumerable.Repeat("1001,1001,\n", n)))));

    /// <summary>Parsing never throws; a level it accepts is within range and reads back the same from its own form.</summary>
    private static void Holds(string text)
    {
        var p = Levels.Parse(text, "gen");
        if (!p.ok)
        {
            // The name passed to Parse has to appear in the error, so a message can be traced to
            // its level.
            Assert.StartsWith("level gen", p.error);
            return;
        }
        InRange(p);
        // Compared in its own written form, not with the input, because the input may use quotes,
        // other line ends or a show that gets clamped. Writing the second parse must give the same
        // text again, so ToText has to be stable after one pass.
        var canonical = p.ToText();
        var again = Levels.Parse(canonical, "gen");
        Assert.True(again.ok, "the canonical form is refused: " + again.error);
        Assert.Equal(canonical, again.ToText());
        Assert.Equal((p.w, p.h, p.show, p.showLine, p.startLine, p.startBall), (again.w, again.h, again.show, again.showLine, again.startLine, again.startBall));
        Assert.Equal((p.star_1, p.star_2, p.star_3), (again.star_1, again.star_2, again.star_3));
        Assert.True(SameCells(p.cubes, again.cubes), "the cells read back differently");
    }

    /// <summary>
    /// The sizes are compared first, so that the loops over a cannot index outside b.
    /// </summary>
    private static bool SameCells(int[,] a, int[,] b)
    {
        if (a.GetLength(0) != b.GetLength(0) || a.GetLength(1) != b.GetLength(1)) return false;
        for (var c = 0; c < a.GetLength(0); c++)
            for (var r = 0; r < a.GetLength(1); r++)
                if (a[c, r] != b[c, r]) return false;
        return true;
    }

    private static void InRange(LevelParse p)
    {
        Assert.InRange(p.w, 1, LevelParse.Columns);
        Assert.InRange(p.h, 0, LevelParse.MaxRows);
        // With h 20 and show 15 this expects 12 visible rows, and the next check 20 - 12 = 8
        // hidden ones.
        Assert.Equal(Math.Min(Math.Min(p.h, p.show), LevelParse.MaxShow), p.showLine);
        Assert.Equal(p.h - p.showLine, p.startLine);
        Assert.InRange(p.startBall, 1, LevelParse.MaxStartBall);
        Assert.True(p.star_1 >= 0 && p.star_2 >= 0 && p.star_3 >= 0, "star scores are never negative");
        // The grid is as wide as Columns whatever w says, so a level with w 3 still has 11
        // columns.
        Assert.Equal((LevelParse.Columns, p.h), (p.cubes.GetLength(0), p.cubes.GetLength(1)));
        foreach (var v in p.cubes)
        {
            if (v <= 0) continue;
            Assert.True(LevelParse.HasTemplate(v / 1000), $"cell {v} has no brick");
            // A brick that takes damage must have at least 1 hit point after parsing; other types
            // may keep 0.
            Assert.False(LevelParse.TakesDamage(v / 1000) && v % 1000 == 0, $"cell {v} could never break");
        }
    }

    /// <summary>
    /// Like the four properties after it, this only picks a generator and a label; an exception or
    /// failed assertion inside Holds is what makes it fail.
    /// </summary>
    [Fact]
    public void ArbitraryTextNeverThrows() => PropertyRun.Check(Gen.String, Seed, Holds, _out, "level file, arbitrary text");

    [Fact]
    public void LevelishTextNeverThrows() => PropertyRun.Check(LevelishText, Seed, Holds, _out, "level file, level-ish pieces");

    [Fact]
    public void RightStructureWithWrongValuesNeverThrows() => PropertyRun.Check(WrongValues, Seed, Holds, _out, "level file, wrong values and escapes");

    [Fact]
    public void AnythingAfterGoodHeadersNeverThrows() => PropertyRun.Check(GoodHeadsThenAnything, Seed, Holds, _out, "level file, rows of anything");

    [Fact]
    public void HugeAndDeepTextNeverThrows() => PropertyRun.Check(HugeOrDeep, Seed, Holds, _out, "level file, huge lengths and nesting");

    [Fact]
    public void LoneSurrogateInAJsonLineIsAnError()
    {
        // The C# escape puts a real lone surrogate into the text. The generators with a doubled
        // backslash write the six-character JSON escape instead, which reaches the parser by
        // another way.
        var p = Levels.Parse("{\"w\":\"\ud800\"}\n{}", "gen");
        Assert.False(p.ok, "text that is not valid UTF-16 cannot be a level");
        Assert.Contains("line 1", p.error);
    }

    /// <summary>
    /// Rows are indexed row first, the reverse of cubes. A null startBall means the member is left
    /// out of the text, and quoted applies to all the header and star numbers together.
    /// </summary>
    private sealed record GenLevel(int w, int h, int show, int? startBall, int s1, int s2, int s3, int[][] rows, bool quoted, string eol);

    /// <summary>
    /// The height is drawn first because the number of rows depends on it. Rows have 11 cells even
    /// when w is smaller, and show goes up to 16 so that clamping at 12 takes place.
    /// </summary>
    private static readonly Gen<GenLevel> ValidLevel =
        from h in Gen.Int[0, 30]
        from w in Gen.Int[1, 11]
        from show in Gen.Int[0, 16]
        from startBall in Gen.Int[1, 500].Nullable()
        from s1 in Gen.Int[0, 5000]
        from s2 in Gen.Int[0, 5000]
        from s3 in Gen.Int[0, 5000]
        from rows in Cell.Array[11].Array[h]
        from quoted in Gen.Bool
        from eol in Gen.OneOf("\n", "\r", "\r\n")
        select new GenLevel(w, h, show, startBall, s1, s2, s3, rows, quoted, eol);

    /// <summary>
    /// Each row is written after a line break, so the text ends without one, and each value gets
    /// its comma, without which the last cell would be lost. Row values are never quoted.
    /// </summary>
    private static string Text(GenLevel l)
    {
        string V(int v) => l.quoted ? "\"" + v.ToString(CultureInfo.InvariantCulture) + "\"" : v.ToString(CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        sb.Append("{\"w\":").Append(V(l.w)).Append(",\"h\":").Append(V(l.h)).Append(",\"show\":").Append(V(l.show));
        if (l.startBall is int b) sb.Append(",\"startBall\":").Append(V(b));
        sb.Append('}').Append(l.eol);
        sb.Append("{\"star_1\":").Append(V(l.s1)).Append(",\"star_2\":").Append(V(l.s2)).Append(",\"star_3\":").Append(V(l.s3)).Append('}');
        foreach (var row in l.rows)
        {
            sb.Append(l.eol);
            foreach (var v in row) sb.Append(v.ToString(CultureInfo.InvariantCulture)).Append(',');
        }
        return sb.ToString();
    }

    [Fact]
    public void GeneratedLevelsParseBackToTheirFields()
    {
        PropertyRun.Check(ValidLevel, Seed, l =>
        {
            var p = Levels.Parse(Text(l), "gen");
            Assert.True(p.ok, p.error);
            // The expected values use plain 12, 50 and 11 instead of the parser's constants, so a
            // changed constant shows up here.
            var shown = Math.Min(Math.Min(l.h, l.show), 12);
            Assert.Equal((l.w, l.h, shown, l.h - shown, l.startBall ?? 50), (p.w, p.h, p.showLine, p.startLine, p.startBall));
            Assert.Equal((l.s1, l.s2, l.s3), (p.star_1, p.star_2, p.star_3));
            Assert.Equal((11, l.h), (p.cubes.GetLength(0), p.cubes.GetLength(1)));
            for (var r = 0; r < l.h; r++)
                for (var c = 0; c < 11; c++)
                    Assert.True(l.rows[r][c] == p.cubes[c, r], $"cell ({c},{r}) read back wrong");
            // A warning is due only when the clamp at 12 hides rows: h 20 with show 15 warns,
            // while h 10 with show 16 gives 10 and does not.
            Assert.Equal(Math.Min(l.h, l.show) > 12, p.warning != null);
            Holds(Text(l));
        }, _out, "level file, valid levels");
    }
}
