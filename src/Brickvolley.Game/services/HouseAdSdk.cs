using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// The desktop's advertising SDK: house adverts for the game's own modes, with the timing of a real network.
/// Loads take a moment, a full-screen advert opens and closes with short delays, an interstitial can be
/// closed after a few seconds and a rewarded video pays only when watched to its end. Everything runs in
/// real time on the frame loop (<see cref="HouseAdRunner"/>), so events reach the game on its own thread
/// whatever the time scale.
/// </summary>
public sealed class HouseAdSdk : IAdvertService
{
    private HouseAdRunner? _runner;
    private HouseRewardedVideo? _video;

    public bool isAdPlatform => true;

    public void Init() => _ = runner;

    /// <summary>The surviving object that holds the overlays and drives the clock of the adverts.</summary>
    public HouseAdRunner runner
    {
        get
        {
            if (_runner == null || _runner.gameObject.destroyed) _runner = HouseAdRunner.Create();
            return _runner;
        }
    }

    public IBannerView? CreateBanner(string adUnitId, AdSize size, AdPosition position) => new HouseBanner(this, adUnitId, size);

    public IInterstitialAd? CreateInterstitial(string adUnitId) => new HouseInterstitial(this, adUnitId);

    public IRewardBasedVideoAd? GetRewardBasedVideo() => _video ??= new HouseRewardedVideo(this);

    /// <summary>An interstitial or a video covers the screen.</summary>
    public bool isFullScreenShowing => runner.fullScreenCount > 0;

    internal static float loadDelay() => World.Current.serviceRandom.Range(AdSettings.loadMinSeconds, Math.Max(AdSettings.loadMinSeconds, AdSettings.loadMaxSeconds));

    /// <summary>Opening, closing and reward notices follow the screen by a blink, as the network's do.</summary>
    internal static float noticeDelay() => World.Current.serviceRandom.Range(0.08f, 0.25f);

    /// <summary>A load either fills with a promotion or, with failures simulated or no unit, comes back empty.</summary>
    internal static bool loadFails(string adUnitId) => AdSettings.simulateLoadFailure || string.IsNullOrEmpty(adUnitId);
}

/// <summary>Something of the house adverts that follows the real-time clock every frame.</summary>
internal interface IHouseAdTick
{
    void Tick(double now);
}

/// <summary>
/// The surviving object of the house adverts: a real-time queue of SDK events, run from its Update, and
/// the parent of every overlay. Scheduled work belongs to a key so a new load can replace a pending one.
/// </summary>
public sealed class HouseAdRunner : Behaviour
{
    private struct Pending
    {
        public double due;
        public long seq;
        public object key;
        public Action act;
    }

    private readonly List<Pending> _queue = new();
    // Each advert's Tick as a delegate: one interface call site shared by the three kinds of advert would take
    // the runtime's slow dispatch every frame.
    private readonly List<Action<double>> _ticks = new();
    private long _seq;
    internal int fullScreenCount;

    public double now => world.clock.realtimeSinceStartup;

    public static HouseAdRunner Create()
    {
        var go = new GameObject("HouseAds");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<HouseAdRunner>();
    }

    internal void After(float seconds, object key, Action act)
        => _queue.Add(new Pending { due = now + Math.Max(0f, seconds), seq = _seq++, key = key, act = act });

    internal void Cancel(object key) => _queue.RemoveAll(p => p.key == key);

    internal void Track(IHouseAdTick t) => _ticks.Add(t.Tick);

    public int pendingCount => _queue.Count;

    public override void Update()
    {
        var t = now + 1e-9;
        while (true)
        {
            var best = -1;
            for (var i = 0; i < _queue.Count; i++)
            {
                var p = _queue[i];
                if (p.due > t) continue;
                if (best < 0 || p.due < _queue[best].due || (p.due == _queue[best].due && p.seq < _queue[best].seq)) best = i;
            }
            if (best < 0) break;
            var act = _queue[best].act;
            _queue.RemoveAt(best);
            // A listener that throws must not take the frame loop (or the other adverts) with it.
            try { act(); }
            catch (Exception ex) { Log.Error($"house advert event handler failed: {ex}"); }
        }
        var n = now;
        for (var i = 0; i < _ticks.Count; i++) _ticks[i](n);
    }
}

/// <summary>A house banner: a slim strip or a medium rectangle at the top of the screen.</summary>
public sealed class HouseBanner : IBannerView, IHouseAdTick
{
    private readonly HouseAdSdk _sdk;
    private readonly string _unit;
    private readonly HouseBannerView _view;
    private readonly object _loadKey = new();
    private double _nextRefresh;

    public readonly AdSize size;
    public bool isLoaded { get; private set; }
    public bool isShown { get; private set; }
    /// <summary>On screen: shown and filled.</summary>
    public bool isVisible => isShown && isLoaded;
    public GameObject view => _view.root;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;

    internal HouseBanner(HouseAdSdk sdk, string unit, AdSize size)
    {
        _sdk = sdk;
        _unit = unit;
        this.size = size;
        var runner = sdk.runner;
        _view = new HouseBannerView(runner.transform, size);
        runner.Track(this);
    }

    public void LoadAd(AdRequest request)
    {
        var runner = _sdk.runner;
        runner.Cancel(_loadKey);
        runner.After(HouseAdSdk.loadDelay(), _loadKey, finishLoad);
    }

    private void finishLoad()
    {
        if (HouseAdSdk.loadFails(_unit))
        {
            OnAdFailedToLoad?.Invoke("No fill");
            return;
        }
        isLoaded = true;
        _view.Fill(HousePromo.Pick());
        _nextRefresh = _sdk.runner.now + AdSettings.bannerRefreshSeconds;
        refresh();
        OnAdLoaded?.Invoke();
    }

    public void Show() { isShown = true; refresh(); }

    public void Hide() { isShown = false; refresh(); }

    private void refresh()
    {
        _view.root.SetActive(isVisible);
        if (isVisible) _view.Layout();
    }

    // The last answer of misplaced and what it was asked of: the answer changes only with the promotion, the
    // screen, or the screens the world knows (they are only ever added).
    private World? _askedWorld;
    private HousePromo? _askedPromo;
    private string? _askedScreen;
    private int _askedScreens = -1;
    private bool _misplaced;

    /// <summary>The banner promotes the screen it sits on (or one this build lacks) while another promotion would fit.</summary>
    private bool misplaced(World w)
    {
        var promo = _view.promo;
        var screen = w.currentScreen;
        if (w != _askedWorld || !ReferenceEquals(promo, _askedPromo) || !ReferenceEquals(screen, _askedScreen) || w.screens.Count != _askedScreens)
        {
            _misplaced = !promo.fits(w, screen) && HousePromo.anyFits(w, screen);
            _askedWorld = w;
            _askedPromo = promo;
            _askedScreen = screen;
            _askedScreens = w.screens.Count;
        }
        return _misplaced;
    }

    public void Tick(double now)
    {
        if (!isVisible) return;
        _view.Layout();
        // Banners rotate their promotion now and then, as a network's refresh would, and never promote
        // the screen they sit on.
        var w = World.Current;
        if (now >= _nextRefresh || misplaced(w))
        {
            _nextRefresh = now + AdSettings.bannerRefreshSeconds;
            _view.Fill(HousePromo.Pick());
        }
    }
}

/// <summary>What the two full-screen house adverts share: loading a promotion, and covering the screen with it.</summary>
public abstract class HouseFullScreenAd
{
    private protected readonly HouseAdSdk _sdk;
    private protected readonly object _noticeKey = new();
    private protected HousePromo _promo = HousePromo.All[0];
    private readonly object _loadKey = new();
    private bool _loaded;

    private protected HouseFullScreenAd(HouseAdSdk sdk) { _sdk = sdk; }

    public bool isShowing { get; private set; }

    public bool IsLoaded() => _loaded;

    /// <summary>After the network's delay the unit fills with a promotion, or comes back empty.</summary>
    private protected void beginLoad(string unit, Action loaded, Action? failed)
    {
        var runner = _sdk.runner;
        runner.Cancel(_loadKey);
        _loaded = false;
        runner.After(HouseAdSdk.loadDelay(), _loadKey, () =>
        {
            if (HouseAdSdk.loadFails(unit))
            {
                failed?.Invoke();
                return;
            }
            _loaded = true;
            loaded();
        });
    }

    /// <summary>Covers the screen when a promotion is loaded and nothing of ours is showing yet.</summary>
    private protected bool beginShow()
    {
        if (!_loaded || isShowing) return false;
        _loaded = false;
        isShowing = true;
        _sdk.runner.fullScreenCount++;
        return true;
    }

    private protected void endShow(GameObject view)
    {
        isShowing = false;
        _sdk.runner.fullScreenCount--;
        view.SetActive(false);
    }
}

/// <summary>A house interstitial: full screen, closable after a few seconds of real time.</summary>
public sealed class HouseInterstitial : HouseFullScreenAd, IInterstitialAd, IHouseAdTick
{
    private readonly string _unit;
    private readonly HouseInterstitialView _view;
    private double _shownAt;

    public GameObject view => _view.root;
    public GameObject closeButton => _view.closeButton;
    /// <summary>The close button is up.</summary>
    public bool canClose => isShowing && _sdk.runner.now - _shownAt + 1e-6 >= AdSettings.interstitialCloseAfter;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;

    internal HouseInterstitial(HouseAdSdk sdk, string unit) : base(sdk)
    {
        _unit = unit;
        var runner = sdk.runner;
        _view = new HouseInterstitialView(runner.transform, () => close(), play);
        runner.Track(this);
    }

    public void LoadAd(AdRequest request)
        => beginLoad(_unit, () => OnAdLoaded?.Invoke(), () => OnAdFailedToLoad?.Invoke("No fill"));

    public void Show()
    {
        if (!beginShow()) return;
        var runner = _sdk.runner;
        _shownAt = runner.now;
        _promo = HousePromo.Pick();
        _view.Open(_promo);
        runner.After(HouseAdSdk.noticeDelay(), _noticeKey, () => OnAdOpening?.Invoke());
    }

    /// <summary>The close button; refused until it has appeared.</summary>
    public bool close()
    {
        if (!canClose) return false;
        endShow(_view.root);
        _sdk.runner.After(HouseAdSdk.noticeDelay(), _noticeKey, () => OnAdClosed?.Invoke());
        return true;
    }

    /// <summary>PLAY: the advert goes away and what it promotes opens once the game has heard it close.</summary>
    private void play()
    {
        if (!isShowing) return;
        var promo = _promo;
        endShow(_view.root);
        _sdk.runner.After(HouseAdSdk.noticeDelay(), _noticeKey, () =>
        {
            OnAdClosed?.Invoke();
            promo.open();
        });
    }

    public void Tick(double now)
    {
        if (!isShowing) return;
        _view.Layout();
        var left = AdSettings.interstitialCloseAfter - (now - _shownAt);
        _view.SetTimer(canClose ? 0 : (int)Math.Ceiling(left - 1e-6), canClose);
    }
}

/// <summary>The house rewarded video: a short countdown that pays only when it runs to its end.</summary>
public sealed class HouseRewardedVideo : HouseFullScreenAd, IRewardBasedVideoAd, IHouseAdTick
{
    private readonly HouseVideoView _view;
    private double _startedAt;
    private double _rewardAt = double.NegativeInfinity;

    /// <summary>The video has run to its end in this showing.</summary>
    public bool watched { get; private set; }
    public GameObject view => _view.root;
    public GameObject closeButton => _view.closeButton;

    public event Action? OnAdLoaded;
    public event Action? OnAdRewarded;
    public event Action? OnAdClosed;

    internal HouseRewardedVideo(HouseAdSdk sdk) : base(sdk)
    {
        var runner = sdk.runner;
        _view = new HouseVideoView(runner.transform, () => close());
        runner.Track(this);
    }

    /// <summary>A failed load raises nothing: the game never hears of it and asks again after the next close.</summary>
    public void LoadAd(AdRequest request, string adUnitId) => beginLoad(adUnitId, () => OnAdLoaded?.Invoke(), null);

    public void Show()
    {
        if (!beginShow()) return;
        watched = false;
        var runner = _sdk.runner;
        _startedAt = runner.now;
        _rewardAt = double.NegativeInfinity;
        _promo = HousePromo.Pick();
        _view.Open(_promo);
    }

    /// <summary>The close button: always there; before the end the reward is forfeit.</summary>
    public bool close()
    {
        if (!isShowing) return false;
        endShow(_view.root);
        var runner = _sdk.runner;
        // The closed notice never overtakes a reward notice still on its way.
        var delay = Math.Max(HouseAdSdk.noticeDelay(), (float)(_rewardAt - runner.now) + 0.01f);
        runner.After(delay, _noticeKey, () => OnAdClosed?.Invoke());
        return true;
    }

    public void Tick(double now)
    {
        if (!isShowing) return;
        var length = AdSettings.videoSeconds;
        var elapsed = now - _startedAt;
        if (!watched && elapsed + 1e-6 >= length)
        {
            watched = true;
            var delay = HouseAdSdk.noticeDelay();
            _rewardAt = now + delay;
            _sdk.runner.After(delay, _noticeKey, () => OnAdRewarded?.Invoke());
        }
        _view.Layout();
        _view.Show((float)elapsed, length, watched);
    }
}
