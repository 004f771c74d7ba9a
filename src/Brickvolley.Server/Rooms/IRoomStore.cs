namespace Brickvolley.Server.Rooms;

/// <summary>One connection's place in matchmaking: who it is, on which server node, and its id inside a room.</summary>
public sealed record RoomMember(string ConnectionId, string NodeId, string PlayerId, string DisplayName, string ParticipantId);

/// <summary>The outcome of a quick match or a ticket join.</summary>
public abstract record MatchOutcome
{
    /// <summary>Queued; the pairing will come from a later arrival.</summary>
    public sealed record Waiting : MatchOutcome;
    /// <summary>A room was made with these members, the caller first.</summary>
    public sealed record Paired(string RoomId, RoomMember[] Members) : MatchOutcome;
    public sealed record Failed(string Reason) : MatchOutcome;
}

/// <summary>What leaving took away: nothing, a place in the queue, or a seat in a room (the room and the seat's holder).</summary>
public abstract record LeaveOutcome
{
    public sealed record NotInRoom : LeaveOutcome;
    public sealed record StoppedWaiting : LeaveOutcome;
    public sealed record LeftRoom(Seat Seat) : LeaveOutcome;
}

/// <summary>A connection's seat: the room and the member holding it.</summary>
public sealed record Seat(string RoomId, RoomMember Member);

/// <summary>A seat taken away because its server node stopped renewing its presence.</summary>
public sealed record OrphanedSeat(string RoomId, string ParticipantId, string DisplayName);

/// <summary>
/// The match queue, room membership and node presence. Every operation is atomic on its own: two nodes pairing at
/// the same moment never hand one waiting player to two rooms. The in-memory store serves one node; the Redis store
/// is shared by all nodes of a scaled-out server.
/// </summary>
public interface IRoomStore
{
    /// <summary>Pair the caller with the longest-waiting live player of the queue, or queue the caller.</summary>
    Task<MatchOutcome> QuickMatchAsync(RoomMember me);

    /// <summary>A one-time ticket for the caller's room while it waits; null when it does not wait. An earlier ticket of the caller stops working.</summary>
    Task<string?> IssueTicketAsync(string connectionId, TimeSpan validity);

    /// <summary>Use a ticket: the caller joins the ticket holder's room, the holder leaves the queue. The ticket is spent either way.</summary>
    Task<MatchOutcome> RedeemTicketAsync(string ticket, RoomMember me);

    /// <summary>Take the connection out of the queue or its room.</summary>
    Task<LeaveOutcome> LeaveAsync(string connectionId);

    /// <summary>The room and seat the connection holds, or null.</summary>
    Task<Seat?> FindSeatAsync(string connectionId);

    /// <summary>Tell the others this node is alive. False when its presence had lapsed and its seats may have been taken away.</summary>
    Task<bool> RenewPresenceAsync(string nodeId, TimeSpan ttl);

    /// <summary>Take every seat and queue place of nodes whose presence has lapsed (never <paramref name="selfNodeId"/>).</summary>
    Task<IReadOnlyList<OrphanedSeat>> ReapDeadNodesAsync(string selfNodeId);

    /// <summary>Called when this node stops cleanly: its presence goes at once, so the others reap its seats without waiting for the TTL.</summary>
    Task RetirePresenceAsync(string nodeId);
}
