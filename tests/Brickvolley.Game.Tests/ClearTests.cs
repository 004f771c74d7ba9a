/*
 * Checks what follows a cleared stage: the stars and their storage, the result panel and its
 * buttons, achievements, interstitial pacing and the review prompt. Cleared builds a small stage,
 * writes the score, calls stageClear and waits until the result has settled; tests that depend on
 * timing call stageClear themselves and step through the frames. Whatever the screen reads while
 * it opens, such as the platform services or the press count, has to be set in the beforeScreen
 * callback. The last test reaches its clear through a real turn.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

public class ClearTests
{
    /// <summary>
    /// One cell at column 10 of the top row; 1009 is type 1 with 9 hit points. It is never shot at,
    /// because the tests using it call stageClear themselves.
    /// </summary>
    private static readonly int[][] OneBrick = StageFixture.Grid(1, (10, 0, 1009));

    private static StageFixture Cleared(int stage, int score, Action? beforeScreen = null)
    {
        var s = new StageFixture(OneBrick, stage: stage, beforeScreen: beforeScreen);
        s.gm.score = score;
        s.gm.isClear = true;
        s.gm.stageClear();
        // Stars appear about 0.3 seconds apart, so two seconds are enough for all three.
        s.host.RunFor(2f);
        return s;
    }

    /// <summary>
    /// Entry 0 stands for star_1. The star objects exist whether shown or not, so only their active
    /// flag is read.
    /// </summary>
    private static bool[] StarsShown(StageFixture s)
        => Enumerable.Range(1, 3).Select(k => s.gm.result_star!.transform.Find("star_" + k)!.gameObject.activeSelf).ToArray();

    /// <summary>
    /// The first star needs 10 points, since 9 gives none; 20 points give two stars and 45 give
    /// three.
    /// </summary>
    [Theory]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(20, 2)]
    [InlineData(45, 3)]
    public void TheClearRecordsAndShowsTheStarsOfTheScore(int score, int stars)
    {
        var s = Cleared(1, score);
        // Stars are stored by stage number minus one, so stage 1 is entry 0. The saved text starts
        // with the same number followed by a comma.
        Assert.Equal(stars, Vars.starArr[0]);
        Assert.StartsWith(stars + ",", PlayerPrefs.GetString("star"));
        Assert.Equal(Enumerable.Range(1, 3).Select(k => k <= stars).ToArray(), StarsShown(s));
        Assert.True(s.gm.result_star!.activeSelf && !s.gm.result_fail!.activeSelf && !s.gm.result_continue!.activeSelf);
        Assert.Equal("1", s.gm.gameResultTxt!.text);
    }

    [Fact]
    public void StarsAppearOneByOne()
    {
        var s = new StageFixture(OneBrick);
        s.gm.score = 30;
        s.gm.stageClear();
        var seen = new List<(int count, double at)>();
        var clips = new List<string?>();
        for (var i = 0; i < 90; i++)
        {
            s.host.Frame();
            var n = StarsShown(s).Count(b => b);
            // Frames in which the count has not changed are skipped, so the list holds the moment
            // of each change, beginning with no stars.
            if (seen.Count > 0 && seen[^1].count == n) continue;
            seen.Add((n, s.host.world.clock.time));
            // Read in the very frame the star appears, while its entry animation is still the
            // current one.
            if (n > 0) clips.Add(s.gm.result_star!.transform.Find("star_" + n)!.gameObject.GetComponent<Animator>()!.current);
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.Select(x => x.count));
        Assert.All(clips, c => Assert.Equal("StarEff", c));
        // Entry 0 is the state without stars, so the gaps are measured from the first star to the
        // second and from the second to the third. The range leaves room for rounding to whole
        // frames.
        Assert.InRange(seen[2].at - seen[1].at, 0.29, 0.32);
        Assert.InRange(seen[3].at - seen[2].at, 0.29, 0.32);
    }

    [Fact]
    public void AMilestoneStageShowsItsFirstClearWithoutSwitchingBanners()
    {
        var s = Cleared(10, 30);
        // Stage 10 shows the plain result on its first clear. Clearing it again, with its stars
        // already stored, adds the banner, while stage 11 has the banner on its first clear.
        Assert.Equal(new[] { "plain" }, s.gm.resultShows);
        Assert.Equal(3, Vars.starArr[9]);
        s.gm.stageClear();
        s.host.RunFor(1f);
        Assert.Equal(new[] { "plain", "banner" }, s.gm.resultShows);

        Assert.Equal(new[] { "banner" }, Cleared(11, 30).gm.resultShows);
    }

    /// <summary>
    /// The index is the position in achivementIds, and -1 means that nothing may be reported, as
    /// for stage 20.
    /// </summary>
    [Theory]
    [InlineData(10, 0)]
    [InlineData(30, 1)]
    [InlineData(100, 2)]
    [InlineData(150, 3)]
    [InlineData(200, 4)]
    [InlineData(20, -1)]
    public void MilestoneClearsCompleteTheirAchievement(int stage, int index)
    {
        var platform = new ScriptedGameServices { authenticated = true };
        var s = new StageFixture(OneBrick, stage: stage, beforeScreen: () =>
        {
            // The scripted platform and the loadGame entry must be in place before the screen
            // opens, so that the sign-in goes through them.
            NativeManager.Instance!.services = platform;
            PlayerPrefs.SetInt("loadGame", 1);
        });
        s.host.Frame();
        // Without a signed-in player the stage 20 case would find no report for the wrong reason.
        Assert.True(NativeManager.Instance!.isLogin, "the player is not signed in");
        s.gm.stageClear();
        s.host.RunFor(1f);
        var reported = platform.calls.Where(c => c.StartsWith("ReportProgress", StringComparison.Ordinal)).ToList();
        if (index < 0) Assert.Empty(reported);
        else Assert.Equal(new[] { $"ReportProgress {NativeManager.Instance!.achivementIds[index]} 100" }, reported);
    }

    [Fact]
    public void TheLastStageShowsADimmedNextButtonThatDoesNothing()
    {
        var s = Cleared(1500, 30);
        var next = s.gm.result_star!.transform.Find("next")!.gameObject;
        Assert.Equal(0.5f, next.GetComponent<Sprite>()!.alpha);
        Assert.False(next.GetComponent<TouchArea>()!.enabled, "the next button still takes touches");
        // The button is tried by a click and nextStage is called directly, because the
        // switched-off touch area stops only the click. The stage number must survive both.
        s.host.Click(next);
        s.gm.nextStage();
        s.host.RunFor(1f);
        Assert.Equal(1500, Vars.selectStage);

        // Stage 7 is the counterpart, with a fully visible button that takes touches.
        var t = Cleared(7, 30);
        var open = t.gm.result_star!.transform.Find("next")!.gameObject;
        Assert.Equal(1f, open.GetComponent<Sprite>()!.alpha);
        Assert.True(open.GetComponent<TouchArea>()!.enabled);
    }

    [Fact]
    public void NextStageLoadsTheFollowingLevelAndCountsThePress()
    {
        var s = Cleared(1, 30);
        // The press count is static, so the test compares it with its value just before the press.
        var checkPlay = Vars.checkPlay;
        s.gm.nextStage();
        Assert.Equal(2, Vars.selectStage);
        Assert.Equal(checkPlay + 1, Vars.checkPlay);
        // The stage number changes at once, but the level itself is loaded by a delayed call that
        // is only pending here.
        Assert.True(s.gm.IsInvoking("loadStage"), "the next level was not asked for");
    }

    [Fact]
    public void NextPressedTwiceAsThePanelComesUpActsOnceAndRecordsTheClearedStage()
    {
        var s = new StageFixture(OneBrick);
        s.gm.score = 30;
        s.gm.stageClear();
        // Stops as soon as the panel becomes active, before the stars are recorded, which is when
        // an early press could do harm.
        Assert.True(s.host.RunUntil(() => s.gm.resultPanel!.activeSelf, 1), "no result panel");
        // Of the three presses only the first may count: the stage becomes 2, not 3, and the
        // replay does not bring it back to 1.
        s.gm.nextStage();
        s.gm.nextStage();
        s.gm.replay();
        Assert.Equal(2, Vars.selectStage);
        // Gives the pending recording time to run. It must write to entry 0, the stage that was
        // cleared, although the selected stage is already 2.
        s.host.RunFor(0.4f);
        Assert.Equal(3, Vars.starArr[0]);
        Assert.True(Vars.starArr.Length > 1 && Vars.starArr[1] == 0, "the stars went to the next stage");
        Assert.StartsWith("3,0,", PlayerPrefs.GetString("star"));
    }

    [Fact]
    public void ReplayRebuildsTheSameStageHalfASecondLater()
    {
        var s = Cleared(1, 30);
        s.gm.replay();
        // Checks at 0.4 and 0.6 seconds enclose the half second after which the stage is rebuilt.
        s.host.RunFor(0.4f);
        Assert.True(s.gm.gameEnd, "rebuilt too early");
        s.host.RunFor(0.2f);
        Assert.False(s.gm.gameEnd || s.gm.isClear || s.gm.resultPanel!.activeSelf, "the attempt was not rebuilt");
        Assert.Equal(0, s.gm.score);
        Assert.Equal(1, Vars.selectStage);
    }

    /// <summary>
    /// Stage 5 shows no interstitial even at a play time of 7. Stages 6 and 60 need a play time of
    /// at least 2, while from stage 61 a play time of 1 is enough.
    /// </summary>
    [Theory]
    [InlineData(5, 0, false)]
    [InlineData(5, 1, false)]
    [InlineData(5, 7, false)]
    [InlineData(6, 1, false)]
    [InlineData(6, 2, true)]
    [InlineData(60, 2, true)]
    [InlineData(60, 1, false)]
    [InlineData(61, 0, false)]
    [InlineData(61, 1, true)]
    [InlineData(300, 5, true)]
    public void InterstitialPacingAfterAResult(int stage, int playTime, bool interstitial)
        => Assert.Equal(interstitial, GameManager.interstitialDue(stage, playTime));

    [Fact]
    public void TheReviewPromptComesOncePerInstallation()
    {
        // Both fixtures share this store, so the second one starts with what the first one saved,
        // like a later run of the same installation.
        var store = new MemoryStore();
        Action fifthPress = () =>
        {
            LinkSettings.Configure("https://store.test/brickvolley", null);
            LoadVars.Instance!.Init();
            // Set after Init so that nothing loaded there can replace the 5.
            Vars.checkPlay = 5;
        };
        var first = new StageFixture(OneBrick, store: store, beforeScreen: fifthPress);
        Assert.True(first.gm.isReview && first.gm.reviewPanel!.activeSelf, "no review prompt");
        Assert.Equal(1, PlayerPrefs.GetInt("review"));
        first.gm.reviewYes();
        Assert.Equal(new[] { "https://store.test/brickvolley" }, first.host.platform.openedUrls);
        first.host.RunFor(0.35f);
        Assert.False(first.gm.isReview || first.gm.reviewPanel.activeSelf, "the prompt stayed");

        // The same five presses and store page as before, so only the saved review entry can keep
        // the prompt away.
        var later = new StageFixture(OneBrick, store: store, beforeScreen: fifthPress);
        Assert.False(later.gm.isReview || later.gm.reviewPanel!.activeSelf, "the prompt came again");
    }

    [Fact]
    public void WithoutAConfiguredStorePageNoReviewIsAskedFor()
    {
        var store = new MemoryStore();
        var s = new StageFixture(OneBrick, store: store, beforeScreen: () =>
        {
            // The same fifth press as in the test above, but without configuring a store page.
            LoadVars.Instance!.Init();
            Vars.checkPlay = 5;
        });
        Assert.False(s.gm.isReview || s.gm.reviewPanel!.activeSelf, "a review prompt for a store page nobody configured");
        // The review entry stays at 0, so the single prompt is not used up.
        Assert.Equal(0, PlayerPrefs.GetInt("review"));
    }

    [Fact]
    public void UnbreakableCountedCellsLeavingAtTheDangerRowClearTheStage()
    {
        // Only a type-17 cell (counted, never damaged) one row above the danger row: it leaves at the
        // turn end, and an empty field with no rows to come must end the stage instead of waiting forever.
        var s = new StageFixture(StageFixture.Grid(12, (5, 11, 17003)));
        // The shot cannot damage the cell; it is fired only to bring about the turn end that moves
        // the cell down.
        s.ShootUp();
        s.RunTurn();
        s.host.RunFor(2f);
        Assert.Empty(s.gm.brickArr);
        Assert.True(s.gm.isClear, "the stage should be clear once the last counted cell has left");
        Assert.True(s.gm.result_star!.activeSelf, "the cleared result should be shown");
    }
}
