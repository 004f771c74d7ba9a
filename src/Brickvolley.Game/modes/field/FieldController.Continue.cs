using System.Collections;
using System.Globalization;
using Brickvolley.Engine;

namespace Brickvolley.Game;

// The continue offer after a lost game and the rewarded-advert buttons.
public abstract partial class FieldController
{
    public const float continueSeconds = 10f;

    public Label? continueCostTxt;
    public Sprite? continueGauge;
    public GameObject? result_continue;
    public GameObject? result_fail;
    public GameObject? result_star;
    public GameObject? rewardAdBtn;

    /// <summary>The next continue costs 100 more than the last one of this attempt.</summary>
    public int continuePrice() => continueTime * 100 + 200;

    public virtual void showContinuePanel()
    {
        AdMobManager.Instance?.bannerShow_1();
        playSound("snd_continue", continueSoundVolume);
        resultPanel?.SetActive(true);
    }

    /// <summary>The gauge stays full for the first 3 seconds and empties over the last 7.</summary>
    public virtual void checkContinueGuage()
    {
        if (continueGauge != null) continueGauge.fillAmount = Math.Clamp(continueTimer / 7f, 0f, 1f);
        if (continueTimer <= 0) continueClose();
    }

    /// <summary>The attempt is lost; each mode shows its own result.</summary>
    public virtual void continueClose() { continueTimer = 0; }

    public virtual void continueGame()
    {
        playSound("snd_btn", 1);
        var price = continuePrice();
        if (Vars.coin < price)
        {
            openShop();
            return;
        }
        Vars.coin -= price;
        checkCoin();
        continueTime += 1;
        StartCoroutine(gameContinue());
        LoadVars.Instance?.useCoin();
    }

    /// <summary>Clears the bottom rows (10 to 13) without score and lets the player aim again.</summary>
    public virtual IEnumerator gameContinue()
    {
        AdMobManager.Instance?.bannerShow_1();
        continueTimer = 0;
        // Continued before the offer came up: it must not come up over the game afterwards.
        CancelInvoke(nameof(showContinuePanel));
        resultPanel?.SetActive(false);
        yield return new WaitForSeconds(0.5f);

        var grid = Vars.bricksArr;
        int cols = Math.Min(gridX, grid.GetLength(0)), rows = Math.Min(gridY, grid.GetLength(1));
        var collected = new List<BRICK>();
        foreach (var b in brickArr)
        {
            if (b.y <= 9) continue;
            collected.Add(b);
            if (b.x >= 0 && b.x < cols && b.y < rows && grid[b.x, b.y] == b) grid[b.x, b.y] = null;
        }
        for (var x = 0; x < cols; x++)
            for (var y = 10; y < rows; y++)
            {
                var other = grid[x, y];
                if (other == null) continue;
                if (!other.gameObject.destroyed) GameObject.Destroy(other.gameObject);
                grid[x, y] = null;
            }
        var cleared = false;
        foreach (var b in collected)
        {
            var eff = effect(gamePanel.transform);
            eff.transform.localPosition = b.transform.localPosition;
            brickArr.Remove(b);
            GameObject.Destroy(b.gameObject);
        }
        if (brickArr.Count == 0)
        {
            isClear = true;
            cleared = true;
            stageClear();
        }

        yield return new WaitForSeconds(1f);
        // A continue that emptied the field ends on the cleared result: aiming stays locked.
        if (cleared) yield break;
        gameEnd = false;
        isShot = false;
    }

    public virtual void closeContinuePanel()
    {
        playSound("snd_btn", 1);
        continueClose();
    }

    // ---- rewarded adverts: 30 coins from the result panel, 30 balls from the item row ----

    public virtual void rewardAdLoaded() => rewardAdBtn?.SetActive(true);

    public virtual void showRewardBtn()
    {
        isAddBallReward = false;
        rewardAdBtn?.SetActive(true);
    }

    public virtual void showRewardAd()
    {
        // This button pays coins: an earlier item-row advert must not turn its reward into balls.
        isAddBallReward = false;
        rewardAdBtn?.SetActive(false);
        AdMobManager.Instance?.rewardAdsShow();
    }

    public virtual void showAddBallRewardAd()
    {
        isAddBallReward = true;
        addBallRewardBtn?.SetActive(false);
        AdMobManager.Instance?.rewardAdsShow();
    }

    public virtual void showAdComplete()
    {
        if (!isAddBallReward)
        {
            Vars.coin += 30;
            checkCoin();
            return;
        }
        isAdd30 = true;
        isHideItem = false;
        curBallCount += 30;
        ballCountTxt.text = "x" + curBallCount.ToString(CultureInfo.InvariantCulture);
        flashItemEffect(Color.white);
    }

    protected static bool rewardAdReady() => AdMobManager.Instance?.isRewardAdsReady() ?? false;
}
