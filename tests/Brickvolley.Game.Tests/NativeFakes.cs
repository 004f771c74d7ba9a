/*
 * Stands in for the game-services platform and sets up a headless game around it. The platform
 * answers each callback inside the call, from status fields that a test sets beforehand, and keeps
 * a log of calls that tests compare with exact strings. The kit boots the host, puts the platform
 * into the manager and can bring the game to a signed-in state with empty logs. Any delay a test
 * sees therefore comes from the game, not from the platform. The order is fixed: fill the store,
 * load the profile, then act.
 */
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

/// <summary>
/// A scripted game-services platform: reports what it is told to, answers at once with the scripted
/// statuses, keeps one cloud slot (a commit replaces it) and records every request, its screens' included.
/// </summary>
internal sealed class ScriptedGameServices : IGameServices, IPlatformScreens
{
    /// <summary>
    /// The platform's own view of the user; a successful sign-in sets it and SignOut clears it.
    /// Tests may set it directly to imitate a user the platform already knows.
    /// </summary>
    public bool authenticated;
    /// <summary>The answer to a sign-in request; true also makes the platform report the user.</summary>
    public bool signInAnswer = true;
    /// <summary>Keep the sign-in answer in <see cref="pendingSignIn"/> instead of giving it.</summary>
    public bool holdSignInAnswer;
    /// <summary>
    /// Holding the answer leaves authenticated as it was, so a test that later invokes this with
    /// true must set that field itself.
    /// </summary>
    public Action<bool>? pendingSignIn;
    /// <summary>
    /// With any status but Success the callback also gets null in place of the game.
    /// </summary>
    public SavedGameRequestStatus openStatus = SavedGameRequestStatus.Success;
    public SavedGameRequestStatus readStatus = SavedGameRequestStatus.Success;
    public SelectUIStatus selectStatus = SelectUIStatus.SavedGameSelected;
    /// <summary>
    /// Names the game that selecting and fetching hand out; opening uses the file name it was asked
    /// for.
    /// </summary>
    public string slotFile = CloudSave.SlotName;
    /// <summary>
    /// Null is an empty cloud: fetching then yields an empty list, and a successful read yields an
    /// empty array, not null.
    /// </summary>
    public byte[]? slot;

    /// <summary>
    /// Kept in call order with arguments in the text, so changing a format here breaks the tests
    /// that compare it. Polling, renaming, link codes, image, leaderboard and achievement loading
    /// and fetching saved games leave no entry.
    /// </summary>
    public readonly List<string> calls = new();
    public readonly List<(SavedGameUpdate update, byte[] data)> commits = new();

    /// <summary>False: a sign-in goes through the sign-in panel (which answers as the platform would).</summary>
    public bool storedSignIn = true;

    public void Init() => calls.Add("Init");
    public void Poll() { }
    public bool IsAuthenticated() => authenticated;
    public PlayerInfo? LocalPlayer => authenticated ? new PlayerInfo("p1", "PLAYER", "") : null;
    public bool HasStoredSignIn => storedSignIn;

    public void ShowSignIn(Action<bool> done)
    {
        calls.Add("ShowSignIn");
        // Set before the callback runs, so code inside it already finds the user signed in.
        // Authenticate keeps the same order.
        if (signInAnswer) authenticated = true;
        done(signInAnswer);
    }

    /// <summary>
    /// Succeeds whatever signInAnswer says; that switch governs only ShowSignIn and Authenticate.
    /// </summary>
    public void SignIn(string displayName, Action<ServiceStatus> done) { calls.Add("SignIn " + displayName); authenticated = true; done(ServiceStatus.Success); }
    public void Rename(string displayName, Action<ServiceStatus> done) => done(ServiceStatus.Success);
    public void RequestLinkCode(Action<ServiceStatus, LinkCode?> done) => done(ServiceStatus.Rejected, null);
    public void RedeemLinkCode(string code, Action<ServiceStatus> done) => done(ServiceStatus.Rejected);
    public void SignOut() { calls.Add("SignOut"); authenticated = false; }
    public void LoadLeaderboard(string leaderboardId, Action<ServiceStatus, LeaderboardView?> done) => done(ServiceStatus.InternalError, null);
    public void LoadAchievements(Action<ServiceStatus, IReadOnlyList<AchievementState>?> done) => done(ServiceStatus.InternalError, null);
    public void LoadImage(string url, Action<byte[]?> done) => done(null);
    public void FetchAllSavedGames(DataSource source, Action<SavedGameRequestStatus, IReadOnlyList<SavedGame>?> done)
        => done(SavedGameRequestStatus.Success, slot == null ? Array.Empty<SavedGame>() : new[] { new SavedGame(slotFile) });
    public void ShowAchievementUnlocked(string achievementId) => calls.Add("ShowAchievementUnlocked " + achievementId);
    public void ShowWelcome(string displayName) => calls.Add("ShowWelcome " + displayName);

    public void Authenticate(Action<bool> done)
    {
        calls.Add("Authenticate");
        // The request is already logged at this point, so a held sign-in still counts as a call.
        if (holdSignInAnswer) { pendingSignIn = done; return; }
        if (signInAnswer) authenticated = true;
        done(signInAnswer);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        calls.Add($"ReportScore {leaderboardId} {score}");
        done(true);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        calls.Add($"ReportProgress {achievementId} {progress}");
        done(true);
    }

    public void ShowLeaderboardUI() => calls.Add("ShowLeaderboardUI");
    public void ShowAchievementsUI() => calls.Add("ShowAchievementsUI");
    public void SetPopupsAtTop() => calls.Add("SetPopupsAtTop");

    public void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, SavedGame?> done)
    {
        calls.Add($"Open {filename} {source} {strategy}");
        done(openStatus, openStatus == SavedGameRequestStatus.Success ? new SavedGame(filename) : null);
    }

    public void CommitUpdate(SavedGame game, SavedGameUpdate update, byte[] data, Action<SavedGameRequestStatus, SavedGame?> done)
    {
        calls.Add($"Commit {game.Filename}");
        commits.Add((update, data));
        // The slot is replaced before the callback, which may therefore read the new data. The
        // array itself is kept, not a copy, and a commit has no scripted failure.
        slot = data;
        done(SavedGameRequestStatus.Success, game);
    }

    public void ShowSelectSavedGameUI(string title, uint maxDisplayedSavedGames, bool showCreateSaveUI, bool showDeleteSaveUI,
        Action<SelectUIStatus, SavedGame?> done)
    {
        calls.Add($"Select {title} {maxDisplayedSavedGames} {showCreateSaveUI} {showDeleteSaveUI}");
        done(selectStatus, selectStatus == SelectUIStatus.SavedGameSelected ? new SavedGame(slotFile) : null);
    }

    public void ReadBinaryData(SavedGame game, Action<SavedGameRequestStatus, byte[]?> done)
    {
        calls.Add($"Read {game.Filename}");
        // A missing slot reads as zero bytes with Success, which lets a test tell an empty cloud
        // from a failed read.
        done(readStatus, readStatus == SavedGameRequestStatus.Success ? slot ?? Array.Empty<byte>() : null);
    }

    /// <summary>
    /// Matches the start of an entry, so arguments can be left out; "Sign" would match both SignIn
    /// and SignOut.
    /// </summary>
    public bool Called(string prefix) => calls.Any(c => c.StartsWith(prefix, StringComparison.Ordinal));
    public int Count(string prefix) => calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>A headless game with a scripted platform installed and a "TITLE" screen to return to.</summary>
internal sealed class NativeKit
{
    public readonly HeadlessHost host;
    public readonly MemoryStore store;
    public readonly ScriptedGameServices platform = new();

    /// <summary>
    /// Booting comes first because it provides the manager instance that receives the platform.
    /// Without a given store the host's own is used, so the field is filled either way.
    /// </summary>
    public NativeKit(MemoryStore? store = null)
    {
        host = GameBoot.Headless(store: store);
        this.store = host.memoryStore!;
        // TryAdd leaves a title that is already registered in place.
        host.world.screens.TryAdd("TITLE", () => new GameObject("TitleProbe"));
        // Installed before any profile is loaded, since loading starts the services and would
        // otherwise reach the default ones.
        NativeManager.Instance!.services = platform;
        NativeManager.Instance!.screens = platform;
    }

    /// <summary>
    /// Looks up the static instance on each use, so after a second kit is made the first one no
    /// longer reaches its own manager.
    /// </summary>
    public NativeManager native => NativeManager.Instance!;

    /// <summary>
    /// Values put into the store after this call do not reach Vars until the profile is loaded
    /// again.
    /// </summary>
    public void LoadProfile() => LoadVars.Instance!.Init();

    /// <summary>A returning player already signed in by the platform: the watch picks it up on the first frame.</summary>
    public NativeKit SignedIn()
    {
        store.SetInt("loadGame", 1);
        // Must be set before the frame below, in which the watch asks the platform for its user.
        platform.authenticated = true;
        LoadProfile();
        host.Frame();
        // Fails here with a clear message, so that a broken sign-in does not surface as odd errors
        // in the tests built on it.
        Assert.True(native.isLogin, "the sign-in watch did not sign the player in");
        // Drops the traces of starting up, so tests can compare the whole list with their own
        // calls.
        platform.calls.Clear();
        host.logs.Clear();
        return this;
    }

    public IEnumerable<string> Logs(string prefix) => host.LogLines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal));
}
