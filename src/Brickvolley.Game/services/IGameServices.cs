namespace Brickvolley.Game;

public enum SavedGameRequestStatus { Success, TimeoutError, InternalError, AuthenticationError, BadInputError }

public enum SelectUIStatus { SavedGameSelected, UserClosedUI, InternalError, TimeoutError, AuthenticationError, BadInputError }

public enum DataSource { ReadCacheOrNetwork, ReadNetworkOnly }

public enum ConflictResolutionStrategy { UseLongestPlaytime, UseOriginal, UseUnmerged }

/// <summary>How a platform request ended, in the terms a screen tells the player.</summary>
public enum ServiceStatus
{
    Success,
    /// <summary>Nobody is signed in, or the session was revoked (signed out on another device, say).</summary>
    NotSignedIn,
    /// <summary>The server could not be reached or did not answer in time.</summary>
    NetworkError,
    /// <summary>The server refused the input (a display name it does not take, a wrong or used link code).</summary>
    Rejected,
    /// <summary>Too many attempts; try again later.</summary>
    RateLimited,
    /// <summary>Anything else: a server fault, an answer that could not be read.</summary>
    InternalError,
}

/// <summary>The signed-in player as the platform knows them.</summary>
public sealed record PlayerInfo(string PlayerId, string DisplayName, string AvatarUrl);

/// <summary>A one-time code another device can enter to sign in as this player.</summary>
public sealed record LinkCode(string Code, DateTimeOffset ExpiresAt);

/// <summary>One row of a leaderboard. Equal scores share a rank.</summary>
public sealed record LeaderboardEntry(long Rank, string PlayerId, string DisplayName, string AvatarUrl, long Score, bool IsMe);

/// <summary>
/// One board as a screen shows it: the top list (at most 100 rows) and the rows around the player's own
/// (5 above, the player's, 5 below; empty when the player has no score on this board).
/// </summary>
public sealed record LeaderboardView(string LeaderboardId, IReadOnlyList<LeaderboardEntry> Top, IReadOnlyList<LeaderboardEntry> AroundMe);

/// <summary>An achievement's state for the signed-in player; <see cref="UnlockedAt"/> is set once unlocked.</summary>
public sealed record AchievementState(string AchievementId, bool Unlocked, DateTimeOffset? UnlockedAt);

/// <summary>
/// A save slot as the platform hands it out, with the metadata of its last commit. A handle answered by
/// an open can be read and committed to; <see cref="Version"/> is what that commit is checked against.
/// </summary>
public sealed record SavedGame(string Filename, string Description = "")
{
    /// <summary>Time of the last commit; null for a slot nothing was committed to yet.</summary>
    public DateTimeOffset? LastModified { get; init; }
    /// <summary>The cover picture (PNG) of the last commit, when it had one.</summary>
    public byte[]? CoverPng { get; init; }
    /// <summary>The back end's version of the slot when it was opened (0 = never committed).</summary>
    public long Version { get; init; }
    public TimeSpan PlayedTime { get; init; }
}

/// <summary>Metadata written with a commit: a description, an optional PNG cover picture, no played time.</summary>
public sealed record SavedGameUpdate(string Description, byte[]? CoverPng);

/// <summary>
/// The game-services platform's back end: sign-in of the local player, leaderboards, achievements and saved
/// games. It carries requests only; <see cref="NativeManager"/> holds the game's side and the game draws the
/// platform's own screens (sign-in, leaderboards, achievements, save picker, pop-ups) from what it answers.
/// <para>
/// Threads: every method is called on the game thread and returns at once; none blocks on the network.
/// Every callback runs on the game thread, either before the request returns (an implementation that knows
/// the answer at once) or from <see cref="Poll"/>, which the game calls once a frame. Every request gets
/// exactly one answer, a failure included (a failure also writes one log line in the implementation).
/// </para>
/// </summary>
public interface IGameServices
{
    /// <summary>Configure with saved games enabled, initialise, switch debug logging on, activate.</summary>
    void Init();

    /// <summary>Deliver the answers that arrived since the last call, in arrival order. Game thread, once a frame.</summary>
    void Poll();

    // ---- identity ----

    /// <summary>True while a player is signed in (a session the back end has not revoked).</summary>
    bool IsAuthenticated();

    /// <summary>The signed-in player; null while nobody is.</summary>
    PlayerInfo? LocalPlayer { get; }

    /// <summary>
    /// True when this device has signed in before and <see cref="Authenticate"/> can sign it in again without
    /// asking the player anything; false means the sign-in panel must ask for a display name (or a link code).
    /// </summary>
    bool HasStoredSignIn { get; }

    /// <summary>Sign in again with what this device keeps; true means signed in. False at once without <see cref="HasStoredSignIn"/>.</summary>
    void Authenticate(Action<bool> done);

    /// <summary>
    /// Sign this device in under <paramref name="displayName"/>: a device seen before gets its player back
    /// (renamed when the name differs), a new device gets a new player.
    /// </summary>
    void SignIn(string displayName, Action<ServiceStatus> done);

    /// <summary>Change the signed-in player's display name.</summary>
    void Rename(string displayName, Action<ServiceStatus> done);

    /// <summary>Ask for a one-time code that signs another device in as this player.</summary>
    void RequestLinkCode(Action<ServiceStatus, LinkCode?> done);

    /// <summary>Sign this device in as the player who asked for <paramref name="code"/>.</summary>
    void RedeemLinkCode(string code, Action<ServiceStatus> done);

    /// <summary>Forget this device's session; afterwards <see cref="IsAuthenticated"/> is false.</summary>
    void SignOut();

    // ---- leaderboards and achievements ----

    void ReportScore(long score, string leaderboardId, Action<bool> done);
    void ReportProgress(string achievementId, double progress, Action<bool> done);

    /// <summary>The top list and the rows around the player on one board.</summary>
    void LoadLeaderboard(string leaderboardId, Action<ServiceStatus, LeaderboardView?> done);

    /// <summary>The state of every achievement the back end knows for this game.</summary>
    void LoadAchievements(Action<ServiceStatus, IReadOnlyList<AchievementState>?> done);

    /// <summary>A picture the platform serves (an avatar address), as PNG bytes; null when it could not be fetched.</summary>
    void LoadImage(string url, Action<byte[]?> done);

    // ---- saved games ----

    /// <summary>The player's saved games with their metadata (cover included), for the save picker.</summary>
    void FetchAllSavedGames(DataSource source, Action<SavedGameRequestStatus, IReadOnlyList<SavedGame>?> done);

    void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, SavedGame?> done);
    /// <summary>Commit to an opened slot; the answer is the slot as it stands after the commit (and any conflict resolution).</summary>
    void CommitUpdate(SavedGame game, SavedGameUpdate update, byte[] data, Action<SavedGameRequestStatus, SavedGame?> done);
    void ReadBinaryData(SavedGame game, Action<SavedGameRequestStatus, byte[]?> done);
}

/// <summary>
/// No game-services platform (<c>--offline</c>, and the default in tests): the player is never signed in,
/// a sign-in request is refused, and every request fails as a signed-out one would.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    public void Init() { }
    public void Poll() { }

    public bool IsAuthenticated() => false;
    public PlayerInfo? LocalPlayer => null;
    public bool HasStoredSignIn => false;
    public void Authenticate(Action<bool> done) => done(false);
    public void SignIn(string displayName, Action<ServiceStatus> done) => done(ServiceStatus.NetworkError);
    public void Rename(string displayName, Action<ServiceStatus> done) => done(ServiceStatus.NotSignedIn);
    public void RequestLinkCode(Action<ServiceStatus, LinkCode?> done) => done(ServiceStatus.NotSignedIn, null);
    public void RedeemLinkCode(string code, Action<ServiceStatus> done) => done(ServiceStatus.NetworkError);
    public void SignOut() { }

    public void ReportScore(long score, string leaderboardId, Action<bool> done) => done(false);
    public void ReportProgress(string achievementId, double progress, Action<bool> done) => done(false);
    public void LoadLeaderboard(string leaderboardId, Action<ServiceStatus, LeaderboardView?> done) => done(ServiceStatus.NotSignedIn, null);
    public void LoadAchievements(Action<ServiceStatus, IReadOnlyList<AchievementState>?> done) => done(ServiceStatus.NotSignedIn, null);
    public void LoadImage(string url, Action<byte[]?> done) => done(null);

    public void FetchAllSavedGames(DataSource source, Action<SavedGameRequestStatus, IReadOnlyList<SavedGame>?> done)
        => done(SavedGameRequestStatus.AuthenticationError, null);
    public void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, SavedGame?> done) => done(SavedGameRequestStatus.AuthenticationError, null);
    public void CommitUpdate(SavedGame game, SavedGameUpdate update, byte[] data, Action<SavedGameRequestStatus, SavedGame?> done)
        => done(SavedGameRequestStatus.AuthenticationError, null);
    public void ReadBinaryData(SavedGame game, Action<SavedGameRequestStatus, byte[]?> done)
        => done(SavedGameRequestStatus.AuthenticationError, null);
}
