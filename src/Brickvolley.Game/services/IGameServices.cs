namespace Brickvolley.Game;

public enum SavedGameRequestStatus { Success, TimeoutError, InternalError, AuthenticationError, BadInputError }

public enum SelectUIStatus { SavedGameSelected, UserClosedUI, InternalError, TimeoutError, AuthenticationError, BadInputError }

public enum DataSource { ReadCacheOrNetwork, ReadNetworkOnly }

public enum ConflictResolutionStrategy { UseLongestPlaytime, UseOriginal, UseUnmerged }

/// <summary>A save slot as the platform hands it out: opened slots can be read and committed to.</summary>
public sealed record SavedGame(string Filename, string Description = "");

/// <summary>Metadata written with a commit: a description, an optional PNG cover picture, no played time.</summary>
public sealed record SavedGameUpdate(string Description, byte[]? CoverPng);

/// <summary>
/// The game-services platform: sign-in of the local player, leaderboards, achievements, saved games and their
/// built-in screens. <see cref="NativeManager"/> holds the game's side; a back end only carries requests.
/// Callbacks may arrive on any thread and at any time; the service moves them onto the game thread.
/// </summary>
public interface IGameServices
{
    /// <summary>Configure with saved games enabled, initialise, switch debug logging on, activate.</summary>
    void Init();

    bool IsAuthenticated();
    void Authenticate(Action<bool> done);

    void ReportScore(long score, string leaderboardId, Action<bool> done);
    void ReportProgress(string achievementId, double progress, Action<bool> done);
    void ShowLeaderboardUI();
    void ShowAchievementsUI();
    /// <summary>Platform pop-ups (sign-in, unlocks) at the top of the screen.</summary>
    void SetPopupsAtTop();

    void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, SavedGame?> done);
    void CommitUpdate(SavedGame game, SavedGameUpdate update, byte[] data, Action<SavedGameRequestStatus, SavedGame?> done);
    void ShowSelectSavedGameUI(string title, uint maxDisplayedSavedGames, bool showCreateSaveUI, bool showDeleteSaveUI,
        Action<SelectUIStatus, SavedGame?> done);
    void ReadBinaryData(SavedGame game, Action<SavedGameRequestStatus, byte[]?> done);
}

/// <summary>
/// This desktop has no game-services platform: the player is never signed in, a sign-in request is refused,
/// and every saved-game request fails as a signed-out one would.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    public void Init() { }

    public bool IsAuthenticated() => false;
    public void Authenticate(Action<bool> done) => done(false);

    public void ReportScore(long score, string leaderboardId, Action<bool> done) => done(false);
    public void ReportProgress(string achievementId, double progress, Action<bool> done) => done(false);
    public void ShowLeaderboardUI() { }
    public void ShowAchievementsUI() { }
    public void SetPopupsAtTop() { }

    public void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, SavedGame?> done) => done(SavedGameRequestStatus.AuthenticationError, null);
    public void CommitUpdate(SavedGame game, SavedGameUpdate update, byte[] data, Action<SavedGameRequestStatus, SavedGame?> done)
        => done(SavedGameRequestStatus.AuthenticationError, null);
    public void ShowSelectSavedGameUI(string title, uint maxDisplayedSavedGames, bool showCreateSaveUI, bool showDeleteSaveUI,
        Action<SelectUIStatus, SavedGame?> done) => done(SelectUIStatus.AuthenticationError, null);
    public void ReadBinaryData(SavedGame game, Action<SavedGameRequestStatus, byte[]?> done)
        => done(SavedGameRequestStatus.AuthenticationError, null);
}
