namespace Brickvolley.Game;

public partial class NativeManager
{
    /// <summary>The platform's real-time rooms; swapped for a real one (or a fake in tests) before a battle.</summary>
    public IRoomService rooms = new OfflineRoomService();
}
