/*
 * Plays out how cells leave a stage, by balls, a bomb, lasers or a pickup, and what that does to
 * the score, the ball stock and the cleared state. A test lays out (column, row, code) cells
 * through StageFixture, where the code is type × 1000 + hp: 1005 is a type 1 brick with 5 hp. It
 * then plays a turn with ShootUp and RunTurn, or calls the stage's own methods directly, and reads
 * the cells, score and flags back.
 */
namespace Brickvolley.Game.Tests;

public class StageRemovalTests
{
    /// <summary>
    /// The pay rises by 10 with each further brick of the volley: 10 + 20 + 30 = 60. The 9 hp brick
    /// at (10, 0) is off the launcher's column 5 and keeps the field from being cleared.
    /// </summary>
    [Fact]
    public void ThreeBricksInOneVolleyScoreTenTwentyThirty()
    {
        // Three one-point bricks stacked over the launcher: each ball breaks the lowest one left.
        var s = new StageFixture(StageFixture.Grid(9, (5, 6, 1001), (5, 7, 1001), (5, 8, 1001), (10, 0, 1009)), startBall: 3);
        s.ShootUp();
        s.RunTurn();
        Assert.Equal(60, s.gm.score);
        Assert.Equal("60", s.gm.scoreTxt!.text);
        Assert.Equal(new[] { 10, 20, 30 }, s.gm.popups);
    }

    [Theory]
    [InlineData(0, 0, "1,0 0,1 1,1")]
    [InlineData(10, 5, "10,4 10,6 9,4 9,5 9,6")]
    [InlineData(4, 0, "3,0 5,0 3,1 4,1 5,1")]
    public void BombHitsTheBlockAroundItClippedToTheGrid(int bx, int by, string expected)
    {
        var cells = new List<(int, int, int)>();
        for (var c = 0; c < 11; c++)
            for (var r = 0; r < 7; r++)
                cells.Add((c, r, c == bx && r == by ? 15000 : 1005));
        var s = new StageFixture(StageFixture.Grid(7, cells.ToArray()));
        s.gm.bomb(bx, by);

        var hit = new HashSet<string>();
        // Only a brick at exactly 4 hp counts, so one struck twice (3 hp) would be missing from
        // the set. The type check leaves the bomb's own cell out.
        for (var c = 0; c < 11; c++)
            for (var r = 0; r < 7; r++)
                if (s.Cell(c, r)?.type == 1 && s.Cell(c, r)!.hp == 4) hit.Add($"{c},{r}");
        Assert.Equal(expected.Split(' ').ToHashSet(), hit);
    }

    [Fact]
    public void BricksBrokenByTheBlastDoNotWidenIt()
    {
        var s = new StageFixture(StageFixture.Grid(3, (5, 1, 15000), (6, 1, 1001), (7, 1, 1005)));
        s.gm.bomb(5, 1);
        Assert.Null(s.Cell(6, 1));
        // Two columns from the bomb, so only a blast spreading from the broken (6, 1) could have
        // reached it.
        Assert.Equal(5, s.Cell(7, 1)?.hp);
        Assert.Equal(10, s.gm.score);
    }

    [Fact]
    public void LaserLowersOnlyTheNormalBricksOfItsRow()
    {
        var s = new StageFixture(StageFixture.Grid(4, (0, 2, 25003), (1, 2, 22005), (2, 2, 1005), (3, 2, 1005), (4, 2, 12000), (5, 3, 1005)));
        // Lazer_V takes a row number, Lazer_H a column number.
        s.gm.Lazer_V(2);
        Assert.Equal(3, s.Cell(0, 2)?.hp);
        Assert.Equal(5, s.Cell(1, 2)?.hp);
        Assert.Equal(4, s.Cell(2, 2)?.hp);
        Assert.Equal(4, s.Cell(3, 2)?.hp);
        Assert.Equal(12, s.Cell(4, 2)?.type);
        Assert.Equal(5, s.Cell(5, 3)?.hp);
    }

    [Fact]
    public void VerticalLaserHitsTheWholeColumn()
    {
        var s = new StageFixture(StageFixture.Grid(6, (3, 0, 1002), (3, 2, 13000), (3, 5, 1001), (4, 5, 1002)));
        s.gm.Lazer_H(3);
        Assert.Equal(1, s.Cell(3, 0)?.hp);
        Assert.Null(s.Cell(3, 5));
        Assert.Equal(2, s.Cell(4, 5)?.hp);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void BreakingTheLastCountedCellClearsOnlyWithoutHiddenRows(int hiddenRows, bool clears)
    {
        // With one hidden row the grid has two rows and shows the lower one, so grid row 1 appears
        // as field row 0. Types 16 and 25 stay on the field but are not in brickArr, so the single
        // brick is the last counted cell.
        var rows = StageFixture.Grid(1 + hiddenRows, (4, hiddenRows, 1001), (0, hiddenRows, 16000), (1, hiddenRows, 25002));
        var s = new StageFixture(rows, show: 1);
        Assert.Equal(hiddenRows, s.gm.startLine);
        s.Cell(4, 0)!.remove(1);
        Assert.Empty(s.gm.brickArr);
        Assert.Equal(clears, s.gm.isClear);
    }

    [Fact]
    public void ClearedFieldEndsInStageClearAtTheTurnEnd()
    {
        var s = new StageFixture(StageFixture.Grid(9, (5, 8, 1001)), startBall: 2);
        s.ShootUp();
        s.RunTurn();
        Assert.True(s.gm.isClear);
        Assert.True(s.gm.gameEnd);
        s.host.RunFor(0.2f);
        Assert.True(s.gm.result_star!.activeInHierarchy, "the cleared result is not shown");
    }

    [Fact]
    public void PickupIsCollectedAndPaysOneBallAtTheTurnEnd()
    {
        var s = new StageFixture(StageFixture.Grid(9, (5, 8, 11000), (10, 0, 1009)), startBall: 1);
        s.ShootUp();
        Assert.True(s.host.RunUntil(() => s.gm.addBallList.Count == 1, 3), "no pickup");
        s.RunTurn();
        s.host.RunFor(2);
        Assert.Equal(2, s.gm.curBallCount);
        Assert.Equal("x2", s.gm.ballCountTxt.text);
        // A pickup left in place would have moved from row 8 to row 9 at the turn end.
        Assert.Null(s.Cell(5, 9));
    }

    [Fact]
    public void UnknownCellTypesAreLeftEmpty()
    {
        var s = new StageFixture(StageFixture.Grid(1, (1, 0, 1005)));
        Assert.Null(s.gm.createBrick(7, 5, 0, 0));
        Assert.Null(s.gm.createBrick(20, 5, 0, 1));
        Assert.Null(s.Cell(0, 0));
        Assert.Single(s.gm.brickArr);
    }
}
