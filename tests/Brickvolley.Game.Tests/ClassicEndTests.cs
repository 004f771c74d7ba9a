/*
 * Runs the Classic screen through ClassicFixture and checks how a game ends, is continued, is
 * declined or goes on. A test prepares bricks, score or coins, then either plays a real turn with
 * Fire and RunTurn or calls the controller directly and lets time run for the delayed steps.
 * RecordingClassicManager counts game overs and continue panels and collects the submitted bests.
 * The running best is static in Vars and also saved in PlayerPrefs, so tests set it after building
 * the fixture and before the game over that compares against it.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

public class ClassicEndTests
{
    /// <summary>Strong bricks on row 11 of columns 0..count-1: the next turn end brings them to the danger row.</summary>
    private static void RowAboveDanger(ClassicFixture s, int count, int hp = 900)
    {
        for (var c = 0; c < count; c++) s.Place(1, hp, c, 11);
        s.cm.checkColor();
    }

    [Fact]
    public void EveryBrickReachingTheDangerRowRepeatsTheGameOverButOneOfferRuns()
    {
        var s = new ClassicFixture();
        // Eight bricks reach the danger row at the same turn end, and each of them calls gameOver
        // and showContinuePanel, so both counters read 8.
        RowAboveDanger(s, 8);
        s.Fire(60);
        s.RunTurn();
        Assert.Equal(8, s.cm.gameOverCalls);
        Assert.Equal(8, s.cm.continuePanels);
        Assert.True(s.cm.gameEnd);
        Assert.True(s.cm.resultPanel!.activeSelf && s.cm.result_continue!.activeSelf, "no continue offer");
        Assert.False(s.cm.result_fail!.activeSelf);
        // RunTurn lets 0.7 seconds pass after the game has ended, so the countdown may already
        // have lost some of its time.
        Assert.InRange(s.cm.continueTimer, 8.5f, 10f);
        Assert.Equal("200", s.cm.continueCostTxt!.text);
    }

    [Fact]
    public void ANewBestIsStoredSubmittedAndShownAndAContinuedGameCanRaiseItAgain()
    {
        var s = new ClassicFixture(coins: 1000);
        // The score of 500 beats this best, so it must reach Vars, the saved value, the submission
        // list and both texts.
        Vars.classicBest = 400;
        s.cm.score = 500;
        s.cm.gameOver();
        Assert.Equal(500, Vars.classicBest);
        Assert.Equal(500, PlayerPrefs.GetInt("classicBest"));
        Assert.Equal(new[] { 500 }, s.cm.submitted);
        Assert.Equal("500", s.cm.bestScoreTxt!.text);
        Assert.Equal("500", s.cm.getScoreTxt!.text);

        s.cm.continueGame();
        s.host.RunFor(2);
        Assert.False(s.cm.gameEnd, "the continue did not let the game go on");
        // The first continue costs 200 of the 1000 coins. The next offer, checked at the end, asks
        // for 300.
        Assert.Equal(800, Vars.coin);

        // 700 beats the 500 stored by the first game over, so the same game submits a second time.
        s.cm.score = 700;
        s.cm.gameOver();
        Assert.Equal(new[] { 500, 700 }, s.cm.submitted);
        Assert.Equal(700, PlayerPrefs.GetInt("classicBest"));
        Assert.Equal("300", s.cm.continueCostTxt!.text);
    }

    [Fact]
    public void AScoreBelowTheBestIsNeitherStoredNorSubmitted()
    {
        var s = new ClassicFixture();
        Vars.classicBest = 400;
        s.cm.score = 300;
        s.cm.gameOver();
        Assert.Empty(s.cm.submitted);
        Assert.Equal("400", s.cm.bestScoreTxt!.text);
        Assert.Equal("300", s.cm.getScoreTxt!.text);
    }

    [Fact]
    public void DecliningTheOfferShowsTheFailedResultAndRetryStartsANewGame()
    {
        var s = new ClassicFixture();
        s.cm.score = 120;
        s.cm.gameOver();
        // Longer than the offer's countdown, so the offer runs out without an answer, which counts
        // as declining it.
        s.host.RunFor(11);
        Assert.True(s.cm.result_fail!.activeSelf, "the countdown did not end the game");
        Assert.False(s.cm.result_continue!.activeSelf);
        Assert.Equal(0, s.cm.continueTimer);

        s.cm.replay();
        s.host.RunFor(1);
        Assert.False(s.cm.gameEnd);
        Assert.False(s.cm.resultPanel!.activeSelf);
        Assert.Equal(1, s.cm.startLine);
        Assert.Equal(1, s.cm.curBallCount);
        Assert.Equal(0, s.cm.score);
    }

    [Fact]
    public void AContinueThatEmptiesTheFieldShowsTheClearAndStoresTheBestWithoutSubmitting()
    {
        // Enough coins to pay for the first continue, which costs 200.
        var s = new ClassicFixture(coins: 500);
        RowAboveDanger(s, 3);
        s.Fire(60);
        s.RunTurn();
        Assert.Equal(3, s.cm.gameOverCalls);
        // Only danger-row bricks left: the continue's clearing takes every counted brick.
        foreach (var b in s.Bricks().Where(b => b.y < 10).ToList()) Clear(s, b);
        // The three game overs came before the part under test, so their submissions are dropped
        // and the list shows only what the continue does.
        s.cm.submitted.Clear();
        // A score of 90 against a best of 10 is set up only after the game overs, so a stored 90
        // must come from the clear.
        s.cm.score = 90;
        Vars.classicBest = 10;
        s.cm.continueGame();
        s.host.RunFor(3);
        Assert.True(s.cm.isClear);
        Assert.True(s.cm.gameEnd);
        Assert.True(s.cm.resultPanel!.activeSelf);
        Assert.False(s.cm.result_continue!.activeSelf);
        Assert.False(s.cm.result_fail!.activeSelf);
        Assert.Equal(90, PlayerPrefs.GetInt("classicBest"));
        Assert.Empty(s.cm.submitted);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// Takes a brick out of the controller's list, the grid and the scene, since a brick left in
    /// any one of them would still be found there. The caller loops over a copied list, so changing
    /// the grid here does not disturb it.
    /// </summary>
    private static void Clear(ClassicFixture s, BRICK b)
    {
        s.cm.brickArr.Remove(b);
        Vars.bricksArr[b.x, b.y] = null;
        GameObject.Destroy(b.gameObject);
    }

    [Fact]
    public void HpDownThatEmptiesTheFieldEndsNothingAndTheNextLineStillComes()
    {
        var s = new ClassicFixture();
        // The bricks of line one have 1 hit point, so a single use of this item is enough to empty
        // the list.
        Vars.hpDown = 1;
        s.cm.hpDown();
        Assert.Empty(s.cm.brickArr);
        Assert.False(s.cm.isClear);
        Assert.False(s.cm.gameEnd);
        s.Fire(60);
        s.RunTurn();
        Assert.False(s.cm.gameEnd);
        Assert.Equal(2, s.cm.startLine);
        Assert.NotEmpty(s.cm.brickArr);
    }

    [Fact]
    public void UndoRestoresBricksAboveNineHundredNinetyNineHitPoints()
    {
        var s = new ClassicFixture();
        Vars.undo = 1;
        s.Place(1, 123456, 5, 3);
        s.Place(1, 1500, 2, 4);
        s.Fire(90);
        // A few frames let the volley get under way, so the undo has to take back a turn that is
        // still running.
        s.host.Frames(3);
        s.cm.undo();
        Assert.False(s.cm.isShot);
        Assert.Equal(123456, Vars.bricksArr[5, 3]!.hp);
        Assert.Equal(1500, Vars.bricksArr[2, 4]!.hp);
        Assert.Equal(1, Vars.bricksArr[5, 3]!.type);
        // The restored brick must be in the controller's list as well as in the grid.
        Assert.Contains(Vars.bricksArr[5, 3]!, s.cm.brickArr);
    }

    [Fact]
    public void DeveloperKeyOneEndsTheGame()
    {
        var s = new ClassicFixture();
        // The key is set before the frame because input is read while the frame runs.
        s.host.Key(KeyCode.Alpha1);
        s.host.Frame();
        Assert.Equal(1, s.cm.gameOverCalls);
        Assert.True(s.cm.gameEnd);
    }

    [Fact]
    public void TheRecallWorksOncePerVolley()
    {
        var s = new ClassicFixture();
        // Twenty extra balls keep the volley busy, so it is still going when the recall comes 0.2
        // seconds after the shot.
        for (var i = 0; i < 20; i++) s.cm.ballAdd();
        s.Fire(60);
        var touch = s.cm.callBallBtn!.GetComponent<TouchArea>()!;
        Assert.True(touch.enabled);
        s.host.RunFor(0.2f);
        s.cm.callBall();
        Assert.False(touch.enabled, "the recall button still reacts after one recall");
        s.RunTurn();
        s.Fire(60);
        Assert.True(touch.enabled, "the next volley did not switch the recall back on");
    }

    [Fact]
    public void HomeGoesToTheTitle()
    {
        var s = new ClassicFixture();
        s.cm.home();
        s.host.Frame();
        // Finding an object under any one of the three names is enough.
        Assert.NotNull(GameObject.Find("TitleManager") ?? GameObject.Find("TITLE") ?? GameObject.Find("title"));
    }
}
