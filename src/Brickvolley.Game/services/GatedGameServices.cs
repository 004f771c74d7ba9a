namespace Brickvolley.Game;

/// <summary>
/// Holds a back end's requests until its server is known to be up (or known to have failed to start), so
/// the game can start at once while an embedded server is still starting, and a sign-in made at start
/// still reaches it. Nothing waits: the held requests go out from <see cref="Poll"/> once the gate says so.
/// </summary>
public sealed class GatedGameServices : IGameServices
{
    private readonly IGameServices _inner;
    private readonly Func<bool?> _gate;
    private readonly Queue<Action> _held = new();
    private bool _open;

    /// <param name="gate">null while the server is starting; true once it serves; false when it could not start.</param>
    public GatedGameServices(IGameServices inner, Func<bool?> gate)
    {
        _inner = inner;
        _gate = gate;
    }

    public IGameServices inner => _inner;

    private void Send(Action request)
    {
        if (_open || Open()) request();
        else _held.Enqueue(request);
    }

    private bool Open()
    {
        if (_open) return true;
        if (_gate() == null) return false;
        _open = true;
        return true;
    }

    public void Init() => _inner.Init();

    public void Poll()
    {
        // Requests that a released one causes are sent at once, after the held ones, in order.
        if (_held.Count > 0 && Open())
            while (_held.TryDequeue(out var r)) r();
        _inner.Poll();
    }

    public bool IsAuthenticated() => _inner.IsAuthenticated();
    public PlayerInfo? LocalPlayer => _inner.LocalPlayer;
    public bool HasStoredSignIn => _inner.HasStoredSignIn;

    public void Authenticate(Action<bool> done) => Send(() => _inner.Authenticate(done));
    public void SignIn(string displayName, Action<ServiceStatus> done) => Send(() => _inner.SignIn(displayName, done));
    public void Rename(string displayName, Action<ServiceStatus> done) => Send(() => _inner.Rename(displayName, done));
    public void RequestLinkCode(Action<ServiceStatus, LinkCode?> done) => Send(() => _inner.RequestLinkCode(done));
    public void RedeemLinkCode(string code, Action<ServiceStatus> done) => Send(() => _inner.RedeemLinkCode(code, done));
    public void SignOut() => _inner.SignOut();

    public void ReportScore(long score, string leaderboardId, Action<bool> done) => Send(() => _inner.ReportScore(score, leaderboardId, done));
    public void ReportProgress(string achievementId, double progress, Action<bool> done) => Send(() => _inner.ReportProgress(achievementId, progress, done));
    public void LoadLeaderboard(string leaderboardId, Action<ServiceStatus, LeaderboardView?> done) => Send(() => _inner.LoadLeaderboard(leaderboardId, done));
    public void LoadAchievements(Action<ServiceStatus, IReadOnlyList<AchievementState>?> done) => Send(() => _inner.LoadAchievements(done));
    public void LoadImage(string url, Action<byte[]?> done) => Send(() => _inner.LoadImage(url, done));

    public void FetchAllSavedGames(DataSource source, Action<SavedGameRequestStatus, IReadOnlyList<SavedGame>?> done)
        => Send(() => _inner.FetchAllSavedGames(source, done));
    public void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, SavedGame?> done) => Send(() => _inner.OpenWithAutomaticConflictResolution(filename, source, strategy, done));
    public void CommitUpdate(SavedGame game, SavedGameUpdate update, byte[] data, Action<SavedGameRequestStatus, SavedGame?> done)
        => Send(() => _inner.CommitUpdate(game, update, data, done));
    public void ReadBinaryData(SavedGame game, Action<SavedGameRequestStatus, byte[]?> done) => Send(() => _inner.ReadBinaryData(game, done));
}
