using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

/// <summary>
/// A signed-in platform that records what the game asks of it: "Init", "sendStar N" for the star board,
/// "sendClassicScore N" for the Classic board, "gameSave" when the save slot is opened (noting the star
/// record of that moment). It never answers, so no save goes further.
/// </summary>
internal sealed class RecordingGameServices : IGameServices
{
    public readonly List<string> calls = new();
    public readonly List<string> starAtSave = new();

    public void Init() => calls.Add("Init");
    public bool IsAuthenticated() => true;
    public void Authenticate(Action<bool> done) { }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
        => calls.Add((leaderboardId == GameIds.leaderboard_star_ranking ? "sendStar " : "sendClassicScore ") + score);
    public void ReportProgress(string achievementId, double progress, Action<bool> done) { }
    public void Poll() { }
    public PlayerInfo? LocalPlayer => null;
    public bool HasStoredSignIn => true;
    public void SignIn(string displayName, Action<ServiceStatus> done) { }
    public void Rename(string displayName, Action<ServiceStatus> done) { }
    public void RequestLinkCode(Action<ServiceStatus, LinkCode?> done) { }
    public void RedeemLinkCode(string code, Action<ServiceStatus> done) { }
    public void SignOut() { }
    public void LoadLeaderboard(string leaderboardId, Action<ServiceStatus, LeaderboardView?> done) { }
    public void LoadAchievements(Action<ServiceStatus, IReadOnlyList<AchievementState>?> done) { }
    public void LoadImage(string url, Action<byte[]?> done) { }
    public void FetchAllSavedGames(DataSource source, Action<SavedGameRequestStatus, IReadOnlyList<SavedGame>?> done) { }

    public void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, SavedGame?> done)
    {
        calls.Add("gameSave");
        starAtSave.Add(PlayerPrefs.GetString("star"));
    }
    public void CommitUpdate(SavedGame game, SavedGameUpdate update, byte[] data, Action<SavedGameRequestStatus, SavedGame?> done) { }
    public void ReadBinaryData(SavedGame game, Action<SavedGameRequestStatus, byte[]?> done) { }
}

/// <summary>A mode controller with nothing but a field panel.</summary>
internal sealed class PanelController : ModeController
{
    public Transform? panel;
    public override Transform? gamePanelTransform => panel;
    public override void removeBrick(BRICK obj) { }
    public override void removeBall(GameObject ballObj) { }
    public override void inHole(GameObject ballObj) { }
    public override void addBall(BRICK obj) { }
    public override void ballAdd() { }
    public override void Lazer_V(int y) { }
    public override void Lazer_H(int x) { }
    public override void bomb(int x, int y) { }
    public override void removeItem(BRICK obj) { }

    /// <summary>A controller object with its own panel, made the stand-in active mode.</summary>
    public static PanelController Make(string name)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<PanelController>();
        c.panel = new GameObject(name + "Panel", go.transform).transform;
        Vars.standInController = c;
        return c;
    }
}

/// <summary>Counts "pause" messages.</summary>
internal sealed class PauseProbe : Behaviour
{
    public int pauses;
    protected override void DefineMessages(MessageTable t) => t.On<PauseProbe>("pause", p => p.pauses++);
}
