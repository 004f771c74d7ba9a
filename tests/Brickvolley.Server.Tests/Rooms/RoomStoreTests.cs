/*
 * Holds the in-memory and the Redis room store to one set of rules for pairing, tickets and seats.
 * Kinds names the stores to run, and NodesAsync turns a name into two views of one store, which
 * stand for two server nodes; tests make a change through one view and check it through the other.
 * Expiry runs on a fake clock for the memory store and in real time for Redis. Each test instance
 * has its own key prefix, and DisposeAsync deletes the keys under it before closing the
 * connections.
 */
using Brickvolley.Server.Rooms;
using Microsoft.Extensions.Time.Testing;
using StackExchange.Redis;

namespace Brickvolley.Server.Tests.Rooms;

/// <summary>Redis for the tests that need one: the address .ci/run hands over, else the test is skipped (never in CI).</summary>
public static class TestRedis
{
    public const string Variable = "BRICKVOLLEY_TEST_REDIS";
    /// <summary>
    /// An empty variable counts as unset.
    /// </summary>
    public static string? Address => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } a ? a : null;
    /// <summary>
    /// In CI the reason is null even without an address, so the Redis tests run and fail there
    /// instead of being passed over.
    /// </summary>
    public static string? SkipReason =>
        Address != null || Environment.GetEnvironmentVariable("CI") == "true" ? null : $"no Redis: set {Variable} (bash .ci/run does)";
}

/// <summary>
/// Settles the skip when the attribute is constructed; a null reason lets the test run.
/// </summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute() => Skip = TestRedis.SkipReason;
}

/// <summary>The same behaviour from the single-node store and the Redis store (two nodes on one Redis).</summary>
public sealed class RoomStoreTests : IAsyncLifetime
{
    /// <summary>
    /// Moves only when a test advances it. The Redis store is not given it, so tests of Redis
    /// expiry really wait.
    /// </summary>
    readonly FakeTimeProvider _clock = new();
    readonly List<IDisposable> _muxes = [];
    /// <summary>
    /// Random for each test instance, so runs that share one Redis do not see each other's keys or
    /// waiting players.
    /// </summary>
    readonly string _prefix = "bvtest:" + Guid.NewGuid().ToString("N")[..10] + ":";

    /// <summary>
    /// A theory runs once, for "memory", on a machine without Redis, and twice where Redis is
    /// available.
    /// </summary>
    public static TheoryData<string> Kinds()
    {
        var kinds = new TheoryData<string> { "memory" };
        if (TestRedis.SkipReason == null) kinds.Add("redis");
        return kinds;
    }

    /// <summary>Two nodes' views of one store: the same object in memory, two Redis connections otherwise.</summary>
    async Task<(IRoomStore one, IRoomStore two)> NodesAsync(string kind)
    {
        if (kind == "memory")
        {
            var s = new MemoryRoomStore(_clock);
            return (s, s);
        }
        var a = await ConnectionMultiplexer.ConnectAsync(TestRedis.Address!);
        var b = await ConnectionMultiplexer.ConnectAsync(TestRedis.Address!);
        _muxes.Add(a); _muxes.Add(b);
        var one = new RedisRoomStore(a, _prefix);
        var two = new RedisRoomStore(b, _prefix);
        // Both nodes must be present before anyone queues, because pairing skips a waiting player
        // whose node has lapsed. One minute is meant to outlast the test.
        await one.RenewPresenceAsync("n1", TimeSpan.FromMinutes(1));
        await two.RenewPresenceAsync("n2", TimeSpan.FromMinutes(1));
        return (one, two);
    }

    /// <summary>
    /// Every field follows from the connection id and node, so a second M("a") equals the first,
    /// and a test can compare whole members. The node must match too: a player who queued on "n2"
    /// differs from plain M of the same id.
    /// </summary>
    static RoomMember M(string conn, string node = "n1") => new(conn, node, "player-" + conn, "Name " + conn, "pid-" + conn);

    /// <summary>
    /// Fails the test unless the outcome is a pairing. The order is kept: the arriving player
    /// first, then the one who waited.
    /// </summary>
    static string[] Conns(MatchOutcome o) => Assert.IsType<MatchOutcome.Paired>(o).Members.Select(m => m.ConnectionId).ToArray();

    [Theory, MemberData(nameof(Kinds))]
    public async Task WaitingPlayersArePairedInArrivalOrderAcrossNodes(string kind)
    {
        var (one, two) = await NodesAsync(kind);
        Assert.IsType<MatchOutcome.Waiting>(await one.QuickMatchAsync(M("a")));
        // A leave from an unknown connection must not disturb the queue: "a" is still there to be
        // paired next.
        Assert.IsType<LeaveOutcome.NotInRoom>(await one.LeaveAsync("nobody"));
        var ab = Assert.IsType<MatchOutcome.Paired>(await two.QuickMatchAsync(M("b", "n2")));
        Assert.Equal(["b", "a"], ab.Members.Select(m => m.ConnectionId));
        Assert.Equal(M("a"), ab.Members[1]);
        Assert.IsType<MatchOutcome.Waiting>(await two.QuickMatchAsync(M("c", "n2")));
        // "c" queued through the other node, so the queue has to be shared for this leave to find
        // it. "d" then waits instead of meeting "c".
        Assert.IsType<LeaveOutcome.StoppedWaiting>(await one.LeaveAsync("c"));
        Assert.IsType<MatchOutcome.Waiting>(await one.QuickMatchAsync(M("d")));
        Assert.Equal(["e", "d"], Conns(await two.QuickMatchAsync(M("e", "n2"))));

        // Both seats are known to both nodes; leaving frees one and leaves the other seated.
        Assert.Equal(new Seat(ab.RoomId, M("a")), await two.FindSeatAsync("a"));
        var left = Assert.IsType<LeaveOutcome.LeftRoom>(await one.LeaveAsync("a"));
        Assert.Equal(new Seat(ab.RoomId, M("a")), left.Seat);
        Assert.Null(await one.FindSeatAsync("a"));
        Assert.Equal(ab.RoomId, (await one.FindSeatAsync("b"))?.RoomId);
        // Leaving twice is harmless: the seat is already gone, and the other node knows it.
        Assert.IsType<LeaveOutcome.NotInRoom>(await two.LeaveAsync("a"));
    }

    /// <summary>
    /// Whatever the interleaving, an arrival either finds nobody and waits or takes the one player
    /// waiting. So 200 arrivals must give exactly 100 of each outcome.
    /// </summary>
    [Theory, MemberData(nameof(Kinds))]
    public async Task SimultaneousArrivalsOnTwoNodesFormDisjointPairs(string kind)
    {
        var (one, two) = await NodesAsync(kind);
        const int players = 200;
        var outcomes = await Task.WhenAll(Enumerable.Range(0, players).Select(i => Task.Run(() =>
            (i % 2 == 0 ? one : two).QuickMatchAsync(M("c" + i, i % 2 == 0 ? "n1" : "n2")))));
        var paired = outcomes.OfType<MatchOutcome.Paired>().ToList();
        Assert.Equal(players / 2, paired.Count);
        Assert.Equal(players / 2, outcomes.OfType<MatchOutcome.Waiting>().Count());
        var seated = paired.SelectMany(p => p.Members.Select(m => m.ConnectionId)).ToList();
        // The 100 pairs hold 200 seats. 200 distinct ids among them mean that nobody was seated
        // twice and nobody was left out.
        Assert.Equal(players, seated.Distinct().Count());
        Assert.Equal(players / 2, paired.Select(p => p.RoomId).Distinct().Count());
    }

    [Theory, MemberData(nameof(Kinds))]
    public async Task ATicketSeatsOneJoinerWithItsHolderOnceAndOnlyWhileTheHolderWaits(string kind)
    {
        var (one, two) = await NodesAsync(kind);
        // Only a waiting player can get a ticket, and "human" has not queued yet.
        Assert.Null(await one.IssueTicketAsync("human", TimeSpan.FromSeconds(30)));
        await one.QuickMatchAsync(M("human"));
        var stale = await one.IssueTicketAsync("human", TimeSpan.FromSeconds(30));
        var ticket = await one.IssueTicketAsync("human", TimeSpan.FromSeconds(30));
        Assert.NotNull(ticket);
        Assert.NotEqual(stale, ticket);
        // Issuing a second ticket voided the first, although its 30 seconds are not over.
        Assert.IsType<MatchOutcome.Failed>(await two.RedeemTicketAsync(stale!, M("bot0", "n2")));
        Assert.IsType<MatchOutcome.Failed>(await two.RedeemTicketAsync(ticket!, M("human")));
        // The holder's own use spent it (one use, whoever tries).
        ticket = await one.IssueTicketAsync("human", TimeSpan.FromSeconds(30));
        Assert.Equal(["bot", "human"], Conns(await two.RedeemTicketAsync(ticket!, M("bot", "n2"))));
        Assert.IsType<MatchOutcome.Failed>(await two.RedeemTicketAsync(ticket!, M("bot2", "n2")));
        // The holder left the queue: the next player waits rather than joining a full room.
        Assert.IsType<MatchOutcome.Waiting>(await two.QuickMatchAsync(M("next", "n2")));

        // A human who arrives first takes the waiting player, and the ticket dies with the wait.
        var t2 = await two.IssueTicketAsync("next", TimeSpan.FromSeconds(30));
        // "human2" takes "next" through the ordinary queue, which ends the wait the ticket
        // depended on.
        Assert.Equal(["human2", "next"], Conns(await one.QuickMatchAsync(M("human2"))));
        Assert.IsType<MatchOutcome.Failed>(await one.RedeemTicketAsync(t2!, M("bot3")));
    }

    [Fact]
    public async Task AnExpiredTicketIsRefused()
    {
        var store = new MemoryRoomStore(_clock);
        await store.QuickMatchAsync(M("human"));
        var ticket = await store.IssueTicketAsync("human", TimeSpan.FromSeconds(30));
        // One second past the ticket's 30, without any real waiting. The holder is still in the
        // queue, so age is the only ground for refusal.
        _clock.Advance(TimeSpan.FromSeconds(31));
        Assert.IsType<MatchOutcome.Failed>(await store.RedeemTicketAsync(ticket!, M("bot")));
    }

    [RedisFact]
    public async Task AnExpiredTicketIsRefusedByRedis()
    {
        var (one, _) = await NodesAsync("redis");
        await one.QuickMatchAsync(M("human"));
        var ticket = await one.IssueTicketAsync("human", TimeSpan.FromMilliseconds(100));
        // Three times the ticket's 100 ms, as Redis keeps its own time.
        await Task.Delay(300);
        Assert.IsType<MatchOutcome.Failed>(await one.RedeemTicketAsync(ticket!, M("bot")));
    }

    [RedisFact]
    public async Task ANodeThatStopsRenewingLosesItsSeatsAndTheSurvivorsAreNamed()
    {
        var (one, two) = await NodesAsync("redis");
        // Replaces the minute set by NodesAsync with 200 ms. The steps up to the first reap must
        // finish within that time, since they need "n2" alive.
        await two.RenewPresenceAsync("n2", TimeSpan.FromMilliseconds(200));
        // A room split over the nodes, a room wholly on the dying node, and a player of it waiting.
        Assert.IsType<MatchOutcome.Waiting>(await two.QuickMatchAsync(M("x", "n2")));
        var split = Assert.IsType<MatchOutcome.Paired>(await one.QuickMatchAsync(M("y")));
        await two.QuickMatchAsync(M("p", "n2"));
        await two.QuickMatchAsync(M("q", "n2"));
        await two.QuickMatchAsync(M("w", "n2"));
        // While "n2" is still present, a reap finds nothing to take.
        Assert.Empty(await one.ReapDeadNodesAsync("n1"));

        await Task.Delay(400);
        // The dead node's waiter is skipped by pairing, never handed a room.
        Assert.IsType<MatchOutcome.Waiting>(await one.QuickMatchAsync(M("z")));
        var orphans = await one.ReapDeadNodesAsync("n1");
        // Only "x" is reported, because its partner "y" sits on a living node and has to be told.
        // "p" and "q" shared a room with no survivor, and "w" had no seat.
        Assert.Equal([new OrphanedSeat(split.RoomId, "pid-x", "Name x")], orphans);
        Assert.Null(await one.FindSeatAsync("x"));
        Assert.Null(await one.FindSeatAsync("p"));
        Assert.Equal(split.RoomId, (await one.FindSeatAsync("y"))?.RoomId);
        // The first reap cleared the dead node's seats, so the same orphan is not reported twice.
        Assert.Empty(await two.ReapDeadNodesAsync("n1"));

        // Coming back, the node learns that it had lapsed.
        Assert.False(await two.RenewPresenceAsync("n2", TimeSpan.FromMinutes(1)));
        // The renewal just above made "n2" present again, so this one reports no lapse.
        Assert.True(await two.RenewPresenceAsync("n2", TimeSpan.FromMinutes(1)));
        // "z" has been waiting since the node lapsed, and the reap left that wait alone.
        Assert.Equal(["z2", "z"], Conns(await two.QuickMatchAsync(M("z2", "n2"))));
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Tests on the memory store open no connections and have nothing to clean up.
        if (_muxes.Count > 0 && _muxes[0] is ConnectionMultiplexer mux)
        {
            var server = mux.GetServers()[0];
            await foreach (var key in server.KeysAsync(pattern: _prefix + "*"))
                await mux.GetDatabase().KeyDeleteAsync(key);
        }
        // Last, because the deletion above goes through the first of these connections.
        foreach (var m in _muxes) m.Dispose();
    }
}
