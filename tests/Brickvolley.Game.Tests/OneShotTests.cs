/*
 * Checks the One-shot mode: a random level, one volley of 100 balls, and a score that grows with
 * each break in a row. Tests build a small grid, use an item or fire, and let the volley run out
 * before reading the score, the best and the result panel. Vars, PlayerPrefs and ColorManager are
 * static state shared with the game, so tests set the values they depend on after the fixture is
 * built.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

public class OneShotTests
{
    /// <summary>n bricks of 1 hit point stacked over the launcher's column: one straight volley breaks them all.</summary>
    private static int[][] Stack(int n) => StageFixture.Grid(n, Enumerable.Range(0, n).Select(r => (5, r, 1001)).ToArray());

    [Fact]
    public void TheSevenLevelsAreDrawnWithEqualChanceAndRetryDrawsAgain()
    {
        var s = new OneShotFixture(Stack(1), seed: 3);
        for (var i = 0; i < 699; i++) s.om.loadStage();
        var counts = s.om.loaded.GroupBy(n => n).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(Enumerable.Range(10001, 7), counts.Keys.OrderBy(k => k));
        // About 700 draws over seven levels average 100 apiece, and the wide range leaves room for
        // chance. The fixed seed makes the outcome repeatable.
        Assert.All(counts.Values, c => Assert.InRange(c, 60, 140));
        // Two equal neighbours show that a retry may draw the level just played, which a draw that
        // excludes the last level would not allow.
        Assert.Contains(s.om.loaded.Zip(s.om.loaded.Skip(1)), p => p.First == p.Second);
    }

    [Theory]
    [InlineData(3, 60)]
    [InlineData(10, 550)]
    public void BreakingNBricksScoresFiveTimesNTimesNPlusOne(int n, int expected)
    {
        var s = new OneShotFixture(Stack(n));
        Assert.Equal(100, s.om.curBallCount);
        s.Fire();
        s.RunToEnd();
        Assert.Empty(s.om.brickArr);
        Assert.Equal(expected, s.om.score);
        Assert.Equal(expected, Vars.oneShotBest);
        Assert.Equal(expected, PlayerPrefs.GetInt("oneShotBest"));
        Assert.Equal(expected.ToString(), s.om.curTxt!.text);
        Assert.Equal("BEST " + expected, s.om.topBestTxt!.text);
        Assert.False(s.om.resultPanel!.activeSelf, "the result came before its second");
        // The panel follows the end of the game by about a second, so it is checked both before
        // and after that delay.
        s.host.RunFor(1.1f);
        Assert.True(s.om.resultPanel!.activeSelf, "no result panel a second after the game over");
    }

    [Fact]
    public void HpDownBeforeTheShotScoresAndTheVolleyRestartsTheCombo()
    {
        // The last three digits hold the hit points here: bricks of 3 and 2 break under the item,
        // while the one of 20 survives with 14.
        var s = new OneShotFixture(StageFixture.Grid(2, (2, 0, 1003), (8, 0, 1002), (5, 1, 1020)));
        Vars.hpDown = 1;
        s.om.hpDown();
        Assert.Equal(30, s.om.score); // 10 + 20 for the two weak bricks
        Assert.Single(s.om.brickArr);
        Assert.Equal(14, s.om.brickArr[0].hp);
        s.Fire();
        s.RunToEnd();
        // The volley's own break is worth 10 again.
        Assert.Equal(40, s.om.score);
    }

    [Fact]
    public void AddThirtyGivesOneHundredThirtyBallsAndTheNextGameHasOneHundred()
    {
        var s = new OneShotFixture(Stack(1));
        Vars.addBall = 1;
        s.om.add30(s.om.item_addBall!);
        Assert.Equal(130, s.om.curBallCount);
        s.Fire();
        s.RunToEnd();
        // All of the added balls were really launched, not just shown in the count.
        Assert.Equal(130, s.om.isShotCount);
        s.om.replay();
        // The replay needs time to rebuild the field before its state can be read.
        s.host.RunFor(1);
        Assert.False(s.om.gameEnd);
        Assert.Equal(100, s.om.curBallCount);
        Assert.False(s.om.isAdd30);
    }

    [Fact]
    public void AScoreEqualToTheBestDoesNotRewriteIt()
    {
        var s = new OneShotFixture(Stack(3));
        // Three bricks score exactly 60, so this sets up the tie. With the key deleted, a read
        // that yields the default of -1 proves nothing was written.
        Vars.oneShotBest = 60;
        PlayerPrefs.DeleteKey("oneShotBest"); // so any write by the game shows
        s.Fire();
        s.RunToEnd();
        Assert.Equal(60, s.om.score);
        Assert.Equal(-1, PlayerPrefs.GetInt("oneShotBest", -1));
        Assert.Equal("60", s.om.bestTxt!.text);
    }

    [Fact]
    public void ARecallAfterTheSixthBallEndsTheGameWithTheUnlaunchedBallsUnfired()
    {
        // A brick of 900 hit points outlasts the volley, so the game cannot end by a cleared field
        // before the recall.
        var s = new OneShotFixture(StageFixture.Grid(1, (0, 0, 1900)));
        var call = s.om.callBallBtn!;
        s.Fire(60);
        s.host.RunFor(0.2f);
        Assert.True(call.transform.localPosition.Y < FieldController.btnInY - 200, "the recall button came before the sixth ball");
        s.host.RunUntil(() => s.om.isShotCount >= 7, 2);
        // The extra time lets the button finish sliding in before its position is compared.
        s.host.RunFor(0.35f);
        Assert.Equal(FieldController.btnInY, call.transform.localPosition.Y, 1);
        s.om.callBall();
        var launched = s.om.isShotCount;
        Assert.False(s.om.isShot);
        s.RunToEnd();
        // The balls removed equal those launched at the moment of the recall, so the rest of the
        // hundred stayed unfired.
        Assert.Equal(launched, s.om.removeBallCount);
        Assert.True(launched < 100);
        // A second volley cannot be fired after the recall.
        Assert.False(s.TryFire(60), "a second volley was fired after the recall");
    }

    [Fact]
    public void HolesAreLoweredByHpDownAndAHoleOfNoHitPointsGoesAtTheFirstUse()
    {
        var s = new OneShotFixture(StageFixture.Grid(2, (3, 0, 16000), (5, 1, 1050)));
        // The hole counts as an entry in brickArr although it has no hit points, which is why
        // hpDown reaches it. Its removal scores like a first break, 10, while the brick of 50
        // stays.
        Assert.Equal(2, s.om.brickArr.Count);
        Vars.hpDown = 1;
        s.om.hpDown();
        Assert.Null(Vars.bricksArr[3, 0]);
        Assert.Single(s.om.brickArr);
        Assert.Equal(10, s.om.score);
    }

    [Fact]
    public void TheColourRangeCoversEveryCellOnTheGrid()
    {
        var s = new OneShotFixture(StageFixture.Grid(2, (3, 0, 16000), (5, 1, 1050), (6, 1, 1004), (7, 1, 11000)));
        // The bounds come from the bricks of 4 and 50 hit points. The hole and the add-ball cell,
        // both at 0, do not pull the start down to 0.
        Assert.Equal(4, ColorManager.startNum);
        Assert.Equal(50, ColorManager.endNum);
    }

    [Fact]
    public void DeveloperKeyTwoLowersEveryCellOnTheGrid()
    {
        var s = new OneShotFixture(StageFixture.Grid(2, (3, 0, 11000), (5, 1, 1030)));
        s.host.Key(KeyCode.Alpha2);
        s.host.Frame();
        Assert.Null(Vars.bricksArr[3, 0]); // the add-ball cell had no hit points
        // The key takes 10 hit points from a cell: 30 becomes 20, and a cell at 0 leaves the grid.
        Assert.Equal(20, Vars.bricksArr[5, 1]!.hp);
    }

    [Fact]
    public void AGameBuiltOnAReviewCountStillTakesTheShotAndLeavesTheReviewUnused()
    {
        // The stage screen's review count (5 after four next-stage presses) must not lock this screen.
        var s = new OneShotFixture(Stack(1));
        Vars.checkPlay = 5;
        // The count is read as the game is rebuilt, so it has to be set before replay.
        s.om.replay();
        s.host.RunFor(1);
        Assert.False(s.om.isReview, "a review prompt with no panel holds the field");
        Assert.Equal(0, PlayerPrefs.GetInt("review"));
        s.Fire();
        Assert.True(s.om.isShot, "the release did not fire");
    }

    [Fact]
    public void BrokenBricksBurstInAParticleColour()
    {
        var s = new OneShotFixture(Stack(1));
        s.Fire();
        s.RunToEnd();
        var burst = s.om.breakimg!.GetComponent<Sprite>()!;
        // Red, green and blue are compared without alpha, so a faded burst still matches its
        // palette colour.
        Assert.Contains(ColorManager.p_colors, c => c.r == burst.color.r && c.g == burst.color.g && c.b == burst.color.b);
    }
}
