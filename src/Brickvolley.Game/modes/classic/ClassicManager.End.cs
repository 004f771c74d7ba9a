using System.Collections;
using System.Globalization;
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

// The end of a Classic game: game over with the best score, the continue offer, the rare clear, retry.
public partial class ClassicManager
{
    /// <summary>Best Classic score, on the result panel.</summary>
    public Label? bestScoreTxt;
    /// <summary>The score of this game, on the result panel.</summary>
    public Label? getScoreTxt;
    /// <summary>The group shown when a continue has emptied the field; holds the next button.</summary>
    public GameObject? result_clear;

    private void defineEndMessages(MessageTable t)
    {
        t.On<ClassicManager>(nameof(replay), m => m.replay());
    }

    /// <summary>
    /// Called for every brick that reaches the danger row at one turn end, without a guard: each call repeats
    /// the offer, so the continue sound plays once per brick. The best score cannot change between the calls.
    /// </summary>
    public override void gameOver()
    {
        Time.timeScale = 1;
        gameEnd = true;
        Invoke(nameof(showContinuePanel), 0.5f);
        result_fail?.SetActive(false);
        result_clear?.SetActive(false);
        result_continue?.SetActive(true);
        if (continueGauge != null) continueGauge.fillAmount = 1;
        if (continueCostTxt != null) continueCostTxt.text = continuePrice().ToString(CultureInfo.InvariantCulture);
        continueTimer = continueSeconds;
        if (score > Vars.classicBest)
        {
            Vars.classicBest = score;
            sendClassicScore(Vars.classicBest);
        }
        if (bestScoreTxt != null) bestScoreTxt.text = Vars.classicBest.ToString(CultureInfo.InvariantCulture);
        if (getScoreTxt != null) getScoreTxt.text = score.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Submits a new best to the Classic leaderboard.</summary>
    protected virtual void sendClassicScore(int best) => NativeManager.Instance?.sendClassicScore(best);

    public override void continueClose()
    {
        playSound("snd_gameOver", 1);
        continueTimer = 0;
        result_fail?.SetActive(true);
        result_continue?.SetActive(false);
        // Declined before the offer came up: the failed result shows now, without the offer's sound.
        CancelInvoke(nameof(showContinuePanel));
        resultPanel?.SetActive(true);
        AdMobManager.Instance?.bannerShow_2();
    }

    public void showResultPanel()
    {
        AdMobManager.Instance?.bannerShow_2();
        resultPanel?.SetActive(true);
    }

    /// <summary>Reached only when a continue clears the last bricks: the result panel without either group.</summary>
    public override void stageClear() => StartCoroutine(classicClear());

    private IEnumerator classicClear()
    {
        playSound("snd_win", 1);
        Time.timeScale = 2;
        gameEnd = true;
        var bp = ballPos.transform.localPosition;
        ballPos.transform.localPosition = new Vector3(bp.X, 2000, 0);
        isShot = true;
        yield return new WaitForSeconds(0.1f * Time.timeScale);
        showResultPanel();
        result_continue?.SetActive(false);
        result_fail?.SetActive(false);
        result_clear?.SetActive(true);
        yield return new WaitForSeconds(0.7f);
        Time.timeScale = 1;
        if (score > Vars.classicBest)
        {
            Vars.classicBest = score;
        }
        if (bestScoreTxt != null) bestScoreTxt.text = Vars.classicBest.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Retry: an interstitial whenever one is ready, then a new game.</summary>
    public void replay()
    {
        AdMobManager.Instance?.ShowInterstitialAd();
        playSound("snd_btn", 1);
        Invoke(nameof(gameInit), 0.5f);
    }

    /// <summary>A new game after a clear, with the banner or an interstitial by how much has been played.</summary>
    public void nextStage()
    {
        var ads = AdMobManager.Instance;
        var stage = Vars.selectStage;
        var limit = stage <= 10 ? 4 : stage <= 30 ? 3 : 2;
        if (Vars.playTime < limit) ads?.bannerShow_1();
        else ads?.ShowInterstitialAd();
        playSound("snd_btn", 1);
        Vars.selectStage += 1;
        Invoke(nameof(loadStage), 0.1f * Time.timeScale);
    }
}
