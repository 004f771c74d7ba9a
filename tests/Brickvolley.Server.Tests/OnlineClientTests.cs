/*
 * Runs the game's online client, and then the headless game on top of it, against a server started
 * for each test. Device gives a client its own folder under a temporary root, where its identity
 * is kept, and DisposeAsync closes the clients before it stops the server and deletes that root.
 * Answer polls one client until its callback comes; Game and RunUntil do the same a level higher,
 * by booting a game on a client and running frames until a condition holds.
 */
using Brickvolley.Engine;
using Brickvolley.Game;
using Brickvolley.Online;
using Brickvolley.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Brickvolley.Server.Tests;

/// <summary>The game's client against the real server on a loopback Kestrel port.</summary>
public sealed class OnlineClientTests : IAsyncLifetime
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "bv-online-" + Guid.NewGuid().ToString("N"));
    WebApplication _server = null!;
    Uri _address = null!;
    /// <summary>
    /// Clients to dispose at the end of the test. One that is built without Device has to be added
    /// by hand.
    /// </summary>
    readonly List<OnlineGameServices> _clients = new();

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the real address is known only after the
        // start and is read back from the server's features.
        _server = await ServerApp.StartAsync(new ServerOptions { Address = "http://127.0.0.1:0", DataFolder = Path.Combine(_root, "server") });
        _address = new Uri(_server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
    }

    public async Task DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        await _server.StopAsync();
        await _server.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The folder follows from the name: asking for "ann" twice gives two clients on one identity
    /// file, which is how a restart of the game is played out.
    /// </summary>
    OnlineGameServices Device(string name)
    {
        var c = new OnlineGameServices(_address, Path.Combine(_root, name));
        _clients.Add(c);
        return c;
    }

    /// <summary>
    /// Starts a request and polls as the game loop would until its answer comes; the answer must arrive on the
    /// game thread, during the call itself or inside <see cref="OnlineGameServices.Poll"/>, never on a network thread.
    /// </summary>
    static async Task<T> Answer<T>(OnlineGameServices s, Action<Action<T>> start)
    {
        // True while start runs, since a request may answer at once, and later just around Poll.
        var polling = true;
        var got = false;
        T value = default!;
        start(v =>
        {
            // This throws before got is set. Even if the client swallows the exception on its own
            // thread, the wait below still ends in a failure.
            Assert.True(polling, "an answer arrived outside Poll");
            value = v;
            got = true;
        });
        polling = false;
        // A thousand rounds with a 5 ms pause between them give the answer about five seconds.
        for (var i = 0; i < 1000 && !got; i++)
        {
            polling = true;
            s.Poll();
            polling = false;
            if (!got) await Task.Delay(5);
        }
        Assert.True(got, "no answer within 5 s");
        return value;
    }

    [Fact]
    public async Task TwoPlayersReportScoresAndSeeEachOthersRanks()
    {
        var ann = Device("ann");
        var bob = Device("bob");
        Assert.False(ann.HasStoredSignIn);
        Assert.Equal(ServiceStatus.Success, await Answer<ServiceStatus>(ann, d => ann.SignIn("Ann", d)));
        Assert.Equal(ServiceStatus.Success, await Answer<ServiceStatus>(bob, d => bob.SignIn("Bob", d)));
        Assert.True(ann.IsAuthenticated() && ann.HasStoredSignIn);
        Assert.Equal("Ann", ann.LocalPlayer?.DisplayName);

        Assert.True(await Answer<bool>(ann, d => ann.ReportScore(30, GameIds.leaderboard_star_ranking, d)));
        Assert.True(await Answer<bool>(bob, d => bob.ReportScore(45, GameIds.leaderboard_star_ranking, d)));
        // A negative score ends in false. The lists below still show Bob with 45, so the refused
        // report left his best score alone.
        Assert.False(await Answer<bool>(bob, d => bob.ReportScore(-5, GameIds.leaderboard_star_ranking, d)));

        foreach (var (me, name) in new[] { (ann, "Ann"), (bob, "Bob") })
        {
            // The client calls back with two arguments and Answer carries one value, so the lambda
            // packs them into a tuple.
            var (status, view) = await Answer<(ServiceStatus, LeaderboardView?)>(me, d => me.LoadLeaderboard(GameIds.leaderboard_star_ranking, (s, v) => d((s, v))));
            Assert.Equal(ServiceStatus.Success, status);
            Assert.Equal(["Bob 1 45", "Ann 2 30"], view!.Top.Select(e => $"{e.DisplayName} {e.Rank} {e.Score}"));
            Assert.Equal(["Bob 1 45", "Ann 2 30"], view.AroundMe.Select(e => $"{e.DisplayName} {e.Rank} {e.Score}"));
            Assert.Equal(name, view.Top.Single(e => e.IsMe).DisplayName);
            var avatar = await Answer<byte[]?>(me, d => me.LoadImage(view.Top[0].AvatarUrl, d));
            // A PNG starts with an eight-byte signature whose second byte is the letter P, so this
            // tells a picture from an empty or textual answer.
            Assert.True(avatar is { Length: > 8 } && avatar[1] == (byte)'P', "the avatar did not load");
        }

        // A fresh start of Ann's game signs her in again from the identity file alone.
        var annAgain = Device("ann");
        Assert.True(annAgain.HasStoredSignIn);
        Assert.True(await Answer<bool>(annAgain, d => annAgain.Authenticate(d)));
        Assert.Equal(ann.LocalPlayer?.PlayerId, annAgain.LocalPlayer?.PlayerId);
    }

    [Fact]
    public async Task AnUnreachableServerEndsEachRequestWithOneFailure()
    {
        // Nothing is expected to listen on this loopback port, so connecting fails. The requests
        // must still call back, with NetworkError or false, or Answer would run out of time.
        var lost = new OnlineGameServices(new Uri("http://127.0.0.1:9/"), Path.Combine(_root, "lost"));
        _clients.Add(lost);
        Assert.Equal(ServiceStatus.NetworkError, await Answer<ServiceStatus>(lost, d => lost.SignIn("Ann", d)));
        Assert.False(lost.IsAuthenticated());
        Assert.False(await Answer<bool>(lost, d => lost.ReportScore(1, GameIds.leaderboard_star_ranking, d)));
    }

    /// <summary>A save picker that picks the newest save, the way a player taps the only entry.</summary>
    sealed class PickFirstSave(IGameServices services) : IPlatformScreens
    {
        /// <summary>
        /// Declines at once: in these tests the sign-in has to come from the client that was
        /// authenticated beforehand, never from a dialog.
        /// </summary>
        public void ShowSignIn(Action<bool> done) => done(false);
        public void ShowLeaderboardUI() { }
        public void ShowAchievementsUI() { }
        public void SetPopupsAtTop() { }
        public void ShowAchievementUnlocked(string achievementId) { }
        public void ShowWelcome(string displayName) { }
        /// <summary>
        /// Fetches the list and answers with its first entry. A failed fetch or a null or empty
        /// list gives InternalError, so the game hears back in those cases too and does not wait
        /// for a pick.
        /// </summary>
        public void ShowSelectSavedGameUI(string title, uint max, bool create, bool delete, Action<SelectUIStatus, SavedGame?> done) =>
            services.FetchAllSavedGames(DataSource.ReadCacheOrNetwork, (s, list) =>
                done(s == SavedGameRequestStatus.Success && list is { Count: > 0 } ? SelectUIStatus.SavedGameSelected : SelectUIStatus.InternalError,
                    list?.FirstOrDefault()));
    }

    /// <summary>The game on one device: a fresh process state, its own store, signed in through <paramref name="services"/>.</summary>
    static HeadlessHost Game(OnlineGameServices services, Action<MemoryStore> profile)
    {
        // The order counts. The profile must be in the store before LoadVars.Init reads it, and
        // the client must replace the services before the frame in which the game picks up the
        // sign-in.
        var host = GameBoot.Headless();
        // Gives the TITLE screen a bare object to build if none is registered; TryAdd leaves an
        // existing one alone.
        host.world.screens.TryAdd("TITLE", () => new GameObject("TitleProbe"));
        profile(host.memoryStore!);
        host.memoryStore!.SetInt("loadGame", 1);
        NativeManager.Instance!.services = services;
        NativeManager.Instance!.screens = new PickFirstSave(services);
        LoadVars.Instance!.Init();
        host.Frame();
        Assert.True(NativeManager.Instance.isLogin, "the game did not pick up the sign-in");
        return host;
    }

    /// <summary>Frames on this thread (the game's state is per thread) until <paramref name="done"/>.</summary>
    static void RunUntil(HeadlessHost host, Func<bool> done)
    {
        // An await in the test may have resumed on another thread, where this world is not current
        // yet, so it is set again before any frame runs.
        World.SetCurrent(host.world);
        // The condition is tested before each frame and once more after the loop, so it must be
        // harmless to call repeatedly.
        for (var i = 0; i < 1000 && !done(); i++)
        {
            host.Frame();
            Thread.Sleep(5);
        }
        Assert.True(done(), "the game did not get there within 5 s");
    }

    [Fact]
    public async Task ASaveFromOneDeviceLoadsOnALinkedSecondDeviceWithItsCoinsAndStars()
    {
        var phone = Device("phone");
        Assert.Equal(ServiceStatus.Success, await Answer<ServiceStatus>(phone, d => phone.SignIn("Ann", d)));
        var store = _server.Services.GetRequiredService<IServerStore>();
        var ann = phone.LocalPlayer!.PlayerId;

        var host = Game(phone, s =>
        {
            s.SetInt("coin", 777);
            s.SetInt("firstUndo", 1);
            s.SetString("star", "3,2,1,");
        });
        NativeManager.Instance!.gameSave();
        SaveMeta? saved = null;
        // Looks straight into the server's store while the frames keep the upload moving. The
        // condition is synchronous, hence the blocking wait; it also keeps the save's record for
        // the checks below.
        RunUntil(host, () => (saved = store.GetSaveAsync(ann, CloudSave.SlotName).GetAwaiter().GetResult()) is not null);
        // Built from the phone's live profile while its world is still current on this thread:
        // before the next await, and before the laptop's game takes its place.
        var expected = CloudSave.GetBytes(CloudSave.Write(CloudRecord.FromProfile()));
        Assert.Equal(expected, await store.ReadSaveDataAsync(ann, CloudSave.SlotName));
        Assert.Equal(CloudSave.SlotName, saved!.Description);

        var (status, code) = await Answer<(ServiceStatus, LinkCode?)>(phone, d => phone.RequestLinkCode((s, c) => d((s, c))));
        Assert.Equal(ServiceStatus.Success, status);

        // The laptop: a new installation with nothing on it, linked by the code.
        var laptop = Device("laptop");
        // The laptop never signs in by name. Redeeming the code is what makes it Ann's player.
        Assert.Equal(ServiceStatus.Success, await Answer<ServiceStatus>(laptop, d => laptop.RedeemLinkCode(code!.Code, d)));
        Assert.Equal(ann, laptop.LocalPlayer?.PlayerId);
        host = Game(laptop, _ => { });
        World.SetCurrent(host.world);
        // The laptop starts with no coins, so the 777 awaited below can only have come from the
        // downloaded save.
        Assert.Equal(0, Vars.coin);
        NativeManager.Instance!.gameLoad();
        RunUntil(host, () => Vars.coin == 777);
        Assert.Equal("3,2,1,", host.memoryStore!.GetString("star"));
        // The star count is the sum of the saved list: 3 + 2 + 1.
        Assert.Equal(6, Vars.starCount);
        Assert.Contains(host.logs, l => l.line == CloudSave.SlotName);
    }
}
