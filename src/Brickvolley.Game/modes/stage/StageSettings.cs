namespace Brickvolley.Game;

/// <summary>Links of the stage screen. Settings, not code: they come from the link settings file.</summary>
public static class StageSettings
{
    /// <summary>The game's own store page, opened from the review prompt; null while none is configured.</summary>
    public static string? reviewURL => LinkSettings.storePage;
}
