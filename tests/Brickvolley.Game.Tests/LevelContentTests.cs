/*
 * Parses the numbered level texts straight through Levels.Parse, with no host or loader, and
 * checks what came out. Each parse goes through Shipped, which fails at once when a text is
 * missing, so the later assertions can rely on having a result. Cells then turns the grid into
 * coordinates, type and hit points for the checks that look at single cells.
 */
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

/// <summary>The stages shipped in content/map load cleanly and can be played to the end.</summary>
public class LevelContentTests
{
    private const int ShippedStages = 20;

    private static LevelParse Shipped(int stage)
    {
        var text = FolderContent.Default().ReadText(Levels.ResourceName(stage));
        Assert.True(text != null, $"content/map/{stage}.txt is not shipped next to the tests");
        return Levels.Parse(text, Levels.ResourceName(stage));
    }

    public static IEnumerable<object[]> Stages() => Enumerable.Range(1, ShippedStages).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Stages))]
    public void StageLoadsWithinTheFieldLimits(int stage)
    {
        var p = Shipped(stage);
        Assert.True(p.ok, p.error);
        Assert.True(p.warning == null, p.warning);
        // Looks at the raw show because showLine is already cut to MaxShow and could not reveal an
        // oversized value.
        Assert.True(p.show <= LevelParse.MaxShow, $"stage {stage} shows more rows than the field holds");
        // A text may end before h rows and still parse, so the rows actually read are compared
        // separately.
        Assert.True(p.rowsRead == p.h, $"stage {stage} has {p.rowsRead} rows but says h {p.h}");
        Assert.True(p.star_1 < p.star_2 && p.star_2 < p.star_3, $"stage {stage} star thresholds do not rise");

        // A cell that never moves would block the top row that hidden rows enter through.
        var fixedCells = Cells(p).Where(c => c.type is 24 or 25 or 26 or 27).ToList();
        Assert.True(fixedCells.Count == 0 || p.startLine == 0, $"stage {stage} mixes fixed cells with hidden rows");
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void NoCountedCellIsWalledInByLocks(int stage)
    {
        var p = Shipped(stage);
        // Flood from an open row under the level through everything but lock blocks.
        var reach = new bool[11, p.h + 1];
        var todo = new Stack<(int c, int r)>();
        // Row p.h lies one below the last level row and holds no cells, so the flood can start
        // from every column of it.
        for (var c = 0; c < 11; c++) todo.Push((c, p.h));
        while (todo.Count > 0)
        {
            var (c, r) = todo.Pop();
            // The range test comes first so that reach is not indexed out of bounds; dropping
            // visited cells is what ends the flood.
            if (c < 0 || c > 10 || r < 0 || r > p.h || reach[c, r]) continue;
            if (r < p.h && p.cubes[c, r] / 1000 == 25) continue;
            reach[c, r] = true;
            todo.Push((c + 1, r));
            todo.Push((c - 1, r));
            todo.Push((c, r + 1));
            todo.Push((c, r - 1));
        }
        foreach (var cell in Cells(p).Where(c => IsCounted(c.type)))
            Assert.True(reach[cell.c, cell.r], $"stage {stage}: cell ({cell.c},{cell.r}) is closed in by lock blocks");
    }

    [Fact]
    public void StagesTogetherShowEveryCellType()
    {
        var used = Enumerable.Range(1, ShippedStages).SelectMany(s => Cells(Shipped(s))).Select(c => c.type).ToHashSet();
        var all = Enumerable.Range(1, 29).Where(LevelParse.HasTemplate);
        // Except works one way: it lists types with a template that no stage uses, not the
        // reverse.
        Assert.Empty(all.Except(used));
    }

    [Fact]
    public void FirstStageIsSquaresWithFewHitPoints()
    {
        var cells = Cells(Shipped(1)).ToList();
        Assert.All(cells, c => Assert.True(c.type == 1 && c.hp is >= 1 and <= 5, $"stage 1 cell ({c.c},{c.r}) is {c.type * 1000 + c.hp}"));
    }

    private static bool IsCounted(int type) => type is > 0 and not (>= 11 and <= 16) and not 25;

    /// <summary>
    /// Goes row by row and skips empty cells; 21003 comes out as type 21 with 3 hit points.
    /// </summary>
    private static IEnumerable<(int c, int r, int type, int hp)> Cells(LevelParse p)
    {
        for (var r = 0; r < p.h; r++)
            for (var c = 0; c < 11; c++)
                if (p.cubes[c, r] > 0) yield return (c, r, p.cubes[c, r] / 1000, p.cubes[c, r] % 1000);
    }
}
