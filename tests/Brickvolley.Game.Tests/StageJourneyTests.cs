/*
 * Plays a new player's path through the screens in one test: intro, title, stage select, a lost
 * stage 1, a paid continue, an advert, home and the shop in stage 2. Most input is clicks and
 * pointer events on a headless host, and RunUntil waits for each state with a time limit, so a
 * stuck step fails near its cause. Later steps rely on the coins, star and unlocked stage left by
 * earlier ones. Screen objects are looked up again after a screen change.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

public class StageJourneyTests
{
    [Fact]
    public void ANewPlayerLosesContinuesClearsShopsAndWatchesAnAdvert()
    {
        // Stage 1: one brick above the launcher to score from, one that reaches the danger row at once.
        var content = new MemoryContent { fallback = FolderContent.Default() };
        content.texts["map/1"] = StageFixture.Level(StageFixture.Grid(12, (5, 8, 1001), (0, 11, 1050)), 12, 1, (10, 20, 30));
        var store = new MemoryStore();
        // Enough for one continue: 230 - 200 leaves 30, and the advert's 30 later make 60.
        store.SetInt("coin", 230);
        var host = GameBoot.Headless(content: content, store: store);

        host.LoadScreen(GameBoot.FirstScreen);
        Assert.True(host.RunUntil(() => host.world.currentScreen == "MORE", 8), "the intro did not open the more-games screen");
        host.Click(GameObject.Find("startBtn")!);
        Assert.True(host.RunUntil(() => host.world.currentScreen == "TITLE", 3), "no title screen");
        host.Frames(2);
        GameObject.Find("TitleManager")!.GetComponent<TitleManager>()!.closeDaily();
        host.Frames(2);
        host.Click(GameObject.Find("stageBtn")!);
        Assert.True(host.RunUntil(() => host.world.currentScreen == "STAGE", 3), "no stage select");
        host.Frames(2);
        var select = GameObject.Find("SelectStagePanel")!.GetComponent<SelectStagePanel>()!;
        Assert.Equal("levelselect_lock", select.stagebtns[1].img.spriteName);
        host.Click(select.stagebtns[0].gameObject);
        Assert.True(host.RunUntil(() => host.world.currentScreen == "GAME", 3), "stage 1 did not open");
        host.Frames(2);

        var gm = Vars.gameManager!;
        Assert.Equal(1, gm.curBallCount);
        // Root x 0 is the middle of column 5, since -325 + 5 × 65 = 0, so the shot is aimed along
        // the column of the one-hit brick.
        var p = host.world.RootToScreen(new(0, 0));
        host.PointerDown(p.X, p.Y); host.Frame();
        host.PointerUp(p.X, p.Y); host.Frame();
        Assert.True(gm.isShot, "the volley did not start");
        Assert.True(host.RunUntil(() => gm.gameEnd, 20), "the stage was not lost");
        Assert.Equal(10, gm.score);
        // The offer does not have to appear in the frame the game ends, so the test gives it a
        // little over a second.
        host.RunFor(1.1f);
        Assert.True(gm.result_continue!.activeInHierarchy, "no continue offer");

        host.Click(gm.result_continue.transform.Find("continueBtn")!.gameObject);
        Assert.Equal(30, Vars.coin);
        Assert.True(host.RunUntil(() => gm.result_star!.activeInHierarchy, 3), "the continue did not clear the stage");
        host.RunFor(1f);
        // The 10 points from the single brick just reach the first limit of (10, 20, 30), which
        // makes one star.
        Assert.Equal(1, Vars.starArr[0]);
        Assert.True(gm.result_star!.transform.Find("star_1")!.gameObject.activeSelf, "the earned star is not shown");

        // The rewarded advert on the result panel: 30 coins once watched.
        Assert.True(host.RunUntil(() => gm.rewardAdBtn!.activeInHierarchy, 5), "no rewarded advert came ready");
        host.Click(gm.rewardAdBtn!);
        // The advert has to play to its end before it is closed, because the coins are expected
        // only for a watched video.
        host.RunFor(5.2f);
        var video = (HouseRewardedVideo)AdMobManager.Instance!.rewardBasedVideo!;
        Assert.True(video.watched, "the video did not play to its end");
        host.Click(video.closeButton);
        Assert.True(host.RunUntil(() => Vars.coin == 60, 3), "the advert paid no coins");
        Assert.Equal("60", gm.gameOverCoinTxt!.text);

        // Home, and stage 2 is open.
        host.Click(gm.result_star.transform.Find("homeBtn")!.gameObject);
        Assert.True(host.RunUntil(() => host.world.currentScreen == "STAGE", 5), "home did not return to stage select");
        host.Frames(2);
        // The list was built again with the screen, so the earlier reference is out of date. Its
        // second button was locked before stage 1 was cleared.
        select = GameObject.Find("SelectStagePanel")!.GetComponent<SelectStagePanel>()!;
        Assert.Equal("levelselect_play", select.stagebtns[1].img.spriteName);
        // Leaving a stage may bring an interstitial up; it is closed once it allows.
        if (AdMobManager.Instance!.interstitial is HouseInterstitial { isShowing: true } ad)
        {
            Assert.True(host.RunUntil(() => ad.canClose, 10), "the interstitial never allowed closing");
            host.Click(ad.closeButton);
            host.Frames(2);
        }

        // Stage 2: an item with no stock and too few coins opens the shop; closing it changes nothing.
        host.Click(select.stagebtns[1].gameObject);
        Assert.True(host.RunUntil(() => host.world.currentScreen == "GAME", 3));
        host.Frames(2);
        // Stage 2 has its own controller; the one held from stage 1 belongs to a screen that has
        // been left.
        gm = Vars.gameManager!;
        Vars.powerUp = 0;
        // The stock is zero and the 60 coins are less than the price of 100, so this press leads
        // to the shop instead of a purchase.
        gm.powerUp(gm.item_powerUp!);
        Assert.True(gm.isShop && gm.shopPanel!.activeInHierarchy, "the shop did not open");
        host.Click(gm.shopPanel.transform.Find("closeBtn")!.gameObject);
        Assert.False(gm.isShop, "the shop did not close");
        // The button lies over the field, so the same press must not also count as an aim and
        // release.
        Assert.False(gm.isShot, "the press on the shop's close button fired a volley");
        Vars.coin = 150;
        gm.powerUp(gm.item_powerUp!);
        // The same press now buys the item, as 150 - 100 = 50, and the ball power becomes 2.
        Assert.Equal((50, 2), (Vars.coin, Vars.power));
    }
}
