using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

/// <summary>An advertising SDK whose video is ready the moment it is asked for, before the asking screen is built.</summary>
internal sealed class EagerAdSdk : IAdvertService
{
    public readonly EagerVideo video = new();
    public bool isAdPlatform => true;
    public void Init() { }
    public IBannerView? CreateBanner(string adUnitId, AdSize size, AdPosition position) => null;
    public IInterstitialAd? CreateInterstitial(string adUnitId) => null;
    public IRewardBasedVideoAd? GetRewardBasedVideo() => video;

    internal sealed class EagerVideo : IRewardBasedVideoAd
    {
        public bool loaded;
        public event Action? OnAdLoaded;
        public event Action? OnAdRewarded;
        public event Action? OnAdClosed;
        public void LoadAd(AdRequest request, string adUnitId) { loaded = true; OnAdLoaded?.Invoke(); }
        public bool IsLoaded() => loaded;
        public void Show() { loaded = false; OnAdRewarded?.Invoke(); OnAdClosed?.Invoke(); }
    }
}

/// <summary>Service events reach screens at any moment, also before a screen has built what they change.</summary>
public class ServiceEventTests
{
    /// <summary>
    /// Each object that service events are sent to, in the earliest state an event can find it: panels that are
    /// wired after they are attached bare, mode controllers (wired before they are attached) before their start.
    /// </summary>
    private static readonly Dictionary<string, Func<HeadlessHost, GameObject>> Receivers = new()
    {
        ["GameManager"] = host => Screen(host, "GAME", "GameManager"),
        ["ClassicManager"] = host => Screen(host, "CLASSIC", "ClassicManager"),
        ["OneShotManager"] = host => Screen(host, "ONESHOT", "OneShotManager"),
        ["SelectStagePanel"] = _ => Bare<SelectStagePanel>("SelectStagePanel"),
        ["Panel_shop"] = _ => Bare<Panel_shop_local>("Panel_shop"),
    };

    private static GameObject Screen(HeadlessHost host, string screen, string name)
    {
        host.LoadScreen(screen);
        return GameObject.Find(name)!;
    }

    private static GameObject Bare<T>(string name) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        go.AddComponent<T>();
        return go;
    }

    public static IEnumerable<object[]> Events() =>
        AdMobManager.RewardLoadedReceivers.Select(r => new object[] { r.obj, r.message, false })
            .Concat(AdMobManager.RewardCompleteReceivers.Select(r => new object[] { r.obj, r.message, true }))
            .Concat(LoadVars.PauseReceivers.Select(name => new object[] { name, "pause", false }));

    [Theory]
    [MemberData(nameof(Events))]
    public void AnEventBeforeTheScreenIsWiredIsHandledAndARewardIsStillPaid(string receiver, string message, bool pays)
    {
        var host = GameBoot.Headless();
        Assert.True(Receivers.ContainsKey(receiver), $"{receiver} hears service events: add it to this test's receivers");
        var go = Receivers[receiver](host);
        Vars.coin = 10;
        go.SendMessage(message);
        Assert.Equal(pays ? 40 : 10, Vars.coin);
    }

    [Theory]
    [InlineData("STAGE")]
    [InlineData("TITLE")]
    [InlineData("GAME")]
    [InlineData("CLASSIC")]
    [InlineData("ONESHOT")]
    public void AVideoReadyBeforeTheScreenIsBuiltShowsOnceItIs(string screen)
    {
        var host = GameBoot.Headless();
        var sdk = new EagerAdSdk();
        AdMobManager.Instance!.adverts = sdk;
        host.LoadScreen(screen);
        host.Frames(3);
        Assert.True(AdMobManager.Instance.isRewardAdsReady(), "the video loaded while the screen was being built");
        var stage = GameObject.Find("SelectStagePanel")?.GetComponent<SelectStagePanel>();
        if (stage != null)
            Assert.True(stage.rewardAdBtn!.GetComponent<TouchArea>()!.enabled, "the stage list offers the video that is ready");
    }
}
