namespace Brickvolley.Game;

// Banner and rewarded-video calls of the front screens; no advertising back end on the desktop yet.
public partial class AdMobManager
{
    public void bannerShow() { }
    public void bannerHide() { }
    public void rewardAdsShow() { }
}
