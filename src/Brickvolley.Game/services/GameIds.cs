namespace Brickvolley.Game;

/// <summary>
/// Leaderboard and achievement ids. They are issued by the game-services platform for this game; the values
/// here are the local back end's, to be replaced by the issued ones when a real platform is wired up.
/// </summary>
public static class GameIds
{
    /// <summary>The star total.</summary>
    public const string leaderboard_star_ranking = "leaderboard_star_ranking";
    /// <summary>The best Classic score.</summary>
    public const string leaderboard_arcade_ranking = "leaderboard_arcade_ranking";

    public const string achievement_clear_10_level = "achievement_clear_10_level";
    public const string achievement_clear_30_level = "achievement_clear_30_level";
    public const string achievement_clear_100_level = "achievement_clear_100_level";
    public const string achievement_clear_150_level = "achievement_clear_150_level";
    public const string achievement_clear_200_level = "achievement_clear_200_level";

    public static readonly string[] leaderboardIds = { leaderboard_star_ranking, leaderboard_arcade_ranking };

    /// <summary>The five achievements by index: the clears of stages 10, 30, 100, 150 and 200.</summary>
    public static readonly string[] achievementIds =
    {
        achievement_clear_10_level, achievement_clear_30_level, achievement_clear_100_level,
        achievement_clear_150_level, achievement_clear_200_level,
    };
}
