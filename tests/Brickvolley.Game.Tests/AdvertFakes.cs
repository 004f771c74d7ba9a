/*
 * Replaces the advert network with objects that a test controls by hand. ScriptedAdSdk hands out
 * fake banners, interstitials and a video that write to its one call list, so the order of
 * requests across them can be checked. Loading or showing raises nothing by itself: the test calls
 * the Raise methods to play the network's answers. AdMessageProbe stands at the receiving end and
 * records the game messages that result.
 */
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

/// <summary>
/// A scripted advertising SDK: it records what it is asked and raises an event only when the test says so,
/// always from the test's own (game) thread.
/// </summary>
internal sealed class ScriptedAdSdk : IAdvertService
{
    public bool platform = true;
    public readonly List<string> calls = new();
    /// <summary>
    /// Null until the matching Create call; a later call of the same kind replaces the object, so a
    /// test should read the field again after a reload.
    /// </summary>
    public FakeBanner? top, large;
    public FakeInterstitial? interstitial;
    public readonly FakeVideo video;

    /// <summary>
    /// Built here rather than in an initializer because it needs the instance's call list.
    /// </summary>
    public ScriptedAdSdk() { video = new FakeVideo(calls); }

    public bool isAdPlatform => platform;
    public void Init() => calls.Add("Init");

    public IBannerView? CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        calls.Add($"CreateBanner {adUnitId} {size} {position}");
        var b = new FakeBanner(size == AdSize.Banner ? "top" : "large", calls);
        // Any size other than Banner is kept as the large one.
        if (size == AdSize.Banner) top = b; else large = b;
        return b;
    }

    public IInterstitialAd? CreateInterstitial(string adUnitId)
    {
        calls.Add($"CreateInterstitial {adUnitId}");
        return interstitial = new FakeInterstitial(calls);
    }

    /// <summary>
    /// Returns the same video at each call, so handlers attached once stay attached for later
    /// loads.
    /// </summary>
    public IRewardBasedVideoAd? GetRewardBasedVideo()
    {
        calls.Add("GetRewardBasedVideo");
        return video;
    }
}

internal sealed class FakeBanner : IBannerView
{
    private readonly string _name;
    private readonly List<string> _calls;
    /// <summary>
    /// Null means that neither Show nor Hide has been called, which differs from hidden.
    /// </summary>
    public bool? shown;
    public int loads, showHideCalls;

    public FakeBanner(string name, List<string> calls) { _name = name; _calls = calls; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public void LoadAd(AdRequest request) { loads++; _calls.Add($"{_name}.LoadAd"); }
    /// <summary>
    /// Counted but left out of the call list, so lists compared in tests hold creations and loads
    /// only.
    /// </summary>
    public void Show() { shown = true; showHideCalls++; }
    public void Hide() { shown = false; showHideCalls++; }
    public void RaiseLoaded() => OnAdLoaded?.Invoke();
    public void RaiseFailed() => OnAdFailedToLoad?.Invoke("No fill");
}

internal sealed class FakeInterstitial : IInterstitialAd
{
    private readonly List<string> _calls;
    public bool loaded;
    public int loads, shows;

    public FakeInterstitial(List<string> calls) { _calls = calls; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public void LoadAd(AdRequest request) { loads++; _calls.Add("interstitial.LoadAd"); }
    public bool IsLoaded() => loaded;
    /// <summary>
    /// Uses up the load, so a second show needs a new one. No opening or closing event follows
    /// until the test raises it.
    /// </summary>
    public void Show() { shows++; loaded = false; }
    /// <summary>
    /// The flag is set before the event, so a handler that asks IsLoaded gets true.
    /// </summary>
    public void RaiseLoaded() { loaded = true; OnAdLoaded?.Invoke(); }
    public void RaiseFailed() => OnAdFailedToLoad?.Invoke("No fill");
    public void RaiseOpening() => OnAdOpening?.Invoke();
    public void RaiseClosed() => OnAdClosed?.Invoke();
}

internal sealed class FakeVideo : IRewardBasedVideoAd
{
    private readonly List<string> _calls;
    public bool loaded;
    public int shows;
    public readonly List<string> loadUnits = new();

    public FakeVideo(List<string> calls) { _calls = calls; }

    public event Action? OnAdLoaded;
    public event Action? OnAdRewarded;
    public event Action? OnAdClosed;
    /// <summary>
    /// Keeps the unit id in its own list, as the shared entry names only the call.
    /// </summary>
    public void LoadAd(AdRequest request, string adUnitId) { loadUnits.Add(adUnitId); _calls.Add("video.LoadAd"); }
    public bool IsLoaded() => loaded;
    public void Show() { shows++; loaded = false; }
    public void RaiseLoaded() { loaded = true; OnAdLoaded?.Invoke(); }
    /// <summary>
    /// Reward and close are raised separately, so a test can leave the reward out or choose their
    /// order.
    /// </summary>
    public void RaiseRewarded() => OnAdRewarded?.Invoke();
    public void RaiseClosed() => OnAdClosed?.Invoke();
}

/// <summary>Stands for a screen object that hears the advert messages; writes "object message" to a shared list.</summary>
internal sealed class AdMessageProbe : Behaviour
{
    public List<string> heard = new();

    protected override void DefineMessages(MessageTable t)
    {
        // One handler per message name; each writes the object's name first, so probes sharing a
        // list can be told apart.
        foreach (var m in new[] { "rewardAdLoaded", "enableAdBtn", "showAdComplete", "rewardAdComplete" })
            t.On<AdMessageProbe>(m, p => p.heard.Add($"{p.gameObject.name} {m}"));
    }

    public static AdMessageProbe Make(string name, List<string> heard)
    {
        var p = new GameObject(name).AddComponent<AdMessageProbe>();
        // Replaces the probe's private list with the caller's before any message is sent to it by
        // the test.
        p.heard = heard;
        return p;
    }
}
