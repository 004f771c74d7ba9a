namespace Brickvolley.Protocol.Rooms;

/// <summary>
/// The rooms hub: real-time two-player rooms over SignalR at <see cref="RoomsHubRoute.Path"/>, signed in with the
/// access token as a bearer header. These are the methods a client invokes; the method names are the wire names.
/// </summary>
public interface IRoomsHub
{
    /// <summary>
    /// Ask to be paired. Only one opponent exactly is offered (minimum 1, maximum 1, variant 0); anything else is
    /// rejected. A connection already in a room or queue leaves it first. The answer says whether the caller was
    /// paired at once or waits; either way <see cref="IRoomsClient.RoomConnected"/> follows when the room is set up.
    /// </summary>
    Task<QuickMatchReply> QuickMatch(QuickMatchRequest request);

    /// <summary>
    /// Relay bytes to every other participant of the caller's room, reliably and in order. Never echoed to the caller.
    /// Payloads over <see cref="RoomLimits.MaxMessageBytes"/>, traffic over the rate limit and sends outside a room
    /// are dropped and counted on the server.
    /// </summary>
    Task SendToAll(byte[] data);

    /// <summary>Leave the room or stop waiting. The others get participant-left and peers-disconnected; the caller gets left-room.</summary>
    Task LeaveRoom();

    /// <summary>
    /// While the caller waits in quick match: a one-time ticket (short validity, one use) with which exactly one other
    /// connection, the computer opponent, joins the caller's room. Null when the caller is not waiting.
    /// </summary>
    Task<OpponentTicketReply> RequestOpponentTicket();

    /// <summary>Join the room of the player the ticket was issued to. Fails when the ticket is unknown, used, expired or that player is no longer waiting.</summary>
    Task<QuickMatchReply> JoinWithTicket(string ticket);
}

/// <summary>
/// Events the hub sends to a client; the method names are the wire names. Every event names its room, because
/// events of one room may reach a client from several server nodes and need not arrive in the order they were
/// made across nodes: a client drops what is not for its current room (and may hold what comes before its
/// room-connected). Messages of one sender always arrive in the order sent.
/// </summary>
public interface IRoomsClient
{
    /// <summary>The room is set up with its opponent (success), or could not be (the reason says why).</summary>
    Task RoomConnected(RoomConnectedEvent e);

    /// <summary>Participants now in the room with this player, by participant id.</summary>
    Task PeersConnected(string roomId, string[] participantIds);

    /// <summary>Participants gone from the room: they left, their connection was lost or their server node died.</summary>
    Task PeersDisconnected(string roomId, string[] participantIds);

    /// <summary>A participant left the room; sent before the matching <see cref="PeersDisconnected"/>.</summary>
    Task ParticipantLeft(string roomId, RoomParticipantInfo participant);

    /// <summary>This connection is out of its room (after <see cref="IRoomsHub.LeaveRoom"/>, or when the server closed the room).</summary>
    Task LeftRoom(string roomId);

    /// <summary>Bytes another participant sent to all.</summary>
    Task MessageReceived(RoomMessage message);
}

public static class RoomsHubRoute
{
    public const string Path = "/v1/rooms";
}

public static class RoomLimits
{
    /// <summary>Largest payload relayed; larger ones are dropped and counted.</summary>
    public const int MaxMessageBytes = 1024;

    /// <summary>The only room shape offered: one opponent exactly, variant 0.</summary>
    public const int Opponents = 1;
    public const int Variant = 0;
}

public sealed record QuickMatchRequest(int MinOpponents, int MaxOpponents, int Variant);

public enum QuickMatchStatus
{
    /// <summary>Queued: no opponent yet; room-connected follows when one comes.</summary>
    Waiting = 0,
    /// <summary>Paired at once; room-connected has been sent.</summary>
    Matched = 1,
    /// <summary>Refused (see the reason); no room-connected follows.</summary>
    Rejected = 2,
}

public sealed record QuickMatchReply(QuickMatchStatus Status, string? Reason = null);

/// <summary>
/// <paramref name="Ticket"/> is null when the caller is not waiting in quick match. <paramref name="ValidSeconds"/>
/// is how long it may be used.
/// </summary>
public sealed record OpponentTicketReply(string? Ticket, int ValidSeconds);

/// <summary>
/// <paramref name="RoomId"/> and <paramref name="ParticipantId"/> (this player's id in the room) are set on success;
/// <paramref name="Reason"/> on failure.
/// </summary>
public sealed record RoomConnectedEvent(bool Success, string? RoomId, string? ParticipantId, string? Reason = null);

public sealed record RoomParticipantInfo(string ParticipantId, string DisplayName);

/// <summary>A relayed message: its room, the sender's participant id, whether it was sent reliably, and its bytes.</summary>
public sealed record RoomMessage(string RoomId, string SenderId, bool Reliable, byte[] Data);
