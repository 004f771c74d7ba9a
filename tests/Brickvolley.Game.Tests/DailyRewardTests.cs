/*
 * Checks the daily gift at two levels. The first two tests build the panel directly and call
 * showReward, then compare Vars, the store and the look of the cells. The last one goes through
 * the TITLE screen, where the platform's date decides whether the panel opens and the stored
 * counter moves on.
 */
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

public class DailyRewardTests
{
    private static DailyReward Panel()
    {
        var d = DailyReward.Create(null, () => { });
        d.gameObject.SetActive(true);
        return d;
    }

    private static float Alpha(GameObject cell) => cell.GetComponent<Sprite>()!.alpha;

    [Fact]
    public void ThreeRunsFromAnEmptyStoreGiveTheFirstThreeGifts()
    {
        var host = GameBoot.Headless();
        var d = Panel();
        for (var i = 0; i < 3; i++) d.showReward();
        Assert.Equal((1, 1, 1), (Vars.hpDown, Vars.addBall, Vars.powerUp));
        var store = host.memoryStore!;
        Assert.Equal((1, 1, 1), (store.GetInt("hpDown"), store.GetInt("addBall"), store.GetInt("powerUp")));
        Assert.Equal(3, store.GetInt("daily"));
        // After three gifts, cells 0 to 2 are dimmed to 0.6 and cells 3 to 6 stay at full alpha.
        for (var i = 0; i < 7; i++) Assert.True(Alpha(d.objs[i]) == (i <= 2 ? 0.6f : 1f), $"cell {i} alpha {Alpha(d.objs[i])}");
        Assert.Equal(d.objs[2].transform.localPosition, d.check.transform.localPosition);
    }

    [Fact]
    public void LastDayPays300AndRestartsTheCycle()
    {
        var host = GameBoot.Headless();
        // Stored before the panel is created; the counter is zero-based, so 6 selects the seventh
        // gift.
        host.memoryStore!.SetInt("daily", 6);
        var d = Panel();
        d.showReward();
        Assert.Equal(300, Vars.coin);
        Assert.Equal(300, host.memoryStore.GetInt("coin"));
        Assert.Equal(0, host.memoryStore.GetInt("daily"));
        // The counter is back at 0, yet the panel still shows the finished week with every cell
        // dimmed.
        Assert.All(d.objs, c => Assert.Equal(0.6f, Alpha(c)));
    }

    [Fact]
    public void TitleShowsTheGiftOncePerCalendarDay()
    {
        var host = GameBoot.Headless();
        host.platform.Today = new DateOnly(2026, 3, 9);
        // Reloads the title on the same host, so the store carries over between visits and only
        // the date differs.
        bool Shown()
        {
            host.LoadScreen("TITLE");
            host.Frame();
            return GameObject.Find("TitleManager")!.GetComponent<TitleManager>()!.daily!.gameObject.activeSelf;
        }

        Assert.True(Shown(), "first visit of the day shows the gift");
        Assert.Equal(1, host.memoryStore!.GetInt("daily"));
        Assert.Equal(20260309, host.memoryStore.GetInt(StoredKeys.dailyDate.name));
        Assert.False(Shown(), "second visit the same day shows nothing");
        Assert.Equal(1, host.memoryStore.GetInt("daily"));
        host.platform.Today = new DateOnly(2026, 3, 10);
        Assert.True(Shown(), "next day shows the next gift");
        Assert.Equal(2, host.memoryStore.GetInt("daily"));
    }
}
