using System.Collections.Concurrent;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// Game services: sign-in, the two leaderboards, five achievements, the platform's own screens and the cloud
/// save of the profile, over <see cref="services"/>. Also decides the country code.
/// </summary>
public partial class NativeManager : Singleton<NativeManager>
{
    /// <summary>"kr", "jp" or "en": picks the localised pictures.</summary>
    /// <remarks>
    /// "en" until the first profile load decides it: the more-games screen runs before that, and an empty code
    /// would leave its localised picture without a suffix, a name with no picture behind it.
    /// </remarks>
    public static string countryCode = "en";

    /// <summary>The platform behind this service; swapped for a real one (or a fake in tests) before Init.</summary>
    public IGameServices services = new LocalGameServices();

    /// <summary>The platform's own screens (sign-in, leaderboards, achievements, save picker, pop-ups).</summary>
    public IPlatformScreens screens = new NoPlatformScreens();

    /// <summary>Copy of "autoLogin": 1 = sign in by itself at start.</summary>
    public int autoLogin;
    /// <summary>Set at the first completed sign-in of the process; guards the one-time work of <see cref="logedIn"/>.</summary>
    public bool isFirst;
    /// <summary>Our own record that the player is signed in.</summary>
    public bool isLogin;
    public string[] achivementIds =
    {
        GameIds.achievement_clear_10_level, GameIds.achievement_clear_30_level, GameIds.achievement_clear_100_level,
        GameIds.achievement_clear_150_level, GameIds.achievement_clear_200_level,
    };
    /// <summary>Text of the last record read from the save slot.</summary>
    public string loadData = "";

    /// <summary>
    /// Reads the screen into a 1024 × 700 PNG for the save's cover; set by a host that can read its frame
    /// buffer. Without one a save goes without a cover.
    /// </summary>
    public Func<byte[]?>? screenReader;

    public const string SelectTitle = "CONTINUE GAME?";

    // Platform answers wait here until the game thread picks them up.
    private readonly ConcurrentQueue<Action> _answers = new();

    static NativeManager() { StaticState.Register(ResetStatics); }

    private static void ResetStatics() => countryCode = "en";

    /// <summary>Start-up; runs at every profile load, so a reload after a cloud load finds the player signed in.</summary>
    public void Init()
    {
        services.Init();
        autoLogin = StoredKeys.autoLogin.Read();
        Log.Info($"{autoLogin},{(isLogin ? "True" : "False")}");
        if (autoLogin == 1 && !isLogin) login();
        getCountryCode();
    }

    /// <summary>From the device locale: Korean and Japanese regions keep theirs, every other region is "en".</summary>
    public void getCountryCode()
    {
        string c;
        try { c = (Application.platform.Country ?? "").ToLowerInvariant(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or PlatformNotSupportedException)
        {
            Log.Warn("country code: the device locale could not be read; using en");
            c = "";
        }
        countryCode = c == "kr" || c == "jp" ? c : "en";
    }

    // ---- sign-in ----

    public bool isConnected() => isLogin && services.IsAuthenticated();

    public void login()
    {
        Log.Info("login");
        if (services.IsAuthenticated()) return;
        // A device that signed in before signs in again by itself; a new one asks the player who they are.
        Action<bool> answer = ok => Post(() => { if (ok) logedIn(); });
        if (services.HasStoredSignIn) services.Authenticate(answer);
        else screens.ShowSignIn(answer);
    }

    public override void Update()
    {
        services.Poll();
        while (_answers.TryDequeue(out var answer)) answer();

        var authenticated = services.IsAuthenticated();
        if (authenticated && !isLogin) logedIn();
        else if (!authenticated && isLogin) logedOut();
    }

    /// <summary>Can run twice for one sign-in (the watch and the callback); the one-time work is guarded.</summary>
    public void logedIn()
    {
        var wasIn = isLogin;
        autoLogin = 1;
        StoredKeys.autoLogin.Write(1);
        isLogin = true;
        if (!isFirst)
        {
            isFirst = true;
            sendStar(Vars.starCount);
            sendClassicScore(Vars.classicBest);
            // The save picker is offered once per installation, at its first sign-in.
            if (StoredKeys.loadGame.Read() < 1)
            {
                StoredKeys.loadGame.Write(1);
                gameLoad();
            }
        }
        screens.SetPopupsAtTop();
        if (!wasIn) screens.ShowWelcome(services.LocalPlayer?.DisplayName ?? "");
    }

    /// <summary>Signed out in the platform's own screens: the next start does not sign in by itself.</summary>
    public void logedOut()
    {
        autoLogin = 0;
        StoredKeys.autoLogin.Write(0);
        isLogin = false;
    }

    // ---- scores, achievements, platform screens ----

    public void sendStar(int starCount)
    {
        if (isConnected()) services.ReportScore(starCount, GameIds.leaderboard_star_ranking, Ignore);
    }

    public void sendClassicScore(int score)
    {
        if (isConnected()) services.ReportScore(score, GameIds.leaderboard_arcade_ranking, Ignore);
    }

    public void achivementComplete(int idx)
    {
        if (!isConnected()) return;
        if (idx < 0 || idx >= achivementIds.Length)
        {
            Log.Warn($"achivementComplete: no achievement {idx}");
            return;
        }
        var id = achivementIds[idx];
        services.ReportProgress(id, 100.0, ok => Post(() => { if (ok) screens.ShowAchievementUnlocked(id); }));
    }

    public void openLeaderBoard()
    {
        if (isConnected()) screens.ShowLeaderboardUI();
        else login();
    }

    public void openAchivement()
    {
        if (isConnected()) screens.ShowAchievementsUI();
        else login();
    }

    // ---- cloud save ----

    /// <summary>The record is built once the slot is open, so it carries the profile of that moment.</summary>
    public void gameSave()
    {
        if (!isConnected()) return;
        services.OpenWithAutomaticConflictResolution(CloudSave.SlotName, DataSource.ReadCacheOrNetwork,
            ConflictResolutionStrategy.UseLongestPlaytime, (status, game) => Post(() =>
            {
                if (status != SavedGameRequestStatus.Success || game == null) return;
                var payload = GetBytes();
                if (payload == null) return;
                var update = new SavedGameUpdate(CloudSave.SlotName, getScreenshot());
                services.CommitUpdate(game, update, payload, (_, _) => { });
            }));
    }

    /// <summary>The cover picture as PNG, or null when this host cannot read its screen.</summary>
    public byte[]? getScreenshot()
    {
        if (screenReader == null) return null;
        try { return screenReader(); }
        catch (Exception e) when (e is InvalidOperationException or IOException or NotSupportedException)
        {
            Log.Warn("cloud save: no cover picture: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The record payload from the values current now. A profile whose record could not be loaded back (a
    /// damaged star string in the store, say) is not sent, so it cannot replace a good save in the cloud.
    /// </summary>
    public byte[]? GetBytes()
    {
        var text = CloudSave.Write(CloudRecord.FromProfile());
        if (!CloudSave.TryRead(text, out _, out var error))
        {
            Log.Warn($"cloud save: not saved, the profile would not load back ({error})");
            return null;
        }
        return CloudSave.GetBytes(text);
    }

    public string GetString(byte[] bytes) => CloudSave.GetString(bytes);

    /// <summary>Lets the player pick the save, then replaces the local profile with it and restarts the title.</summary>
    public void gameLoad()
    {
        if (!isConnected()) return;
        screens.ShowSelectSavedGameUI(SelectTitle, 1, false, false, (selected, chosen) => Post(() =>
        {
            if (selected != SelectUIStatus.SavedGameSelected || chosen == null) return;
            services.OpenWithAutomaticConflictResolution(chosen.Filename, DataSource.ReadCacheOrNetwork,
                ConflictResolutionStrategy.UseLongestPlaytime, (status, game) => Post(() =>
                {
                    if (status != SavedGameRequestStatus.Success || game == null) return;
                    Log.Info(game.Filename);
                    services.ReadBinaryData(game, (read, payload) => Post(() =>
                    {
                        if (read != SavedGameRequestStatus.Success || payload == null) return;
                        // Untrusted bytes: refuse an oversized slot before decoding it.
                        if (payload.Length > CloudSave.MaxRecordBytes)
                        {
                            Log.Warn($"cloud load: record dropped ({payload.Length} bytes, more than {CloudSave.MaxRecordBytes}); the local profile is kept");
                            return;
                        }
                        loadData = GetString(payload);
                        setLoadData();
                    }));
                }));
        }));
    }

    /// <summary>
    /// Applies <see cref="loadData"/>: the whole record is checked before any key is written, so a damaged
    /// one is logged and dropped and the local profile stays as it was.
    /// </summary>
    public void setLoadData()
    {
        if (!CloudSave.TryRead(loadData, out var record, out var error))
        {
            Log.Warn($"cloud load: record dropped ({error}); the local profile is kept");
            return;
        }
        if (record.clampNote.Length > 0) Log.Warn($"cloud load: counts above what a profile holds were clamped ({record.clampNote})");
        CloudSave.Apply(record);
        LoadVars.Instance?.Init();
        World.Current.LoadScreen("TITLE");
    }

    private void Post(Action answer) => _answers.Enqueue(answer);

    private static void Ignore(bool _) { }
}
