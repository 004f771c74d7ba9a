/*
 * Checks how AdMobManager drives its banners, interstitial and reward video against a scripted SDK
 * that records requests and lets a test raise load, open, reward and close events by hand. The
 * constructor takes the manager from a freshly booted headless host and swaps in the script;
 * Started then calls Init, which creates the adverts that the Raise calls act on. Tests about
 * announcements put up probes that write to one shared list. A reward is announced after a delay,
 * so those tests also run the host forward.
 */
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

public class AdvertManagerTests
{
    /// <summary>
    /// The equals signs and the spaces are part of the expected log text, so this has to match what
    /// the close handler writes character for character.
    /// </summary>
    private const string ClosedLine = "=====================================     HandleRewardBasedVideoClosed";

    private readonly HeadlessHost host = GameBoot.Headless();
    private readonly ScriptedAdSdk sdk = new();
    private readonly AdMobManager ads;
    private readonly List<string> heard = new();

    public AdvertManagerTests()
    {
        // Field initialisers run before this body, so the host has booted by the time Instance is
        // read. The script must be in place before Init, because Init creates the adverts through
        // it.
        ads = AdMobManager.Instance!;
        ads.adverts = sdk;
    }

    private AdMobManager Started()
    {
        ads.Init();
        return ads;
    }

    /// <summary>
    /// Each probe adds its object name and the message it got to the same list, so one comparison
    /// shows both who was told and in which order.
    /// </summary>
    private void AllReceivers()
    {
        AdMessageProbe.Make("GameManager", heard);
        AdMessageProbe.Make("SelectStagePanel", heard);
        AdMessageProbe.Make("Panel_shop", heard);
    }

    [Fact]
    public void InitMakesEveryAdvertOnceAndAsksForOneOfEachKind()
    {
        Started();
        // A second Init must add nothing: the list below holds each creation and each first load
        // once, and a repeat would make it longer.
        ads.Init();

        Assert.Equal(new[]
        {
            "Init",
            $"CreateBanner {AdMobManager.MY_BANNERS_AD_UNIT_ID} Banner Top",
            $"CreateBanner {AdMobManager.MY_BANNERS_AD_UNIT_ID} MediumRectangle Top",
            "top.LoadAd", "large.LoadAd",
            $"CreateInterstitial {AdMobManager.MY_INTERSTISIALS_AD_UNIT_ID}", "interstitial.LoadAd",
            "GetRewardBasedVideo", "video.LoadAd",
        }, sdk.calls);
        Assert.Equal(new[] { AdMobManager.MY_REWARD_AD_UNIT_ID }, sdk.video.loadUnits);
        Assert.True(sdk.top!.shown, "the top banner is not shown after start");
        Assert.False(sdk.large!.shown, "the large banner is not hidden after start");
        Assert.False(ads.isRewardAdsReady(), "a video counts as ready before any has loaded");
    }

    /// <summary>
    /// Each row starts from the state Init leaves, top banner on and large one off. bannerShow_1
    /// and bannerShow_2 each turn the other banner off, while bannerShow touches the top one alone,
    /// so after bannerShow_2 it leaves both on.
    /// </summary>
    [Theory]
    [InlineData("bannerShow_2", false, true)]
    [InlineData("bannerShow_2 bannerShow_1", true, false)]
    [InlineData("bannerShow_2 bannerShow", true, true)]
    [InlineData("bannerShow_2 bannerHide", false, false)]
    [InlineData("bannerHide bannerShow", true, false)]
    public void BannerOperationsSwitchTheTwoBanners(string ops, bool top, bool large)
    {
        Started();
        foreach (var op in ops.Split(' ')) Banner(op);
        Assert.Equal((top, large), (sdk.top!.shown == true, sdk.large!.shown == true));
    }

    private void Banner(string op)
    {
        switch (op)
        {
            case "bannerShow": ads.bannerShow(); break;
            case "bannerShow_1": ads.bannerShow_1(); break;
            case "bannerShow_2": ads.bannerShow_2(); break;
            case "bannerHide": ads.bannerHide(); break;
        }
    }

    [Fact]
    public void ShowingTheInterstitialHidesTheBannersAndItsCloseBringsTheTopOneBack()
    {
        Started();
        // Starts above zero so that the 0 asserted after the show proves a reset.
        Vars.playTime = 4;
        sdk.interstitial!.RaiseLoaded();

        ads.ShowInterstitialAd();
        Assert.Equal(1, sdk.interstitial.shows);
        // Both banners go during the show call itself; the opening event has not been raised yet.
        Assert.Equal((false, false), (sdk.top!.shown, sdk.large!.shown));
        Assert.Equal(0, Vars.playTime);

        sdk.interstitial.RaiseOpening();
        Assert.False(ads.IsInterstisialsAdReady, "an open interstitial still counts as a finished load");
        sdk.interstitial.RaiseClosed();
        Assert.Equal((true, false), (sdk.top.shown, sdk.large.shown));
        // Init made the first request and the close makes the second, so the next advert is on its
        // way as soon as this one is gone.
        Assert.Equal(2, sdk.interstitial.loads);
    }

    [Fact]
    public void AFailedInterstitialIsAskedForAgainAtTheNextShow()
    {
        Started();
        Vars.playTime = 2;
        sdk.interstitial!.RaiseFailed();
        // The flag says that a load attempt has ended, not that an advert is there. The next show
        // call can so tell a failure from a load still running, and it requests again instead of
        // showing: loads goes from 1 to 2.
        Assert.True(ads.IsInterstisialsAdReady, "a failed load does not count as a finished attempt");

        ads.ShowInterstitialAd();

        Assert.Equal(0, sdk.interstitial.shows);
        Assert.Equal(2, sdk.interstitial.loads);
        Assert.Equal((false, false), (sdk.top!.shown, sdk.large!.shown));
        Assert.Equal(0, Vars.playTime);
    }

    [Fact]
    public void InterstitialBeforeTheFirstLoadFinishedOnlyShowsTheTopBanner()
    {
        Started();
        ads.bannerShow_2();
        Vars.playTime = 3;

        // Neither loaded nor failed has been raised, so the call swaps the large banner for the
        // top one and stops there: the play count stays 3 and no second request goes out.
        ads.ShowInterstitialAd();

        Assert.Equal((true, false), (sdk.top!.shown, sdk.large!.shown));
        Assert.Equal(3, Vars.playTime);
        Assert.Equal(0, sdk.interstitial!.shows);
        Assert.Equal(1, sdk.interstitial.loads);
    }

    [Fact]
    public void WithoutAnAdvertPlatformBannersStayOffAndTheInterstitialOnlyClearsThePlayCount()
    {
        sdk.platform = false;
        Started();
        foreach (var op in new[] { "bannerShow", "bannerShow_1", "bannerShow_2", "bannerHide" }) Banner(op);
        Vars.playTime = 5;

        ads.ShowInterstitialAd();
        Assert.Equal(5, Vars.playTime);

        // Only a finished load lets the call reach the reset of the play count; before it the
        // count stayed at 5.
        sdk.interstitial!.RaiseLoaded();
        ads.ShowInterstitialAd();
        Assert.Equal(0, Vars.playTime);
        Assert.Equal(0, sdk.interstitial.shows);
        Assert.Equal(1, sdk.interstitial.loads);
        sdk.interstitial.RaiseClosed();
        // Counts the calls rather than the final state, so a show undone by a later hide would be
        // caught too.
        Assert.Equal(0, sdk.top!.showHideCalls + sdk.large!.showHideCalls);
    }

    /// <summary>
    /// Started is left out, so the manager has the script but no adverts yet. The calls must return
    /// without an exception, and the play count of 6 and the empty call list show that they did
    /// nothing.
    /// </summary>
    [Fact]
    public void BeforeInitEveryOperationFindsNothing()
    {
        Vars.playTime = 6;
        ads.bannerShow(); ads.bannerShow_1(); ads.bannerShow_2(); ads.bannerHide();
        ads.ShowInterstitialAd();
        ads.rewardAdsShow();
        Assert.False(ads.isRewardAdsReady());
        Assert.False(ads.isShowReward);
        Assert.Equal(6, Vars.playTime);
        Assert.Empty(sdk.calls);
    }

    [Fact]
    public void ALoadedVideoIsAnnouncedToEveryReceiverInOrder()
    {
        AllReceivers();
        Started();
        sdk.video.RaiseLoaded();

        Assert.True(ads.isRewardAdsReady());
        Assert.Equal(new[] { "GameManager rewardAdLoaded", "SelectStagePanel rewardAdLoaded", "Panel_shop enableAdBtn" }, heard);
    }

    [Fact]
    public void AVideoWatchedToItsRewardIsAnnouncedHalfASecondOfGameTimeAfterClosing()
    {
        AllReceivers();
        Started();
        sdk.video.RaiseLoaded();
        heard.Clear();
        // Makes game time run twice as fast as the time RunFor counts. After 0.2 s only 0.4 game
        // seconds have passed and nothing is heard; the further 0.1 s brings it to 0.6, past the
        // half second.
        Time.timeScale = 2f;

        ads.rewardAdsShow();
        Assert.Equal((true, false, false), (ads.isShowReward, ads.isRewardLoaded, ads.completedAd));
        Assert.Equal(1, sdk.video.shows);
        sdk.video.RaiseRewarded();
        sdk.video.RaiseClosed();

        Assert.False(ads.isShowReward, "the video still counts as on screen after its close");
        Assert.Contains(ClosedLine, host.LogLines);
        // The close requests the next video at once, without waiting for the delayed announcement.
        Assert.Equal(2, sdk.video.loadUnits.Count);
        host.RunFor(0.2f);
        Assert.Empty(heard);
        host.RunFor(0.1f);
        Assert.Equal(new[] { "GameManager showAdComplete", "SelectStagePanel showAdComplete", "Panel_shop rewardAdComplete" }, heard);
    }

    [Fact]
    public void AVideoClosedBeforeItsRewardPaysNothingAndANewOneIsRequested()
    {
        AllReceivers();
        Started();
        sdk.video.RaiseLoaded();
        heard.Clear();

        ads.rewardAdsShow();
        sdk.video.RaiseClosed();
        // Runs well past the half second, so an empty list means that no announcement was pending,
        // not that it was still to come.
        host.RunFor(1f);

        Assert.Empty(heard);
        Assert.Equal(2, sdk.video.loadUnits.Count);
        Assert.False(ads.isRewardAdsReady(), "the closed video still counts as ready");
    }

    [Fact]
    public void ShowingTwiceInARowShowsOnlyOnce()
    {
        Started();
        sdk.video.RaiseLoaded();
        ads.rewardAdsShow();
        sdk.video.RaiseRewarded();
        // Starting a video clears completedAd, so a second call that got through would wipe out
        // the reward already earned.
        ads.rewardAdsShow();

        Assert.Equal(1, sdk.video.shows);
        Assert.True(ads.completedAd, "the second call reset the reward of the video on screen");
    }

    [Fact]
    public void CompletionReachesTheStageScreenAndTheShopButNotAClosedOrInactiveScreen()
    {
        AdMessageProbe.Make("SelectStagePanel", heard);
        AdMessageProbe.Make("Panel_shop", heard);
        // The object still exists under its name but is inactive, and it must hear neither the
        // load nor the completion.
        AdMessageProbe.Make("GameManager", heard).gameObject.SetActive(false);
        Started();
        sdk.video.RaiseLoaded();
        ads.rewardAdsShow();
        sdk.video.RaiseRewarded();
        sdk.video.RaiseClosed();
        host.RunFor(0.6f);

        Assert.Equal(new[]
        {
            "SelectStagePanel rewardAdLoaded", "Panel_shop enableAdBtn",
            "SelectStagePanel showAdComplete", "Panel_shop rewardAdComplete",
        }, heard);
    }

    [Fact]
    public void AScreenClosedDuringTheHalfSecondHearsNothing()
    {
        var shop = AdMessageProbe.Make("Panel_shop", heard);
        Started();
        sdk.video.RaiseLoaded();
        heard.Clear();
        ads.rewardAdsShow();
        sdk.video.RaiseRewarded();
        sdk.video.RaiseClosed();
        // Destroyed after the close has started the delay: a receiver present at the close may be
        // gone when the announcement is due, and sending it must cope with that.
        GameObject.Destroy(shop.gameObject);
        host.RunFor(0.6f);
        Assert.Empty(heard);
    }
}
