namespace Brickvolley.Game;

/// <summary>
/// Rooms when the game runs without a server: there is nobody to be matched with, so a quick match fails
/// at once, as the platform's would with no connection.
/// </summary>
public sealed class OfflineRoomService : IRoomService
{
    private readonly RoomEventQueue _events = new();

    public string LocalPlayerName => "";
    public string LocalPlayerAvatarUrl => "";

    public void CreateQuickGame(uint minOpponents, uint maxOpponents, uint variant, IRoomListener listener)
    {
        _events.Attach(listener);
        _events.Post(l => l.OnRoomConnected(false));
    }

    public void SendMessageToAll(bool reliable, byte[] data) { }

    public void LeaveRoom() => _events.Detach();

    public void RequestComputerOpponent(Action<ComputerTicket?> done) => _events.PostAnswer(() => done(null));

    public void JoinByTicket(ComputerTicket ticket, IRoomListener listener)
    {
        _events.Attach(listener);
        _events.Post(l => l.OnRoomConnected(false));
    }

    public void Poll() => _events.Drain();
}
