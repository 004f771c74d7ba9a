using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// Adverts: two top banners the screens switch between, one interstitial between games and one rewarded
/// video that pays through the screen that asked for it. One advert of each kind is kept loaded in advance.
/// </summary>
/// <remarks>
/// The phone build displayed banners and the interstitial on Android only. Here that branch is "the back end
/// is an advertising platform" (<see cref="IAdvertService.isAdPlatform"/>): the house SDK of the desktop is
/// one, so the desktop shows adverts; a back end that is not keeps the banners and the interstitial off and
/// only clears the play counter. The rewarded video works on every platform.
/// </remarks>
public class AdMobManager : Singleton<AdMobManager>
{
    // Settings: the advertising account's units. Both banners share one unit.
    public const string MY_BANNERS_AD_UNIT_ID = "house/banner";
    public const string MY_INTERSTISIALS_AD_UNIT_ID = "house/interstitial";
    public const string MY_REWARD_AD_UNIT_ID = "house/rewarded";

    /// <summary>Who hears that a video is ready, in the order they are told.</summary>
    public static readonly (string obj, string message)[] RewardLoadedReceivers =
    {
        (nameof(GameManager), nameof(FieldController.rewardAdLoaded)),
        (nameof(SelectStagePanel), nameof(SelectStagePanel.rewardAdLoaded)),
        (Panel_shop_local.ObjectName, nameof(Panel_shop_local.enableAdBtn)),
    };

    /// <summary>Who pays for a video watched to its reward, in the order they are told.</summary>
    public static readonly (string obj, string message)[] RewardCompleteReceivers =
    {
        (nameof(GameManager), nameof(FieldController.showAdComplete)),
        (nameof(SelectStagePanel), nameof(SelectStagePanel.showAdComplete)),
        (Panel_shop_local.ObjectName, nameof(Panel_shop_local.rewardAdComplete)),
    };

    /// <summary>The advertising back end; swapped for another (or a scripted fake in tests) before Init.</summary>
    public IAdvertService adverts = new HouseAdSdk();

    public IBannerView? banner;
    public IBannerView? banner2;
    public IInterstitialAd? interstitial;
    /// <summary>A load attempt of the interstitial has finished (loaded or failed); cleared when it opens.</summary>
    public bool IsInterstisialsAdReady;
    public IRewardBasedVideoAd? rewardBasedVideo;
    public bool isInit;
    /// <summary>A video is loaded and not yet shown.</summary>
    public bool isRewardLoaded;
    /// <summary>A rewarded video is on screen; the stage controller ignores the pause message meanwhile.</summary>
    public bool isShowReward;
    /// <summary>The video shown last has paid its reward event.</summary>
    public bool completedAd;

    /// <summary>
    /// A full-screen advert covers the game. Its backdrop takes the touch areas' presses, but a screen that
    /// reads the raw pointer (aiming) should ignore it meanwhile, as the phone's separate advert window did.
    /// </summary>
    public bool isFullScreenAdShowing => adverts.isFullScreenShowing;

    protected override void DefineMessages(MessageTable t)
    {
        t.On<AdMobManager>(nameof(rewardComplete), a => a.rewardComplete());
    }

    /// <summary>Runs once per process; the profile reload after a cloud load finds it done.</summary>
    public void Init()
    {
        if (isInit) return;
        isInit = true;
        adverts.Init();

        banner = adverts.CreateBanner(MY_BANNERS_AD_UNIT_ID, AdSize.Banner, AdPosition.Top);
        banner2 = adverts.CreateBanner(MY_BANNERS_AD_UNIT_ID, AdSize.MediumRectangle, AdPosition.Top);
        foreach (var b in new[] { banner, banner2 })
        {
            if (b == null) continue;
            b.OnAdLoaded += HandleAdLoaded;
            b.OnAdFailedToLoad += HandleAdFailedToLoad;
        }
        requestBanner();
        bannerShow_1();

        interstitial = adverts.CreateInterstitial(MY_INTERSTISIALS_AD_UNIT_ID);
        if (interstitial != null)
        {
            interstitial.OnAdLoaded += HandleInterstitialLoaded;
            interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
            interstitial.OnAdOpening += HandleInterstitialOpened;
            interstitial.OnAdClosed += HandleInterstitialClosed;
        }
        requestInterstitialAd();

        rewardBasedVideo = adverts.GetRewardBasedVideo();
        if (rewardBasedVideo != null)
        {
            rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
            rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
            rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
        }
        RequestRewardAd();
    }

    // ---- banners ----

    /// <summary>Loads both banners. One that fails is not asked for again.</summary>
    public void requestBanner()
    {
        banner?.LoadAd(new AdRequest());
        banner2?.LoadAd(new AdRequest());
    }

    /// <summary>The top banner; the large one is left as it is.</summary>
    public void bannerShow()
    {
        if (!adverts.isAdPlatform) return;
        banner?.Show();
    }

    /// <summary>The top banner instead of the large one.</summary>
    public void bannerShow_1()
    {
        if (!adverts.isAdPlatform) return;
        banner?.Show();
        banner2?.Hide();
    }

    /// <summary>The large banner instead of the top one.</summary>
    public void bannerShow_2()
    {
        if (!adverts.isAdPlatform) return;
        banner?.Hide();
        banner2?.Show();
    }

    public void bannerHide()
    {
        if (!adverts.isAdPlatform) return;
        banner?.Hide();
        banner2?.Hide();
    }

    public void HandleAdLoaded() { }

    public void HandleAdFailedToLoad(string message) { }

    // ---- interstitial ----

    public void requestInterstitialAd() => interstitial?.LoadAd(new AdRequest());

    public void LoadInterstitialAd() => requestInterstitialAd();

    /// <summary>
    /// Shows the interstitial between games and clears the play counter. Until a first load attempt has
    /// finished it only brings back the top banner; a failed load is retried here.
    /// </summary>
    public void ShowInterstitialAd()
    {
        if (!IsInterstisialsAdReady)
        {
            bannerShow_1();
            return;
        }
        if (adverts.isAdPlatform)
        {
            if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
            else requestInterstitialAd();
        }
        // The banners come back with the interstitial's closed event, or with the next screen.
        bannerHide();
        Vars.playTime = 0;
    }

    public void HandleInterstitialLoaded() => IsInterstisialsAdReady = true;

    /// <summary>Counts as a finished attempt: the next show finds nothing loaded and asks again.</summary>
    public void HandleInterstitialFailedToLoad(string message) => IsInterstisialsAdReady = true;

    public void HandleInterstitialOpened() => IsInterstisialsAdReady = false;

    public void HandleInterstitialClosed()
    {
        bannerShow_1();
        requestInterstitialAd();
    }

    // ---- rewarded video ----

    public void RequestRewardAd() => rewardBasedVideo?.LoadAd(new AdRequest(), MY_REWARD_AD_UNIT_ID);

    public bool isRewardAdsReady() => isRewardLoaded;

    /// <summary>Shows the loaded video; with none loaded nothing happens and no message follows.</summary>
    public void rewardAdsShow()
    {
        if (rewardBasedVideo == null || !rewardBasedVideo.IsLoaded()) return;
        completedAd = false;
        isRewardLoaded = false;
        isShowReward = true;
        rewardBasedVideo.Show();
    }

    public void HandleRewardBasedVideoLoaded()
    {
        isRewardLoaded = true;
        tell(RewardLoadedReceivers);
    }

    public void HandleRewardBasedVideoRewarded() => completedAd = true;

    public void HandleRewardBasedVideoClosed()
    {
        isShowReward = false;
        Log.Info("=====================================     HandleRewardBasedVideoClosed");
        Invoke(nameof(rewardComplete), 0.5f);
        RequestRewardAd();
    }

    /// <summary>Announces a video watched to its reward; the screens pay, never this service.</summary>
    public void rewardComplete()
    {
        if (completedAd) tell(RewardCompleteReceivers);
    }

    /// <summary>Every receiver that exists and is active, in list order; a closed screen hears nothing.</summary>
    private static void tell((string obj, string message)[] receivers)
    {
        foreach (var (obj, message) in receivers)
            GameObject.Find(obj)?.SendMessage(message);
    }

    // ---- the rest ----

    /// <summary>A screen diagonal above 6.5 inches.</summary>
    public bool isTablet()
    {
        var dpi = AdSettings.screenDpi;
        if (dpi <= 0) return false;
        var w = Screen.width / dpi;
        var h = Screen.height / dpi;
        return MathF.Sqrt(w * w + h * h) > 6.5f;
    }

    public void setAnalitics() { }

    public void OnApplicationQuit() { }
}
