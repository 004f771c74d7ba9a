/*
 * Drives the sign-in, leaderboard, achievements, account and save picker panels as a player would,
 * by clicks and typed keys on the title screen. Kit boots a headless game, joins it to one device
 * of an in-memory platform and offers helpers that find objects and read labels by name. Requests
 * go from NativeManager through the services to the platform, and their answers come back on later
 * frames, so the helpers step frames before anything is read. Devices built from one platform
 * share its players, scores and saves.
 */
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

/// <summary>
/// The platform's screens as a player meets them, on an in-memory platform whose answers arrive a frame
/// later, as a network's would.
/// </summary>
public class PlatformScreensTests
{
    private sealed class Kit
    {
        public readonly HeadlessHost host;
        public readonly InMemoryGameServices device;
        public readonly PlatformScreens screens;

        public Kit(InMemoryPlatform platform, string deviceId, Action<MemoryStore>? profile = null)
        {
            host = GameBoot.Headless();
            // Runs before the title screen is loaded, so the seeded values are already in the
            // store when the game reads its profile.
            profile?.Invoke(host.memoryStore!);
            device = platform.Device(deviceId);
            var nm = NativeManager.Instance!;
            nm.services = device;
            // The services are passed as a function, so a test that swaps nm.services later also
            // changes what the panels use. The user name holds a control character and a dollar
            // sign to exercise the cleaning of the suggested name.
            screens = new PlatformScreens(() => nm.services) { userName = () => "ro\u0007ot$" };
            nm.screens = screens;
            host.LoadScreen("TITLE");
            host.Frames(3);
        }

        /// <summary>
        /// Read from the static Instance at each use instead of being kept from construction.
        /// </summary>
        public NativeManager native => NativeManager.Instance!;
        public GameObject Find(string name) => host.world.Find(name) ?? throw new Xunit.Sdk.XunitException($"no {name} on screen");
        public bool Has(string name) => host.world.Find(name) != null;
        /// <summary>
        /// Three frames let the request go out, its answer come back and the panel redraw before
        /// the caller looks.
        /// </summary>
        public void Click(string name) { host.Click(Find(name)); host.Frames(3); }
        /// <summary>
        /// The first part of the path names an object anywhere in the world and the rest is a path
        /// below it: for PlatformPopups/bar/line2, the label is bar/line2 under PlatformPopups.
        /// </summary>
        public string Text(string path) => Find(path.Split('/')[0]).transform.Find(string.Join('/', path.Split('/').Skip(1)))!.gameObject.GetComponent<Label>()!.text;

        public void SignInByName(string name)
        {
            native.login();
            host.Frame();
            // The field starts with a suggested name, so up to 20 characters are deleted before
            // typing. Otherwise the new name would be appended.
            host.Type(new string('\b', 20) + name);
            Click("submitBtn");
            host.Frames(3);
        }
    }

    private static string FieldText(Kit k) => k.Find("SignInPanel").GetComponent<TextField>()!.text;

    [Fact]
    public void FirstSignInAsksForANameThenWelcomesSubmitsAndOffersTheSavePickerOnce()
    {
        var k = new Kit(new InMemoryPlatform(), "pc");
        k.native.login();
        k.host.Frame();
        // The computer's user name, stripped of what a display name cannot hold.
        Assert.Equal("root", FieldText(k));

        // Four backspaces remove the four letters of the suggestion exactly.
        k.host.Type("\b\b\b\bAda!");
        Assert.Equal("Ada!", FieldText(k));
        k.Click("submitBtn");

        Assert.True(k.native.isLogin);
        Assert.Equal(1, PlayerPrefs.GetInt("autoLogin"));
        Assert.Equal("Ada!", k.device.LocalPlayer!.DisplayName);
        // A new player has no stars, and the total of 0 is submitted all the same.
        Assert.Contains($"ReportScore {GameIds.leaderboard_star_ranking} 0", k.device.calls);
        Assert.Equal("Ada!", k.Text("PlatformPopups/bar/line2"));
        Assert.True(k.Has("SavePickerPanel"), "the first sign-in of an installation offers the saves");
        Assert.Equal("No saved game yet.", k.Text("SavePickerPanel/state"));

        k.Click("closeBtn");
        Assert.False(k.Has("SavePickerPanel"));
        // The device keeps its sign-in when the game logs out, so the second login needs no name.
        // The picker stays away because the installation has had its offer.
        k.native.logedOut();
        k.native.login();
        k.host.Frames(3);
        Assert.False(k.Has("SignInPanel"), "a device that signed in before signs in again by itself");
        Assert.False(k.Has("SavePickerPanel"));
    }

    [Fact]
    public void ABadNameOrAnUnreachableServerKeepsThePanelWithAReason()
    {
        var platform = new InMemoryPlatform { reachable = false };
        var k = new Kit(platform, "pc");
        k.SignInByName("Ada");
        Assert.True(k.Has("SignInPanel"));
        Assert.Equal("The game server cannot be reached.", k.Text("SignInPanel/message"));

        platform.reachable = true;
        // Three spaces make a name that is refused on the panel although the server can now be
        // reached.
        k.host.Type(new string('\b', 20) + "   ");
        k.Click("submitBtn");
        Assert.StartsWith("Type a name", k.Text("SignInPanel/message"));
        Assert.False(k.native.isLogin);

        k.Click("closeBtn");
        Assert.False(k.Has("SignInPanel"));
        Assert.False(k.native.isLogin);
        // Closing the panel counts as no sign-in, so the next start must not sign in by itself.
        Assert.Equal(0, PlayerPrefs.GetInt("autoLogin"));
    }

    [Fact]
    public void TheBackKeyClosesOnlyThePlatformScreenOnTop()
    {
        // With loadGame stored, the save picker does not open and add a third panel to the stack
        // under test.
        var k = new Kit(new InMemoryPlatform(), "pc", s => s.SetInt("loadGame", 1));
        k.SignInByName("Me");
        k.native.openLeaderBoard();
        k.host.Frames(2);
        k.Click("accountBtn");
        // The account panel lies over the leaderboard, so the first press closes it alone and the
        // second takes the leaderboard. Neither press may reach the title's own back key handling.
        k.host.Key(KeyCode.Escape);
        Assert.False(k.Has("AccountPanel"));
        Assert.True(k.Has("LeaderboardPanel"));
        k.host.Key(KeyCode.Escape);
        Assert.False(k.Has("LeaderboardPanel"));
        var title = k.Find("TitleManager").GetComponent<TitleManager>()!;
        Assert.False(title.isExit, "the title's quit dialog stays shut");
        Assert.True(title.daily!.gameObject.activeSelf, "the title's own panel stays open");
        k.host.Key(KeyCode.Escape);
        Assert.False(title.daily.gameObject.activeSelf, "the next back key is the title's again");
    }

    [Fact]
    public void OfflineTheSignInRequestIsRefusedWithoutAPanel()
    {
        var k = new Kit(new InMemoryPlatform(), "pc");
        // The sign-in panel is tied to services that can sign a player in; with the local ones,
        // login ends in a refusal.
        k.native.services = new LocalGameServices();
        k.native.login();
        k.host.Frames(2);
        Assert.False(k.Has("SignInPanel"));
        Assert.False(k.native.isLogin);
    }

    [Fact]
    public void LeaderboardShowsSharedRanksTheLitRowAroundMeAndRecoversFromAFailure()
    {
        var platform = new InMemoryPlatform();
        foreach (var (who, score) in new[] { ("bo", 50L), ("cy", 90L), ("di", 50L) })
        {
            var d = platform.Device(who);
            // These devices have no game loop to poll them, so their answers must come within the
            // call.
            d.answerAtOnce = true;
            d.SignIn(who, _ => { });
            // The order matters for the tie: bo reports 50 before di does and is expected above
            // di.
            d.ReportScore(score, GameIds.leaderboard_star_ranking, _ => { });
        }
        var k = new Kit(platform, "pc");
        k.SignInByName("Me");
        k.native.sendStar(70);
        k.host.Frames(2);
        k.Click("closeBtn"); // the save picker of the first sign-in

        platform.reachable = false;
        k.native.openLeaderBoard();
        // Read before a frame has passed, while the answer is still on its way.
        Assert.Equal("LOADING...", k.Text("LeaderboardPanel/state"));
        k.host.Frames(2);
        Assert.Equal("Could not load the leaderboard.", k.Text("LeaderboardPanel/state"));
        platform.reachable = true;
        // The retry repeats the failed load on the same open panel, now that the platform can be
        // reached.
        k.Click("retryBtn");

        // Gathers rank, name and score as shown on screen for one row, counted from 0 at the top.
        string[] Row(int i) => new[] { "rank", "name", "score" }.Select(l => k.Text($"row_{i}/{l}")).ToArray();
        Assert.Equal(new[] { "1", "cy", "90" }, Row(0));
        Assert.Equal(new[] { "2", "Me", "70" }, Row(1));
        Assert.Equal(new[] { "3", "bo", "50" }, Row(2));
        Assert.Equal(new[] { "3", "di", "50" }, Row(3)); // equal scores share a rank, the earlier first
        Assert.Equal("platform_row_me", k.Find("row_1").GetComponent<Sprite>()!.spriteName);
        Assert.Equal("platform_row", k.Find("row_0").GetComponent<Sprite>()!.spriteName);

        // The sign-in submitted the Classic best of a new player, 0, so the other board holds the player alone.
        k.Click("tab_CLASSIC");
        Assert.Equal(new[] { "1", "Me", "0" }, Row(0));
        Assert.False(k.Has("row_1"));
        k.Click("tab_STARS");
        k.Click("segAround");
        // With four players, the view around the player holds the whole board, so four rows are
        // shown and the player's own stays at index 1.
        Assert.Equal(4, Enumerable.Range(0, 10).Count(i => k.Has("row_" + i)));
        Assert.Equal("platform_row_me", k.Find("row_1").GetComponent<Sprite>()!.spriteName);
    }

    [Fact]
    public void AnUnlockPopsUpOnceAndTheAchievementsScreenShowsItsDate()
    {
        // A fixed clock makes the unlock date shown later predictable.
        var platform = new InMemoryPlatform { now = () => new DateTimeOffset(2026, 3, 5, 12, 0, 0, TimeSpan.Zero) };
        var k = new Kit(platform, "pc", s => s.SetInt("loadGame", 1));
        k.SignInByName("Me");
        k.host.RunFor(4); // the welcome goes by

        k.native.achivementComplete(1);
        k.host.Frames(3);
        Assert.Equal("Clear stage 30", k.Text("PlatformPopups/bar/line2"));
        // The bar has to be gone before the second unlock, or showing would be true because of the
        // first one.
        k.host.RunFor(4);
        k.native.achivementComplete(1);
        k.host.Frames(3);
        Assert.False(k.Find("PlatformPopups").GetComponent<PopupBar>()!.showing, "an achievement pops up once");

        k.native.openAchivement();
        k.host.Frames(2);
        Assert.Equal("Unlocked 5 Mar 2026", k.Text("achievement_1/status"));
        Assert.Equal("Locked", k.Text("achievement_0/status"));
        Assert.Equal("platform_medal_on", k.Find("achievement_1").transform.Find("medal")!.gameObject.GetComponent<Sprite>()!.spriteName);
    }

    [Fact]
    public void ALinkedSecondDeviceLoadsTheFirstOnesSaveThroughThePicker()
    {
        var platform = new InMemoryPlatform();
        string code;
        {
            // The block keeps the first device's Kit out of reach afterwards; the code and the
            // shared platform are what carry over to the second.
            var a = new Kit(platform, "desk", s => s.SetInt("loadGame", 1));
            a.SignInByName("Ada");
            Vars.coin = 777;
            // The coin count lives both in the running game and in the stored profile, so both are
            // set to agree before saving.
            PlayerPrefs.SetInt("coin", 777);
            a.native.gameSave();
            a.host.Frames(4);
            // One player with one slot shows that the save reached the platform before the other
            // device looks for it.
            Assert.Single(platform.players.Values.Single().slots);

            a.native.openLeaderBoard();
            a.host.Frames(2);
            a.Click("accountBtn");
            a.Click("codeBtn");
            code = a.Text("AccountPanel/code");
            Assert.Matches("^[A-Z0-9]{8}$", code);
        }

        var b = new Kit(platform, "laptop");
        b.native.login();
        b.host.Frame();
        b.Click("switchBtn");
        // Typed in lower case on purpose: the field turns the code into capitals, which the next
        // line confirms.
        b.host.Type(code.ToLowerInvariant());
        Assert.Equal(code, FieldText(b));
        b.Click("submitBtn");
        Assert.True(b.native.isLogin);
        Assert.Equal("Ada", b.device.LocalPlayer!.DisplayName);

        Assert.True(b.Has("save_0"), "the saved game is offered");
        Assert.StartsWith("Saved ", b.Text("save_0/date"));
        b.Click("save_0");
        b.host.Frames(4);
        // Loading a save must update the running value and the stored one, and bring the game back
        // to the title.
        Assert.Equal(777, Vars.coin);
        Assert.Equal(777, PlayerPrefs.GetInt("coin"));
        Assert.Equal("TITLE", b.host.world.currentScreen);
    }

    [Fact]
    public void AWrongLinkCodeIsRefusedOnThePanel()
    {
        var k = new Kit(new InMemoryPlatform(), "pc");
        k.native.login();
        k.host.Frame();
        k.Click("switchBtn");
        k.host.Type("ABC");
        k.Click("submitBtn");
        Assert.Equal("The code has 8 characters.", k.Text("SignInPanel/message"));
        // The refused code stays in the field, so these five letters complete ABC to eight. The
        // length check then passes, and the refusal comes from the platform.
        k.host.Type("DEFGH");
        k.Click("submitBtn");
        Assert.Equal("That code is wrong, used or expired.", k.Text("SignInPanel/message"));
        Assert.False(k.native.isLogin);
    }

    [Fact]
    public void HeldRequestsGoOutInOrderOnceTheServerIsUp()
    {
        var platform = new InMemoryPlatform();
        // Null means it is not yet known whether the server is up. Requests are held in that
        // state, neither sent nor refused.
        bool? up = null;
        var gated = new GatedGameServices(platform.Device("pc"), () => up);
        var answers = new List<string>();
        gated.SignIn("Ada", st => answers.Add("signin " + st));
        gated.ReportScore(5, GameIds.leaderboard_star_ranking, ok => answers.Add("score " + ok));
        gated.Poll();
        Assert.Empty(answers);
        Assert.False(gated.IsAuthenticated());

        up = true;
        gated.Poll(); // sends the held requests
        gated.Poll(); // their answers arrive
        Assert.Equal(new[] { "signin Success", "score True" }, answers);
    }
}
