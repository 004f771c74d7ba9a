namespace Brickvolley.Game;

/// <summary>Adverts: banners, interstitial, rewarded video. Forwards to <see cref="adverts"/>.</summary>
public partial class AdMobManager : Singleton<AdMobManager>
{
    /// <summary>A rewarded video is on screen; the stage controller ignores the pause message meanwhile.</summary>
    public bool isShowReward;
    public bool isInit;

    /// <summary>The advertising back end; swapped for a real one (or a fake in tests) before Init.</summary>
    public IAdvertService adverts = new LocalAdvertService();

    /// <summary>Runs once per process; the profile reload after a cloud load finds it done.</summary>
    public void Init()
    {
        if (isInit) return;
        isInit = true;
        adverts.Init();
    }

    public void bannerShow_1() => adverts.bannerShow_1();
    public void bannerShow_2() => adverts.bannerShow_2();
    public void ShowInterstitialAd() => adverts.ShowInterstitialAd();
    public bool isRewardAdsReady() => adverts.isRewardAdsReady();
}
