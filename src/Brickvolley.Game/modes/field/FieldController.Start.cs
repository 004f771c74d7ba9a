using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

// Creation and screen start, the same for every mode.
public abstract partial class FieldController
{
    /// <summary>Frames per second the mode asks of the platform.</summary>
    protected virtual int frameRateTarget => 60;

    /// <summary>Creation, the same for every mode: profile, frame rate, active mode, panels, background.</summary>
    public override void Awake()
    {
        if (Vars.screenWid == 0) LoadVars.Instance?.Init();
        Application.targetFrameRate = frameRateTarget;
        setActiveMode();
        fitPanels();
        reviewPanel?.SetActive(false);
        chooseFirstBackground();
    }

    /// <summary>Screen start: the pool takes this field, the level is asked for, the item buttons are dressed.</summary>
    public override void Start()
    {
        initPool();
        loadStage();
        setItem();
    }

    /// <summary>Scales the three panels to the screen the way every mode screen does.</summary>
    protected void fitPanels()
    {
        var wid = Vars.screenWid > 0 ? Vars.screenWid : 1f;
        var fit = wid > 1 ? new Vector3(wid, 1, 1) : new Vector3(wid, wid, 1);
        gamePanel.transform.localScale = fit;
        framePanel.transform.localScale = fit;
        uipanel.transform.localScale = fit;
        GameScreen.FitEdges(uipanel);
    }

    /// <summary>The first background of the screen, drawn at random.</summary>
    protected void chooseFirstBackground()
    {
        bgNum = Rand.Range(1, 11);
        if (bg != null) bg.textureName = "back/" + bgNum;
    }

    /// <summary>The ball pool launches into this screen's field panel.</summary>
    protected void initPool()
    {
        var pool = ObjectPool.Instance;
        if (pool == null) return;
        pool.init();
        pool.parent = gamePanel.transform;
    }
}
