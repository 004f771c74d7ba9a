/*
 * Keeps player accounts, scores, achievements, link codes and saves in memory and serves them
 * through the game-services interface. Several InMemoryGameServices made by Device can hold the
 * same InMemoryPlatform, so what one device writes the others see. A typical request logs itself
 * in calls, goes through Check, changes or reads the platform straight away, and passes its result
 * to Answer. Only the callback is delayed: it runs in Poll, or inside the request when
 * answerAtOnce is set. SignIn or RedeemLinkCode must succeed before Authenticate can restore a
 * player on that device.
 */
namespace Brickvolley.Game;

/// <summary>
/// A whole game-services back end in memory, shared by the <see cref="InMemoryGameServices"/> devices made
/// from it: players, the two boards (best score kept, equal scores share a rank, the earlier one first),
/// achievements with their unlock time, one save slot set per player, link codes. For tests and previews.
/// </summary>
public sealed class InMemoryPlatform
{
    /// <summary>
    /// Mutable and shared by reference: devices linked to one player work on the same instance, so
    /// a rename or save by one shows on the others. Slots are keyed by filename.
    /// </summary>
    internal sealed class Player
    {
        public string id = "", name = "";
        public readonly Dictionary<string, DateTimeOffset> unlocked = new();
        public readonly Dictionary<string, (SavedGame meta, byte[] data)> slots = new();
    }

    internal readonly Dictionary<string, Player> players = new();
    /// <summary>
    /// Maps device id to player id. Several devices may point to one player after a link code is
    /// redeemed.
    /// </summary>
    internal readonly Dictionary<string, string> playerOfDevice = new();
    internal readonly Dictionary<string, List<(string player, long score, long order)>> boards = new();
    internal readonly Dictionary<string, string> linkCodes = new();
    /// <summary>
    /// Both are incremented before use, so the first value handed out is 1. The order number grows
    /// with each stored score and settles ties.
    /// </summary>
    private long _order, _nextPlayer;

    /// <summary>The clock for unlock and commit times (a fixed moment unless a test sets one).</summary>
    public Func<DateTimeOffset> now = () => new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero);
    /// <summary>The achievements it knows; others are refused.</summary>
    public readonly HashSet<string> achievementIds = new(GameIds.achievementIds);
    public readonly HashSet<string> leaderboardIds = new() { GameIds.leaderboard_star_ranking, GameIds.leaderboard_arcade_ranking };
    /// <summary>While false every request fails as an unreachable server would.</summary>
    public bool reachable = true;

    public InMemoryGameServices Device(string deviceId) => new(this, deviceId);

    /// <summary>
    /// A device seen before gets its existing player back, with the name overwritten; only an
    /// unknown device creates a new id. Scores and saves therefore survive signing out and in
    /// again.
    /// </summary>
    internal Player SignIn(string deviceId, string name)
    {
        if (!playerOfDevice.TryGetValue(deviceId, out var id))
        {
            id = "p" + ++_nextPlayer;
            players[id] = new Player { id = id };
            playerOfDevice[deviceId] = id;
        }
        var p = players[id];
        p.name = name;
        return p;
    }

    internal void Report(string board, string player, long score)
    {
        if (!boards.TryGetValue(board, out var rows)) boards[board] = rows = new();
        var i = rows.FindIndex(r => r.player == player);
        // An equal score returns here too, so the row keeps its earlier order number and its place
        // among ties. A better score is removed and added again with a new number, which puts it
        // behind players who reached that score sooner.
        if (i >= 0 && rows[i].score >= score) return;
        if (i >= 0) rows.RemoveAt(i);
        rows.Add((player, score, ++_order));
    }

    internal List<LeaderboardEntry> Ranked(string board, string me)
    {
        // A board without scores yields an empty list and is not created by being read.
        var rows = boards.TryGetValue(board, out var r) ? r : new();
        var sorted = rows.OrderByDescending(x => x.score).ThenBy(x => x.order).ToList();
        var list = new List<LeaderboardEntry>(sorted.Count);
        for (var i = 0; i < sorted.Count; i++)
        {
            // Ties copy the rank of the row above, and the next lower score goes back to its
            // position: 900, 900, 700 rank 1, 1, 3. This relies on the list being sorted by score
            // already.
            var rank = i > 0 && sorted[i].score == sorted[i - 1].score ? list[i - 1].Rank : i + 1;
            var p = players[sorted[i].player];
            list.Add(new LeaderboardEntry(rank, p.id, p.name, AvatarUrl(p.id), sorted[i].score, p.id == me));
        }
        return list;
    }

    internal static string AvatarUrl(string playerId) => "memory://avatar/" + playerId;
}

/// <summary>
/// One device signed in to an <see cref="InMemoryPlatform"/>. Answers wait for <see cref="Poll"/>, as a
/// network client's would; <see cref="answerAtOnce"/> gives them before the request returns instead.
/// </summary>
public sealed class InMemoryGameServices : IGameServices
{
    private readonly InMemoryPlatform _platform;
    private readonly string _device;
    private readonly Queue<Action> _answers = new();
    private string? _player;
    /// <summary>
    /// Set by SignIn and RedeemLinkCode, cleared by SignOut. Authenticate refuses without it, even
    /// if the platform still knows the device.
    /// </summary>
    private bool _signedInBefore;

    public bool answerAtOnce;
    /// <summary>Every request by name, in order.</summary>
    public readonly List<string> calls = new();

    internal InMemoryGameServices(InMemoryPlatform platform, string deviceId)
    {
        _platform = platform;
        _device = deviceId;
    }

    /// <summary>
    /// Looked up by id on each use; null means nobody is signed in here.
    /// </summary>
    private InMemoryPlatform.Player? Me => _player != null && _platform.players.TryGetValue(_player, out var p) ? p : null;

    /// <summary>
    /// Callers change the platform before calling this, so a callback that runs at once already
    /// sees the new state.
    /// </summary>
    private void Answer(Action a)
    {
        if (answerAtOnce) a();
        else _answers.Enqueue(a);
    }

    public void Init() => calls.Add("Init");

    public void Poll()
    {
        // The count is taken before the loop, so requests made by a callback are answered in the
        // next Poll. With two answers queued and the first asking for something new, two run now
        // and the third waits.
        var n = _answers.Count;
        while (n-- > 0) _answers.Dequeue()();
    }

    public bool IsAuthenticated() => Me != null;
    public PlayerInfo? LocalPlayer => Me is { } p ? new PlayerInfo(p.id, p.name, InMemoryPlatform.AvatarUrl(p.id)) : null;
    public bool HasStoredSignIn => _signedInBefore;

    public void Authenticate(Action<bool> done)
    {
        calls.Add("Authenticate");
        // The result is fixed when the request is made; changing reachable before Poll does not
        // alter it. A failed attempt leaves the current player as it was.
        var ok = _platform.reachable && _signedInBefore && _platform.playerOfDevice.ContainsKey(_device);
        if (ok) _player = _platform.playerOfDevice[_device];
        Answer(() => done(ok));
    }

    public void SignIn(string displayName, Action<ServiceStatus> done)
    {
        calls.Add("SignIn " + displayName);
        if (!_platform.reachable) { Answer(() => done(ServiceStatus.NetworkError)); return; }
        if (!DisplayName.IsValid(displayName)) { Answer(() => done(ServiceStatus.Rejected)); return; }
        _player = _platform.SignIn(_device, displayName).id;
        _signedInBefore = true;
        Answer(() => done(ServiceStatus.Success));
    }

    public void Rename(string displayName, Action<ServiceStatus> done)
    {
        calls.Add("Rename " + displayName);
        var st = Check();
        if (st == ServiceStatus.Success && !DisplayName.IsValid(displayName)) st = ServiceStatus.Rejected;
        // Check returned Success, so Me is not null. Leaderboards read the name when they are
        // loaded, so existing rows show the new one.
        if (st == ServiceStatus.Success) Me!.name = displayName;
        Answer(() => done(st));
    }

    public void RequestLinkCode(Action<ServiceStatus, LinkCode?> done)
    {
        calls.Add("RequestLinkCode");
        var st = Check();
        LinkCode? code = null;
        if (st == ServiceStatus.Success)
        {
            // D7 pads the number to seven digits: with no codes outstanding the text is K0000001.
            var text = "K" + (_platform.linkCodes.Count + 1).ToString("D7", System.Globalization.CultureInfo.InvariantCulture);
            _platform.linkCodes[text] = _player!;
            code = new LinkCode(text, _platform.now().AddMinutes(10));
        }
        Answer(() => done(st, code));
    }

    public void RedeemLinkCode(string code, Action<ServiceStatus> done)
    {
        calls.Add("RedeemLinkCode " + code);
        if (!_platform.reachable) { Answer(() => done(ServiceStatus.NetworkError)); return; }
        // Remove looks the code up and uses it up in one step, so a second redeem is rejected.
        // Trimming and upper-casing let " k0000001 " match K0000001.
        if (!_platform.linkCodes.Remove(code.Trim().ToUpperInvariant(), out var player)) { Answer(() => done(ServiceStatus.Rejected)); return; }
        // Repoints the device, so later sign-ins here reach the linked player. The player it had
        // before stays on the platform with its scores and saves.
        _platform.playerOfDevice[_device] = player;
        _player = player;
        _signedInBefore = true;
        Answer(() => done(ServiceStatus.Success));
    }

    /// <summary>
    /// The device's entry on the platform is kept, so a later SignIn finds the same player.
    /// </summary>
    public void SignOut()
    {
        calls.Add("SignOut");
        _player = null;
        _signedInBefore = false;
    }

    /// <summary>
    /// Reachability is tested first, so a signed-out device on an unreachable platform gets
    /// NetworkError, not NotSignedIn.
    /// </summary>
    private ServiceStatus Check() =>
        !_platform.reachable ? ServiceStatus.NetworkError : Me == null ? ServiceStatus.NotSignedIn : ServiceStatus.Success;

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        calls.Add($"ReportScore {leaderboardId} {score}");
        // Zero is accepted, a negative score is not. The answer is also true when the score does
        // not beat the stored best.
        var ok = Check() == ServiceStatus.Success && _platform.leaderboardIds.Contains(leaderboardId) && score >= 0;
        if (ok) _platform.Report(leaderboardId, _player!, score);
        Answer(() => done(ok));
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        calls.Add($"ReportProgress {achievementId} {progress}");
        var ok = Check() == ServiceStatus.Success && _platform.achievementIds.Contains(achievementId);
        // Progress below 100 is answered with true but stores nothing. Repeating a completed
        // achievement keeps its first unlock time.
        if (ok && progress >= 100 && !Me!.unlocked.ContainsKey(achievementId)) Me.unlocked[achievementId] = _platform.now();
        Answer(() => done(ok));
    }

    public void LoadLeaderboard(string leaderboardId, Action<ServiceStatus, LeaderboardView?> done)
    {
        calls.Add("LoadLeaderboard " + leaderboardId);
        var st = Check();
        if (st == ServiceStatus.Success && !_platform.leaderboardIds.Contains(leaderboardId)) st = ServiceStatus.Rejected;
        LeaderboardView? view = null;
        if (st == ServiceStatus.Success)
        {
            var all = _platform.Ranked(leaderboardId, _player!);
            var mine = all.FindIndex(e => e.IsMe);
            // Up to five rows either side of the player, cut at the ends of the board. At index 7
            // of 20 it takes 11 rows from index 2; at index 2 of 4 it takes all 4 from index 0. A
            // player without a score gets an empty list.
            var around = mine < 0 ? new List<LeaderboardEntry>()
                : all.GetRange(Math.Max(0, mine - 5), Math.Min(all.Count, mine + 6) - Math.Max(0, mine - 5));
            // The surrounding rows come from the full board, so a player below the top 100 still
            // finds their own row there.
            view = new LeaderboardView(leaderboardId, all.Take(100).ToList(), around);
        }
        Answer(() => done(st, view));
    }

    public void LoadAchievements(Action<ServiceStatus, IReadOnlyList<AchievementState>?> done)
    {
        calls.Add("LoadAchievements");
        var st = Check();
        List<AchievementState>? list = null;
        if (st == ServiceStatus.Success)
            list = GameIds.achievementIds.Select(id => Me!.unlocked.TryGetValue(id, out var t)
                ? new AchievementState(id, true, t) : new AchievementState(id, false, null)).ToList();
        Answer(() => done(st, list));
    }

    /// <summary>Avatars here are a 1 × 1 picture; the screens draw a placeholder for anything they cannot decode.</summary>
    public void LoadImage(string url, Action<byte[]?> done)
    {
        calls.Add("LoadImage " + url);
        Answer(() => done(null));
    }

    /// <summary>
    /// Check yields only the three named statuses, so the last arm covers values it does not
    /// return.
    /// </summary>
    private static SavedGameRequestStatus SaveStatus(ServiceStatus st) => st switch
    {
        ServiceStatus.Success => SavedGameRequestStatus.Success,
        ServiceStatus.NetworkError => SavedGameRequestStatus.TimeoutError,
        ServiceStatus.NotSignedIn => SavedGameRequestStatus.AuthenticationError,
        _ => SavedGameRequestStatus.InternalError,
    };

    public void FetchAllSavedGames(DataSource source, Action<SavedGameRequestStatus, IReadOnlyList<SavedGame>?> done)
    {
        calls.Add("FetchAllSavedGames");
        var st = SaveStatus(Check());
        // Success with no saves gives an empty list, while a failure gives null.
        var list = st == SavedGameRequestStatus.Success
            ? Me!.slots.Values.Where(s => s.meta.Version > 0).Select(s => s.meta).ToList() : null;
        Answer(() => done(st, list));
    }

    public void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, SavedGame?> done)
    {
        calls.Add($"Open {filename}");
        var st = SaveStatus(Check());
        SavedGame? game = null;
        // Opening an unused filename returns a fresh SavedGame but stores nothing; the slot
        // appears with the first commit.
        if (st == SavedGameRequestStatus.Success)
            game = Me!.slots.TryGetValue(filename, out var s) ? s.meta : new SavedGame(filename);
        Answer(() => done(st, game));
    }

    public void CommitUpdate(SavedGame game, SavedGameUpdate update, byte[] data, Action<SavedGameRequestStatus, SavedGame?> done)
    {
        calls.Add($"Commit {game.Filename}");
        var st = SaveStatus(Check());
        SavedGame? after = null;
        if (st == SavedGameRequestStatus.Success)
        {
            // Played time is never written, so a conflict goes to the newer commit: this one.
            var version = Me!.slots.TryGetValue(game.Filename, out var s) ? s.meta.Version : 0;
            // The version continues from the stored slot, not from the game passed in: stored
            // version 3 becomes 4, and a first commit gets 1.
            after = new SavedGame(game.Filename, update.Description)
            {
                LastModified = _platform.now(),
                CoverPng = update.CoverPng,
                Version = version + 1,
            };
            // The bytes are copied, so the caller may reuse its array without changing the save.
            Me.slots[game.Filename] = (after, data.ToArray());
        }
        Answer(() => done(st, after));
    }

    public void ReadBinaryData(SavedGame game, Action<SavedGameRequestStatus, byte[]?> done)
    {
        calls.Add($"Read {game.Filename}");
        var st = SaveStatus(Check());
        byte[]? data = null;
        // Hands out a copy for the same reason. A slot never committed reads as Success with an
        // empty array, not null.
        if (st == SavedGameRequestStatus.Success)
            data = Me!.slots.TryGetValue(game.Filename, out var s) ? s.data.ToArray() : Array.Empty<byte>();
        Answer(() => done(st, data));
    }
}
