namespace Brickvolley.Game;

/// <summary>Another player in the room, as the room service names them.</summary>
public sealed record RoomParticipant(string ParticipantId, string DisplayName);

/// <summary>
/// The events of a real-time room. The room service calls them on the game thread only, from
/// <see cref="IRoomService.Poll"/>, so a listener may touch scene objects directly.
/// </summary>
public interface IRoomListener
{
    /// <summary>Matching progress, 0..100.</summary>
    void OnRoomSetupProgress(float percent);
    /// <summary>The room is set up with an opponent (true), or it could not be (false: no service, refused, timed out).</summary>
    void OnRoomConnected(bool success);
    /// <summary>This player has left the room (after <see cref="IRoomService.LeaveRoom"/> or when the service dropped it).</summary>
    void OnLeftRoom();
    void OnParticipantLeft(RoomParticipant participant);
    void OnPeersConnected(string[] participantIds);
    /// <summary>The peers are gone: they left, their process died or their connection was lost.</summary>
    void OnPeersDisconnected(string[] participantIds);
    /// <summary>A message from another participant; never one this player sent.</summary>
    void OnRealTimeMessageReceived(bool isReliable, string senderId, byte[] data);
}

/// <summary>A one-time ticket that lets a computer opponent join the room a waiting player is matching in.</summary>
public sealed record ComputerTicket(string Ticket);

/// <summary>
/// Real-time two-player rooms of the game-services platform. Requests never block the game thread; answers
/// and room events are queued by the service and handed to their listener or callback by <see cref="Poll"/>,
/// which the game calls once a frame on the game thread. After <see cref="LeaveRoom"/> no further event of
/// that room reaches its listener, <see cref="IRoomListener.OnLeftRoom"/> excepted.
/// </summary>
public interface IRoomService
{
    /// <summary>
    /// Ask for a quick match: the service pairs this player with random opponents (for a battle: minimum 1,
    /// maximum 1, variant 0) and later reports <see cref="IRoomListener.OnRoomConnected"/> with a success flag.
    /// </summary>
    void CreateQuickGame(uint minOpponents, uint maxOpponents, uint variant, IRoomListener listener);

    /// <summary>Send one message to every other participant. Reliable messages arrive once, whole and in order.</summary>
    void SendMessageToAll(bool reliable, byte[] data);

    /// <summary>Leave the current room (or stop matching); the others are told this player disconnected.</summary>
    void LeaveRoom();

    /// <summary>The signed-in player's display name; empty when nobody is signed in.</summary>
    string LocalPlayerName { get; }

    /// <summary>The signed-in player's avatar picture address; empty when there is none.</summary>
    string LocalPlayerAvatarUrl { get; }

    /// <summary>
    /// While this player is matching: ask for a one-time ticket a computer opponent can join the same room with.
    /// <paramref name="done"/> gets null when there is no match in progress or the service refuses.
    /// </summary>
    void RequestComputerOpponent(Action<ComputerTicket?> done);

    /// <summary>Join the room a ticket was issued for, as its opponent; the events then flow as for a quick match.</summary>
    void JoinByTicket(ComputerTicket ticket, IRoomListener listener);

    /// <summary>Deliver the queued answers and events, in arrival order. Game thread only.</summary>
    void Poll();
}
