using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Addresses the game talks to. Settings, not code: a build or a tool may point them elsewhere.</summary>
public static class GameSettings
{
    public const string DefaultLevelServerURL = "http://localhost/map/";

    /// <summary>Base address of the level server used in test mode; the level number and ".txt" follow it.</summary>
    public static string levelServerURL = DefaultLevelServerURL;

    static GameSettings() { StaticState.Register(Reset); }

    public static void Reset()
    {
        levelServerURL = DefaultLevelServerURL;
    }
}
