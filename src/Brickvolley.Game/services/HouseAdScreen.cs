using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// Developer screens for the adverts. "ADS" puts up an interstitial as soon as one has loaded, "ADS_VIDEO"
/// a rewarded video and "ADS_BANNER" the large banner; both keep buttons for every advert operation underneath, so each overlay can be tried
/// by hand. Loads are quick here, so a screenshot a second or two in catches the advert.
/// </summary>
public static class HouseAdScreen
{
    public static void Install(World world)
    {
        world.screens["ADS"] = () => Build(HouseAdScreenDriver.Opening.Interstitial);
        world.screens["ADS_VIDEO"] = () => Build(HouseAdScreenDriver.Opening.Video);
        world.screens["ADS_BANNER"] = () => Build(HouseAdScreenDriver.Opening.LargeBanner);
    }

    private static void Build(HouseAdScreenDriver.Opening opening)
    {
        AdSettings.loadMinSeconds = 0.05f;
        AdSettings.loadMaxSeconds = 0.15f;

        var root = new GameObject("AdsRoot");
        var back = new GameObject("Back", root.transform).AddComponent<TextureView>();
        back.textureName = "back/2";
        back.width = 760;
        back.height = 1300;
        back.depth = -10;
        UiKit.MakeLabel(root.transform, "Title", "ADVERTS", 0, 300, 52, 10, Color.white, bold: true);
        var status = UiKit.MakeLabel(root.transform, "Status", "", 0, 240, 26, 10, Palette.Steel, bold: false);

        var driver = root.AddComponent<HouseAdScreenDriver>();
        driver.opening = opening;
        driver.status = status;

        var actions = new (string label, Action act)[]
        {
            ("Top banner", () => AdMobManager.Instance?.bannerShow_1()),
            ("Large banner", () => AdMobManager.Instance?.bannerShow_2()),
            ("No banner", () => AdMobManager.Instance?.bannerHide()),
            ("Interstitial", () => AdMobManager.Instance?.ShowInterstitialAd()),
            ("Rewarded video", () => AdMobManager.Instance?.rewardAdsShow()),
            ("Failing loads", () => AdSettings.simulateLoadFailure = !AdSettings.simulateLoadFailure),
        };
        for (var i = 0; i < actions.Length; i++)
        {
            var (label, act) = actions[i];
            var y = 150 - i * 104;
            var btn = UiKit.MakeSprite(root.transform, "Btn" + i, i == 4 ? "btn_green" : "btn", 0, y, 20, 340, 84);
            UiKit.Swallow(btn.gameObject, 340, 84, act, 0.95f);
            UiKit.MakeLabel(btn.transform, "Text", label, 0, 0, 32, 21, i == 4 ? Palette.InkDeep : Color.white, bold: true);
        }
        var home = UiKit.MakeSprite(root.transform, "Home", "btn_round", -290, -560, 20, 90, 90);
        UiKit.Swallow(home.gameObject, 90, 90, () => World.Current.LoadScreen("TITLE"), 0.92f);
        UiKit.MakeSprite(home.transform, "Icon", "icon_home", 0, 0, 21, 52, 52);
    }
}

/// <summary>Starts the advert service on the developer screen, opens the chosen advert once, reports the state.</summary>
public sealed class HouseAdScreenDriver : Behaviour
{
    public enum Opening { Interstitial, Video, LargeBanner }

    public Opening opening;
    public Label? status;
    private bool _opened;

    public override void Start()
    {
        if (Vars.screenWid == 0) LoadVars.Instance?.Init();
        AdMobManager.Instance?.Init();
    }

    public override void Update()
    {
        var ads = AdMobManager.Instance;
        if (ads == null) return;
        if (!_opened)
        {
            if (opening == Opening.Interstitial && ads.IsInterstisialsAdReady && ads.interstitial?.IsLoaded() == true)
            {
                _opened = true;
                ads.ShowInterstitialAd();
            }
            else if (opening == Opening.LargeBanner)
            {
                _opened = true;
                ads.bannerShow_2();
            }
            else if (opening == Opening.Video && ads.isRewardAdsReady())
            {
                _opened = true;
                ads.rewardAdsShow();
            }
        }
        if (status != null)
            status.text = $"video {(ads.isRewardAdsReady() ? "ready" : "loading")}  ·  interstitial {(ads.interstitial?.IsLoaded() == true ? "ready" : "loading")}"
                + (AdSettings.simulateLoadFailure ? "  ·  loads fail" : "");
    }
}
