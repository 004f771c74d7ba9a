using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

/// <summary>
/// A scripted game-services platform: reports what it is told to, answers at once with the scripted
/// statuses, keeps one cloud slot (a commit replaces it) and records every request.
/// </summary>
internal sealed class ScriptedGameServices : IGameServices
{
    public bool authenticated;
    /// <summary>The answer to a sign-in request; true also makes the platform report the user.</summary>
    public bool signInAnswer = true;
    /// <summary>Keep the sign-in answer in <see cref="pendingSignIn"/> instead of giving it.</summary>
    public bool holdSignInAnswer;
    public Action<bool>? pendingSignIn;
    public SavedGameRequestStatus openStatus = SavedGameRequestStatus.Success;
    public SavedGameRequestStatus readStatus = SavedGameRequestStatus.Success;
    public SelectUIStatus selectStatus = SelectUIStatus.SavedGameSelected;
    public string slotFile = CloudSave.SlotName;
    public byte[]? slot;

    public readonly List<string> calls = new();
    public readonly List<(SavedGameUpdate update, byte[] data)> commits = new();

    public void Init() => calls.Add("Init");
    public bool IsAuthenticated() => authenticated;

    public void Authenticate(Action<bool> done)
    {
        calls.Add("Authenticate");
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
        done(readStatus, readStatus == SavedGameRequestStatus.Success ? slot ?? Array.Empty<byte>() : null);
    }

    public bool Called(string prefix) => calls.Any(c => c.StartsWith(prefix, StringComparison.Ordinal));
    public int Count(string prefix) => calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>A headless game with a scripted platform installed and a "TITLE" screen to return to.</summary>
internal sealed class NativeKit
{
    public readonly HeadlessHost host;
    public readonly MemoryStore store;
    public readonly ScriptedGameServices platform = new();

    public NativeKit(MemoryStore? store = null)
    {
        host = GameBoot.Headless(store: store);
        this.store = host.memoryStore!;
        host.world.screens.TryAdd("TITLE", () => new GameObject("TitleProbe"));
        NativeManager.Instance!.services = platform;
    }

    public NativeManager native => NativeManager.Instance!;

    public void LoadProfile() => LoadVars.Instance!.Init();

    /// <summary>A returning player already signed in by the platform: the watch picks it up on the first frame.</summary>
    public NativeKit SignedIn()
    {
        store.SetInt("loadGame", 1);
        platform.authenticated = true;
        LoadProfile();
        host.Frame();
        Assert.True(native.isLogin, "the sign-in watch did not sign the player in");
        platform.calls.Clear();
        host.logs.Clear();
        return this;
    }

    public IEnumerable<string> Logs(string prefix) => host.LogLines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal));
}
