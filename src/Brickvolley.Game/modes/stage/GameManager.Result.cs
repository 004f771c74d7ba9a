using System.Collections;
using System.Globalization;
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

// How a stage attempt ends: the continue offer, the failed and cleared results, retry and next stage.
public partial class GameManager
{
    /// <summary>Stages whose first clear completes an achievement, in achievement order.</summary>
    public static readonly int[] milestoneStages = { 10, 30, 100, 150, 200 };

    protected override void starSet() => starObj?.set();
    protected override void starGetScore(int value) => starObj?.getScore(value);

    public override void gameOver()
    {
        if (gameEnd) return;
        Time.timeScale = Vars.startTimeScale;
        gameEnd = true;
        if (gameResultTxt != null)
        {
            gameResultTxt.text = "";
            gameResultTxt.gameObject.SetActive(false);
        }
        levelImg2?.gameObject.SetActive(false);
        Invoke(nameof(showContinuePanel), Time.timeScale);
        result_continue?.SetActive(true);
        result_star?.SetActive(false);
        result_fail?.SetActive(false);
        if (continueGauge != null) continueGauge.fillAmount = 1;
        if (continueCostTxt != null) continueCostTxt.text = continuePrice().ToString(CultureInfo.InvariantCulture);
        continueTimer = continueSeconds;
        rewardAdBtn?.SetActive(false);
    }

    public override void continueClose()
    {
        playSound("snd_gameOver", 1);
        continueTimer = 0;
        showStageNumber();
        result_fail?.SetActive(true);
        result_star?.SetActive(false);
        result_continue?.SetActive(false);
        // Closed before the offer came up: the failed result shows now, without the offer's sound.
        CancelInvoke(nameof(showContinuePanel));
        resultPanel?.SetActive(true);
        AdMobManager.Instance?.bannerShow_2();
        rewardAdBtn?.SetActive(rewardAdReady());
    }

    private void showStageNumber()
    {
        if (gameResultTxt == null) return;
        gameResultTxt.gameObject.SetActive(true);
        gameResultTxt.text = Vars.selectStage.ToString(CultureInfo.InvariantCulture);
        if (levelImg2 != null) setImgPos(levelImg2, gameResultTxt);
    }

    public override void stageClear() => StartCoroutine(stageClearRoutine());

    /// <summary>
    /// Counted cells that can never break (types 17–19) leave the field at the danger row without
    /// a break; once they were the last ones, the stage is clear instead of waiting forever.
    /// </summary>
    public override void moveBricks()
    {
        base.moveBricks();
        if (!isClear && !gameEnd && startLine == 0 && brickArr.Count == 0)
        {
            isClear = true;
            stageClear();
        }
    }

    public IEnumerator stageClearRoutine()
    {
        var stage = Vars.selectStage;
        var milestone = Array.IndexOf(milestoneStages, stage);
        if (milestone >= 0) NativeManager.Instance?.achivementComplete(milestone);

        rewardAdBtn?.SetActive(rewardAdReady());
        playSound("snd_win", 1);
        showStageNumber();

        Time.timeScale = Vars.startTimeScale;
        gameEnd = true;
        var bp = ballPos.transform.localPosition;
        ballPos.transform.localPosition = new Vector3(bp.X, 2000, 0);
        isShot = true;
        yield return new WaitForSeconds(0.1f * Time.timeScale);

        if (milestone >= 0 && starsOnRecord(stage) == 0) showResultPanelWithoutAds();
        else showResultPanel();

        result_star?.SetActive(true);
        for (var k = 1; k <= 3; k++) starImage(k)?.SetActive(false);
        result_continue?.SetActive(false);
        result_fail?.SetActive(false);
        setNextButton(stage < Vars.maxStage);
        yield return new WaitForSeconds(0.3f);

        var stars = starObj?.getStar(score) ?? 0;
        // "next" is already in reach and moves the chosen stage on: the stars belong to the cleared one.
        LoadVars.Instance?.saveStar(stars, stage);

        for (var k = 1; k <= stars; k++)
        {
            var img = starImage(k);
            if (img != null)
            {
                img.SetActive(true);
                img.GetComponent<Animator>()?.Play("StarEff");
            }
            yield return new WaitForSeconds(0.3f);
        }
    }

    private static int starsOnRecord(int stage)
        => stage >= 1 && stage <= Vars.starArr.Length ? Vars.starArr[stage - 1] : 0;

    private GameObject? starImage(int k) => result_star?.transform.Find("star_" + k)?.gameObject;

    /// <summary>The last stage has no next one: its button is dimmed and takes no touches.</summary>
    private void setNextButton(bool open)
    {
        var next = result_star?.transform.Find("next")?.gameObject;
        if (next == null) return;
        var widgets = new List<Widget>();
        next.GetComponentsInChildren(widgets);
        foreach (var w in widgets) w.alpha = open ? 1f : 0.5f;
        var touch = next.GetComponent<TouchArea>();
        if (touch != null) touch.enabled = open;
    }

    public virtual void showResultPanelWithoutAds() => resultPanel?.SetActive(true);

    public virtual void showResultPanel()
    {
        AdMobManager.Instance?.bannerShow_2();
        resultPanel?.SetActive(true);
    }

    /// <summary>
    /// Past stage 60 an interstitial follows every game once one has been played; up to 60 the first
    /// stages and the first games of a run are spared.
    /// </summary>
    public static bool interstitialDue(int stage, int playTime)
        => stage > 60 ? playTime > 0 : !(playTime < 2 || stage < 6);

    private static void showResultAdvert()
    {
        var ads = AdMobManager.Instance;
        if (ads == null) return;
        if (interstitialDue(Vars.selectStage, Vars.playTime)) ads.ShowInterstitialAd();
        else ads.bannerShow_1();
    }

    /// <summary>A second press before the chosen attempt is built would skip a stage or build twice.</summary>
    private bool leavingResult() => IsInvoking(nameof(gameInit)) || IsInvoking(nameof(loadStage));

    public virtual void replay()
    {
        if (leavingResult()) return;
        showResultAdvert();
        playSound("snd_btn", 1);
        Invoke(nameof(gameInit), 0.5f);
    }

    public virtual void nextStage()
    {
        if (Vars.selectStage >= Vars.maxStage || leavingResult()) return;
        showResultAdvert();
        playSound("snd_btn", 1);
        Vars.selectStage += 1;
        Invoke(nameof(loadStage), 0.5f * Time.timeScale);
        Vars.checkPlay += 1;
    }
}
