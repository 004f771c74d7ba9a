using System.Globalization;
using Brickvolley.Engine;

namespace Brickvolley.Game;

// The overlays over the field: pause, home, the shop and the review prompt.
public abstract partial class FieldController
{
    // ---- pause and home ----

    public virtual void pause()
    {
        var ads = AdMobManager.Instance;
        if ((rewardAdBlocksPause && ads != null && ads.isShowReward) || gameEnd || isShop) return;
        ads?.bannerShow_2();
        Vars.pause = true;
        isPause = true;
        pausePanel?.SetActive(true);
    }

    public virtual void resume()
    {
        AdMobManager.Instance?.bannerShow_1();
        Vars.pause = false;
        isPause = false;
        pausePanel?.SetActive(false);
    }

    public virtual void home()
    {
        AdMobManager.Instance?.ShowInterstitialAd();
        World.Current.LoadScreen(homeScreen);
    }

    // Buttons: the press sound first, the action a moment later.
    public virtual void pauseGame() { playSound("snd_btn", 1); Invoke(nameof(pause), 0.1f * Time.timeScale); }
    public virtual void resumeGame() { playSound("snd_btn", 1); Invoke(nameof(resume), 0.1f * Time.timeScale); }
    public virtual void goHome() { playSound("snd_btn", 1); Invoke(nameof(home), 0.1f * Time.timeScale); }

    // ---- the shop ----

    public virtual void openShop()
    {
        if (shopShowsBanner) AdMobManager.Instance?.bannerShow_1();
        playSound("snd_btn", 1);
        shopPanel?.SetActive(true);
        handShopOwner();
        isShop = true;
    }

    /// <summary>The shop reports "closeShop" back to the object handed to it here.</summary>
    protected virtual void handShopOwner()
    {
        shopPanel?.GetComponent<Panel_shop_local>()?.setManager(gameObject);
    }

    public virtual void openShop_ui()
    {
        openShop();
        Vars.pause = true;
    }

    public virtual void shopOpen() => openShop();

    public virtual void closeShop()
    {
        playSound("snd_btn", 1);
        isShop = false;
        shopPanel?.SetActive(false);
        if (!shopClosesPause) return;
        isPause = false;
        Vars.pause = false;
        // Coins bought in the shop show on the continue offer at once.
        checkCoin();
    }

    public virtual void checkCoin()
    {
        if (gameOverCoinTxt != null) gameOverCoinTxt.text = Vars.coin.ToString(CultureInfo.InvariantCulture);
    }

    // ---- the review prompt, once per installation ----

    /// <summary>
    /// A screen without the prompt offers no review (an offer nobody sees would hold the field), and neither
    /// does a build with no store page to send the player to.
    /// </summary>
    public virtual void showReview()
    {
        if (reviewPanel == null || StageSettings.reviewURL == null || StoredKeys.review.Read() > 0) return;
        reviewPanel.SetActive(true);
        isReview = true;
        StoredKeys.review.Write(1);
    }

    public virtual void reviewYes()
    {
        StoredKeys.review.Write(1);
        Invoke(nameof(closeReview), 0.3f);
        if (StageSettings.reviewURL is { } url && !Application.OpenURL(url)) Log.Warn("review: the store page link is not a web address");
    }

    public virtual void reviewNo() => Invoke(nameof(closeReview), 0.3f);

    public virtual void closeReview()
    {
        reviewPanel?.SetActive(false);
        isReview = false;
    }
}
