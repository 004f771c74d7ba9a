/*
 * Plays whole turns on a headless stage: aiming, launching, speed-up, recall, balls coming home,
 * and then the move of the field by one row. Shoot and ShootUp press and release the pointer,
 * RunTurn runs the host until the turn is over, and the tests read the counters, cells and labels
 * of gm. Cell codes are type × 1000 + hp, and the launcher starts at x 0, in column 5. A ball shot
 * straight up therefore leaves cells in other columns untouched, which lets the turn-end move be
 * checked alone.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

public class TurnLoopTests
{
    /// <summary>
    /// A single 9 hp brick in the top right corner, away from a straight shot. It keeps the stage
    /// from being cleared while a test watches the balls.
    /// </summary>
    private static readonly int[][] CornerBrick = StageFixture.Grid(1, (10, 0, 1009));

    [Fact]
    public void AimingLevelWithTheLaunchPointDoesNothing()
    {
        var s = new StageFixture(CornerBrick);
        // Compared with the value before the shot, since a level aim has to leave the old angle as
        // it was.
        var before = s.gm.shotAngle;
        s.Shoot(-300, FieldController.bottomLine);
        Assert.Equal(before, s.gm.shotAngle);
        Assert.False(s.gm.isShot, "a release level with the launcher fired a volley");
    }

    [Theory]
    [InlineData(-300f, 173f)]
    [InlineData(300f, 7f)]
    public void AimingJustAboveTheLaunchPointIsClamped(float x, float expected)
    {
        var s = new StageFixture(CornerBrick);
        var p = s.Pixel(x, FieldController.bottomLine);
        // One pixel above the launch height gives an angle close to 180 or 0 degrees, which is
        // held at 173 or 7. The pointer is only pressed, not released, so nothing may fire yet.
        s.host.PointerDown(p.X, p.Y + 1);
        s.host.Frame();
        Assert.Equal(expected, s.gm.shotAngle, 3);
        Assert.False(s.gm.isShot, "holding the pointer fired");
    }

    [Fact]
    public void AFixedAimOverridesTheFingerInsideTheBandOnly()
    {
        var s = new StageFixture(CornerBrick);
        // The finger at x −300 points left, which alone would give more than 90 degrees; 45 can
        // only come from aaa.
        s.gm.aaa = 45;
        s.Shoot(-300, 0);
        Assert.Equal(45f, s.gm.shotAngle);
        Assert.True(s.gm.isShot, "the release did not fire");
    }

    [Fact]
    public void ReleaseAtOrAboveTheTopOfTheBandFiresNothing()
    {
        var s = new StageFixture(CornerBrick);
        // The limit lies at y 370, so 371 is just outside. The same stage then fires at 300, which
        // shows that the refused release left it ready.
        s.Shoot(0, 371);
        Assert.False(s.gm.isShot, "a release above y 370 fired");
        s.Shoot(0, 300);
        Assert.True(s.gm.isShot, "a release inside the band did not fire");
    }

    [Fact]
    public void FiftyBallsLaunchOverFortyNineStepsAndTheSpeedUpFollowsThreeSecondsLater()
    {
        var s = new StageFixture(CornerBrick);
        // A flat shot keeps the volley in the air long enough for both speed-up steps.
        s.Shoot(300, FieldController.bottomLine + 5);
        Assert.Equal(7f, s.gm.shotAngle, 3);
        var clock = s.host.world.clock;
        var firstGame = clock.time;
        double lastGame = 0, lastReal = 0;
        Assert.True(s.host.RunUntil(() => s.gm.isShotCount == 50, 5), "the volley did not launch 50 balls");
        lastGame = clock.time;
        lastReal = clock.realtimeSinceStartup;
        // Fifty balls have 49 gaps of 0.06 s, 2.94 s of game time; the upper bound allows one more
        // frame of 1/60 s.
        Assert.InRange(lastGame - firstGame, 49 * 0.06 - 1e-4, 49 * 0.06 + 1 / 60.0 + 1e-4);

        Assert.True(s.host.RunUntil(() => Time.timeScale > 1, 5), "no speed-up");
        var firstStep = clock.realtimeSinceStartup - lastReal;
        // Measured in real time from the last launch, because the speed-up changes how fast game
        // time runs. The slack is one launch step and two frames.
        Assert.InRange(firstStep, 3.0, 3.0 + 0.06 + 2 / 60.0);
        Assert.Equal(Vars.firstSpeedUpTimeScale, Time.timeScale);

        var stepReal = clock.realtimeSinceStartup;
        Assert.True(s.host.RunUntil(() => Time.timeScale > 2, 6), "no second speed-up");
        // The second step follows 4 s of real time after the first, again with two frames of
        // slack.
        Assert.InRange(clock.realtimeSinceStartup - stepReal, 4.0 - 1e-3, 4.0 + 2 / 60.0);
        Assert.Equal(Vars.secondSpeedUTimeScale, Time.timeScale);

        s.RunTurn();
        Assert.Equal(Vars.startTimeScale, Time.timeScale);
    }

    [Fact]
    public void TheTurnEndCancelsAPendingSecondSpeedUp()
    {
        var s = new StageFixture(CornerBrick, startBall: 1);
        s.ShootUp();
        s.host.RunFor(0.2f);
        // Called by hand to reach the first step at once, which leaves the second one pending when
        // the turn ends.
        s.gm.showSpeedUp();
        Assert.Equal(Vars.firstSpeedUpTimeScale, Time.timeScale);
        s.RunTurn();
        // 5 s is longer than the 4 s wait for the second step, so one that was still pending would
        // show here.
        s.host.RunFor(5);
        Assert.Equal(Vars.startTimeScale, Time.timeScale);
        Assert.Equal(1, s.gm.speedUpTime);
    }

    [Fact]
    public void RecallDuringTheLaunchLeavesTheRestUnfiredAndKeepsTheStock()
    {
        var s = new StageFixture(CornerBrick);
        s.ShootUp();
        s.host.RunUntil(() => s.gm.isShotCount >= 10, 2);
        s.gm.callBall();
        // Read after the recall, so a ball launched on the way is counted. From here the number
        // must not change.
        var fired = s.gm.isShotCount;
        Assert.InRange(fired, 10, 12);
        s.RunTurn();
        Assert.Equal(fired, s.gm.isShotCount);
        Assert.Equal(fired, s.gm.removeBallCount);
        // The recall cuts short this volley only: all 50 balls stay in stock and the next shot
        // uses them again.
        Assert.Equal(50, s.gm.curBallCount);
        Assert.Equal("x50", s.gm.ballCountTxt.text);

        s.ShootUp();
        Assert.Equal(50, s.gm.shotBallCount);
    }

    [Fact]
    public void RecallButtonCallsEveryBallHome()
    {
        var s = new StageFixture(CornerBrick);
        // A flat shot at 7 degrees, so the balls are still far from home when the button is
        // pressed.
        s.Shoot(300, FieldController.bottomLine + 5);
        s.host.RunFor(0.5f);
        Assert.True(s.host.Click(s.gm.callBallBtn!), "recall button missing");
        s.RunTurn(10);
        Assert.Equal(s.gm.isShotCount, s.gm.removeBallCount);
        Assert.Equal(FieldController.bottomLine, s.gm.ballPos.transform.localPosition.Y);
    }

    [Fact]
    public void TheFirstBallHomeFixesTheNextLaunchPoint()
    {
        var s = new StageFixture(CornerBrick, startBall: 3);
        s.Shoot(200, 0);
        s.RunTurn();
        Assert.Equal(3, s.gm.landings.Count);
        // A landing away from 0 shows that the launch point really has to move, so the next check
        // can't pass by standing still.
        Assert.NotEqual(0f, s.gm.landings[0]);
        Assert.Equal(s.gm.landings[0], s.gm.ballPos.transform.localPosition.X, 3);
        Assert.Equal(FieldController.bottomLine, s.gm.ballPos.transform.localPosition.Y);
        // The other figure becomes the shooter and stands at the new launch point.
        Assert.Same(s.gm.tovik2, s.gm.shooter);
        Assert.Equal(s.gm.landings[0], s.gm.shooter.transform.localPosition.X, 3);
    }

    [Fact]
    public void AHoleBallFirstHomeKeepsTheLauncherColumn()
    {
        // The hole sits at column 8, row 6: the shot aims straight at it.
        var s = new StageFixture(StageFixture.Grid(7, (8, 6, 16000), (10, 0, 1009)), startBall: 2);
        s.Shoot(195, -80);
        s.RunTurn();
        // A ball taken by the hole counts as landing in the column it was launched from, so the
        // launcher stays at x 0.
        Assert.Equal(0f, s.gm.landings[0], 3);
        Assert.Equal(0f, s.gm.ballPos.transform.localPosition.X, 3);
        // Row 7 is where the turn-end move would have put the hole had it stayed.
        Assert.Null(s.Cell(8, 7));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AVolleySwallowedByAHoleAtTheLauncherStillEndsTheTurn(bool recallBetweenLaunches)
    {
        // Row 11 of the launcher's column: each ball is in the hole before the next one leaves.
        var s = new StageFixture(StageFixture.Grid(12, (5, 11, 16000), (10, 0, 1009)), startBall: recallBetweenLaunches ? 50 : 3);
        s.ShootUp();
        if (recallBetweenLaunches)
        {
            // Waits until every ball fired so far is already gone. The recall then finds nothing
            // in the air, and the turn has to end without another ball coming home.
            Assert.True(s.host.RunUntil(() => s.gm.isShotCount >= 5 && s.gm.isShotCount == s.gm.removeBallCount, 2), "no quiet moment");
            s.gm.callBall();
            Assert.Null(s.gm.c);
        }
        s.RunTurn(3);
        Assert.Equal(s.gm.isShotCount, s.gm.removeBallCount);
        Assert.Equal(FieldController.bottomLine, s.gm.ballPos.transform.localPosition.Y);
    }

    /// <summary>
    /// Type 24 stays in its row. The brick above finds its way blocked and keeps row 2, while the
    /// one below is free to go from row 4 to row 5.
    /// </summary>
    [Fact]
    public void AnAnchoredBrickStopsTheBrickAboveItButNotTheOneBelow()
    {
        var s = new StageFixture(StageFixture.Grid(5, (0, 2, 1005), (0, 3, 24005), (0, 4, 1005)), startBall: 1);
        s.ShootUp();
        s.RunTurn();
        Assert.Equal(1005 % 1000, s.Cell(0, 2)?.hp);
        Assert.Equal(24, s.Cell(0, 3)?.type);
        Assert.Null(s.Cell(0, 4));
        Assert.Equal(1, s.Cell(0, 5)?.type);
        // The brick's own row number has to follow the grid cell it now stands in.
        Assert.Equal(5, s.Cell(0, 5)!.y);
    }

    /// <summary>
    /// Both bricks move from row 11 into row 12, the danger row, and each one reports it. gameEnd
    /// is set and the result comes up once, about a second later.
    /// </summary>
    [Fact]
    public void TwoBricksIntoTheDangerRowCallGameOverTwiceButActOnce()
    {
        var s = new StageFixture(StageFixture.Grid(12, (0, 11, 1003), (10, 11, 1003)), startBall: 1);
        s.ShootUp();
        s.RunTurn();
        Assert.Equal(2, s.gm.gameOverCalls);
        Assert.True(s.gm.gameEnd);
        // Input is ignored once the game has ended.
        s.host.RunFor(1.1f);
        Assert.True(s.gm.result_continue!.activeInHierarchy, "no continue offer shown");
        s.Shoot(0, 0);
        Assert.False(s.gm.isShot, "a volley started after game over");
    }

    [Fact]
    public void AnAddBallItemReachingTheDangerRowDisappears()
    {
        var s = new StageFixture(StageFixture.Grid(12, (0, 11, 11000), (10, 0, 1009)), startBall: 1);
        // Kept from before the turn, since the cell can't be looked up once the item has gone.
        var item = s.Cell(0, 11)!.gameObject;
        s.ShootUp();
        s.RunTurn();
        Assert.Null(s.Cell(0, 12));
        Assert.True(item.destroyed, "the item stayed");
        Assert.Equal(0, s.gm.gameOverCalls);
        Assert.False(s.gm.gameEnd);
    }

    [Fact]
    public void HiddenRowsEnterAtTheTopThenTheFieldOnlyMoves()
    {
        // Three rows, two shown: one row is still hidden above the field.
        var s = new StageFixture(StageFixture.Grid(3, (1, 0, 1004), (2, 1, 1002), (3, 2, 1008)), show: 2, startBall: 1);
        // startLine counts the hidden rows, so grid rows 1 and 2 appear as field rows 0 and 1.
        Assert.Equal(1, s.gm.startLine);
        Assert.Equal("LINE : 1", s.gm.remailLine!.text);
        Assert.Equal(2, s.Cell(2, 0)?.hp);
        Assert.Equal(8, s.Cell(3, 1)?.hp);

        s.ShootUp();
        s.RunTurn();
        Assert.Equal(0, s.gm.startLine);
        Assert.Equal(4, s.Cell(1, 0)?.hp);
        Assert.Equal(2, s.Cell(2, 1)?.hp);
        Assert.False(s.gm.remailLine.gameObject.activeSelf, "the line label stayed");
        // The hidden row's brick was counted from the start: three before it enters and three
        // after.
        Assert.Equal(3, s.gm.brickArr.Count);

        s.ShootUp();
        s.RunTurn();
        // No hidden row is left, so the second turn moves the field down and leaves the top row
        // empty.
        Assert.Null(s.Cell(1, 0));
        Assert.Equal(4, s.Cell(1, 1)?.hp);
        Assert.Equal(3, s.gm.brickArr.Count);
        // The colour range runs from the lowest to the highest hp on the field, here 2 and 8 out
        // of 2, 4 and 8.
        Assert.Equal(2, ColorManager.startNum);
        Assert.Equal(8, ColorManager.endNum);
    }

    [Fact]
    public void TurnEndMovesWholeColumnsAndRemovesUsedItemsBeforeTheBrickAboveMoves()
    {
        // Column 5 is the launcher's: the ball passes the laser at row 8 and strikes the brick at row 7.
        var s = new StageFixture(StageFixture.Grid(9,
            (5, 7, 1005), (5, 8, 12000),
            (2, 3, 1004), (2, 4, 1004), (2, 5, 1004),
            (7, 1, 22005), (9, 1, 26005)), startBall: 1);
        var laser = s.Cell(5, 8)!.gameObject;
        s.ShootUp();
        s.RunTurn();
        Assert.True(laser.destroyed, "the used laser stayed");
        // The brick struck at row 7 goes from 5 to 4 hp and takes the laser's old cell. That cell
        // is free only because used items are removed before the move.
        Assert.Equal(1, s.Cell(5, 8)?.type);
        Assert.Equal(4, s.Cell(5, 8)?.hp);
        // Rows 3 to 5 become 4 to 6. Neighbours in a column have to move from the bottom up, or a
        // brick would find the cell below still taken.
        for (var r = 4; r <= 6; r++) Assert.Equal(1, s.Cell(2, r)?.type);
        Assert.Null(s.Cell(2, 3));
        // Type 22 opens and moves down one row; type 26 opens but keeps its place.
        Assert.True(s.Cell(7, 2)?.isOpen, "the gate did not open and move");
        Assert.True(s.Cell(9, 1)?.isOpen, "the fixed gate did not open in place");
    }

    [Fact]
    public void TheRewardButtonOfferedAtTheStartStaysOneTurnInPlaceOfTheItems()
    {
        var s = new StageFixture(CornerBrick, startBall: 1);
        AdMobManager.Instance!.isRewardLoaded = true;
        // The stage is set up again because the reward button is offered during gameInit, and the
        // fixture had already run it before the advert counted as loaded.
        s.gm.gameInit();
        var reward = s.gm.addBallRewardBtn!;
        var items = new[] { s.gm.item_powerUp!, s.gm.item_hpDown!, s.gm.item_addBall! };
        Assert.True(reward.activeSelf && s.gm.isHideItem);
        Assert.All(items, b => Assert.False(b.activeSelf));

        s.ShootUp();
        s.RunTurn();
        // Gives the button time to finish sliding before its exact position is compared.
        s.host.RunFor(0.4f);
        Assert.True(reward.activeSelf, "the reward button went after one turn");
        Assert.Equal(FieldController.btnInY, reward.transform.localPosition.Y);
        Assert.All(items, b => Assert.False(b.activeSelf));

        s.ShootUp();
        s.RunTurn();
        Assert.False(reward.activeSelf, "the reward button stayed a second turn");
        Assert.All(items, b => Assert.True(b.activeSelf));
    }

    [Fact]
    public void PauseFreezesTheVolleyAndResumeGoesOn()
    {
        var s = new StageFixture(CornerBrick);
        s.ShootUp();
        s.host.RunUntil(() => s.gm.isShotCount >= 5, 2);
        s.gm.pause();
        Assert.True(Vars.pause);
        Assert.True(s.gm.pausePanel!.activeSelf);
        var fired = s.gm.isShotCount;
        s.host.RunFor(1);
        // A full second would have launched about sixteen more balls at 0.06 s each.
        Assert.Equal(fired, s.gm.isShotCount);
        s.host.Key(KeyCode.Escape);
        Assert.False(s.gm.isPause);
        s.RunTurn();
        // All 50 balls come home, so the launch went on where the pause had stopped it.
        Assert.Equal(50, s.gm.removeBallCount);
    }
}
