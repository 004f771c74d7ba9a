namespace Brickvolley.Game;

/// <summary>Banner sizes the game asks for.</summary>
public enum AdSize
{
    /// <summary>The standard strip, 320 × 50 points on a phone.</summary>
    Banner,
    /// <summary>The medium rectangle, 300 × 250 points.</summary>
    MediumRectangle,
}

public enum AdPosition { Top }

/// <summary>A load request. The game always sends a fresh default one with no options.</summary>
public sealed class AdRequest
{
}

/// <summary>One banner view of the advertising SDK.</summary>
public interface IBannerView
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
}

/// <summary>The SDK's interstitial: loaded in advance, shown full screen, closed by the player.</summary>
public interface IInterstitialAd
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}

/// <summary>The SDK's single rewarded-video object.</summary>
public interface IRewardBasedVideoAd
{
    event Action? OnAdLoaded;
    event Action? OnAdRewarded;
    event Action? OnAdClosed;
    void LoadAd(AdRequest request, string adUnitId);
    bool IsLoaded();
    void Show();
}

/// <summary>
/// The advertising SDK behind <see cref="AdMobManager"/>. Every event of the objects it hands out must be
/// raised on the game thread (from the frame loop), since the handlers send messages and schedule calls.
/// A back end that only implements <see cref="Init"/> is a platform without adverts: it hands out no advert
/// objects, so every advert operation of the game finds nothing and does nothing.
/// </summary>
public interface IAdvertService
{
    /// <summary>Starts the SDK; called once per process, before any advert object is made.</summary>
    void Init();

    /// <summary>
    /// Adverts are displayed on this platform. Off, the manager keeps its banners hidden and never shows the
    /// interstitial, though the SDK may still load them (the phone build has adverts on Android only).
    /// </summary>
    bool isAdPlatform => false;

    /// <summary>An interstitial or a video covers the game (on a phone the SDK's own window does).</summary>
    bool isFullScreenShowing => false;

    IBannerView? CreateBanner(string adUnitId, AdSize size, AdPosition position) => null;

    IInterstitialAd? CreateInterstitial(string adUnitId) => null;

    /// <summary>The one rewarded-video object; the same one at every call.</summary>
    IRewardBasedVideoAd? GetRewardBasedVideo() => null;
}
