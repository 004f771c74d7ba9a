using System.Globalization;
using System.Text;
using Brickvolley.Game;
using CsCheck;

namespace Brickvolley.Game.Tests;

public class LevelParsePropertyTests
{
    private const string Seed = "0N0XIzNsQ0O2";

    private static readonly int[] Types = { 1, 2, 3, 4, 5, 11, 12, 13, 14, 15, 16, 17, 18, 19, 21, 22, 23, 24, 25, 26, 27, 28, 29 };

    private static readonly Gen<int> Cell = Gen.Frequency(
        (3, Gen.Const(0)),
        (5, Gen.Select(Gen.Int[0, Types.Length - 1], Gen.Int[0, 999], (t, hp) => Types[t] * 1000 + hp)));

    /// <summary>Text made of level-ish pieces, so the reader gets past its first checks.</summary>
    private static readonly Gen<string> LevelishText = Gen.OneOf(
            "{", "}", "\"w\"", "\"h\"", "\"show\"", "\"startBall\"", "\"star_1\"", "\"star_2\"", "\"star_3\"",
            ":", ",", "\"", "1003", "-5", "0", "2001", "99999999999", "1.5", "e9", "\n", "\r", "\r\n", " ", "[", "]",
            "null", "true", "7004", "30001", "abc", "\u0000", "\uFEFF", "\ud800")
        .Array[0, 60]
        .Select(parts => string.Concat(parts));

    [Fact]
    public void ArbitraryTextNeverThrows()
    {
        Gen.String.Sample(t => { Levels.Parse(t, "gen"); }, seed: Seed, iter: 2000, threads: 1);
        LevelishText.Sample(t =>
        {
            var p = Levels.Parse(t, "gen");
            Assert.True(p.ok || p.error!.StartsWith("level gen", StringComparison.Ordinal), "errors name the source");
        }, seed: Seed, iter: 5000, threads: 1);
    }

    [Fact]
    public void LoneSurrogateInAJsonLineIsAnError()
    {
        var p = Levels.Parse("{\"w\":\"\ud800\"}\n{}", "gen");
        Assert.False(p.ok, "text that is not valid UTF-16 cannot be a level");
        Assert.Contains("line 1", p.error);
    }

    private sealed record GenLevel(int w, int h, int show, int? startBall, int s1, int s2, int s3, int[][] rows, bool quoted, string eol);

    private static readonly Gen<GenLevel> ValidLevel =
        from h in Gen.Int[0, 30]
        from w in Gen.Int[0, 11]
        from show in Gen.Int[0, 16]
        from startBall in Gen.Int[1, 500].Nullable()
        from s1 in Gen.Int[0, 5000]
        from s2 in Gen.Int[0, 5000]
        from s3 in Gen.Int[0, 5000]
        from rows in Cell.Array[11].Array[h]
        from quoted in Gen.Bool
        from eol in Gen.OneOf("\n", "\r", "\r\n")
        select new GenLevel(w, h, show, startBall, s1, s2, s3, rows, quoted, eol);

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
        ValidLevel.Sample(l =>
        {
            var p = Levels.Parse(Text(l), "gen");
            Assert.True(p.ok, p.error);
            var shown = Math.Min(Math.Min(l.h, l.show), 12);
            Assert.Equal((l.w, l.h, shown, l.h - shown, l.startBall ?? 50), (p.w, p.h, p.showLine, p.startLine, p.startBall));
            Assert.Equal((l.s1, l.s2, l.s3), (p.star_1, p.star_2, p.star_3));
            Assert.Equal((11, l.h), (p.cubes.GetLength(0), p.cubes.GetLength(1)));
            for (var r = 0; r < l.h; r++)
                for (var c = 0; c < 11; c++)
                    Assert.True(l.rows[r][c] == p.cubes[c, r], $"cell ({c},{r}) read back wrong");
            Assert.Equal(Math.Min(l.h, l.show) > 12, p.warning != null);
        }, seed: Seed, iter: 500, threads: 1);
    }
}
