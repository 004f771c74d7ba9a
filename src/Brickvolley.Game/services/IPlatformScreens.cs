namespace Brickvolley.Game;

/// <summary>
/// The platform's own screens. The game draws them itself (in <c>ui/platform/</c>) from what
/// <see cref="IGameServices"/> answers; headless runs and tests put something simpler in their place.
/// </summary>
public interface IPlatformScreens
{
    /// <summary>Ask the player to sign in (a display name, or a link code from another device); true when signed in.</summary>
    void ShowSignIn(Action<bool> done);
    void ShowLeaderboardUI();
    void ShowAchievementsUI();
    /// <summary>Pop-ups (welcome, achievement unlocked) go to the top of the screen.</summary>
    void SetPopupsAtTop();
    void ShowSelectSavedGameUI(string title, uint maxDisplayedSavedGames, bool showCreateSaveUI, bool showDeleteSaveUI,
        Action<SelectUIStatus, SavedGame?> done);
    /// <summary>A pop-up naming an achievement the player has just unlocked.</summary>
    void ShowAchievementUnlocked(string achievementId);
    /// <summary>A pop-up greeting the player who has just signed in.</summary>
    void ShowWelcome(string displayName);
}

/// <summary>No screens: every panel is closed by the player at once. For headless runs.</summary>
public sealed class NoPlatformScreens : IPlatformScreens
{
    public void ShowSignIn(Action<bool> done) => done(false);
    public void ShowLeaderboardUI() { }
    public void ShowAchievementsUI() { }
    public void SetPopupsAtTop() { }
    public void ShowSelectSavedGameUI(string title, uint maxDisplayedSavedGames, bool showCreateSaveUI, bool showDeleteSaveUI,
        Action<SelectUIStatus, SavedGame?> done) => done(SelectUIStatus.UserClosedUI, null);
    public void ShowAchievementUnlocked(string achievementId) { }
    public void ShowWelcome(string displayName) { }
}
