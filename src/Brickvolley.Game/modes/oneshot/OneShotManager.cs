using System.Collections;
using System.Globalization;
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// Controller of the One-shot screen ("ONESHOT"): one volley of 100 balls on one of seven special levels.
/// The field, the volley and removal are the shared field controller's; the differences are here.
/// </summary>
public partial class OneShotManager : FieldController
{
    public const int FirstLevel = 10001;
    public const int LevelCount = 7;
    public const int StartBalls = 100;
    /// <summary>The recall button comes into view right after this ball (the sixth) has left.</summary>
    public const int CallAfterBall = 5;

    /// <summary>Level of the current game, 10001..10007.</summary>
    public int mapNum;
    /// <summary>The break effect created last.</summary>
    public GameObject? breakimg;
    /// <summary>The score pop-up created last.</summary>
    public GameObject? scoreObj;
    /// <summary>The brick being taken off the field during removeBrick.</summary>
    public BRICK? makeRemoveBrick;
    /// <summary>The bricks of the current explosion.</summary>
    public List<BRICK> bombArr = new();
    /// <summary>Best One-shot score, on the result panel.</summary>
    public Label? bestTxt;
    /// <summary>Score of the game just ended, on the result panel.</summary>
    public Label? curTxt;
    /// <summary>The best score in the top bar; it follows a new best at once.</summary>
    public Label? topBestTxt;

    /// <summary>The one volley of this game has been fired; a recall does not open a second one.</summary>
    public bool hasShot;

    public OneShotManager()
    {
        curBallCount = StartBalls;
        // Each break gets its own particle colour; the last effect and pop-up are kept.
        effect = parent =>
        {
            var go = FieldTemplates.effect(parent);
            var s = go.GetComponent<Sprite>();
            if (s != null)
            {
                s.spriteName = "effect_particles";
                s.color = ColorManager.p_colors[Rand.Range(0, ColorManager.p_colors.Length)];
            }
            breakimg = go;
            return go;
        };
        scoreEff = parent => scoreObj = FieldTemplates.scoreEff(parent);
    }

    protected override void DefineMessages(MessageTable t)
    {
        base.DefineMessages(t);
        t.On<OneShotManager>(nameof(loadStage), m => m.loadStage());
        t.On<OneShotManager>(nameof(showResultPanel), m => m.showResultPanel());
    }

    public override FieldLayout layout => FieldLayout.FieldOnly;
    protected override bool countsAsPlayed => false;
    protected override int startingBalls(Levels level) => StartBalls;
    protected override float firstSpeedUpDelay => 2f;
    protected override int recallAfterBall => CallAfterBall;
    protected override bool rewardAdBlocksPause => false;
    protected override bool shopShowsBanner => false;
    protected override bool shopClosesPause => false;
    protected override bool coinSpendSavesToCloud => false;
    protected override bool itemsLockAtGameEnd => false;
    protected override void itemTrace(string line) => Log.Info(line);

    protected override void developerKeys()
    {
        if (Input.GetKeyDown(KeyCode.Alpha2)) hpDownField();
    }

    // ---- building ----

    protected override bool holesCount => true;

    /// <summary>Draws one of the seven levels; the loader answers with "gameInit".</summary>
    public override void loadStage()
    {
        mapNum = FirstLevel - 1 + Rand.Range(1, LevelCount + 1);
        Levels.Instance?.Load(mapNum);
    }

    public override void gameInit()
    {
        hasShot = false;
        base.gameInit();
        // Only one mascot is used here, chosen at random; the other stays hidden out of the way.
        if (Rand.Range(0, 2) == 1) { shooter = tovik2; receiver = tovik; }
        else { shooter = tovik; receiver = tovik2; }
        shooter.SetActive(true);
        receiver.SetActive(false);
        shooter.transform.localPosition = ballPos.transform.localPosition;
        receiver.transform.localPosition = new Vector3(1000, bottomLine, 0);
        swapDepth();
    }

    /// <summary>The colour range runs over every brick on the grid, item cells included; empty hit points never count.</summary>
    public override void checkColor()
    {
        ColorManager.startNum = 0;
        ColorManager.endNum = 0;
        var grid = Vars.bricksArr;
        foreach (var b in grid)
        {
            if (b == null || b.gameObject.destroyed) continue;
            if (b.hp > 0 && (ColorManager.startNum == 0 || b.hp < ColorManager.startNum)) ColorManager.startNum = b.hp;
            if (ColorManager.endNum == 0 || ColorManager.endNum < b.hp) ColorManager.endNum = b.hp;
        }
        foreach (var b in brickArr) b.setColor();
    }

    // ---- the one volley ----

    public override void shotBall()
    {
        if (hasShot) return;
        base.shotBall();
        hasShot = isShot;
    }

    /// <summary>There is no turn end: whatever would end the turn ends the game.</summary>
    protected override void volleyHome()
    {
        if (!gameEnd) endVolley();
    }

    public override void resetShot()
    {
        if (!gameEnd) endVolley();
    }

    private void endVolley()
    {
        CancelInvoke();
        gameOver();
    }

    public override void callBall()
    {
        base.callBall();
        isShot = false;
    }

    // ---- field effects ----

    public override void removeBrick(BRICK obj)
    {
        makeRemoveBrick = obj;
        base.removeBrick(obj);
        makeRemoveBrick = null;
    }

    /// <summary>Explosions collect into the one list of this mode.</summary>
    protected override List<BRICK> blastList()
    {
        bombArr.Clear();
        return bombArr;
    }

    // ---- end of game ----

    public override void gameOver()
    {
        Time.timeScale = 1;
        if (score > Vars.oneShotBest)
        {
            Vars.oneShotBest = score;
        }
        if (bestTxt != null) bestTxt.text = Vars.oneShotBest.ToString(CultureInfo.InvariantCulture);
        if (topBestTxt != null) topBestTxt.text = "BEST " + Vars.oneShotBest.ToString(CultureInfo.InvariantCulture);
        if (curTxt != null) curTxt.text = score.ToString(CultureInfo.InvariantCulture);
        gameEnd = true;
        Invoke(nameof(showResultPanel), 1f);
    }

    /// <summary>The field is never cleared in this mode.</summary>
    public override void stageClear() { }

    public void showResultPanel()
    {
        AdMobManager.Instance?.bannerShow_2();
        playSound("snd_gameOver", 1);
        resultPanel?.SetActive(true);
    }

    /// <summary>Retry draws a new level.</summary>
    public void replay()
    {
        AdMobManager.Instance?.ShowInterstitialAd();
        playSound("snd_btn", 1);
        Invoke(nameof(loadStage), 0.5f);
    }

}
