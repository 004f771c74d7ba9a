using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Tunables of the house-advert SDK and the advert screens; reset with every fresh host.</summary>
public static class AdSettings
{
    /// <summary>Every load of the house SDK ends in "failed to load" (an offline phone, an empty ad network).</summary>
    public static bool simulateLoadFailure;

    /// <summary>Real-time seconds a load takes, drawn from this range at each request.</summary>
    public static float loadMinSeconds, loadMaxSeconds;

    /// <summary>Real-time seconds before an interstitial's close button appears.</summary>
    public static float interstitialCloseAfter;

    /// <summary>Real-time seconds of a rewarded video; closing earlier pays nothing.</summary>
    public static float videoSeconds;

    /// <summary>Real-time seconds between a banner's promotions.</summary>
    public static float bannerRefreshSeconds;

    /// <summary>Pixels per inch of the display; the desktop reports none, so a typical monitor's.</summary>
    public static float screenDpi;

    static AdSettings() { StaticState.Register(Reset); Reset(); }

    public static void Reset()
    {
        simulateLoadFailure = false;
        loadMinSeconds = 0.5f;
        loadMaxSeconds = 1.5f;
        interstitialCloseAfter = 3f;
        videoSeconds = 5f;
        bannerRefreshSeconds = 30f;
        screenDpi = 96f;
    }
}
