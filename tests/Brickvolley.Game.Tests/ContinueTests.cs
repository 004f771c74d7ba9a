/*
 * Follows a lost stage from the continue offer to its outcome: paid, refused for lack of coins,
 * closed or timed out. LostStage plays one volley that ends the game, and each test goes on from
 * there by calling the controller and running the host for a set time. The waits matter, because
 * the panel, the countdown and the clearing of rows all run on game time. Vars.coin is set before
 * the volley, so every test knows what the player can afford.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

public class ContinueTests
{
    /// <summary>A brick one row above the danger row: the first turn end ends the game.</summary>
    private static StageFixture LostStage(int coin, params (int col, int row, int value)[] more)
    {
        // The brick takes 50 hits, so one ball cannot break it; the turn end moves it from row 11
        // to row 12, and that loses the game.
        var cells = new List<(int, int, int)> { (0, 11, 1050) };
        cells.AddRange(more);
        var s = new StageFixture(StageFixture.Grid(12, cells.ToArray()), startBall: 1);
        Vars.coin = coin;
        s.ShootUp();
        s.RunTurn();
        Assert.True(s.gm.gameEnd, "the game did not end");
        return s;
    }

    private static string Price(StageFixture s) => s.gm.continueCostTxt!.text;

    [Fact]
    public void GameOverOffersAContinueAfterOneSecondWithATenSecondCountdown()
    {
        var s = LostStage(coin: 0);
        Assert.Equal("200", Price(s));
        Assert.True(s.gm.result_continue!.activeSelf, "no continue offer");
        Assert.False(s.gm.result_fail!.activeSelf || s.gm.result_star!.activeSelf, "another result is shown");
        Assert.False(s.gm.rewardAdBtn!.activeSelf, "the advert button shows on the offer");
        // The offer is chosen at once, but its panel comes up only after a second.
        s.host.RunFor(1.05f);
        Assert.True(s.gm.resultPanel!.activeSelf, "the panel did not come up");
        Assert.Equal(1f, s.gm.continueGauge!.fillAmount);

        s.host.RunFor(4f);
        // The countdown starts at the game over, not with the panel: about 5.05 of 10 seconds are
        // gone, leaving 4.95. The gauge shows that as a share of 7, so it stays full until 7
        // seconds remain.
        Assert.InRange(s.gm.continueGauge.fillAmount, 4.9f / 7, 5.1f / 7);
        s.host.RunFor(5.2f);
        Assert.True(s.gm.result_fail.activeSelf, "the countdown did not end in the failed result");
        Assert.False(s.gm.result_continue.activeSelf, "the offer stayed");
        Assert.Equal("1", s.gm.gameResultTxt!.text);
        Assert.True(s.gm.levelImg2!.gameObject.activeSelf, "the stage caption is hidden");
    }

    [Fact]
    public void ContinuesCostMoreEachTimeAndTheShopOpensWhenCoinsAreShort()
    {
        // A brick far up keeps the field from emptying at each continue.
        var s = LostStage(coin: 900, (10, 0, 1009));
        var paid = new List<(string price, int left)>();
        for (var k = 0; k < 3; k++)
        {
            // Read before paying, because the next offer puts a higher price in the same label.
            var price = Price(s);
            s.gm.continueGame();
            paid.Add((price, Vars.coin));
            Assert.True(s.host.RunUntil(() => !s.gm.gameEnd, 3), "the continue did not give the game back");
            // Called directly to bring up the next offer without playing another lost turn.
            s.gm.gameOver();
        }
        Assert.Equal(new[] { ("200", 700), ("300", 400), ("400", 0) }, paid);
        Assert.Equal(0, PlayerPrefs.GetInt("coin"));
        Assert.Equal("0", s.gm.gameOverCoinTxt!.text);

        // The first continue takes 200 of the 250 coins. The next costs 300, so the shop opens,
        // the 50 coins stay and continueTime remains 1.
        var t = LostStage(coin: 250, (10, 0, 1009));
        t.gm.continueGame();
        Assert.True(t.host.RunUntil(() => !t.gm.gameEnd, 3));
        t.gm.gameOver();
        t.gm.continueGame();
        Assert.True(t.gm.isShop, "the shop did not open");
        Assert.Equal((50, 1), (Vars.coin, t.gm.continueTime));
        Assert.True(t.gm.gameEnd && t.gm.result_continue!.activeSelf, "the offer went away");
    }

    [Fact]
    public void TheShopStopsTheCountdownUntilItCloses()
    {
        var s = LostStage(coin: 0);
        s.host.RunFor(2f);
        // With no coins the price of 200 can't be met, so this opens the shop rather than
        // continuing.
        s.gm.continueGame();
        Assert.True(s.gm.isShop);
        var left = s.gm.continueTimer;
        // Longer than the whole ten-second countdown, so a timer still running behind the shop
        // would have ended the offer.
        s.host.RunFor(12f);
        Assert.Equal(left, s.gm.continueTimer);
        Assert.False(s.gm.result_fail!.activeSelf, "the offer ran out behind the shop");
        s.gm.closeShop();
        s.host.RunFor(left + 0.1f);
        Assert.True(s.gm.result_fail.activeSelf, "the countdown did not go on after the shop");
    }

    [Fact]
    public void AContinueClearsTheBottomRowsWithoutScore()
    {
        // A brick that stays well above, an item cell and a lock block low down.
        var s = LostStage(coin: 200, (3, 2, 1005), (4, 10, 11000), (6, 11, 25002), (7, 10, 1004));
        s.gm.continueGame();
        s.host.RunFor(0.6f);
        // The turn end has moved every cell down one row, so the low ones now stand in rows 11 and
        // 12, inside the cleared rows 10 to 13.
        for (var c = 0; c < 11; c++)
            for (var r = 10; r < 14; r++)
                Assert.Null(s.Cell(c, r));
        Assert.Equal(0, s.gm.score);
        // Only the brick placed at row 2, now in row 3, is left.
        Assert.Single(s.gm.brickArr);
        Assert.True(s.gm.gameEnd, "aiming came back before the pause after the clearing");
        s.host.RunFor(1f);
        Assert.False(s.gm.gameEnd || s.gm.isShot, "the player cannot aim again");
        Assert.False(s.gm.isClear);
        s.ShootUp();
        Assert.True(s.gm.isShot, "no volley after the continue");
    }

    [Fact]
    public void AContinueThatEmptiesTheFieldClearsTheStageEvenWithRowsToCome()
    {
        // Two empty hidden rows above the field.
        var rows = StageFixture.Grid(14, (0, 13, 1050));
        // With 12 of the 14 rows shown, the brick in row 13 stands in field row 11, as in
        // LostStage, and the two empty rows wait above.
        var s = new StageFixture(rows, show: 12, startBall: 1);
        Vars.coin = 200;
        s.ShootUp();
        s.RunTurn();
        Assert.True(s.gm.gameEnd);
        s.host.RunFor(0.6f);
        // Makes sure rows are still to come; otherwise the clear below would prove nothing about
        // them.
        Assert.True(s.gm.startLine > 0, "no level rows left to come");
        s.gm.continueGame();
        s.host.RunFor(2f);
        Assert.True(s.gm.isClear, "the emptied field did not clear the stage");
        Assert.True(s.gm.gameEnd && s.gm.isShot, "aiming opened on the cleared result");
        Assert.True(s.gm.result_star!.activeInHierarchy, "no cleared result");
        Assert.Equal(0, s.gm.score);
    }

    [Fact]
    public void ClosingTheOfferEndsTheAttemptAndBackKeyDoesTheSame()
    {
        var s = LostStage(coin: 0);
        s.host.RunFor(1.1f);
        s.gm.closeContinuePanel();
        Assert.Equal(0, s.gm.continueTimer);
        Assert.True(s.gm.result_fail!.activeSelf && s.gm.resultPanel!.activeSelf, "no failed result");

        var t = LostStage(coin: 0);
        // Pressed before the panel is up. The wait that follows runs past that moment, to show
        // that the delayed opening brings up the failed result and not the offer.
        t.host.Key(KeyCode.Escape);
        Assert.True(t.gm.result_fail!.activeSelf, "the back key did not end the offer");
        t.host.RunFor(1.5f);
        Assert.True(t.gm.resultPanel!.activeSelf && t.gm.result_fail.activeSelf, "the failed result went away");
    }

    [Fact]
    public void ItemsAndUndoPressedOnceTheGameIsLostDoNothing()
    {
        // The undo button is still sliding out after the turn end, the item buttons already sliding in.
        var s = LostStage(coin: 500);
        // Stocks are emptied so that a press that went through would show in the coins, which must
        // stay at 500.
        Vars.addBall = Vars.powerUp = Vars.hpDown = Vars.undo = 0;
        Assert.True(s.gm.isShot, "the turn end has already finished");
        s.gm.undo();
        // Long enough for the turn end to finish, yet short of the second after which the result
        // panel appears, so the items are pressed in between.
        s.host.RunFor(0.6f);
        Assert.False(s.gm.isShot);
        s.gm.hpDown();
        s.gm.powerUp(s.gm.item_powerUp!);
        s.gm.add30(s.gm.item_addBall!);
        Assert.Equal(500, Vars.coin);
        Assert.Equal((1, false, false, false), (Vars.power, s.gm.isPowerUp, s.gm.isAdd30, s.gm.isClear));
        // Row 12 with all 50 hits left shows that neither the undo nor the items touched the
        // field.
        Assert.Equal(50, s.Cell(0, 12)!.hp);
        s.host.RunFor(0.5f);
        Assert.True(s.gm.resultPanel!.activeSelf && s.gm.result_continue!.activeSelf, "the continue offer did not come");
        Assert.False(s.gm.result_star!.activeSelf, "a lost game shows the cleared result");
    }
}
