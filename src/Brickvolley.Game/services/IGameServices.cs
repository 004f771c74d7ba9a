namespace Brickvolley.Game;

/// <summary>
/// The game-services platform as the game sees it: sign-in, the star leaderboard and the cloud save.
/// The desktop build has no platform yet; <see cref="LocalGameServices"/> stands in.
/// </summary>
public interface IGameServices
{
    void Init();
    void sendStar(int starCount);
    void gameSave();
}

/// <summary>No platform: nothing is signed in, so every request ends silently.</summary>
public sealed class LocalGameServices : IGameServices
{
    public void Init() { }
    public void sendStar(int starCount) { }
    public void gameSave() { }
}
