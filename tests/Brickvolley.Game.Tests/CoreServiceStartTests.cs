/*
 * Checks what LoadVars.Init does to the platform services: it sets the country code, starts the
 * game services on every load and starts the adverts only on the first.
 */
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

public class CoreServiceStartTests
{
    [Theory]
    [InlineData("kr", "kr")]
    [InlineData("JP", "jp")]
    [InlineData("us", "en")]
    [InlineData("", "en")]
    public void CountryCodeComesFromTheDeviceRegion(string region, string expected)
    {
        var host = GameBoot.Headless();
        // Set before Init, which works out the code: known regions are lower-cased, and "us" or an
        // empty region falls back to "en".
        host.platform.Country = region;
        LoadVars.Instance!.Init();
        Assert.Equal(expected, NativeManager.countryCode);
    }

    [Fact]
    public void ProfileReloadStartsTheGameServicesAgainButTheAdvertsOnce()
    {
        GameBoot.Headless();
        var services = new RecordingGameServices();
        var adverts = new CountingAdverts();
        // Both fakes go in before the first Init, so that their counts cover every start.
        NativeManager.Instance!.services = services;
        AdMobManager.Instance!.adverts = adverts;

        LoadVars.Instance!.Init();
        LoadVars.Instance!.Init();

        Assert.Equal(2, services.calls.Count(c => c == "Init"));
        Assert.Equal(1, adverts.inits);
    }

    private sealed class CountingAdverts : IAdvertService
    {
        public int inits;
        public void Init() => inits++;
        public void bannerShow_1() { }
        public void bannerShow_2() { }
        public void ShowInterstitialAd() { }
        public bool isRewardAdsReady() => false;
    }
}
