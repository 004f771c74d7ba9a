/*
 * Tests the rooms hub over real SignalR connections, below the level of the game's room client.
 * Each HubProbe calls hub methods and hands back the events it received in order, so a test reads
 * them one by one and then checks that nothing more comes. PairAsync seats two directly connected
 * players, and PairThroughAsync puts the first behind a LoopbackProxy whose link a test can break.
 * The server is shared by the class, with its queue and counters, so tests compare counters by
 * difference and should leave nobody waiting, or the next first arrival would be matched at once.
 */
using Brickvolley.Protocol.Rooms;
using Brickvolley.Server.Rooms;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Brickvolley.Server.Tests.Rooms;

/// <summary>
/// xUnit runs the tests of one class one after another, and the shared queue needs that: two tests
/// pairing at the same time could match each other's players.
/// </summary>
public sealed class RoomsHubTests(RoomsTestServer server) : IClassFixture<RoomsTestServer>
{
    /// <summary>
    /// Eight random hex digits keep a player of one test from being taken for a player of another
    /// on the shared server.
    /// </summary>
    static string N(string who) => who + "-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Awaiting each request in turn fixes the roles: the first player waits and the second
    /// completes the pair. The connected events are read here, so a test's own reads start with its
    /// own traffic.
    /// </summary>
    async Task<(HubProbe a, HubProbe b, string room, string aId, string bId)> PairAsync()
    {
        var a = await server.ConnectAsync(N("alice"));
        var b = await server.ConnectAsync(N("bob"));
        Assert.Equal(QuickMatchStatus.Waiting, (await a.QuickMatchAsync()).Status);
        Assert.Equal(QuickMatchStatus.Matched, (await b.QuickMatchAsync()).Status);
        var (roomB, bId, bPeers) = await b.ConnectedAsync();
        var (roomA, aId, aPeers) = await a.ConnectedAsync();
        Assert.Equal(roomA, roomB);
        // Each peer list names the other player and not its owner.
        Assert.Equal([bId], aPeers);
        Assert.Equal([aId], bPeers);
        return (a, b, roomA, aId, bId);
    }

    [Fact]
    public async Task PairedPlayersExchangeMessagesInOrderAndNeverHearThemselves()
    {
        var (a, b, room, aId, bId) = await PairAsync();
        await using var _ = a; await using var __ = b;
        // The first byte numbers the message so that order can be checked. 0xFF never occurs in
        // UTF-8, so a relay that treated payloads as text would damage it.
        for (var i = 0; i < 50; i++) await a.SendAsync([(byte)i, 0xFF]);
        await b.SendAsync("USER$bob^en^7^"u8.ToArray());
        for (var i = 0; i < 50; i++)
        {
            var m = await b.MessageAsync();
            Assert.Equal(room, m.RoomId);
            Assert.Equal(aId, m.SenderId);
            Assert.True(m.Reliable);
            Assert.Equal([(byte)i, 0xFF], m.Data);
        }
        var back = await a.MessageAsync();
        Assert.Equal(bId, back.SenderId);
        Assert.Equal("USER$bob^en^7^"u8.ToArray(), back.Data);
        Assert.True(await a.NothingWithinAsync(TimeSpan.FromMilliseconds(300)), "the sender heard its own messages");
        Assert.True(await b.NothingWithinAsync(TimeSpan.FromMilliseconds(100)), "the receiver got more than was sent");
    }

    [Fact]
    public async Task QuickMatchPairsFirstComeFirstServed()
    {
        // All four connect before anyone queues, so only the order of the requests decides the
        // pairs.
        var p = new HubProbe[4];
        for (var i = 0; i < 4; i++) p[i] = await server.ConnectAsync(N("p" + i));
        try
        {
            // 0 waits, 1 arrives before 2: 1 gets 0; 2 waits, 3 gets 2.
            Assert.Equal(QuickMatchStatus.Waiting, (await p[0].QuickMatchAsync()).Status);
            Assert.Equal(QuickMatchStatus.Matched, (await p[1].QuickMatchAsync()).Status);
            Assert.Equal(QuickMatchStatus.Waiting, (await p[2].QuickMatchAsync()).Status);
            Assert.Equal(QuickMatchStatus.Matched, (await p[3].QuickMatchAsync()).Status);
            var rooms = new string[4];
            for (var i = 0; i < 4; i++) rooms[i] = (await p[i].ConnectedAsync()).room;
            Assert.Equal(rooms[0], rooms[1]);
            Assert.Equal(rooms[2], rooms[3]);
            Assert.NotEqual(rooms[0], rooms[2]);
        }
        finally { foreach (var x in p) await x.DisposeAsync(); }
    }

    /// <summary>
    /// Each case departs from the accepted 1, 1, 0 in the minimum, the maximum, the variant or
    /// several of them. Even 0 to 1 opponents is refused, although one opponent would satisfy it.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 0)]
    [InlineData(0, 1, 0)]
    [InlineData(1, 3, 0)]
    [InlineData(1, 1, 1)]
    [InlineData(-1, 1, 0)]
    public async Task OnlyOneOpponentOfVariantZeroIsOffered(int min, int max, int variant)
    {
        await using var a = await server.ConnectAsync(N("odd"));
        var reply = await a.QuickMatchAsync(min, max, variant);
        Assert.Equal(QuickMatchStatus.Rejected, reply.Status);
        Assert.False(string.IsNullOrEmpty(reply.Reason));
        Assert.True(await a.NothingWithinAsync(TimeSpan.FromMilliseconds(200)), "a refused match still sent events");
    }

    /// <summary>
    /// The limit is inclusive: a payload of exactly MaxMessageBytes passes and one byte more is
    /// dropped. An empty payload is a valid message and is relayed too.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(RoomLimits.MaxMessageBytes, true)]
    [InlineData(RoomLimits.MaxMessageBytes + 1, false)]
    [InlineData(16 * 1024, false)]
    public async Task PayloadsUpToOneKibibyteAreRelayedLargerOnesDroppedAndCounted(int size, bool relayed)
    {
        var counters = server.Services.GetRequiredService<RoomCounters>();
        var (a, b, _, _, _) = await PairAsync();
        await using var _a = a; await using var _b = b;
        // Other tests share this counter, so only its growth from here on is checked.
        var before = counters.DroppedTooLarge;
        var payload = new byte[size];
        // A last byte that is not zero shows up a payload cut short on the way. An empty array has
        // no last byte, hence the guard.
        if (size > 0) payload[^1] = 7;
        await a.SendAsync(payload);
        await a.SendAsync([42]); // a marker behind it: when it arrives, the payload was handled
        if (relayed) Assert.Equal(payload, (await b.MessageAsync()).Data);
        // For a dropped payload the marker is the first thing to arrive, which also proves that
        // the sender's connection outlived the oversized message.
        Assert.Equal([42], (await b.MessageAsync()).Data);
        Assert.Equal(before + (relayed ? 0 : 1), counters.DroppedTooLarge);
    }

    [Fact]
    public async Task FloodingTrafficIsDroppedAndCountedWithoutReordering()
    {
        var counters = server.Services.GetRequiredService<RoomCounters>();
        var (a, b, _, _, _) = await PairAsync();
        await using var _a = a; await using var _b = b;

        // A burst far past the bucket: the first ones pass in order, the rest are dropped, none reordered.
        var options = server.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<RoomsOptions>>().Value;
        var limited = counters.DroppedRateLimited;
        // Three times the allowance. With a MessageBurst of 20, for example, 60 messages go out
        // and at least 19 must arrive.
        var burst = options.MessageBurst * 3;
        // Sent without waiting for the hub to finish each one, so the burst outruns the refill.
        // The payload is the message's number, in four bytes.
        for (var i = 0; i < burst; i++) await a.Connection.SendAsync(nameof(IRoomsHub.SendToAll), BitConverter.GetBytes(i));
        await a.SendAsync([1]); // a round trip, so every send above has been handled
        var received = new List<int>();
        while (!await b.NothingWithinAsync(TimeSpan.FromMilliseconds(300)))
        {
            var m = await b.MessageAsync();
            // Only the numbered messages are four bytes long, so the one-byte marker is left out
            // of the count if it gets through.
            if (m.Data.Length == 4) received.Add(BitConverter.ToInt32(m.Data));
        }
        // The upper bound requires at least one drop. Some messages beyond the allowance may pass,
        // because the bucket can refill during the burst.
        Assert.InRange(received.Count, options.MessageBurst - 1, burst - 1);
        Assert.Equal(received.Order(), received);
        // Allows a difference of one: with 60 sent and 25 received, at least 34 drops must be
        // counted.
        Assert.True(counters.DroppedRateLimited - limited >= burst - received.Count - 1, "rate-limited drops not counted");
    }

    [Fact]
    public async Task LeavingTellsTheOtherAndTheLeaver()
    {
        var (a, b, room, aId, _) = await PairAsync();
        await using var _a = a; await using var _b = b;
        // Returns once the hub method has finished, so both sides' events are already on their
        // way.
        await a.Connection.InvokeAsync(nameof(IRoomsHub.LeaveRoom));
        Assert.Equal(room, (await a.NextAsync(nameof(IRoomsClient.LeftRoom)))[0]);
        var left = await b.NextAsync(nameof(IRoomsClient.ParticipantLeft));
        Assert.Equal(room, left[0]);
        // The event's arguments come as an array: the room first, then the participant.
        Assert.Equal(aId, ((RoomParticipantInfo)left[1]!).ParticipantId);
        Assert.StartsWith("Player ", ((RoomParticipantInfo)left[1]!).DisplayName);
        var gone = await b.NextAsync(nameof(IRoomsClient.PeersDisconnected));
        Assert.Equal([aId], (string[])gone[1]!);
        // Out of the room, a's messages go nowhere; b's no longer reach a.
        await b.SendAsync([9]);
        await a.SendAsync([8]);
        Assert.True(await a.NothingWithinAsync(TimeSpan.FromMilliseconds(300)));
        Assert.True(await b.NothingWithinAsync(TimeSpan.FromMilliseconds(100)));
    }

    [Fact]
    public async Task LeavingWhileWaitingTakesThePlayerOutOfTheQueue()
    {
        await using var a = await server.ConnectAsync(N("quitter"));
        await using var b = await server.ConnectAsync(N("late"));
        await using var c = await server.ConnectAsync(N("later"));
        Assert.Equal(QuickMatchStatus.Waiting, (await a.QuickMatchAsync()).Status);
        await a.Connection.InvokeAsync(nameof(IRoomsHub.LeaveRoom));
        // There was no room yet, so the event carries an empty room id.
        Assert.Equal("", (await a.NextAsync(nameof(IRoomsClient.LeftRoom)))[0]);
        // Waiting, not Matched, proves that the quitter is gone from the queue. The third player
        // then meets this one.
        Assert.Equal(QuickMatchStatus.Waiting, (await b.QuickMatchAsync()).Status);
        Assert.Equal(QuickMatchStatus.Matched, (await c.QuickMatchAsync()).Status);
        Assert.Equal((await b.ConnectedAsync()).room, (await c.ConnectedAsync()).room);
    }

    [Fact]
    public async Task ATicketLetsExactlyOneOtherConnectionIntoTheWaitingPlayersRoom()
    {
        await using var human = await server.ConnectAsync(N("human"));
        await using var bot = await server.ConnectAsync(N("bot"));
        await using var thief = await server.ConnectAsync(N("thief"));
        await using var stranger = await server.ConnectAsync(N("stranger"));

        // No ticket before waiting.
        Assert.Null((await human.Connection.InvokeAsync<OpponentTicketReply>(nameof(IRoomsHub.RequestOpponentTicket))).Ticket);
        // From here on the human is waiting, which is what makes the next ticket request succeed.
        await human.QuickMatchAsync();
        var reply = await human.Connection.InvokeAsync<OpponentTicketReply>(nameof(IRoomsHub.RequestOpponentTicket));
        Assert.NotNull(reply.Ticket);
        Assert.InRange(reply.ValidSeconds, 1, 120);

        Assert.Equal(QuickMatchStatus.Matched, (await bot.Connection.InvokeAsync<QuickMatchReply>(nameof(IRoomsHub.JoinWithTicket), reply.Ticket)).Status);
        var (room, _, _) = await bot.ConnectedAsync();
        Assert.Equal(room, (await human.ConnectedAsync()).room);

        // One use only.
        Assert.Equal(QuickMatchStatus.Rejected, (await thief.Connection.InvokeAsync<QuickMatchReply>(nameof(IRoomsHub.JoinWithTicket), reply.Ticket)).Status);
        Assert.Equal(QuickMatchStatus.Rejected, (await thief.Connection.InvokeAsync<QuickMatchReply>(nameof(IRoomsHub.JoinWithTicket), "made-up")).Status);
        // A ticket of absurd length gets the same ordinary refusal, not an exception from the
        // call.
        Assert.Equal(QuickMatchStatus.Rejected, (await thief.Connection.InvokeAsync<QuickMatchReply>(nameof(IRoomsHub.JoinWithTicket), new string('x', 4000))).Status);
        // The one who joined by ticket never entered the queue, and the failed joiner left nothing behind.
        Assert.Equal(QuickMatchStatus.Waiting, (await stranger.QuickMatchAsync()).Status);
        // Takes the stranger out of the shared queue before the test ends, so that a later test's
        // first player finds it empty.
        await stranger.Connection.InvokeAsync(nameof(IRoomsHub.LeaveRoom));
    }

    [Fact]
    public async Task ATicketIsVoidOnceAHumanTookTheWaitingPlayer()
    {
        await using var human = await server.ConnectAsync(N("human"));
        await using var other = await server.ConnectAsync(N("other"));
        await using var bot = await server.ConnectAsync(N("bot"));
        await human.QuickMatchAsync();
        var ticket = (await human.Connection.InvokeAsync<OpponentTicketReply>(nameof(IRoomsHub.RequestOpponentTicket))).Ticket;
        // The ordinary match ends the wait, and the unused ticket loses its holder before the bot
        // presents it.
        Assert.Equal(QuickMatchStatus.Matched, (await other.QuickMatchAsync()).Status);
        Assert.Equal(QuickMatchStatus.Rejected, (await bot.Connection.InvokeAsync<QuickMatchReply>(nameof(IRoomsHub.JoinWithTicket), ticket)).Status);
        Assert.True(await bot.NothingWithinAsync(TimeSpan.FromMilliseconds(200)));
    }

    /// <summary>
    /// The first player connects through the proxy and queues first, so breaking the proxy cuts off
    /// that player alone. The stateful flag chooses whether its connection can resume after a drop.
    /// </summary>
    async Task<(HubProbe a, HubProbe b, string room, string aId, string bId)> PairThroughAsync(LoopbackProxy proxy, bool stateful)
    {
        var a = await server.ConnectAsync(N("far"), proxy.Address, stateful);
        var b = await server.ConnectAsync(N("near"));
        await a.QuickMatchAsync();
        await b.QuickMatchAsync();
        var (room, bId, _) = await b.ConnectedAsync();
        var (_, aId, _) = await a.ConnectedAsync();
        return (a, b, room, aId, bId);
    }

    [Theory]
    [InlineData(false)] // the process is killed: its socket is reset and it never comes back
    [InlineData(true)]  // the cable is pulled: nothing arrives, nothing closes
    public async Task AVanishedPeerIsReportedToTheOther(bool silent)
    {
        await using var proxy = new LoopbackProxy(server.BaseAddress);
        var (a, b, room, aId, _) = await PairThroughAsync(proxy, stateful: true);
        await using var _a = a; await using var _b = b;
        // After Freeze the sockets stay open, so the server can learn of the loss only from the
        // silence. After Kill the sockets are reset and the proxy turns away every attempt to come
        // back.
        if (silent) proxy.Freeze(); else proxy.Kill();
        var left = await b.NextAsync(nameof(IRoomsClient.ParticipantLeft));
        Assert.Equal(room, left[0]);
        Assert.Equal([aId], (string[])(await b.NextAsync(nameof(IRoomsClient.PeersDisconnected)))[1]!);
    }

    [Fact]
    public async Task AShortDropKeepsTheRoomAndLosesNoMessage()
    {
        await using var proxy = new LoopbackProxy(server.BaseAddress);
        var (a, b, _, aId, bId) = await PairThroughAsync(proxy, stateful: true);
        await using var _a = a; await using var _b = b;
        // Proves that the link works before it is cut, so a later failure can be put down to the
        // drop.
        await a.SendAsync([0]);
        Assert.Equal([0], (await b.MessageAsync()).Data);
        // Sever, not Kill: the proxy goes on accepting connections, so the client can come back
        // through the same address.
        proxy.Sever();
        // Sent while the link is down or coming back: held and replayed by the stateful reconnect.
        for (byte i = 1; i <= 5; i++)
        {
            await b.SendAsync([i]);
            // Not awaited, because the send may be held up while the link is down. The added 100
            // keeps the two directions apart: 101 to 105 go to b while 1 to 5 go to a.
            _ = a.Connection.SendAsync(nameof(IRoomsHub.SendToAll), new byte[] { (byte)(100 + i) });
            await Task.Delay(50);
        }
        // Reading both sides strictly in order catches a lost, repeated or reordered message,
        // since each would put a wrong number in some position.
        for (byte i = 1; i <= 5; i++)
        {
            var toA = await a.MessageAsync();
            Assert.Equal(bId, toA.SenderId);
            Assert.Equal([i], toA.Data);
            var toB = await b.MessageAsync();
            Assert.Equal(aId, toB.SenderId);
            Assert.Equal([(byte)(100 + i)], toB.Data);
        }
        // Long enough for a late report of a's departure to arrive; any event at all in this time
        // fails the test.
        Assert.True(await b.NothingWithinAsync(TimeSpan.FromSeconds(5)), "the room did not survive a short drop");
        Assert.Equal(HubConnectionState.Connected, a.Connection.State);
    }

    /// <summary>
    /// Covers a missing token and a malformed one. The exception's type is left open, so the test
    /// asserts only that connecting fails.
    /// </summary>
    [Fact]
    public async Task TheHubRefusesAConnectionWithoutAValidToken()
    {
        await Assert.ThrowsAnyAsync<Exception>(() => HubProbe.ConnectAsync(server.BaseAddress, null));
        await Assert.ThrowsAnyAsync<Exception>(() => HubProbe.ConnectAsync(server.BaseAddress, "not.a.token"));
    }
}
