namespace Brickvolley.Game;

/// <summary>Starts a computer opponent that joins a waiting player's room with a ticket.</summary>
public interface IComputerOpponent
{
    /// <summary>False when it could not be started; the player keeps searching.</summary>
    bool Launch(ComputerTicket ticket);
}

public partial class NativeManager
{
    /// <summary>The platform's real-time rooms; swapped for a real one (or a fake in tests) before a battle.</summary>
    public IRoomService rooms = new OfflineRoomService();

    /// <summary>Who plays the computer opponent; none where this host cannot start one.</summary>
    public IComputerOpponent? computerOpponent;
}
