using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

// Small pieces the Classic and One-shot controllers share with the stage controller's start-up.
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
        hidePanelsAtCreation();
        chooseFirstBackground();
    }

    /// <summary>Screen start: the pool takes this field, the level is asked for, the item buttons are dressed.</summary>
    public override void Start()
    {
        initPool();
        loadStage();
        setItem();
    }

    /// <summary>Panels a mode hides as it is created (the stage's review prompt).</summary>
    protected virtual void hidePanelsAtCreation() { }

    /// <summary>Scales the three panels to the screen the way every mode screen does.</summary>
    protected void fitPanels()
    {
        var wid = Vars.screenWid > 0 ? Vars.screenWid : 1f;
        var fit = wid > 1 ? new Vector3(wid, 1, 1) : new Vector3(wid, wid, 1);
        gamePanel.transform.localScale = fit;
        framePanel.transform.localScale = fit;
        uipanel.transform.localScale = fit;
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

    /// <summary>Pause without the rewarded-advert test (Classic and One-shot only watch adverts from the shop).</summary>
    protected void pauseField()
    {
        if (gameEnd || isShop) return;
        AdMobManager.Instance?.bannerShow_2();
        Vars.pause = true;
        isPause = true;
        pausePanel?.SetActive(true);
    }

    /// <summary>The occupied cells of the 3 × 3 block around (x, y) inside the grid, into <paramref name="into"/>.</summary>
    protected void collectBlast(int x, int y, List<BRICK> into)
    {
        var grid = Vars.bricksArr;
        for (var dx = -1; dx <= 1; dx++)
            for (var dy = -1; dy <= 1; dy++)
            {
                int cx = x + dx, cy = y + dy;
                if (cx < 0 || cy < 0 || cx >= gridX || cy >= gridY || cx >= grid.GetLength(0) || cy >= grid.GetLength(1)) continue;
                var b = grid[cx, cy];
                if (b != null && !b.gameObject.destroyed) into.Add(b);
            }
    }

    /// <summary>Every ball in flight and the launch marker take the theme's ball colour.</summary>
    protected void recolourBalls()
    {
        var col = themeBallColor();
        setBallPosColor(col);
        foreach (var b in ballList)
        {
            var bs = b.GetComponent<BallScript>();
            if (bs?.img != null) bs.img.color = col;
        }
    }

    /// <summary>
    /// The undo snapshot of the grid with cells stored as code × <paramref name="scale"/> + hit points;
    /// open gates are stored as their open-at-start kind.
    /// </summary>
    protected int[,] snapshotGrid(int scale)
    {
        var snap = new int[gridX, gridY];
        var grid = Vars.bricksArr;
        for (var x = 0; x < Math.Min(gridX, grid.GetLength(0)); x++)
            for (var y = 0; y < Math.Min(gridY, grid.GetLength(1)); y++)
            {
                var b = grid[x, y];
                if (b == null || b.gameObject.destroyed) continue;
                var code = b.type;
                if (code == 22 && b.isOpen) code = 23;
                else if (code == 26 && b.isOpen) code = 27;
                snap[x, y] = code * scale + b.hp;
            }
        return snap;
    }
}
