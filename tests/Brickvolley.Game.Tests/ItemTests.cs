/*
 * Plays the item buttons on a StageFixture: power-up, thirty extra balls, hit-point reduction and
 * undo. Each test builds a stage first and then sets coins and stock in Vars, because starting the
 * host would come too late afterwards. Actions are called on the game manager directly, volleys go
 * through the fixture's driver, and results are read from Vars, PlayerPrefs, the bricks and the
 * labels. Several tests undo in mid-volley, so they run the host for a fraction of a second
 * between firing and undoing.
 */
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

public class ItemTests
{
    /// <summary>
    /// The last three digits of a cell value are its hit points and the thousands its type, so 1009
    /// is type 1 with 9. Column 10 keeps the brick out of the launcher's column.
    /// </summary>
    private static readonly int[][] OneBrick = StageFixture.Grid(1, (10, 0, 1009));

    /// <summary>
    /// Items left out are set to 0, so using one of them has to be paid in coins. Only Vars changes
    /// here, not the store.
    /// </summary>
    private static void Stock(int coin, int addBall = 0, int powerUp = 0, int hpDown = 0, int undo = 0)
    {
        Vars.coin = coin;
        Vars.addBall = addBall;
        Vars.powerUp = powerUp;
        Vars.hpDown = hpDown;
        Vars.undo = undo;
    }

    [Fact]
    public void PowerUpWithoutStockCostsOneHundredCoinsAndOnlyOncePerTurn()
    {
        var s = new StageFixture(OneBrick);
        Stock(coin: 150);
        s.gm.powerUp(s.gm.item_powerUp!);
        Assert.Equal(50, Vars.coin);
        Assert.Equal(50, PlayerPrefs.GetInt("coin"));
        Assert.Equal(2, Vars.power);
        Assert.Equal(0.5f, s.gm.item_powerUp!.GetComponent<Sprite>()!.alpha);

        // The remaining 50 coins cannot pay for another, so the shop would open if the
        // once-per-turn check did not come before payment.
        s.gm.powerUp(s.gm.item_powerUp!);
        Assert.Equal(50, Vars.coin);
        Assert.False(s.gm.isShop, "a second power-up in the turn opened the shop");

        s.ShootUp();
        s.RunTurn();
        Assert.Equal(1, Vars.power);
        Assert.False(s.gm.isPowerUp, "the power-up outlived its turn");
    }

    [Fact]
    public void ItemsPressedDuringAVolleyCostNothing()
    {
        var s = new StageFixture(OneBrick);
        Stock(coin: 500, addBall: 1, powerUp: 1, hpDown: 1);
        // The presses follow at once with no frame between, so the lock must hold from the moment
        // of release.
        s.ShootUp();
        s.gm.add30(s.gm.item_addBall!);
        s.gm.powerUp(s.gm.item_powerUp!);
        s.gm.hpDown();
        Assert.Equal((500, 1, 1, 1), (Vars.coin, Vars.addBall, Vars.powerUp, Vars.hpDown));
        Assert.Equal(9, s.Cell(10, 0)!.hp);
    }

    [Fact]
    public void UndoShortOfCoinsOpensTheShopAndHoldsTheBallsUntilItCloses()
    {
        var s = new StageFixture(StageFixture.Grid(1, (10, 0, 1009)), startBall: 5);
        // An undo costs 200 coins without stock, so 150 falls short.
        Stock(coin: 150);
        s.ShootUp();
        s.host.RunFor(0.4f);
        s.gm.undo();
        Assert.True(s.gm.isShop, "the shop did not open");
        Assert.True(s.gm.shopPanel!.activeSelf, "the shop panel is hidden");
        Assert.Equal(150, Vars.coin);

        // Positions are copied into a list now; a lazy query would read the moved balls later and
        // compare them with themselves.
        var before = s.gm.ballList.Select(b => b.transform.localPosition).ToList();
        s.host.RunFor(0.5f);
        Assert.Equal(before, s.gm.ballList.Select(b => b.transform.localPosition).ToList());

        s.gm.shopPanel.GetComponent<Panel_shop_local>()!.closeShop();
        Assert.False(s.gm.isShop || Vars.pause || s.gm.isPause, "closing the shop left the game frozen");
        s.host.RunFor(0.2f);
        // More balls may have left the launcher since, so only as many as in the first snapshot
        // are compared.
        Assert.NotEqual(before, s.gm.ballList.Take(before.Count).Select(b => b.transform.localPosition).ToList());
        // The refused undo is not carried out on closing the shop; the volley simply goes on.
        Assert.True(s.gm.isShot, "the undo went ahead without payment");
    }

    [Fact]
    public void HpDownTakesThreeBelowNineElseAThirdAndScoresWhatItBreaks()
    {
        // Covers each case in one press: 3 breaks, 9 drops to 6, 100 loses 33 and leaves 67, and
        // the type 22 cell with 8 drops to 5.
        var s = new StageFixture(StageFixture.Grid(1, (0, 0, 1003), (1, 0, 1009), (2, 0, 1100), (3, 0, 22008)));
        Stock(coin: 0, hpDown: 2);
        s.gm.hpDown();
        Assert.Null(s.Cell(0, 0));
        Assert.Equal(6, s.Cell(1, 0)!.hp);
        Assert.Equal(67, s.Cell(2, 0)!.hp);
        Assert.Equal(5, s.Cell(3, 0)!.hp);
        Assert.Equal("67", s.Cell(2, 0)!.hpTxt.text);
        // One broken brick scores 10; those that survive add nothing.
        Assert.Equal(10, s.gm.score);
        Assert.Equal(new[] { 10 }, s.gm.popups);
        Assert.Equal(1, Vars.hpDown);
        Assert.Equal(1, PlayerPrefs.GetInt("hpDown"));
        Assert.Equal("x1", s.gm.item_hpDown!.transform.Find("itemCountTxt")!.gameObject.GetComponent<Label>()!.text);
    }

    /// <summary>
    /// The result is not held at zero: 1 gives -2, and the caller treats such a brick as broken.
    /// Whole-number division makes 10 lose 3 and 100 lose 33.
    /// </summary>
    [Theory]
    [InlineData(1, -2)]
    [InlineData(8, 5)]
    [InlineData(9, 6)]
    [InlineData(10, 7)]
    [InlineData(30, 20)]
    [InlineData(100, 67)]
    public void HpDownAmounts(int hp, int after) => Assert.Equal(after, FieldController.hpAfterHpDown(hp));

    [Fact]
    public void HpDownThatEmptiesTheLastRowClearsTheStageAtOnce()
    {
        var s = new StageFixture(StageFixture.Grid(1, (4, 0, 1002), (6, 0, 25001)));
        // With no stock the press costs exactly the 100 coins available.
        Stock(coin: 100);
        s.gm.hpDown();
        Assert.Equal(0, Vars.coin);
        Assert.True(s.gm.isClear && s.gm.gameEnd, "the stage was not cleared");
        // The clear is flagged at once, but the result panel appears only after a delay.
        s.host.RunFor(0.5f);
        Assert.True(s.gm.result_star!.activeInHierarchy, "no cleared result");
    }

    [Fact]
    public void HpDownWithRowsStillHiddenDoesNotClear()
    {
        // Of two rows only the lower is on the field. Breaking its brick empties brickArr while
        // the upper row is still waiting, so an empty list alone must not count as a clear.
        var s = new StageFixture(StageFixture.Grid(2, (4, 1, 1002)), show: 1);
        Stock(coin: 0, hpDown: 1);
        s.gm.hpDown();
        Assert.Empty(s.gm.brickArr);
        Assert.False(s.gm.isClear || s.gm.gameEnd, "cleared with a level row still to come");
    }

    [Fact]
    public void UndoAfterThreeBreaksRestoresTheFieldAndKeepsTheScore()
    {
        // Three single-hit bricks in the launcher's column, a strong one above them.
        var s = new StageFixture(StageFixture.Grid(7, (5, 0, 1020), (5, 2, 1001), (5, 4, 1001), (5, 6, 1001)), startBall: 10);
        Stock(coin: 0, undo: 3);
        s.ShootUp();
        // The three breaks score 10 + 20 + 30 = 60. Waiting for the strong brick to be hit as well
        // means undo must restore lost hit points, not just missing bricks.
        Assert.True(s.host.RunUntil(() => s.gm.score == 60 && s.Cell(5, 0)!.hp < 20, 5), "the volley did not break the three bricks");
        // Read before the undo, which must put the launcher back at this place.
        var x = s.gm.ballPos.transform.localPosition.X;
        s.gm.undo();

        Assert.Equal(2, Vars.undo);
        Assert.False(s.gm.isShot, "aiming is still locked");
        Assert.Equal(60, s.gm.score);
        Assert.Equal(new[] { 1, 1, 1, 20 }, new[] { 2, 4, 6, 0 }.Select(r => s.Cell(5, r)!.hp).OrderBy(h => h).ToArray());
        Assert.Equal(4, s.gm.brickArr.Count);
        Assert.Equal(new Vector3(x, FieldController.bottomLine, 0), s.gm.ballPos.transform.localPosition);
        Assert.Equal(10, s.gm.curBallCount);
        Assert.Equal("x10", s.gm.ballCountTxt.text);
        // Balls in flight must be removed, or they would go on hitting the restored field.
        Assert.DoesNotContain(s.gm.gamePanel.transform.children, c => c.gameObject.GetComponent<BallScript>() != null);
        Assert.Equal(Vars.startTimeScale, Time.timeScale);

        // The same balls can be fired again and the turn ends normally.
        s.ShootUp();
        s.RunTurn();
        Assert.Equal(10, s.gm.curBallCount);
    }

    [Fact]
    public void UndoOfAVolleyWithThirtyLentBallsKeepsThemForTheNextVolley()
    {
        var s = new StageFixture(OneBrick, startBall: 5);
        Stock(coin: 0, addBall: 1, undo: 1);
        s.gm.add30(s.gm.item_addBall!);
        Assert.Equal(35, s.gm.curBallCount);
        s.ShootUp();
        s.host.RunFor(0.3f);
        s.gm.undo();
        // The loan flag has to survive the undo, since the thirty balls are taken back at the end
        // of the next full turn: 35 becomes 5.
        Assert.True(s.gm.isAdd30);
        Assert.Equal(35, s.gm.curBallCount);
        s.ShootUp();
        s.RunTurn();
        Assert.Equal(5, s.gm.curBallCount);
    }

    [Fact]
    public void GatesComeBackAsTheyWereWhenTheVolleyStarted()
    {
        // Both cells become type 22: a value of 23 gives an open gate and 22 a closed one. The
        // undo must restore isOpen as well as the type.
        var s = new StageFixture(StageFixture.Grid(1, (0, 0, 23004), (1, 0, 22004), (10, 0, 1009)), startBall: 3);
        Stock(coin: 200);
        s.ShootUp();
        s.host.RunFor(0.2f);
        s.gm.undo();
        Assert.Equal(0, Vars.coin);
        var open = s.Cell(0, 0)!;
        var closed = s.Cell(1, 0)!;
        Assert.Equal((22, true), (open.type, open.isOpen));
        Assert.Equal((22, false), (closed.type, closed.isOpen));
        Assert.Contains(open, s.gm.brickArr);
    }

    /// <summary>
    /// With stock the label is green, centred and has no coin icon. At zero it shows the price in
    /// white, moved 15 to the right to make room for the icon.
    /// </summary>
    [Theory]
    [InlineData(3, "x3", true, 0f)]
    [InlineData(0, "200", false, 15f)]
    public void UndoButtonShowsTheStockOrThePrice(int stock, string text, bool green, float x)
    {
        var s = new StageFixture(OneBrick);
        Vars.undo = stock;
        s.gm.setItem();
        var btn = s.gm.undoBtn!.transform;
        var label = btn.Find("itemCountTxt")!.gameObject.GetComponent<Label>()!;
        Assert.Equal(text, label.text);
        // Green is judged by its lead over blue, which is zero for white, so the exact shade may
        // change.
        Assert.Equal(green, label.color.g > label.color.b + 0.2f);
        Assert.Equal(!green, label.color == Color.white);
        Assert.Equal(new Vector3(x, -40, 0), label.transform.localPosition);
        Assert.Equal(!green, btn.Find("coinImg")!.gameObject.activeSelf);
    }

    [Fact]
    public void ButtonsSlideBetweenRestAndHiddenInThreeTenths()
    {
        var s = new StageFixture(OneBrick);
        var btn = s.gm.item_hpDown!;
        s.gm.btnHide(btn);
        // Read before any frame runs: the slide starts from the rest position, and 0.35 s then
        // covers its 0.3 s.
        Assert.Equal(FieldController.btnInY, btn.transform.localPosition.Y);
        s.host.RunFor(0.35f);
        Assert.Equal(new Vector3(-200, FieldController.btnOutY, 0), btn.transform.localPosition);
        s.gm.btnShow(btn);
        Assert.Equal(FieldController.btnOutY, btn.transform.localPosition.Y);
        s.host.RunFor(0.35f);
        Assert.Equal(FieldController.btnInY, btn.transform.localPosition.Y);
    }

    [Fact]
    public void RewardedAdvertPaysCoinsOrLendsThirtyBallsForTheTurn()
    {
        var s = new StageFixture(OneBrick, startBall: 4);
        Vars.coin = 10;
        // With no advert chosen beforehand, completion pays 30 coins: 10 becomes 40.
        s.gm.showAdComplete();
        Assert.Equal(40, Vars.coin);
        Assert.Equal("40", s.gm.gameOverCoinTxt!.text);

        s.gm.showAddBallRewardAd();
        Assert.False(s.gm.addBallRewardBtn!.activeSelf, "the item-row advert button stayed");
        // showAddBallRewardAd has switched the reward, so the same completion call now lends
        // thirty balls (4 + 30 = 34) and leaves the coins alone.
        s.gm.showAdComplete();
        Assert.Equal(40, Vars.coin);
        Assert.Equal((34, true), (s.gm.curBallCount, s.gm.isAdd30));
        s.ShootUp();
        s.RunTurn();
        Assert.Equal(4, s.gm.curBallCount);

        // The result panel's advert pays coins, whatever the item-row advert was watched for before.
        s.gm.showRewardAd();
        s.gm.showAdComplete();
        Assert.Equal((70, 4, false), (Vars.coin, s.gm.curBallCount, s.gm.isAdd30));
    }
}
