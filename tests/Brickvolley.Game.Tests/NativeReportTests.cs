/*
 * Checks which scores, achievements and screens the manager passes on to the platform, and when it
 * keeps silent. Signed-in tests start from a kit with an empty call log and compare the exact
 * entries. The others show that only the two screens try to sign in, both with a platform that
 * refuses and with the local back end.
 */
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

public class NativeReportTests
{
    [Theory]
    [InlineData(0, "achievement_clear_10_level")]
    [InlineData(1, "achievement_clear_30_level")]
    [InlineData(2, "achievement_clear_100_level")]
    [InlineData(3, "achievement_clear_150_level")]
    [InlineData(4, "achievement_clear_200_level")]
    public void AchievementIndexUnlocksItsId(int idx, string id)
    {
        var k = new NativeKit().SignedIn();
        k.native.achivementComplete(idx);
        // Comparing the whole list also proves that nothing else was sent, such as a second
        // achievement.
        Assert.Equal(new[] { $"ReportProgress {id} 100" }, k.platform.calls);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void AchievementIndexOutsideTheTableIsLoggedAndIgnored(int idx)
    {
        var k = new NativeKit().SignedIn();
        // -1 and 5 lie just outside the five entries 0 to 4 and must end in one log line, not an
        // exception.
        k.native.achivementComplete(idx);
        Assert.Empty(k.platform.calls);
        Assert.Single(k.Logs("achivementComplete:"));
    }

    [Fact]
    public void SignedInScoresGoToTheirBoardsAndScreensOpen()
    {
        var k = new NativeKit().SignedIn();
        k.native.sendStar(1200);
        k.native.sendClassicScore(345);
        k.native.openLeaderBoard();
        k.native.openAchivement();
        Assert.Equal(new[]
        {
            "ReportScore leaderboard_star_ranking 1200", "ReportScore leaderboard_arcade_ranking 345",
            "ShowLeaderboardUI", "ShowAchievementsUI",
        }, k.platform.calls);
    }

    [Fact]
    public void SavingStarsSubmitsTheTotalThroughTheProfile()
    {
        var k = new NativeKit().SignedIn();
        // The store has no stars yet, so three for this stage make a total of 3.
        Vars.selectStage = 2;
        LoadVars.Instance!.saveStar(3);
        Assert.Contains("ReportScore leaderboard_star_ranking 3", k.platform.calls);
        // Saving stars also starts a cloud save. The slot is asked for at once, so no frame is
        // needed to see the call.
        Assert.Contains("Open SAVE_GAME ReadCacheOrNetwork UseLongestPlaytime", k.platform.calls);
    }

    [Fact]
    public void NotSignedInEveryRequestEndsWithoutReachingThePlatform()
    {
        var k = new NativeKit();
        k.platform.signInAnswer = false;
        k.LoadProfile();
        // Loading the profile starts the services and may leave entries, which do not belong to
        // the requests tested here.
        k.platform.calls.Clear();

        k.native.sendStar(5);
        k.native.sendClassicScore(5);
        k.native.achivementComplete(0);
        k.native.gameSave();
        k.native.gameLoad();
        // Gives postponed work the chance to run, so the empty list is not just a matter of
        // looking too early.
        k.host.Frames(2);
        Assert.Empty(k.platform.calls);
        Assert.DoesNotContain("login", k.host.LogLines); // gameSave does not sign in

        k.native.openLeaderBoard();
        k.native.openAchivement();
        // Each screen request tries one sign-in and, once refused, opens nothing.
        Assert.Equal(new[] { "Authenticate", "Authenticate" }, k.platform.calls);
        Assert.Equal(2, k.host.LogLines.Count(l => l == "login"));
    }

    [Fact]
    public void LocalBackEndNeverSignsIn()
    {
        var host = GameBoot.Headless();
        host.world.screens.TryAdd("TITLE", () => new GameObject("TitleProbe"));
        // Makes the profile load try a sign-in by itself, which is the first of the three counted
        // below.
        host.memoryStore!.SetInt("autoLogin", 1);
        var native = NativeManager.Instance!;
        // Confirms that the host starts with the local back end, without which the rest would
        // prove nothing about it.
        Assert.IsType<LocalGameServices>(native.services);

        LoadVars.Instance!.Init();
        native.openLeaderBoard();
        native.openAchivement();
        native.gameSave();
        native.gameLoad();
        native.sendStar(3);
        native.achivementComplete(1);
        host.Frames(3);

        // Saving, loading, the score and the achievement add no attempt of their own.
        Assert.Equal(3, host.LogLines.Count(l => l == "login")); // the automatic one and the two screens
        Assert.False(native.isLogin);
        Assert.False(native.isConnected());
        Assert.Equal(1, host.memoryStore.GetInt("autoLogin")); // a refused sign-in changes nothing
        // The mark of a returning player, which SignedIn sets by hand elsewhere, must not appear
        // after a refusal.
        Assert.False(host.memoryStore.HasKey("loadGame"));
        Assert.Null(host.world.pendingScreen);
    }
}
