namespace Brickvolley.Game;

/// <summary>
/// The advertising back end: banners, the interstitial and the rewarded video.
/// The desktop build shows no adverts yet; <see cref="LocalAdvertService"/> stands in.
/// </summary>
public interface IAdvertService
{
    void Init();
    void bannerShow_1();
    void bannerShow_2();
    void ShowInterstitialAd();
    bool isRewardAdsReady();
}

/// <summary>No adverts: nothing loads, nothing shows, no video is ever ready.</summary>
public sealed class LocalAdvertService : IAdvertService
{
    public void Init() { }
    public void bannerShow_1() { }
    public void bannerShow_2() { }
    public void ShowInterstitialAd() { }
    public bool isRewardAdsReady() => false;
}
