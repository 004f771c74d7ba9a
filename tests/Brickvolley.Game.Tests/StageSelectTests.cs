/*
 * Opens the real stage select screen on a headless host and checks its 1500 buttons, its
 * scrolling, its bars and its advert button. Open sets the star profile in the static Vars before
 * loading the screen, because the panel picks faces and scroll target from it while opening. The
 * tests then press, scroll or send messages through the host and read the result from the panel,
 * Vars or the current screen. Stage numbers start at 1 and stagebtns at 0, so stage n is
 * stagebtns[n - 1].
 */
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

public class StageSelectTests
{
    private static (HeadlessHost host, SelectStagePanel panel) Open(int starredStages)
    {
        var host = GameBoot.Headless();
        // A loaded profile: the screen must not reload it over the stars set here.
        Vars.screenWid = 1f;
        Vars.starArr = new int[1500];
        // Stars repeat 1, 2, 3 along the stages, so every star picture turns up. The star name
        // expected in the grid test uses the same formula and must change along with this one.
        for (var i = 0; i < starredStages; i++) Vars.starArr[i] = i % 3 + 1;
        host.LoadScreen("STAGE");
        host.Frame();
        var panel = GameObject.Find("SelectStagePanel")!.GetComponent<SelectStagePanel>()!;
        return (host, panel);
    }

    [Theory]
    [InlineData(0, 1, 0)]      // new player: stage 1 to play, view at the top
    [InlineData(9, 10, 280)]   // ((10 − 1) ÷ 4) × 150 − 20
    [InlineData(1500, 0, 0)]   // everything starred: c stays 0, (0 − 1) ÷ 4 is 0
    public void GridOpensTheStageAfterTheLastStarAndScrollsToIt(int starred, int playStage, int target)
    {
        var (host, panel) = Open(starred);
        Assert.Equal(1500, panel.stagebtns.Length);
        // With 9 starred, stages 1 to 9 are clear, 10 is to play and 11 to 1500 are locked. A
        // playStage of 0 matches no stage, so with everything starred no play face is expected.
        for (var n = 1; n <= 1500; n++)
        {
            var b = panel.stagebtns[n - 1];
            var expected = n <= starred ? "levelselect_clear" : n == playStage ? "levelselect_play" : "levelselect_lock";
            Assert.True(expected == b.img.spriteName, $"stage {n}: face {b.img.spriteName}, expected {expected}");
            Assert.True(b.touch.enabled == (expected != "levelselect_lock"), $"stage {n}: touch area state wrong");
            Assert.True(b.star.gameObject.activeSelf == n <= starred, $"stage {n}: star badge shown wrongly");
            if (n <= starred) Assert.Equal("star_" + ((n - 1) % 3 + 1), b.star.spriteName);
        }
        Assert.Equal(target, panel.scrollTarget);
        // The view springs towards scrollTarget over several frames, so it gets 3 seconds to
        // settle and half a unit of tolerance.
        host.RunFor(3f);
        Assert.InRange(panel.spring.scroll, target - 0.5f, target + 0.5f);
    }

    [Fact]
    public void AStarredStageShowsThreeSlotsWithItsStarsLitAndALockedOneItsNumber()
    {
        var (_, panel) = Open(2);   // stage 1 has one star, stage 2 two
        var pips = panel.stagebtns[0].pips.Select(p => p.spriteName).ToArray();
        Assert.Equal(new[] { "star_pip", "star_pip_empty", "star_pip_empty" }, pips);
        Assert.All(panel.stagebtns[0].pips, p => Assert.True(p.enabled));
        // Stage 10: with two stages starred, stage 3 is the one to play and this one is locked.
        var locked = panel.stagebtns[9];
        Assert.True(locked.lockTxt!.gameObject.activeSelf);
        Assert.Equal("10", locked.lockTxt.text);
        Assert.False(panel.stagebtns[0].lockTxt!.gameObject.activeSelf);
    }

    [Fact]
    public void PressingALockedStageShakesItAndNamesTheStageToClearFirst()
    {
        var (host, panel) = Open(2);   // stage 3 is next to play
        var locked = panel.stagebtns[5];
        // Read before the press, because the shake moves localPosition and must end exactly here.
        var home = locked.transform.localPosition;
        host.Click(locked.gameObject);
        Assert.Equal("STAGE", host.world.currentScreen);
        Assert.Equal("CLEAR STAGE 3 FIRST", panel.toastTxt!.text);
        Assert.True(panel.toastTxt.gameObject.activeInHierarchy);
        host.RunFor(0.1f);
        Assert.NotEqual(home.X, locked.transform.localPosition.X);
        host.RunFor(2.5f);
        Assert.Equal(home, locked.transform.localPosition);
        Assert.False(panel.toastTxt.gameObject.activeInHierarchy);
    }

    [Fact]
    public void StageAfterAStarredOneIsOpenEvenBehindALock()
    {
        var host = GameBoot.Headless();
        Vars.screenWid = 1f;
        Vars.starArr = new int[1500];
        // The lock depends on the stage just before: stage 6 opens because 5 has a star, while
        // stage 3 stays locked because 2 has none. The view also goes to the stage after the last
        // star, not to the first gap.
        Vars.starArr[4] = 2;     // stage 5 starred, 2..4 not
        host.LoadScreen("STAGE");
        host.Frame();
        var panel = GameObject.Find("SelectStagePanel")!.GetComponent<SelectStagePanel>()!;
        Assert.Equal("levelselect_lock", panel.stagebtns[2].img.spriteName);
        Assert.Equal("levelselect_clear", panel.stagebtns[4].img.spriteName);
        Assert.Equal("levelselect_play", panel.stagebtns[5].img.spriteName);
        Assert.Equal(130, panel.scrollTarget);   // c = 6: ((6 − 1) ÷ 4) × 150 − 20
    }

    [Fact]
    public void OnlyButtonsNearTheViewStayActiveWhileScrolling()
    {
        var (host, panel) = Open(0);
        // 48 buttons are 12 rows of four. Stage 401 starts row 100, about 15000 units down.
        Assert.True(panel.activeButtonCount <= 48, $"{panel.activeButtonCount} buttons active at the top");
        Assert.True(panel.stagebtns[0].gameObject.activeSelf, "first row should be live at the top");
        Assert.False(panel.stagebtns[400].gameObject.activeSelf, "stage 401 should be off at the top");

        // The wheel scrolls the content down; rows around the new position come alive, the top ones go.
        host.PointerMove(270, 480);
        // The wheel is set again before each frame; 100 notches of 120 units take the scroll from
        // 0 to 12000.
        for (var i = 0; i < 100; i++) { host.input.wheel = -1; host.Frame(); }
        Assert.InRange(panel.spring.scroll, 11999f, 12001f);
        // Rows are 150 units high, so this turns a point about 220 units below the top of the view
        // into a row number. row * 4 is then the index of that row's first button.
        var row = (int)((12000 + SelectStagePanel.GridTop + 220) / 150);
        Assert.True(panel.stagebtns[row * 4].gameObject.activeSelf, $"row {row} in view should be live");
        Assert.False(panel.stagebtns[0].gameObject.activeSelf, "first row should be off far from the top");
        Assert.True(panel.activeButtonCount <= 48, $"{panel.activeButtonCount} buttons active after scrolling");
    }

    [Fact]
    public void PressingAnOpenStageStartsItAndALockedOneDoesNothing()
    {
        var (host, panel) = Open(3);
        host.RunFor(1f);
        // Stage 6, still locked. It is pressed before the open stage 4, while selectStage is still
        // 0, so a wrong start would show.
        host.Click(panel.stagebtns[5].gameObject);
        Assert.Equal(0, Vars.selectStage);
        host.Click(panel.stagebtns[3].gameObject);
        Assert.Equal(4, Vars.selectStage);
    }

    [Fact]
    public void PressesOnTheBarsDoNotReachTheButtonsUnderThem()
    {
        var (host, panel) = Open(24);
        // The screen opens scrolled to stage 25, at ((25 − 1) ÷ 4) × 150 − 20 = 880. The spring
        // has to finish first, or it could work against the wheel below.
        host.RunFor(3f);
        // Back to the top: stage 25, the one to play, lies half under the bottom bar.
        host.PointerMove(270, 480);
        // Eight notches of 120 cover the 880 units; the limit of 100 only keeps a stuck scroll
        // from looping forever.
        for (var i = 0; i < 100 && panel.spring.scroll > 0; i++) { host.input.wheel = 1; host.Frame(); }
        Assert.Equal(0f, panel.spring.scroll);
        var b = panel.stagebtns[24];
        Assert.Equal("levelselect_play", b.img.spriteName);
        var bar = GameObject.Find("bottomBar")!.transform.position;
        // A point in the button's column but 15 units below the bar's centre, so both lie under
        // it. Tapping by screen position lets the hit test decide which of them gets the press.
        var under = host.world.RootToScreen(new(b.transform.position.X, bar.Y - 15));
        host.Tap(under.X, under.Y);
        host.Frame();
        Assert.Equal(0, Vars.selectStage);
        Assert.Equal("STAGE", host.world.currentScreen);

        // Its visible top still starts it.
        var top = host.world.RootToScreen(new(b.transform.position.X, b.transform.position.Y + 50));
        host.Tap(top.X, top.Y);
        Assert.Equal(25, Vars.selectStage);
    }

    [Fact]
    public void BackKeyReturnsToTheTitle()
    {
        var (host, _) = Open(0);
        host.Key(KeyCode.Escape);
        Assert.Equal("TITLE", host.world.currentScreen);
    }

    [Fact]
    public void AdvertButtonIsInertUntilAVideoLoadsAndAWatchedVideoPays30()
    {
        var (host, panel) = Open(0);
        Vars.coin = 50;
        var btn = panel.rewardAdBtn!;
        Assert.Equal(0.3f, btn.GetComponent<Sprite>()!.alpha);
        Assert.False(btn.GetComponent<TouchArea>()!.enabled, "advert button must be inert before a video is ready");

        // The advert callbacks are reached by name through SendMessage, so renaming a handler in
        // the panel breaks this without a compile error.
        GameObject.Find("SelectStagePanel")!.SendMessage("rewardAdLoaded");
        Assert.Equal(1f, btn.GetComponent<Sprite>()!.alpha);
        host.Click(btn);
        Assert.Equal(0.3f, btn.GetComponent<Sprite>()!.alpha);
        Assert.False(btn.GetComponent<TouchArea>()!.enabled, "advert button must go inert once pressed");

        GameObject.Find("SelectStagePanel")!.SendMessage("showAdComplete");
        // 50 + 30. The new sum has to reach the static value, the label and the store alike.
        Assert.Equal(80, Vars.coin);
        Assert.Equal("80", panel.goldTxt!.text);
        Assert.Equal(80, host.memoryStore!.GetInt("coin"));
    }
}
