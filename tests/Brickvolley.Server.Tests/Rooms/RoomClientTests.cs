/*
 * Drives room service clients against the test server shared by the class and checks what their
 * listeners are told, in order. Service builds a client, PumpUntil polls it until a condition
 * holds, and a Recorder turns each room event into a string, so a test can compare whole event
 * lists. PairAsync is the usual start: it returns two clients in one room with two events recorded
 * on each side, so tests read later events from index 2. A per-thread flag, set only round the
 * Poll calls, lets a Recorder count events raised anywhere else.
 */
using System.Text;
using Brickvolley.Game;
using Brickvolley.Online;
using Brickvolley.Online.Rooms;

namespace Brickvolley.Server.Tests.Rooms;

/// <summary>The game's room service over the hub: what a battle screen sees, all of it from Poll on its own thread.</summary>
public sealed class RoomClientTests(RoomsTestServer server) : IClassFixture<RoomsTestServer>
{
    /// <summary>
    /// Progress reports stay out of Events because their number depends on timing, while tests wait
    /// on and index Events by exact position.
    /// </summary>
    sealed class Recorder : IRoomListener
    {
        public readonly List<string> Events = [];
        public readonly List<(string sender, string text)> Messages = [];
        /// <summary>
        /// Counts events raised while the calling thread was not inside PumpUntil's Poll loop.
        /// Progress reports bypass Add, so they are not counted.
        /// </summary>
        public int OutsidePoll;
        void Add(string e)
        {
            Events.Add(e);
            if (!polling) OutsidePoll++;
        }
        public readonly List<float> Progress = [];
        public void OnRoomSetupProgress(float percent) => Progress.Add(percent);
        public void OnRoomConnected(bool success) => Add("connected " + success);
        public void OnLeftRoom() => Add("left");
        public void OnParticipantLeft(RoomParticipant participant) => Add("participant left " + participant.DisplayName);
        public void OnPeersConnected(string[] participantIds) => Add("peers connected " + participantIds.Length);
        public void OnPeersDisconnected(string[] participantIds) => Add("peers disconnected " + participantIds.Length);
        public void OnRealTimeMessageReceived(bool isReliable, string senderId, byte[] data)
        {
            // A message is recorded twice: as a bare marker in Events, where it shifts later
            // indexes, and with its sender and text in Messages.
            Add("message");
            Messages.Add((senderId, Encoding.UTF8.GetString(data)));
        }
    }

    readonly List<SignalRRoomService> _services = [];
    readonly List<string> Log = [];

    /// <summary>
    /// Thread-static, so a callback on another thread reads its own false and is counted even while
    /// the test's thread is polling.
    /// </summary>
    [ThreadStatic] static bool polling;

    /// <summary>
    /// Gives each call a fresh identity by adding six random hex digits to the token's name, while
    /// the client's own local name stays plain. Pass via to reach the server through a proxy, or to
    /// point the client at an address where none answers.
    /// </summary>
    SignalRRoomService Service(string player, Uri? via = null)
    {
        var token = RoomsTestServer.Token(player + "-" + Guid.NewGuid().ToString("N")[..6]);
        var s = new SignalRRoomService(via ?? server.BaseAddress, () => Task.FromResult<string?>(token), () => player, () => "",
            line => { lock (Log) Log.Add(player + ": " + line); });
        // Kept in creation order, so a test that makes a client inline can still pump it as the
        // last entry.
        _services.Add(s);
        return s;
    }

    /// <summary>Poll like a game does, a frame at a time, until <paramref name="done"/> holds.</summary>
    async Task PumpUntil(Func<bool> done, params SignalRRoomService[] services)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        // The condition is tested before each round, so one that already holds returns without
        // polling.
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for room events; client log: " + string.Join(" | ", Log));
            // No await may come between setting and clearing the flag: after one, the method could
            // resume on another thread and leave the flag set on the first.
            polling = true;
            foreach (var s in services) s.Poll();
            polling = false;
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Only Alice goes through aVia. Bob always connects directly, so a broken proxy hits one side
    /// of the room.
    /// </summary>
    async Task<(SignalRRoomService a, Recorder ra, SignalRRoomService b, Recorder rb)> PairAsync(Uri? aVia = null)
    {
        var (a, b) = (Service("alice", aVia), Service("bob"));
        var (ra, rb) = (new Recorder(), new Recorder());
        // One opponent at least and at most, variant 0: the shape the server accepts.
        a.CreateQuickGame(1, 1, 0, ra);
        // Alice is queued first: wait for the server to say so rather than for a guessed delay.
        await PumpUntil(() => ra.Progress.Contains(50f), a);
        b.CreateQuickGame(1, 1, 0, rb);
        await PumpUntil(() => ra.Events.Count >= 2 && rb.Events.Count >= 2, a, b);
        Assert.Equal(["connected True", "peers connected 1"], ra.Events);
        Assert.Equal(["connected True", "peers connected 1"], rb.Events);
        // Connected, then queued (unless the room came first); never after room-connected.
        Assert.Equal(20f, ra.Progress[0]);
        // Equal to its own sorted copy means progress never falls: 20, 50, 50 passes and 50, 20
        // fails.
        Assert.Equal(ra.Progress.Order(), ra.Progress);
        Assert.All(ra.Progress, p => Assert.Contains(p, new[] { 20f, 50f }));
        return (a, ra, b, rb);
    }

    [Fact]
    public async Task APairedBattleExchangesMessagesInOrderOnTheGameThread()
    {
        var (a, ra, b, rb) = await PairAsync();
        for (var i = 1; i <= 30; i++) a.SendMessageToAll(true, Encoding.UTF8.GetBytes("REMOVE$" + i));
        b.SendMessageToAll(true, "USER$bob^en^3^"u8.ToArray());
        // The counts must match exactly, so a surplus message picked up in the same poll shows up
        // as a timeout.
        await PumpUntil(() => rb.Messages.Count == 30 && ra.Messages.Count == 1, a, b);
        Assert.Equal(Enumerable.Range(1, 30).Select(i => "REMOVE$" + i), rb.Messages.Select(m => m.text));
        Assert.Equal("USER$bob^en^3^", ra.Messages[0].text);
        Assert.Single(ra.Messages.Select(m => m.sender).Distinct());
        Assert.True(ra.OutsidePoll + rb.OutsidePoll == 0, "a room event reached the game outside Poll");
        Assert.Equal("alice", a.LocalPlayerName);
    }

    /// <summary>
    /// Pairing left events 0 and 1 on each side. The leaver then gets one more, and the other
    /// player gets two: who left, then the lost peer.
    /// </summary>
    [Fact]
    public async Task LeavingEndsTheRoomForBothSides()
    {
        var (a, ra, b, rb) = await PairAsync();
        a.LeaveRoom();
        await PumpUntil(() => rb.Events.Count >= 4 && ra.Events.Count >= 3, a, b);
        Assert.Equal("left", ra.Events[2]);
        // The peer sees a name the server supplied, not the "alice" given to the client as its
        // local name.
        Assert.StartsWith("participant left Player ", rb.Events[2]);
        Assert.Equal("peers disconnected 1", rb.Events[3]);
        // Nothing more reaches the one who left, even if the other keeps talking.
        b.SendMessageToAll(true, "REMOVE$1"u8.ToArray());
        await Task.Delay(300);
        await PumpUntil(() => true, a, b);
        Assert.Equal(3, ra.Events.Count);
    }

    [Fact]
    public async Task AComputerOpponentJoinsByTicketIntoTheWaitingPlayersRoom()
    {
        var (human, bot) = (Service("human"), Service("computer"));
        var (rh, rbot) = (new Recorder(), new Recorder());
        human.CreateQuickGame(1, 1, 0, rh);
        ComputerTicket? ticket = null;
        // A separate flag is needed because null is a valid answer, as when there is no server.
        // Waiting for the ticket itself would turn a refusal into a timeout.
        var answered = false;
        human.RequestComputerOpponent(t => { ticket = t; answered = true; });
        await PumpUntil(() => answered, human);
        Assert.NotNull(ticket);
        bot.JoinByTicket(ticket!, rbot);
        await PumpUntil(() => rh.Events.Count >= 2 && rbot.Events.Count >= 2, human, bot);
        Assert.Equal(["connected True", "peers connected 1"], rh.Events);
        Assert.Equal(["connected True", "peers connected 1"], rbot.Events);
        bot.SendMessageToAll(true, "USER$computer^en^5^"u8.ToArray());
        await PumpUntil(() => rh.Messages.Count == 1, human, bot);

        // Spent: a second joiner is refused.
        var late = new Recorder();
        Service("late").JoinByTicket(ticket!, late);
        await PumpUntil(() => late.Events.Count >= 1, _services[^1]);
        Assert.Equal(["connected False"], late.Events);
    }

    /// <summary>
    /// Unlike the clients made by Service, these run over a signed-in session, and the other player
    /// then sees the name that was signed in with.
    /// </summary>
    [Fact]
    public async Task SignedInGameServicesOpenRoomsUnderThePlayersName()
    {
        var folders = new List<string>();
        OnlineGameServices SignedIn(string name)
        {
            // A new folder for each player keeps the two sessions from sharing saved state.
            var folder = Path.Combine(Path.GetTempPath(), "bv-rooms-profile-" + Guid.NewGuid().ToString("N"));
            folders.Add(folder);
            var games = new OnlineGameServices(server.BaseAddress, folder);
            var status = (ServiceStatus?)null;
            games.SignIn(name, s => status = s);
            var deadline = DateTime.UtcNow.AddSeconds(15);
            // The sign-in answer comes while polling. If none comes in 15 seconds the loop ends
            // with status still null and the assert below fails.
            while (status == null && DateTime.UtcNow < deadline) { games.Poll(); Thread.Sleep(10); }
            Assert.Equal(ServiceStatus.Success, status);
            return games;
        }
        using var gamesA = SignedIn("Marguerite");
        using var gamesB = SignedIn("Bo");
        // Declared after the sessions and so disposed before them, since each room service runs
        // over its session.
        await using var a = SignalRRoomService.Over(gamesA);
        await using var b = SignalRRoomService.Over(gamesB);
        try
        {
            Assert.Equal("Marguerite", a.LocalPlayerName);
            var (ra, rb) = (new Recorder(), new Recorder());
            a.CreateQuickGame(1, 1, 0, ra);
            await Task.Delay(200);
            b.CreateQuickGame(1, 1, 0, rb);
            await PumpUntil(() => ra.Events.Count >= 2 && rb.Events.Count >= 2, a, b);
            a.LeaveRoom();
            await PumpUntil(() => rb.Events.Count >= 4, a, b);
            Assert.Equal("participant left Marguerite", rb.Events[2]);
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that cleanup does not hide the
            // test's own result.
            foreach (var f in folders) try { Directory.Delete(f, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Two opponents, or a variant other than 0. The refusal reaches the listener as a failed
    /// connection, not as an exception from the call.
    /// </summary>
    [Theory]
    [InlineData(2u, 2u, 0u)]
    [InlineData(1u, 1u, 3u)]
    public async Task AnUnofferedRoomShapeFailsToConnect(uint min, uint max, uint variant)
    {
        var s = Service("odd");
        var r = new Recorder();
        s.CreateQuickGame(min, max, variant, r);
        await PumpUntil(() => r.Events.Count >= 1, s);
        Assert.Equal(["connected False"], r.Events);
    }

    [Fact]
    public async Task NoServerMeansNoRoomAndNoStall()
    {
        // Nothing is expected to listen on this port, so the connection attempt fails.
        var s = Service("alone", new Uri("http://127.0.0.1:9/"));
        var r = new Recorder();
        s.CreateQuickGame(1, 1, 0, r);
        // Sending without a room must neither throw nor raise an event: the list checked below
        // holds the failed connection alone.
        s.SendMessageToAll(true, [1]);
        var answered = false;
        s.RequestComputerOpponent(t => { Assert.Null(t); answered = true; });
        await PumpUntil(() => r.Events.Count >= 1 && answered, s);
        Assert.Equal(["connected False"], r.Events);
        s.LeaveRoom();
        await PumpUntil(() => r.Events.Count >= 2, s);
        Assert.Equal("left", r.Events[1]);
    }

    /// <summary>
    /// Alice's link dies, so the server cannot tell her anything: her client has to report the lost
    /// peer and the end of the room by itself. Bob hears of it from the server, with the
    /// participant's leaving at index 2 and the disconnect at index 3.
    /// </summary>
    [Fact]
    public async Task LosingTheServerMidGameEndsTheRoomOnThatSide()
    {
        await using var proxy = new LoopbackProxy(server.BaseAddress);
        var (a, ra, b, rb) = await PairAsync(proxy.Address);
        proxy.Kill();
        await PumpUntil(() => ra.Events.Count >= 4 && rb.Events.Count >= 4, a, b);
        Assert.Equal(["peers disconnected 1", "left"], ra.Events[2..4]);
        Assert.Equal("peers disconnected 1", rb.Events[3]);
        // Back on the title, a new match reconnects.
        var again = new Recorder();
        // The proxy still refuses connections after Kill, so this attempt ends in a failed
        // connection. It shows that the same client still answers a new request after losing its
        // room.
        a.CreateQuickGame(1, 1, 0, again);
        await PumpUntil(() => again.Events.Count >= 1, a);
        Assert.Equal(["connected False"], again.Events);
    }
}
