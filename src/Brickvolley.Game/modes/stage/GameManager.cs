using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Controller of the stage screen ("GAME"): numbered levels, scored with stars.</summary>
public partial class GameManager : FieldController
{
    public StarObj? starObj;

    protected override void DefineMessages(MessageTable t)
    {
        base.DefineMessages(t);
        t.On<GameManager>("loadStage", m => m.loadStage());
    }

    public override void Awake()
    {
        if (Vars.screenWid == 0) LoadVars.Instance?.Init();
        Application.targetFrameRate = 120;
        setActiveMode();

        var wid = Vars.screenWid > 0 ? Vars.screenWid : 1f;
        var fit = wid > 1 ? new Vector3(wid, 1, 1) : new Vector3(wid, wid, 1);
        gamePanel.transform.localScale = fit;
        framePanel.transform.localScale = fit;
        uipanel.transform.localScale = fit;

        reviewPanel?.SetActive(false);
        bgNum = Rand.Range(1, 11);
        if (bg != null) bg.textureName = "back/" + bgNum;
    }

    protected override void setActiveMode()
    {
        Vars.gameManager = this;
        Vars.oneShotManager = null;
        Vars.classicManager = null;
        Vars.multiManager = null;
    }

    public override void Start()
    {
        var pool = ObjectPool.Instance;
        if (pool != null)
        {
            pool.init();
            pool.parent = gamePanel.transform;
        }
        loadStage();
        setItem();
    }

    protected override void developerKeys()
    {
        if (Input.GetKeyDown(KeyCode.Alpha9)) showAdComplete();
    }

    public override void loadStage()
    {
        if (Vars.selectStage == 0) Vars.selectStage = 8;
        Levels.Instance?.Load(Vars.selectStage);
    }

    public override void home()
    {
        AdMobManager.Instance?.ShowInterstitialAd();
        World.Current.LoadScreen("STAGE");
    }
}
