/*
 * Plays battles on small hand-made levels to check how bricks are counted, how a game ends and
 * what a recall costs. A test starts the game with StartGame, then either sets the screen's
 * counters and clock directly, sends the opponent's messages with Say, or shoots and lets RunTurn
 * finish the turn. A game can end by the clock, by a received END, by clearing the level or by the
 * danger row, and each way shows in winLoseTxt and in Vars.multiPoint. Vars is static, so coins
 * are set there before a game starts.
 */
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

/// <summary>The battle's rules: counts, the clock verdict, the danger row, the recall and the results.</summary>
public class BattleRulesTests
{
    /// <summary>40 counted cells over 8 rows, 4 of them hidden, plus cells that do not count.</summary>
    private static int[][] FortyCells()
    {
        var rows = StageFixture.Grid(8);
        for (var r = 0; r < 8; r++)
            for (var c = 0; c < 5; c++) rows[r][c] = 1001;
        rows[0][8] = 11000; // add-ball item: not counted
        rows[1][8] = 25000; // lock block: not counted
        rows[2][8] = 16000; // hole: counted in battles
        // Taking one brick away makes up for the hole: 8 × 5 − 1 + 1 = 40. The total comes out
        // right just when the hole is counted and the item and the lock block are not.
        rows[2][0] = 0;
        return rows;
    }

    [Fact]
    public void CountsCoverTheWholeLevelAndTravelAsRemovals()
    {
        var f = new BattleFixture(FortyCells(), show: 4, myShare: 2);
        f.StartGame();
        Assert.Equal(40, f.mm.totlaBlockCount);
        Assert.Equal("0/40", f.Count(f.mm.info_me2).text);
        Assert.Equal("0/40", f.Count(f.mm.info_you2).text);

        // ToList picks the three bricks before the first is removed, since a removal could change
        // brickArr during the enumeration. Each message carries the running total, not a step of
        // one.
        foreach (var b in f.mm.brickArr.Where(b => b.type == 1).Take(3).ToList()) b.remove(1);
        Assert.Equal("3/40", f.Count(f.mm.info_me2).text);
        Assert.Equal(new[] { "REMOVE$1", "REMOVE$2", "REMOVE$3" }, f.Sent.Where(s => s.StartsWith("REMOVE")));

        f.Say("REMOVE$7");
        Assert.Equal("7/40", f.Count(f.mm.info_you2).text);
        f.Say("REMOVE$5"); // replaces, never adds
        Assert.Equal("5/40", f.Count(f.mm.info_you2).text);
        f.Say("REMOVE$x");
        f.Say("REMOVE$41");
        // Neither "x" nor 41, which is above the level's 40, changes anything; the last good count
        // stays.
        Assert.Equal(5, f.mm.totlaYouRemoveBlockCount);
    }

    /// <summary>
    /// Removing the same brick twice must leave the count at 1, or a player could pass the level's
    /// total.
    /// </summary>
    [Fact]
    public void ABrickIsCountedOnce()
    {
        var f = new BattleFixture(FortyCells(), show: 4, myShare: 2);
        f.StartGame();
        var b = f.mm.brickArr.First(x => x.type == 1);
        f.mm.removeBrick(b);
        f.mm.removeBrick(b);
        Assert.Equal(1, f.mm.totlaRemoveBlockCount);
    }

    /// <summary>
    /// The counters are set by hand, so the verdict rests on them alone. After 60 s the gauge is
    /// near one half, as the clock runs for 120 s, and 61 s more take it past the end. Of the three
    /// outcomes, a win alone earns a point.
    /// </summary>
    [Theory]
    [InlineData(12, 12, "DRAW", "draw", 0)]
    [InlineData(13, 12, "WIN", "win", 1)]
    [InlineData(11, 12, "LOSE", "lose", 0)]
    public void TheClockDecidesByTheCounts(int mine, int theirs, string word, string picture, int points)
    {
        var f = new BattleFixture(FortyCells(), show: 4, myShare: 2);
        f.StartGame();
        f.mm.totlaRemoveBlockCount = mine;
        f.mm.totlaYouRemoveBlockCount = theirs;
        f.host.RunFor(60);
        Assert.InRange(f.mm.timeGauge!.fillAmount, 0.45f, 0.55f);
        Assert.False(f.mm.gameEnd);
        f.host.RunFor(61);
        Assert.True(f.mm.gameEnd);
        Assert.Equal(word, f.mm.winLoseTxt!.text);
        Assert.Equal(picture, f.mm.resultTxtImg!.spriteName);
        Assert.Equal(points, Vars.multiPoint);
        Assert.True(f.mm.resultPanel!.activeSelf);
        // A verdict by the clock sends no END, unlike a cleared level or a brick in the danger
        // row.
        Assert.DoesNotContain(f.Sent, s => s.StartsWith("END"));
    }

    [Theory]
    [InlineData("kr", "win_kr")]
    [InlineData("jp", "win_jp")]
    [InlineData("en", "win")]
    public void ResultPicturesHaveKoreanAndJapaneseVariants(string country, string sprite)
    {
        var f = new BattleFixture(FortyCells(), show: 4, myShare: 2, country: country);
        f.StartGame();
        // END carries the sender's own result, so "LOSE" from the opponent is a win here.
        f.Say("END$LOSE");
        Assert.Equal(sprite, f.mm.resultTxtImg!.spriteName);
    }

    /// <summary>
    /// The second message would turn the loss into a win and pay a point if it were acted on, so a
    /// finished game has to ignore it.
    /// </summary>
    [Fact]
    public void AReceivedEndIsActedOnOnce()
    {
        var f = new BattleFixture(FortyCells(), show: 4, myShare: 2);
        f.StartGame();
        f.Say("END$WIN");
        Assert.Equal("LOSE", f.mm.winLoseTxt!.text);
        f.Say("END$LOSE");
        Assert.Equal("LOSE", f.mm.winLoseTxt.text);
        Assert.Equal(0, Vars.multiPoint);
        f.host.RunFor(1);
        Assert.True(f.mm.resultPanel!.activeSelf, "a loss shows the panel after 0.5 s");
    }

    /// <summary>
    /// One brick is the whole level. The win is declared when the turn is over, not at the hit, so
    /// RunTurn has to finish before the result is read.
    /// </summary>
    [Fact]
    public void ClearingTheLastBrickWinsAtTheTurnEndAndTellsTheOpponent()
    {
        var f = new BattleFixture(StageFixture.Grid(3, (5, 0, 1001)), myShare: 2);
        f.StartGame();
        Assert.Equal(1, f.mm.totlaBlockCount);
        f.ShootUp();
        f.RunTurn();
        Assert.Equal("WIN", f.mm.winLoseTxt!.text);
        Assert.Contains("END$WIN", f.Sent);
        Assert.Equal(1, Vars.multiPoint);
    }

    [Fact]
    public void AnItemMovingIntoTheDangerRowLosesTheGame()
    {
        // Grid takes the number of rows and then column, row and cell. The item starts in column 0
        // of row 11, the last one, and the turn's move pushes it on. It does not count towards the
        // total, yet it loses the game.
        var f = new BattleFixture(StageFixture.Grid(12, (0, 11, 11000), (10, 0, 1900)), myShare: 2);
        f.StartGame();
        f.Shoot(f.mm.ballPos.transform.localPosition.X + 200, 100);
        f.RunTurn();
        Assert.Equal("LOSE", f.mm.winLoseTxt!.text);
        Assert.Contains("END$LOSE", f.Sent);
    }

    [Fact]
    public void TheDangerMarkerShowsForABrickNewInRowEleven()
    {
        var f = new BattleFixture(StageFixture.Grid(12, (0, 10, 1900), (1, 11, 25000), (10, 0, 1900)), myShare: 2);
        f.StartGame();
        f.Shoot(f.mm.ballPos.transform.localPosition.X + 200, 100);
        Assert.True(f.host.RunUntil(() => f.mm.danger!.activeSelf, 20), "a brick moved from row 10 into row 11");
        Assert.False(f.mm.gameEnd);
    }

    /// <summary>
    /// With 250 coins the first recall is free, and the next two leave 150 and 50. Having less than
    /// 100 then disables the button; with no coins that happens right after the free one.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(250, new[] { 250, 150, 50 })]
    public void RecallIsFreeOnceThenCostsAHundred(int coins, int[] after)
    {
        var f = new BattleFixture(StageFixture.Grid(3, (5, 0, 1900)), startBall: 30, myShare: 2);
        Vars.coin = coins;
        f.StartGame();
        for (var k = 0; k < after.Length; k++)
        {
            f.ShootUp();
            // The recall needs balls in flight, so the shot has to be under way before callBall.
            Assert.True(f.mm.isShot);
            f.mm.callBall();
            Assert.Equal(after[k], Vars.coin);
            f.RunTurn();
        }
        var btn = f.mm.callBallBtn!;
        Assert.False(btn.GetComponent<TouchArea>()!.enabled, "disabled once the coins are below 100");
        Assert.Equal(0.6f, btn.GetComponent<Sprite>()!.alpha);
        Assert.Equal("100", f.mm.callballPriceTxt!.text);
    }

    [Fact]
    public void PauseStopsThisClockOnly()
    {
        var f = new BattleFixture(FortyCells(), show: 4, myShare: 2);
        f.StartGame();
        f.host.Key(KeyCode.Escape);
        f.host.Frame();
        Assert.True(f.mm.isPause);
        var t = f.mm.gameTime;
        f.host.RunFor(5);
        // Exact equality is meant: a paused clock must not move at all. The second Escape resumes
        // it, and gameTime counts down again.
        Assert.Equal(t, f.mm.gameTime);
        f.host.Key(KeyCode.Escape);
        f.host.RunFor(1);
        Assert.True(f.mm.gameTime < t);
    }
}
