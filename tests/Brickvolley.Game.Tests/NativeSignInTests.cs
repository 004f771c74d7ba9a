/*
 * Exercises the game's sign-in flow against a recording fake platform on a headless host. A test
 * seeds the store, calls LoadProfile (which signs in by itself when autoLogin is stored as 1) or
 * login, then steps frames. The platform's answer is queued and takes effect in a later frame, so
 * assertions about isLogin, stored keys and submitted scores come after Frame. A second NativeKit
 * built on the first one's store plays the next start of the game, which is how state that
 * outlives a process is checked.
 */
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

public class NativeSignInTests
{
    [Fact]
    public void StartWithAutoLoginSignsInAndSubmitsTheLoadedScoresOnce()
    {
        var k = new NativeKit();
        // The stored autoLogin makes LoadProfile sign in without a call to login, and the stored
        // loadGame marks an installation that has already been offered the save picker. The
        // Classic best of 88 is the score expected on the arcade board.
        foreach (var (key, v) in new[] { ("autoLogin", 1), ("loadGame", 1), ("firstUndo", 1), ("classicBest", 88) })
            k.store.SetInt(key, v);
        // Stars are stored per stage as a comma-separated list, and the submitted total is their
        // sum: 3 + 2 = 5.
        k.store.SetString("star", "3,2,");

        k.LoadProfile();
        // The number logged follows autoLogin: 1 here, 0 in the test that stores nothing.
        Assert.Contains("1,False", k.host.LogLines);
        Assert.Contains("login", k.host.LogLines);
        Assert.Equal(1, k.platform.Count("Authenticate"));
        // LoadProfile has asked the platform, but its answer is applied when the next frame runs.
        k.host.Frame();

        Assert.True(k.native.isLogin);
        Assert.True(k.native.isFirst);
        // The answer is taken on the game thread after the profile load, so the Classic best is the loaded one.
        Assert.Equal(1, k.platform.Count("ReportScore leaderboard_star_ranking 5"));
        Assert.Equal(1, k.platform.Count("ReportScore leaderboard_arcade_ranking 88"));
        Assert.Equal(1, k.platform.Count("SetPopupsAtTop"));
        Assert.False(k.platform.Called("Select"), "a returning installation was offered the save picker");
    }

    [Fact]
    public void SignInSeenByTheWatchAndThenAnsweredRunsTheOneTimeWorkOnce()
    {
        var k = new NativeKit();
        k.store.SetInt("loadGame", 1);
        // Holding the answer keeps the callback in pendingSignIn, so the test decides when it
        // arrives relative to the frame that notices the user.
        k.platform.holdSignInAnswer = true;
        k.LoadProfile();
        k.native.login();
        k.platform.authenticated = true; // the platform reports the user before it answers
        k.host.Frame();
        // The late answer reaches a game that already counts itself signed in, which sends it
        // through the signed-in path a second time. The scores must still go out once.
        k.platform.pendingSignIn!(true);
        k.host.Frame();

        Assert.Equal(2, k.platform.Count("SetPopupsAtTop")); // logedIn ran twice
        Assert.Equal(1, k.platform.Count("ReportScore leaderboard_star_ranking"));
        Assert.Equal(1, k.platform.Count("ReportScore leaderboard_arcade_ranking"));
    }

    [Fact]
    public void StartWithoutAutoLoginDoesNotSignIn()
    {
        var k = new NativeKit();
        k.LoadProfile();
        k.host.Frames(3);
        // With no autoLogin key the value reads as 0, so the start goes on without asking the
        // platform, even after several frames.
        Assert.Contains("0,False", k.host.LogLines);
        Assert.DoesNotContain("login", k.host.LogLines);
        Assert.False(k.platform.Called("Authenticate"));
        Assert.False(k.native.isLogin);
    }

    [Fact]
    public void FirstSignInOfAnInstallationOffersTheSavePickerOnce()
    {
        var k = new NativeKit();
        k.LoadProfile();
        k.native.login();
        k.host.Frame();

        // Both keys are written by the first successful sign-in: autoLogin drives the next start,
        // and loadGame keeps the picker from being offered again.
        Assert.Equal(1, k.store.GetInt("autoLogin"));
        Assert.Equal(1, k.store.GetInt("loadGame"));
        Assert.Equal(1, k.platform.Count("ReportScore leaderboard_star_ranking 0"));
        Assert.Equal(1, k.platform.Count("ReportScore leaderboard_arcade_ranking 0"));
        // Comparing the whole filtered list checks the picker's arguments and its count in one
        // step.
        Assert.Equal(new[] { "Select CONTINUE GAME? 1 False False" }, k.platform.calls.Where(c => c.StartsWith("Select")));

        // Signed out and in again in the same process: no second picker, no second submission.
        k.platform.authenticated = false;
        // The sign-out is noticed by the per-frame watch, so a frame has to pass before login is
        // called again. Otherwise the game would still hold its old signed-in record.
        k.host.Frame();
        k.native.login();
        k.host.Frame();
        Assert.Equal(1, k.platform.Count("Select"));
        Assert.Equal(1, k.platform.Count("ReportScore leaderboard_star_ranking"));

        // A later process signs in by itself and submits again, but offers no picker.
        var next = new NativeKit(k.store);
        next.LoadProfile();
        next.host.Frame();
        Assert.True(next.native.isLogin);
        Assert.Equal(1, next.platform.Count("ReportScore leaderboard_star_ranking"));
        Assert.False(next.platform.Called("Select"));
    }

    [Fact]
    public void SignOutInThePlatformClearsAutoLoginForTheNextStart()
    {
        var k = new NativeKit().SignedIn();
        Assert.Equal(1, k.store.GetInt("autoLogin"));

        // Nothing in the game is told about this; the watch finds the difference between the
        // platform and isLogin on the next frame.
        k.platform.authenticated = false;
        k.host.Frame();

        Assert.False(k.native.isLogin);
        Assert.Equal(0, k.native.autoLogin);
        Assert.Equal(0, k.store.GetInt("autoLogin"));

        var next = new NativeKit(k.store);
        next.LoadProfile();
        next.host.Frame();
        Assert.False(next.platform.Called("Authenticate"), "the next start signed in by itself");
    }

    [Fact]
    public void RefusedSignInChangesNothing()
    {
        var k = new NativeKit();
        k.platform.signInAnswer = false;
        k.LoadProfile();
        k.native.login();
        k.host.Frames(2);
        Assert.False(k.native.isLogin);
        Assert.False(k.store.HasKey("autoLogin"));
        // The exact list shows that a refusal leads to no score report, popup setting or picker.
        Assert.Equal(new[] { "Init", "Authenticate" }, k.platform.calls);
    }

    [Fact]
    public void LoginWhileThePlatformReportsTheUserAsksNothing()
    {
        var k = new NativeKit().SignedIn();
        k.native.login();
        Assert.Contains("login", k.host.LogLines);
        // SignedIn reaches the signed-in state without an Authenticate call, so a recorded one
        // could come from this login alone.
        Assert.False(k.platform.Called("Authenticate"));
    }

    [Fact]
    public void AnAnswerFromAnotherThreadIsTakenOnTheGameThread()
    {
        var k = new NativeKit();
        var threaded = new ThreadedSignIn();
        // The replacement goes in before LoadProfile and login, so the whole flow talks to the
        // threaded services.
        k.native.services = threaded;
        k.LoadProfile();
        k.native.login();
        // Join waits until the callback has run to its end on the other thread. Without it the
        // next assertion could pass merely because the answer had not come yet.
        threaded.answerer!.Join();

        Assert.False(k.native.isLogin, "the answer was applied off the game thread");
        k.host.Frame();
        Assert.True(k.native.isLogin);
        Assert.Equal(1, k.store.GetInt("autoLogin"));
    }

    [Fact]
    public void ConnectedNeedsBothThePlatformAndOurOwnRecord()
    {
        var k = new NativeKit();
        k.LoadProfile();
        k.platform.authenticated = true; // reported, but the watch has not run yet
        // isConnected needs the platform's report and the game's own isLogin. With the first true
        // and the second still false, sendStar drops its score instead of reporting it.
        Assert.False(k.native.isConnected());
        k.native.sendStar(7);
        Assert.False(k.platform.Called("ReportScore"));
    }

    /// <summary>
    /// Answers a sign-in from a thread of its own; its other requests do nothing and leave their
    /// callbacks uncalled, so a test must not wait for them.
    /// </summary>
    private sealed class ThreadedSignIn : IGameServices
    {
        public Thread? answerer;
        /// <summary>
        /// Written by the answering thread and read by the game thread, hence volatile.
        /// </summary>
        private volatile bool _authenticated;

        public void Init() { }
        public bool IsAuthenticated() => _authenticated;
        public void Authenticate(Action<bool> done)
        {
            // The flag is set before the callback, so a game that acts on the answer already finds
            // the user authenticated.
            answerer = new Thread(() => { _authenticated = true; done(true); });
            answerer.Start();
        }
        public void ReportScore(long score, string leaderboardId, Action<bool> done) { }
        public void ReportProgress(string achievementId, double progress, Action<bool> done) { }
        public void Poll() { }
        public PlayerInfo? LocalPlayer => null;
        public bool HasStoredSignIn => true;
        public void SignIn(string displayName, Action<ServiceStatus> done) { }
        public void Rename(string displayName, Action<ServiceStatus> done) { }
        public void RequestLinkCode(Action<ServiceStatus, LinkCode?> done) { }
        public void RedeemLinkCode(string code, Action<ServiceStatus> done) { }
        public void SignOut() { }
        public void LoadLeaderboard(string leaderboardId, Action<ServiceStatus, LeaderboardView?> done) { }
        public void LoadAchievements(Action<ServiceStatus, IReadOnlyList<AchievementState>?> done) { }
        public void LoadImage(string url, Action<byte[]?> done) { }
        public void FetchAllSavedGames(DataSource source, Action<SavedGameRequestStatus, IReadOnlyList<SavedGame>?> done) { }
        public void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy,
            Action<SavedGameRequestStatus, SavedGame?> done)
        { }
        public void CommitUpdate(SavedGame game, SavedGameUpdate update, byte[] data, Action<SavedGameRequestStatus, SavedGame?> done) { }
        public void ReadBinaryData(SavedGame game, Action<SavedGameRequestStatus, byte[]?> done) { }
    }
}
