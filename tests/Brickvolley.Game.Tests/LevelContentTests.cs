using System.Globalization;
using Brickvolley.Game;
using Brickvolley.Levels;

namespace Brickvolley.Game.Tests;

/// <summary>The shipped level files: they load, keep the content rules, come from the committed seed, and play.</summary>
public class LevelContentTests
{
    private static readonly string MapDir = Path.Combine(AppContext.BaseDirectory, "content", "map");

    private static string Text(int n) => File.ReadAllText(Path.Combine(MapDir, n.ToString(CultureInfo.InvariantCulture) + ".txt"));

    public static IEnumerable<int> Shipped() =>
        Enumerable.Range(1, Designer.StageCount).Concat(Enumerable.Range(Designer.FirstOneShot, Designer.LastOneShot - Designer.FirstOneShot + 1));

    [Fact]
    public void EveryShippedLevelLoadsAndKeepsTheRules()
    {
        var problems = new List<string>();
        foreach (var n in Shipped())
        {
            var path = Path.Combine(MapDir, n.ToString(CultureInfo.InvariantCulture) + ".txt");
            if (!File.Exists(path)) { problems.Add($"{n}: missing"); continue; }
            var text = File.ReadAllText(path);
            var game = Levels.Parse(text, n.ToString(CultureInfo.InvariantCulture));
            if (!game.ok) { problems.Add($"{n}: the game's loader refuses it: {game.error}"); continue; }
            var d = LevelData.Parse(text);
            if (game.rowsRead != d.h || game.h != d.h) problems.Add($"{n}: {game.rowsRead} rows read for h {game.h}");
            if (game.showLine > Designer.MaxShow) problems.Add($"{n}: {game.showLine} rows visible");
            problems.AddRange(Invariants.Check(d, Brickvolley.Levels.Program.KindOf(n)).Select(e => $"{n}: {e}"));
            if (!Designer.FixedStages.Contains(n) && !Invariants.IsSymmetric(d)) problems.Add($"{n}: not mirror-symmetric");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(40)));
    }

    [Fact]
    public void RegenerationWithTheCommittedSeedReproducesEveryFile()
    {
        var cal = Calibration.Embedded();
        var differ = new List<int>();
        foreach (var n in Enumerable.Range(1, Designer.StageCount))
            if (Designer.Stage(n, Designer.DefaultSeed, cal).ToText() != Text(n)) differ.Add(n);
        for (var n = Designer.FirstOneShot; n <= Designer.LastOneShot; n++)
            if (Designer.OneShot(n, Designer.DefaultSeed).ToText() != Text(n)) differ.Add(n);
        Assert.True(differ.Count == 0, "regenerated text differs for " + string.Join(",", differ.Take(30)));
    }

    [Fact]
    public void TheSameSeedGivesTheSameBytesAndAnotherSeedOtherStages()
    {
        var cal = new Calibration();
        Assert.Equal(Designer.Stage(700, 7, cal).ToText(), Designer.Stage(700, 7, cal).ToText());
        Assert.NotEqual(Designer.Stage(700, 7, cal).ToText(), Designer.Stage(700, 8, cal).ToText());
    }

    [Fact]
    public void StarThresholdsMakeAnyClearOneStarAndRiseStrictly()
    {
        var d = new LevelData { show = 7 };
        Stars.Apply(d, new Calibration.Entry(50, 0, 4321, 9));
        Assert.Equal((1, 4320, 5620), (d.star_1, d.star_2, d.star_3));
        Stars.Apply(d, new Calibration.Entry(50, 0, 3, 1));
        Assert.True(d.star_1 < d.star_2 && d.star_2 < d.star_3, "thresholds must rise even for a tiny score");
    }

    public static IEnumerable<object[]> Sample() =>
        new[] { 1, 5, 9, 13, 17, 20, 30, 49, 77, 100, 150, 200, 251, 333, 404, 500, 577, 650, 700, 808, 900, 950, 1000, 1111, 1200, 1250, 1333, 1400, 1450, 1500 }
            .Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Sample))]
    public void TheReferenceBotClearsSampleStagesWithoutAContinue(int n)
    {
        // Fewer trial volleys than the full verify keeps this quick; the bot still has to clear every sample.
        var r = Bot.Play(n, Text(n), Designer.DefaultSeed, trials: 6);
        Assert.True(r.cleared, $"stage {n}: {r.problem} after {r.turns} turns");
    }
}
