using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Links of the stage screen. Settings, not code: a build may point them elsewhere.</summary>
public static class StageSettings
{
    public const string DefaultReviewURL = "https://play.google.com/store/apps/details?id=com.brickvolley.game";

    /// <summary>The game's own store page, opened from the review prompt.</summary>
    public static string reviewURL = DefaultReviewURL;

    static StageSettings() { StaticState.Register(Reset); }

    public static void Reset() => reviewURL = DefaultReviewURL;
}
