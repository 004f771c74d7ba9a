using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// The platform's own screens, drawn by the game over whatever screen is showing. One panel at a time
/// (the account panel opens over the leaderboards); a screen change closes them, and a panel that
/// answers (sign-in, save picker) then answers as closed.
/// </summary>
public sealed class PlatformScreens : IPlatformScreens
{
    private readonly Func<IGameServices> _services;
    public readonly AvatarCache avatars;
    private GameObject? _panel;
    private GameObject? _account;
    private PopupBar? _popups;
    private bool _popupsAtTop;
    /// <summary>Achievements known to be unlocked; a report of one of these shows no pop-up.</summary>
    private readonly HashSet<string> _unlocked = new(StringComparer.Ordinal);
    private bool _unlockedKnown;

    /// <summary>The computer's user name, the sign-in panel's first suggestion.</summary>
    public Func<string> userName = () => Environment.UserName;

    public PlatformScreens(Func<IGameServices> services)
    {
        _services = services;
        avatars = new AvatarCache(services);
    }

    private IGameServices services => _services();

    public GameObject? openPanel => _panel is { destroyed: false } p ? p : null;

    private static long _backTakenOnFrame = -1;

    static PlatformScreens() { StaticState.Register(() => _backTakenOnFrame = -1); }

    /// <summary>
    /// Whether one of the platform's screens is showing, or took the back key this frame (a screen's own
    /// back key then does nothing, whichever of the two runs first).
    /// </summary>
    public static bool AnyOpen() =>
        _backTakenOnFrame == Time.frameCount || NativeManager.Instance?.screens is PlatformScreens { openPanel: not null };

    public static bool BackTakenThisFrame => _backTakenOnFrame == Time.frameCount;

    /// <summary>The back key went down this frame, and a platform screen takes it.</summary>
    public static bool TakeBackKey()
    {
        if (!UiKit.BackKeyDown()) return false;
        _backTakenOnFrame = Time.frameCount;
        return true;
    }
    public bool accountOpen => _account is { destroyed: false };

    /// <summary>Panels go under the current screen's first root object, so they leave with the screen.</summary>
    private static Transform? Parent()
    {
        foreach (var r in World.Current.roots)
            if (!r.survivesScreenChange && !r.destroyed) return r.transform;
        return null;
    }

    private void Open(Func<Transform?, GameObject> build)
    {
        CloseAll();
        _panel = build(Parent());
    }

    public void CloseAll()
    {
        if (_account is { destroyed: false } a) GameObject.Destroy(a);
        if (_panel is { destroyed: false } p) GameObject.Destroy(p);
        _account = null;
        _panel = null;
    }

    /// <summary>Offline there is nobody to sign in to: the request is refused as before, with no panel.</summary>
    public void ShowSignIn(Action<bool> done)
    {
        if (services is LocalGameServices or GatedGameServices { inner: LocalGameServices }) { done(false); return; }
        if (openPanel?.GetComponent<SignInPanel>() != null) { done(false); return; }
        var name = "";
        try { name = userName(); }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException) { }
        Open(parent => SignInPanel.Create(parent!, services, name, done).gameObject);
    }

    public void ShowLeaderboardUI() => Open(parent => LeaderboardPanel.Create(parent!, this, services).gameObject);

    public void ShowAchievementsUI() => Open(parent => AchievementPanel.Create(parent!, this, services).gameObject);

    public void ShowAccount()
    {
        if (accountOpen || services.LocalPlayer == null) return;
        UiKit.PlayBtn();
        _account = AccountPanel.Create(Parent()!, this, services).gameObject;
    }

    public void SetPopupsAtTop()
    {
        _popupsAtTop = true;
        if (_popups is { } p) p.atTop = true;
    }

    public void ShowSelectSavedGameUI(string title, uint maxDisplayedSavedGames, bool showCreateSaveUI, bool showDeleteSaveUI,
        Action<SelectUIStatus, SavedGame?> done)
    {
        // This picker offers neither a new save nor deleting one; the game never asks for them.
        Open(parent => SavePickerPanel.Create(parent!, services, title, maxDisplayedSavedGames, done).gameObject);
    }

    private PopupBar Popups()
    {
        if (_popups == null || _popups.gameObject.destroyed)
        {
            _popups = PopupBar.Create();
            _popups.avatars = avatars;
            _popups.atTop = _popupsAtTop;
        }
        return _popups;
    }

    public void ShowWelcome(string displayName)
    {
        var me = services.LocalPlayer;
        Popups().Show("Welcome", displayName, me?.AvatarUrl, false);
        // What is already unlocked, so that reporting it again shows nothing.
        _unlockedKnown = false;
        _unlocked.Clear();
        services.LoadAchievements((st, list) => { if (st == ServiceStatus.Success && list != null) RememberUnlocked(list); });
    }

    public void ShowAchievementUnlocked(string achievementId)
    {
        if (!_unlockedKnown || !_unlocked.Add(achievementId)) return;
        var idx = Array.IndexOf(GameIds.achievementIds, achievementId);
        var title = idx >= 0 ? AchievementPanel.Description(idx) : achievementId;
        Popups().Show("Achievement unlocked", title, null, true);
    }

    public void RememberUnlocked(IReadOnlyList<AchievementState> list)
    {
        foreach (var a in list) if (a.Unlocked) _unlocked.Add(a.AchievementId);
        _unlockedKnown = true;
    }

    /// <summary>The player's name or picture changed: the open screens show the new one.</summary>
    public void PlayerChanged()
    {
        openPanel?.GetComponent<LeaderboardPanel>()?.refreshMe();
    }
}
