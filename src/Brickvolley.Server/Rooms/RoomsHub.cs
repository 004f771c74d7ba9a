/*
 * Lets signed-in players find one opponent and relays their messages within the room. Both ways
 * in, quick match and ticket, go through the same steps: leave what the caller held, track the
 * connection, ask the store, then open the room if a pair came out. The store decides who sits
 * where, the registry caches the seats of this node's connections, and RoomEvents moves
 * connections in and out of SignalR groups and tells the participants. Leaving, disconnecting and
 * re-entering share one path through RoomEvents, while RoomPresence calls its last step directly
 * for seats of dead nodes.
 */
using Brickvolley.Protocol.Rooms;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace Brickvolley.Server.Rooms;

/// <summary>The display name a room shows for a signed-in player.</summary>
public interface IRoomPlayerNames
{
    /// <summary>
    /// The hub passes the "sub" claim, or SignalR's user identifier when there is none.
    /// </summary>
    Task<string> DisplayNameAsync(string playerId);
}

/// <summary>This server process's identity among the nodes sharing one room store.</summary>
public sealed class RoomNode
{
    /// <summary>
    /// Random per instance, so a restarted process counts as a new node and its former seats are
    /// reaped under the old id. The hub, RoomEvents and RoomPresence must share one instance, since
    /// they match members and presence by this id.
    /// </summary>
    public string Id { get; } = RoomIds.NewNodeId();
}

/// <summary>
/// SignalR creates a hub object per call, so nothing may be kept in its fields: per-connection
/// state lives in Context.Items and the registry.
/// </summary>
[Authorize]
public sealed class RoomsHub(
    IRoomStore store, RoomNode node, RoomRegistry registry, RoomCounters counters, RoomEvents events,
    IRoomPlayerNames names, IOptions<RoomsOptions> options, TimeProvider clock, ILogger<RoomsHub> log)
    : Hub<IRoomsClient>, IRoomsHub
{
    /// <summary>
    /// Bounds the input before it is hashed; tickets from RoomIds are 43 characters long.
    /// </summary>
    const int MaxTicketLength = 128;
    /// <summary>
    /// A private object as key cannot collide with other entries in Context.Items.
    /// </summary>
    static readonly object BucketKey = new();

    public async Task<QuickMatchReply> QuickMatch(QuickMatchRequest request)
    {
        // The pattern also fails for a null request. Refusing before EnterAsync leaves the
        // caller's present room or queue place untouched.
        if (request is not { MinOpponents: RoomLimits.Opponents, MaxOpponents: RoomLimits.Opponents, Variant: RoomLimits.Variant })
        {
            log.LogInformation("Quick match refused for {Connection}: opponents {Min}..{Max}, variant {Variant}",
                Context.ConnectionId, request?.MinOpponents, request?.MaxOpponents, request?.Variant);
            return new QuickMatchReply(QuickMatchStatus.Rejected, "only one opponent, variant 0, is offered");
        }
        var me = await EnterAsync();
        var outcome = await store.QuickMatchAsync(me);
        return await SetUpAsync(outcome);
    }

    public async Task<OpponentTicketReply> RequestOpponentTicket()
    {
        var validity = options.Value.TicketValidity;
        var ticket = await store.IssueTicketAsync(Context.ConnectionId, validity);
        if (ticket == null) log.LogInformation("Opponent ticket refused for {Connection}: not waiting", Context.ConnectionId);
        // A refusal is a null ticket with 0 seconds. Otherwise fractions are cut off: 90.5 s is
        // reported as 90.
        return new OpponentTicketReply(ticket, ticket == null ? 0 : (int)validity.TotalSeconds);
    }

    public async Task<QuickMatchReply> JoinWithTicket(string ticket)
    {
        // Checked before EnterAsync, so a malformed ticket costs the caller nothing, whereas a
        // well-formed but unknown one has already cost it its place.
        if (string.IsNullOrEmpty(ticket) || ticket.Length > MaxTicketLength)
            return new QuickMatchReply(QuickMatchStatus.Rejected, "malformed ticket");
        var me = await EnterAsync();
        var outcome = await store.RedeemTicketAsync(ticket, me);
        // After a failed redemption the caller neither waits nor sits, so its entry goes;
        // SendToAll then drops its messages without asking the store.
        if (outcome is MatchOutcome.Failed) registry.Forget(Context.ConnectionId);
        return await SetUpAsync(outcome);
    }

    public async Task SendToAll(byte[] data)
    {
        // Null counts as too large, with 0 bytes; a message of exactly the maximum passes. Dropped
        // here, it takes no token.
        if (data == null || data.Length > RoomLimits.MaxMessageBytes)
        {
            counters.CountTooLarge();
            Drop("too large", data?.Length ?? 0);
            return;
        }
        // Comes before the seat lookup, so a waiting client that keeps sending cannot cause more
        // store queries than the rate allows.
        if (!Bucket().TryTake())
        {
            counters.CountRateLimited();
            Drop("over the rate limit", data.Length);
            return;
        }
        var entry = registry.Find(Context.ConnectionId);
        var seat = entry?.Seat;
        if (seat == null && entry != null)
        {
            // Paired by another node while waiting here: the seat is in the store.
            seat = await store.FindSeatAsync(Context.ConnectionId);
            if (seat != null) entry.Seat = seat;
        }
        if (seat == null)
        {
            counters.CountNoRoom();
            Drop("not in a room", data.Length);
            return;
        }
        // The sender's participant id is taken from its seat, not from the client's call.
        await Clients.OthersInGroup(RoomEvents.Group(seat.RoomId))
            .MessageReceived(new RoomMessage(seat.RoomId, seat.Member.ParticipantId, true, data));
        counters.CountRelayed();
    }

    public async Task LeaveRoom()
    {
        var roomId = await events.LeaveAsync(Context.ConnectionId);
        registry.Forget(Context.ConnectionId);
        // The empty string tells the caller that it held no room, even if it was taken out of the
        // queue.
        await Clients.Caller.LeftRoom(roomId ?? "");
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        await events.LeaveAsync(Context.ConnectionId);
        registry.Forget(Context.ConnectionId);
        // Reads Items directly, since Bucket() would create a bucket for a connection that never
        // sent anything.
        if (Context.Items.TryGetValue(BucketKey, out var b) && b is MessageBucket { Dropped: > 0 } bucket)
            log.LogInformation("Connection {Connection} closed with {Dropped} messages dropped", Context.ConnectionId, bucket.Dropped);
        await base.OnDisconnectedAsync(exception);
    }

    /// <summary>Leave whatever room or queue the caller was in and describe it as a new member.</summary>
    async Task<RoomMember> EnterAsync()
    {
        // Leaving first tells the old room's survivors and clears the old queue place and ticket
        // before the store writes the new entry.
        await events.LeaveAsync(Context.ConnectionId);
        var player = Context.User?.FindFirst("sub")?.Value ?? Context.UserIdentifier ?? throw new HubException("not signed in");
        var name = await names.DisplayNameAsync(player);
        // Track returns the existing entry on a repeated entry, so the old seat is cleared, or
        // messages would go to the former room. This has to precede the store call: once queued,
        // the player can be paired at any moment, and SetSeat ignores untracked connections.
        registry.Track(Context).Seat = null;
        return new RoomMember(Context.ConnectionId, node.Id, player, name, RoomIds.NewParticipantId());
    }

    /// <summary>
    /// OpenAsync is awaited, so the room events are sent before the Matched reply. A waiting caller
    /// gets its events later, from the call that pairs it.
    /// </summary>
    async Task<QuickMatchReply> SetUpAsync(MatchOutcome outcome)
    {
        switch (outcome)
        {
            case MatchOutcome.Paired paired:
                await events.OpenAsync(paired);
                return new QuickMatchReply(QuickMatchStatus.Matched);
            case MatchOutcome.Waiting:
                return new QuickMatchReply(QuickMatchStatus.Waiting);
            case MatchOutcome.Failed failed:
                log.LogInformation("Room refused for {Connection}: {Reason}", Context.ConnectionId, failed.Reason);
                return new QuickMatchReply(QuickMatchStatus.Rejected, failed.Reason);
            default:
                throw new InvalidOperationException(outcome.ToString());
        }
    }

    /// <summary>
    /// Created on first use and kept for the connection's lifetime, starting with the full burst.
    /// </summary>
    MessageBucket Bucket()
    {
        if (Context.Items.TryGetValue(BucketKey, out var b) && b is MessageBucket bucket) return bucket;
        bucket = new MessageBucket(options.Value, clock);
        Context.Items[BucketKey] = bucket;
        return bucket;
    }

    void Drop(string why, int bytes)
    {
        var bucket = Bucket();
        // The first drop of a connection is logged; the rest are only counted, so a flood cannot flood the log.
        if (bucket.Dropped++ == 0)
            log.LogWarning("Message of {Bytes} bytes from {Connection} dropped: {Why}; later drops are counted only", bytes, Context.ConnectionId, why);
    }
}

/// <summary>Opens and closes rooms on the hub: groups and the events every participant gets.</summary>
public sealed class RoomEvents(IHubContext<RoomsHub, IRoomsClient> hub, IRoomStore store, RoomNode node, RoomRegistry registry, ILogger<RoomEvents> log)
{
    /// <summary>
    /// Every join, leave and send must build the name here: room "r1" becomes "room:r1".
    /// </summary>
    public static string Group(string roomId) => "room:" + roomId;

    /// <summary>Put both members in the room's group, then tell each of them, the caller first.</summary>
    public async Task OpenAsync(MatchOutcome.Paired paired)
    {
        var group = Group(paired.RoomId);
        foreach (var m in paired.Members)
        {
            // Both joins finish before either player is told, so a message sent on RoomConnected
            // finds the other in the group.
            await hub.Groups.AddToGroupAsync(m.ConnectionId, group);
            // Only this node's connections are in its registry. The other node learns the seat
            // from the store when its player first sends.
            if (m.NodeId == node.Id) registry.SetSeat(m.ConnectionId, new Seat(paired.RoomId, m));
        }
        foreach (var m in paired.Members)
        {
            var client = hub.Clients.Client(m.ConnectionId);
            await client.RoomConnected(new RoomConnectedEvent(true, paired.RoomId, m.ParticipantId));
            await client.PeersConnected(paired.RoomId, [.. paired.Members.Where(o => o != m).Select(o => o.ParticipantId)]);
        }
        log.LogInformation("Room {Room} opened for {Members}", paired.RoomId, string.Join(", ", paired.Members.Select(m => m.ParticipantId)));
    }

    /// <summary>Take the connection out of its queue or room and tell the ones who stay. Returns the room left, if any.</summary>
    public async Task<string?> LeaveAsync(string connectionId)
    {
        var outcome = await store.LeaveAsync(connectionId);
        // The store gives up a seat once, so a disconnect after LeaveRoom ends here and the others
        // are not told twice.
        if (outcome is not LeaveOutcome.LeftRoom { Seat: var seat }) return null;
        // Done before the announcement, so the leaver does not receive its own departure.
        await hub.Groups.RemoveFromGroupAsync(connectionId, Group(seat.RoomId));
        await TellLeftAsync(seat.RoomId, seat.Member.ParticipantId, seat.Member.DisplayName);
        return seat.RoomId;
    }

    /// <summary>A participant is gone from the room, however it went.</summary>
    public async Task TellLeftAsync(string roomId, string participantId, string displayName)
    {
        var group = hub.Clients.Group(Group(roomId));
        await group.ParticipantLeft(roomId, new RoomParticipantInfo(participantId, displayName));
        await group.PeersDisconnected(roomId, [participantId]);
        log.LogInformation("Participant {Participant} left room {Room}", participantId, roomId);
    }
}
