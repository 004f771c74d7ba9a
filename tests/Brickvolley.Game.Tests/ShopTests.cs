/*
 * Drives the title screen's shop panel on a headless host and checks its advert button, the coins
 * a watched video pays and the way back to the title. Each test boots its own host, loads TITLE,
 * runs a frame, closes the daily panel and opens the shop through the TitleManager. It then clicks
 * buttons or sends the panel the same messages the advertising service would. Results are read
 * from the panel, from the static Vars.coin and from the saved store.
 */
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

public class ShopTests
{
    [Fact]
    public void ShopOpenedWithAVideoReadyOffersIt()
    {
        var host = GameBoot.Headless();
        var sdk = new ScriptedAdSdk();
        AdMobManager.Instance!.adverts = sdk;
        host.LoadScreen("TITLE");
        host.Frame();
        // The video becomes ready while the shop is still closed, and the test sends the panel no
        // message afterwards, so the button's state has to be right as soon as openShop returns.
        sdk.video.RaiseLoaded();
        var tm = GameObject.Find("TitleManager")!.GetComponent<TitleManager>()!;
        tm.closeDaily();
        tm.openShop();
        var shop = tm.shopPanel.GetComponent<Panel_shop_local>()!;
        Assert.Equal(1f, shop.adBtn!.alpha);
        Assert.True(shop.adBtn!.GetComponent<TouchArea>()!.enabled, "ready video: button touchable");
        host.Click(shop.adBtn!.gameObject);
        Assert.Equal(0.3f, shop.adBtn!.alpha);
        Assert.False(shop.adBtn!.GetComponent<TouchArea>()!.enabled, "pressed: button inert at once");
    }

    [Fact]
    public void AdvertButtonEnablesOnLoadAndGoesInertWhenPressed()
    {
        var host = GameBoot.Headless();
        host.LoadScreen("TITLE");
        host.Frame();
        var tm = GameObject.Find("TitleManager")!.GetComponent<TitleManager>()!;
        tm.closeDaily();
        tm.openShop();
        var shop = tm.shopPanel.GetComponent<Panel_shop_local>()!;
        Assert.Same(tm.gameObject, shop.manager);
        Assert.False(shop.adBtn!.GetComponent<TouchArea>()!.enabled, "no video loaded: button inert");

        // The advertising service finds the open panel by its name.
        GameObject.Find("Panel_shop")!.SendMessage("enableAdBtn");
        Assert.Equal(1f, shop.adBtn!.alpha);
        Assert.True(shop.adBtn!.GetComponent<TouchArea>()!.enabled, "loaded video: button touchable");
        host.Click(shop.adBtn!.gameObject);
        Assert.Equal(0.3f, shop.adBtn!.alpha);
        Assert.False(shop.adBtn!.GetComponent<TouchArea>()!.enabled, "pressed: button inert at once");
    }

    [Fact]
    public void WatchedVideoPays30AndCloseHandsBackToTheOwner()
    {
        var host = GameBoot.Headless();
        host.LoadScreen("TITLE");
        host.Frame();
        var tm = GameObject.Find("TitleManager")!.GetComponent<TitleManager>()!;
        tm.closeDaily();
        Vars.coin = 120;
        tm.openShop();
        // Sent straight to the panel with no video played, so only the payment is tested: 120 + 30
        // = 150 in memory, on the shop's label and in the store.
        GameObject.Find("Panel_shop")!.SendMessage("rewardAdComplete");
        var shop = tm.shopPanel.GetComponent<Panel_shop_local>()!;
        Assert.Equal(150, Vars.coin);
        Assert.Equal("150", shop.shopCoinTxt!.text);
        Assert.Equal(150, host.memoryStore!.GetInt("coin"));

        host.Click(tm.shopPanel.transform.Find("closeBtn")!.gameObject);
        // One assertion covers both halves of closing: the owner's flag and the panel's
        // visibility.
        Assert.False(tm.isShop || tm.shopPanel.activeSelf, "close should reach the title and hide the shop");
        Assert.Equal("150", tm.goldCountTxt.text);
    }
}
