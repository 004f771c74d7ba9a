using System.Globalization;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// The shop panel any screen opens over itself: coin total and a rewarded video for 30 coins.
/// It reports back only to the screen object that opened it.
/// </summary>
public class Panel_shop_local : Behaviour
{
    public const int Depth = 60;

    public GameObject bg = null!;
    // Advert events reach the panel by name at any time, also before Create has wired these.
    public Sprite? adBtn;
    public Label? shopCoinTxt;
    public GameObject? manager;
    public bool isShop;

    protected override void DefineMessages(MessageTable t)
    {
        t.On<Panel_shop_local>(nameof(enableAdBtn), p => p.enableAdBtn());
        t.On<Panel_shop_local>(nameof(rewardAdComplete), p => p.rewardAdComplete());
    }

    public void setManager(GameObject obj)
    {
        bg.transform.localScale = UiKit.BgScale;
        manager = obj;
        if (AdMobManager.Instance?.isRewardAdsReady() == true) enableAdBtn();
        else disableAdBtn();
        showCoins();
        isShop = true;
    }

    public void enableAdBtn()
    {
        UiKit.SetAlpha(adBtn?.gameObject, 1f);
        UiKit.SetTouch(adBtn?.gameObject, true);
    }

    public void disableAdBtn()
    {
        UiKit.SetAlpha(adBtn?.gameObject, 0.3f);
        UiKit.SetTouch(adBtn?.gameObject, false);
    }

    public void buyCoin_add()
    {
        disableAdBtn();
        AdMobManager.Instance?.rewardAdsShow();
    }

    public void rewardAdComplete()
    {
        Vars.coin += 30;
        showCoins();
    }

    private void showCoins()
    {
        if (shopCoinTxt != null) shopCoinTxt.text = Vars.coin.ToString(CultureInfo.InvariantCulture);
    }

    public void closeShop() => manager?.SendMessage(nameof(FieldController.closeShop));

    /// <summary>The shop object's name: the advert service tells it by this name.</summary>
    public const string ObjectName = "Panel_shop";

    /// <summary>
    /// Builds the panel (named "Panel_shop", hidden) under a screen's root; the screen shows it and calls
    /// <see cref="setManager"/> with its own object.
    /// </summary>
    public static Panel_shop_local Create(Transform? parent, int depth = Depth)
    {
        var go = UiKit.Node(parent, ObjectName);
        var bg = UiKit.MakeShade(go.transform, "bg", depth);
        UiKit.MakeSprite(go.transform, "frame", "ui_panel", 0, 0, depth + 1, 620, 700);
        UiKit.MakeLabel(go.transform, "title", "SHOP", 0, 280, 60, depth + 2);

        UiKit.MakeSprite(go.transform, "coinBox", "shop_coin_box", 0, 150, depth + 2);
        UiKit.MakeSprite(go.transform, "coin", "ui_coin", -150, 150, depth + 3, 60, 60);
        var coins = UiKit.MakeLabel(go.transform, "shopCoinTxt", "0", 20, 150, 52, depth + 3, Palette.TextGold);
        coins.maxWidth = 240;

        UiKit.MakeLabel(go.transform, "hint", "Watch a video for free coins", 0, 30, 30, depth + 2, Palette.TextDim, bold: false);
        var panel = go.AddComponent<Panel_shop_local>();
        var ad = UiKit.MakeButton(go.transform, "adBtn", "shop_ad_btn", 0, -90, depth + 2, panel.buyCoin_add);
        UiKit.MakeSprite(ad.transform, "film", "ui_film", -150, 0, depth + 3, 60, 60);
        UiKit.MakeLabel(ad.transform, "caption", "+30", 10, 0, 50, depth + 3);
        UiKit.MakeSprite(ad.transform, "coin", "ui_coin", 120, 0, depth + 3, 54, 54);

        UiKit.MakeButton(go.transform, "closeBtn", "ui_btn_close", 270, 310, depth + 3, panel.closeShop);

        // What the coins are for: the items in stock, and what one costs when the stock runs out.
        UiKit.MakeLabel(go.transform, "itemsCaption", "YOUR ITEMS", 0, -196, 26, depth + 2, Palette.TextDim);
        (string name, string icon, Func<int> stock, int price)[] items =
        {
            ("hpDown", "icon_hpdown", () => Vars.hpDown, 100), ("addBall", "icon_add30", () => Vars.addBall, 100),
            ("powerUp", "icon_power", () => Vars.powerUp, 100), ("undo", "icon_undo", () => Vars.undo, 200),
        };
        for (var i = 0; i < items.Length; i++)
        {
            var (name, icon, stock, price) = items[i];
            var cell = UiKit.MakeSprite(go.transform, "item_" + name, "shop_item_cell", (i - 1.5f) * 140f, -272, depth + 2, 124, 104);
            UiKit.MakeSprite(cell.transform, "icon", icon, -24, 14, depth + 3, 52, 52);
            var count = UiKit.MakeLabel(cell.transform, "stock", "x0", 30, 14, 28, depth + 3);
            var live = count.gameObject.AddComponent<LiveText>();
            live.read = stock;
            live.format = n => "x" + NumberLabel.Short(n);
            UiKit.MakeSprite(cell.transform, "priceCoin", "ui_coin", -22, -30, depth + 3, 24, 24);
            UiKit.MakeLabel(cell.transform, "price", price.ToString(System.Globalization.CultureInfo.InvariantCulture), 14, -30, 22, depth + 3, Palette.TextGold);
        }

        panel.bg = bg;
        panel.adBtn = ad.GetComponent<Sprite>()!;
        panel.shopCoinTxt = coins;
        go.SetActive(false);
        return panel;
    }
}
