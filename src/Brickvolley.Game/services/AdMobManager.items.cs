namespace Brickvolley.Game;

public partial class AdMobManager
{
    /// <summary>Shows a rewarded video when one is ready; no advert back end offers one yet.</summary>
    public void rewardAdsShow() { }
}
