/*
 * Runs the house advert network inside a headless game and checks its timing, events and overlays,
 * then its work with AdMobManager and the developer screens. LoadedInterstitial and LoadedVideo
 * attach handlers that write to the shared events list, load the advert and run frames until it is
 * ready, so lists checked afterwards begin with "loaded". Time passes only when a test runs the
 * host, and adverts must follow real time whatever the game's time scale is.
 */
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

public class AdvertHouseSdkTests
{
    /// <summary>
    /// Initialised before the SDK and the constructor body, so the game world exists when Init
    /// runs.
    /// </summary>
    private readonly HeadlessHost host = GameBoot.Headless();
    private readonly HouseAdSdk sdk = new();
    private readonly List<string> events = new();

    public AdvertHouseSdkTests()
    {
        sdk.Init();
        // The game runs fast or frozen around the adverts; they keep real time regardless.
        Time.timeScale = 2.2f;
    }

    /// <summary>
    /// Real time from the host's clock, which the time scale does not change; delays are measured
    /// with it.
    /// </summary>
    private double now => host.world.clock.realtimeSinceStartup;

    private HouseInterstitial LoadedInterstitial()
    {
        var ad = (HouseInterstitial)sdk.CreateInterstitial("house/interstitial")!;
        // Handlers go on before LoadAd so that the first event cannot be missed.
        ad.OnAdLoaded += () => events.Add("loaded");
        ad.OnAdOpening += () => events.Add("opening");
        ad.OnAdClosed += () => events.Add("closed");
        ad.LoadAd(new AdRequest());
        // Two seconds is enough, as a load takes at most about 1.5 s.
        Assert.True(host.RunUntil(ad.IsLoaded, 2f), "the interstitial did not load");
        return ad;
    }

    private HouseRewardedVideo LoadedVideo()
    {
        // The SDK has one video object, so calling this helper twice in a test would attach the
        // handlers twice.
        var video = (HouseRewardedVideo)sdk.GetRewardBasedVideo()!;
        video.OnAdLoaded += () => events.Add("loaded");
        video.OnAdRewarded += () => events.Add("rewarded");
        video.OnAdClosed += () => events.Add("closed");
        video.LoadAd(new AdRequest(), "house/rewarded");
        Assert.True(host.RunUntil(video.IsLoaded, 2f), "the video did not load");
        return video;
    }

    [Fact]
    public void AdvertLoadsAndShowsLeaveTheGamesRandomDrawsAlone()
    {
        // The host's seed is 1 and nothing but the advert network runs here: the game's stream must still
        // give what a fresh stream of that seed gives, however busy the network was.
        var fresh = new RandomSource(1);
        var expected = Enumerable.Range(0, 8).Select(_ => fresh.Range(0, 1000)).ToArray();
        var video = LoadedVideo();
        LoadedInterstitial().Show();
        // Runs past the three seconds before the close button, to include the whole countdown in
        // the check.
        host.RunFor(4f);
        video.Show();
        host.RunFor(6f);
        // One extra draw by the network would shift this sequence and break the match.
        Assert.Equal(expected, Enumerable.Range(0, 8).Select(_ => host.world.random.Range(0, 1000)).ToArray());
    }

    [Fact]
    public void LoadsArriveOnTheFrameLoopAfterARealisticRealTimeDelay()
    {
        // With game time frozen, a load that counted scaled time would never arrive.
        Time.timeScale = 0f;
        var delays = new List<double>();
        var banner = sdk.CreateBanner("house/banner", AdSize.Banner, AdPosition.Top)!;
        var interstitial = sdk.CreateInterstitial("house/interstitial")!;
        var video = sdk.GetRewardBasedVideo()!;
        var start = now;
        banner.OnAdLoaded += () => delays.Add(now - start);
        interstitial.OnAdLoaded += () => delays.Add(now - start);
        video.OnAdLoaded += () => delays.Add(now - start);

        banner.LoadAd(new AdRequest());
        interstitial.LoadAd(new AdRequest());
        video.LoadAd(new AdRequest(), "house/rewarded");
        // No load may answer inside LoadAd itself; the events come later from the frame loop.
        Assert.Empty(delays);
        host.RunFor(1.6f);

        Assert.Equal(3, delays.Count);
        // The allowance of one frame is needed because a delay ending between two frames is
        // noticed at the next.
        Assert.All(delays, d => Assert.InRange(d, 0.5, 1.5 + HeadlessHost.DefaultFrame));
        Assert.Same(video, sdk.GetRewardBasedVideo());
    }

    [Fact]
    public void SimulatedLoadFailureRaisesNoLoadedEvent()
    {
        AdSettings.simulateLoadFailure = true;
        var banner = sdk.CreateBanner("house/banner", AdSize.MediumRectangle, AdPosition.Top)!;
        var interstitial = sdk.CreateInterstitial("house/interstitial")!;
        var video = sdk.GetRewardBasedVideo()!;
        banner.OnAdLoaded += () => events.Add("banner loaded");
        banner.OnAdFailedToLoad += _ => events.Add("banner failed");
        interstitial.OnAdLoaded += () => events.Add("interstitial loaded");
        interstitial.OnAdFailedToLoad += _ => events.Add("interstitial failed");
        video.OnAdLoaded += () => events.Add("video loaded");

        banner.LoadAd(new AdRequest());
        interstitial.LoadAd(new AdRequest());
        video.LoadAd(new AdRequest(), "house/rewarded");
        // Asking for the banner does not help: with no content its view must stay inactive.
        banner.Show();
        host.RunFor(2f);

        // Sorted because the order in which the two failures arrive is not part of the rule. The
        // video has only its loaded event watched, so nothing from it may appear.
        Assert.Equal(new[] { "banner failed", "interstitial failed" }, events.Order());
        Assert.False(interstitial.IsLoaded() || video.IsLoaded(), "a failed load counts as loaded");
        Assert.False(((HouseBanner)banner).view.activeSelf, "an empty banner is on screen");
    }

    [Fact]
    public void InterstitialCanBeClosedOnlyAfterThreeSecondsOfRealTime()
    {
        var ad = LoadedInterstitial();
        var close = ad.closeButton;
        ad.Show();
        // Show does not raise "opening" at once; the event needs frames to run.
        Assert.Equal(new[] { "loaded" }, events);
        host.RunFor(0.3f);
        Assert.Equal(new[] { "loaded", "opening" }, events);

        // Brings the total to 2.8 s, just short of the limit, so the click must have no effect.
        host.RunFor(2.5f);
        host.Click(close);
        Assert.True(ad.isShowing, "the interstitial closed before its close button appeared");
        Assert.False(close.activeInHierarchy, "the close button is up too early");

        // Brings the total to 3.1 s, just past the limit.
        host.RunFor(0.3f);
        Assert.True(close.activeInHierarchy, "no close button after three seconds");
        host.Click(close);
        Assert.False(ad.view.activeSelf, "the interstitial is still on screen");
        // The view disappears with the click, but "closed" is raised in a later frame. Code
        // waiting for the event must not expect it during the click.
        Assert.DoesNotContain("closed", events);
        host.RunFor(0.3f);
        Assert.Equal(new[] { "loaded", "opening", "closed" }, events);
        Assert.False(ad.IsLoaded(), "a shown interstitial is still loaded");
    }

    [Fact]
    public void VideoClosedBeforeItsEndRaisesNoReward()
    {
        var video = LoadedVideo();
        video.Show();
        // 4.8 s is just short of the five that earn the reward, yet the close button already
        // works.
        host.RunFor(4.8f);
        host.Click(video.closeButton);
        host.RunFor(0.5f);
        Assert.Equal(new[] { "loaded", "closed" }, events);
        Assert.False(video.view.activeSelf, "the video is still on screen");
    }

    [Fact]
    public void VideoWatchedToItsEndRaisesRewardedThenClosed()
    {
        var video = LoadedVideo();
        video.Show();
        // Just over five seconds: the video counts as watched while still open, and the events are
        // read after the close.
        host.RunFor(5.05f);
        Assert.True(video.watched, "five seconds did not finish the video");
        host.Click(video.closeButton);
        host.RunFor(0.5f);
        // The reward must come before the close, so a listener that ends its wait on "closed"
        // already knows the result.
        Assert.Equal(new[] { "loaded", "rewarded", "closed" }, events);
    }

    [Fact]
    public void AFullScreenAdvertTakesThePressesAndOutlivesAScreenChange()
    {
        var clicks = 0;
        var button = new GameObject("GameButton");
        // Gives the game button a high depth, so the press is blocked only if the advert lies
        // above even that.
        button.AddComponent<Sprite>().depth = 500;
        button.AddComponent<TouchArea>().onClick = () => clicks++;
        var video = LoadedVideo();

        video.Show();
        host.Click(button);
        Assert.Equal(0, clicks);
        // Loading a screen must not take the advert's view with it.
        host.LoadScreen("ART");
        Assert.True(video.view.activeInHierarchy, "the video went with the screen");
        Assert.True(sdk.isFullScreenShowing);

        host.Click(video.closeButton);
        Assert.False(sdk.isFullScreenShowing);
    }

    [Theory]
    [InlineData(AdSize.Banner, 100f)]
    [InlineData(AdSize.MediumRectangle, 500f)]
    public void ABannerIsOnScreenAtTheTopOnlyWhileShownAndFilled(AdSize size, float height)
    {
        var banner = (HouseBanner)sdk.CreateBanner("house/banner", size, AdPosition.Top)!;
        // Shown before it is loaded: the request is remembered, and the view appears only once the
        // load arrives.
        banner.Show();
        banner.LoadAd(new AdRequest());
        Assert.False(banner.view.activeSelf, "an empty banner is on screen");
        host.RunFor(1.6f);

        Assert.True(banner.view.activeSelf, "a loaded shown banner is not on screen");
        var tr = banner.view.transform;
        // The top edge is the centre plus half the scaled height, and it must meet 640, half of
        // the 1280 unit screen. At scale 1 a banner 100 high has its centre at 590.
        Assert.Equal(640f, tr.localPosition.Y + height * 0.5f * tr.localScale.Y, 2);
        banner.Hide();
        Assert.False(banner.view.activeSelf, "a hidden banner is on screen");
    }

    [Fact]
    public void TheHouseSdkPaysTheStageScreenThroughTheManager()
    {
        var heard = new List<string>();
        // The object's name matters: it takes the place of the stage panel that the manager's
        // messages must reach.
        AdMessageProbe.Make("SelectStagePanel", heard);
        var ads = AdMobManager.Instance!;
        Assert.IsType<HouseAdSdk>(ads.adverts);
        ads.Init();
        Assert.True(host.RunUntil(ads.isRewardAdsReady, 2f), "no video became ready");

        ads.rewardAdsShow();
        // Both flags must be up as soon as the call returns, before any frame runs.
        Assert.True(ads.isShowReward && ads.isFullScreenAdShowing, "the video is not reported on screen");
        var video = (HouseRewardedVideo)ads.rewardBasedVideo!;
        // Past the five seconds, so closing the video completes the reward.
        host.RunFor(5.1f);
        host.Click(video.closeButton);
        host.RunFor(1f);

        // Only the first two messages are compared, as others may follow them.
        Assert.Equal(new[] { "SelectStagePanel rewardAdLoaded", "SelectStagePanel showAdComplete" }, heard.Take(2));
        Assert.False(ads.isShowReward || ads.isFullScreenAdShowing, "the closed video is still reported on screen");
    }

    [Theory]
    [InlineData("ADS", "HouseInterstitial")]
    [InlineData("ADS_VIDEO", "HouseRewardedVideo")]
    [InlineData("ADS_BANNER", "HouseBanner2")]
    public void TheDeveloperScreensPutUpTheirAdvert(string screen, string overlay)
    {
        host.LoadScreen(screen);
        // The overlay is looked up by object name, so renaming it in the SDK breaks this check.
        Assert.True(host.RunUntil(() => GameObject.Find(overlay) != null, 1f), $"{screen} did not put up {overlay}");
    }

    [Theory]
    [InlineData("CLASSIC", "classic")]
    [InlineData("ONESHOT", "oneshot")]
    [InlineData("GAME", "stage")]
    [InlineData("STAGE", "stage")]
    public void AdvertsNeverPromoteTheModeOnScreen(string screen, string own)
    {
        host.LoadScreen(screen);
        host.Frame();
        var seen = new HashSet<string>();
        // 200 picks make it very unlikely that a mode which can be chosen stays unseen, so absence
        // from the set means it is excluded.
        for (var i = 0; i < 200; i++) seen.Add(HousePromo.Pick().key);
        Assert.DoesNotContain(own, seen);
        // A mode without a screen in this build is never promoted either.
        foreach (var p in HousePromo.All)
            if (!host.world.screens.ContainsKey(p.screen)) Assert.DoesNotContain(p.key, seen);
        // Guards the checks above from passing only because Pick gives the same promotion each
        // time.
        Assert.True(seen.Count >= 2, "the other modes should all come up");
    }

    [Fact]
    public void PlayOnAnInterstitialClosesItAndOpensWhatItPromotes()
    {
        // Starts on the title screen, so reaching the promoted screen shows that the button
        // changed it.
        host.LoadScreen("TITLE");
        host.Frame();
        var ad = LoadedInterstitial();
        ad.Show();
        host.Frame();
        var play = ad.view.transform.Find("Play")!.gameObject;
        // The promotion is picked by the advert, so the test finds it by the title on the overlay.
        // It is read before the click, while the advert is still up.
        var promoted = HousePromo.All.First(p => p.title == ad.view.transform.Find("Title")!.gameObject.GetComponent<Label>()!.text);
        host.Click(play);
        // Leaves time for both the closed event and the screen change, which follow the click in
        // later frames.
        host.RunFor(1f);
        Assert.False(ad.isShowing);
        Assert.Contains("closed", events);
        Assert.Equal(promoted.screen, host.world.currentScreen);
    }
}
