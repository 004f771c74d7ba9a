/*
 * Checks the rows that Classic mode generates, the turn that brings them in and the theme button.
 * Draw sets startLine, calls makeLine and sorts the eleven values of numArr, each of which holds a
 * cell code times CellScale plus hit points. Rows are drawn at random, so the row tests repeat the
 * draw hundreds or thousands of times and check either limits that hold for each row or averages
 * over the run. The remaining tests look at the cells placed on the field and at the stored theme
 * number.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

public class ClassicLineTests
{
    private static (List<int> bricks, int adds, int others) Draw(ClassicManager cm, int line)
    {
        cm.startLine = line;
        cm.makeLine();
        Assert.Equal(11, cm.numArr.Count);
        // Dividing by CellScale gives the cell code and the remainder gives the hit points:
        // CellScale + 62 is code 1, a plain brick, with 62 hit points.
        var bricks = cm.numArr.Where(v => v / ClassicManager.CellScale == 1).Select(v => v % ClassicManager.CellScale).ToList();
        var adds = cm.numArr.Count(v => v == ClassicManager.AddBallCell);
        // What is left over are gaps and items other than the add-ball item.
        return (bricks, adds, 11 - bricks.Count - adds);
    }

    [Theory]
    [InlineData(1, 1, 1, 6)]
    [InlineData(30, 30, 30, 6)]
    [InlineData(31, 31, 62, 5)]
    [InlineData(45, 45, 90, 5)]
    [InlineData(61, 61, 122, 4)]
    [InlineData(100, 100, 200, 4)]
    [InlineData(200, 200, 400, 3)]
    public void EachBandGivesItsHitPointsAndSpecialDraws(int line, int single, int twice, int maxDraws)
    {
        var cm = new ClassicFixture().cm;
        for (var n = 0; n < 300; n++)
        {
            var (bricks, adds, others) = Draw(cm, line);
            Assert.True(adds == 1, $"line {line}: {adds} add-ball items in a row");
            Assert.All(bricks, h => Assert.True(h == single || h == twice, $"line {line}: a brick of {h} hit points"));
            // Every draw after the first can turn at most one brick into something else.
            Assert.True(others <= maxDraws - 1, $"line {line}: {others} gaps and items from at most {maxDraws - 1} draws");
            Assert.True(bricks.Count >= 11 - maxDraws, $"line {line}: only {bricks.Count} bricks");
        }
    }

    [Fact]
    public void LineTwoHundredIsHalfDoubled()
    {
        // At least 8 bricks in each of 400 rows give 3200 samples or more, so an even split stays
        // well within the 5 percent margin. The fixed seed makes the run repeatable.
        var cm = new ClassicFixture(seed: 5).cm;
        int doubled = 0, total = 0;
        for (var n = 0; n < 400; n++)
        {
            var (bricks, _, _) = Draw(cm, 200);
            doubled += bricks.Count(h => h == 400);
            total += bricks.Count;
        }
        var share = doubled / (double)total;
        Assert.InRange(share, 0.45, 0.55);
    }

    [Theory]
    // Mean gaps and mean cells of each special kind per row, worked out from the row rules of each band.
    [InlineData(1, 1.774, 0.343)]
    [InlineData(45, 1.415, 0.262)]
    [InlineData(80, 1.001, 0.178)]
    [InlineData(200, 0.783, 0.134)]
    public void TheSpecialDrawsOfEachBandGiveGapsAndTheFourItemCellsInTheirShares(int line, double gaps, double eachItem)
    {
        var cm = new ClassicFixture(seed: 11).cm;
        const int rows = 4000;
        var zero = 0;
        // The four codes start at 0 so that a kind that never turns up is still compared with its
        // expected share and fails.
        var items = new Dictionary<int, int> { [12] = 0, [13] = 0, [14] = 0, [15] = 0 };
        for (var n = 0; n < rows; n++)
        {
            cm.startLine = line;
            cm.makeLine();
            foreach (var v in cm.numArr)
            {
                // Gaps are counted first; the value 0 has no cell code to look up.
                if (v == 0) zero++;
                else if (items.ContainsKey(v / ClassicManager.CellScale))
                {
                    // Item cells carry no hit points, so nothing may remain after the code is
                    // taken out.
                    Assert.Equal(0, v % ClassicManager.CellScale);
                    items[v / ClassicManager.CellScale]++;
                }
            }
        }
        Assert.InRange(zero / (double)rows, gaps - 0.08, gaps + 0.08);
        foreach (var (code, count) in items)
            Assert.True(Math.Abs(count / (double)rows - eachItem) < 0.04, $"line {line}: {count / (double)rows:0.000} cells of code {code} per row");
    }

    [Fact]
    public void ADrawOnTheAddBallItemIsLostAndTheItemSurvives()
    {
        // Over many rows the add-ball item is hit by later draws now and then; it must always stay.
        var cm = new ClassicFixture(seed: 9).cm;
        for (var n = 0; n < 2000; n++)
        {
            var (_, adds, _) = Draw(cm, 1 + n % 150);
            Assert.Equal(1, adds);
        }
    }

    [Fact]
    public void GameStartsWithLineOneOnTheTopRowAndOneBall()
    {
        var s = new ClassicFixture();
        Assert.Equal(1, s.cm.curBallCount);
        Assert.Equal("x1", s.cm.ballCountTxt.text);
        var row0 = s.Bricks().ToList();
        Assert.NotEmpty(row0);
        Assert.All(row0, b => Assert.Equal(0, b.y));
        Assert.Single(row0, b => b.type == 11);
        Assert.All(row0.Where(b => b.type == 1), b => Assert.Equal(1, b.hp));
        // The running mode's controller is the one registered in Vars, and the slots of the two
        // other modes must be empty.
        Assert.Same(s.cm, Vars.classicManager);
        Assert.Null(Vars.gameManager);
        Assert.Null(Vars.oneShotManager);
    }

    [Fact]
    public void EachTurnMovesTheFieldDownAndBringsTheNextLine()
    {
        var s = new ClassicFixture();
        // Columns of line one, copied into a set because Bricks reads the live grid each time. The
        // volley may break some bricks, so the row below may hold fewer columns than this set but
        // no others.
        var firstRow = s.Bricks().Select(b => b.x).ToHashSet();
        s.Fire(30);
        s.RunTurn();
        Assert.Equal(2, s.cm.startLine);
        Assert.False(s.cm.isShot);
        Assert.All(s.Bricks().Where(b => b.y == 0 && b.type == 1), b => Assert.Equal(2, b.hp));
        Assert.Contains(s.Bricks(), b => b.y == 1);
        Assert.DoesNotContain(s.Bricks(), b => b.y == 1 && !firstRow.Contains(b.x));
    }

    [Fact]
    public void TheDayButtonCyclesTheEightThemesAndStoresThem()
    {
        var s = new ClassicFixture();
        // The starting theme is not assumed to be 0; eight presses must lead back to whichever one
        // it was.
        var start = Vars.colorNum;
        var seen = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            s.cm.changeDay();
            seen.Add(Vars.colorNum);
            // The default of -1 keeps a missing entry from passing as theme 0.
            Assert.Equal(Vars.colorNum, PlayerPrefs.GetInt("colorNum", -1));
        }
        Assert.Equal(start, Vars.colorNum);
        Assert.Equal(8, seen.Distinct().Count());
        var dot = s.cm.guide!.points[0].color;
        // The aiming dots must have taken the colour of the theme reached by the last press.
        Assert.Equal(ColorManager.ByTheme(ColorManager.ballColor, Vars.colorNum), dot);
    }

    [Fact]
    public void ADamagedThemeNumberWrapsToTheFirstTheme()
    {
        var s = new ClassicFixture();
        // Far outside the eight themes, so the press must give 0 and not 41.
        Vars.colorNum = 40;
        s.cm.changeDay();
        Assert.Equal(0, Vars.colorNum);
    }
}
