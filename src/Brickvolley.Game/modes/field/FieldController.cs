using System.Collections;
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// The turn loop, field building and brick removal that every mode repeats: aiming, the volley, landing
/// and gathering, recall, the turn end, the level rows, scoring, lasers, bombs, holes and pickups.
/// A mode controller derives from it and states only what its mode does differently: its layout, the
/// named hooks below, and the operations its mode really does its own way.
/// </summary>
public abstract partial class FieldController : ModeController
{
    // ---- scene objects (set by the screen builder before the controller is attached) ----
    public GameObject gamePanel = null!;
    public GameObject framePanel = null!;
    public GameObject uipanel = null!;
    public TextureView? bg;
    public GameObject ballPos = null!;
    public GameObject point = null!;
    public GuideLine? guide;
    public GameObject tovik = null!;
    public GameObject tovik2 = null!;
    public GameObject shooter = null!;
    public GameObject receiver = null!;
    public GameObject? speedUp;
    public Label ballCountTxt = null!;
    public Label resetBallCount = null!;
    public Label? scoreTxt;
    public Label? remailLine;
    public Label? stageTxt;
    public Sprite? levelImg1;
    public Sprite? levelImg2;
    public Label? gameResultTxt;
    public GameObject? callBallBtn;
    public GameObject? undoBtn;
    public GameObject? item_powerUp;
    public GameObject? item_hpDown;
    public GameObject? item_addBall;
    public GameObject? addBallRewardBtn;
    public GameObject? pausePanel;
    public GameObject? shopPanel;
    public GameObject? reviewPanel;
    public GameObject? resultPanel;
    public Label? gameOverCoinTxt;

    // ---- templates ----
    public Func<Transform, GameObject> brick_rect = FieldTemplates.brick_rect;
    public Func<Transform, GameObject> brick_tri_1 = FieldTemplates.brick_tri_1;
    public Func<Transform, GameObject> brick_tri_2 = FieldTemplates.brick_tri_2;
    public Func<Transform, GameObject> brick_tri_3 = FieldTemplates.brick_tri_3;
    public Func<Transform, GameObject> brick_tri_4 = FieldTemplates.brick_tri_4;
    public Func<Transform, GameObject> brick_item = FieldTemplates.brick_item;
    public Func<Transform, GameObject> brick_obj = FieldTemplates.brick_obj;
    public Func<Transform, GameObject> effect = FieldTemplates.effect;
    public Func<Transform, GameObject> scoreEff = FieldTemplates.scoreEff;
    public Func<Transform, GameObject> addBallPickup = FieldTemplates.addBallPickup;
    public Action<Transform> walls = FieldTemplates.walls;

    // ---- turn state ----
    public float shotAngle = 90;
    public float px, py;
    public Vector2 f;
    /// <summary>Fixed aim for testing; 0 in play.</summary>
    public float aaa;
    public bool isShot;
    /// <summary>The pointer went down while the field took input.</summary>
    private bool aimPress;
    public Routine? c;
    public int curBallCount = 50;
    public int shotBallCount;
    public int isShotCount;
    public int removeBallCount;
    public List<GameObject> ballList = new();
    public GameObject? makeBall;
    public Vector3 makeBallPos;
    public GameObject? firstBall;
    public List<GameObject> addBallList = new();
    public int speedUpTime;
    public int combo;
    public int score;
    public int adballNum;
    public bool isPowerUp, isAdd30, isHideItem;
    public bool isClear, gameEnd, isPause, isShop, isReview;
    public bool isAddBallReward;
    public float continueTimer;
    public int continueTime;

    // ---- building ----
    public int gridX = 11;
    public int gridY = 14;
    public const float startX = FieldGeometry.FirstCellX;
    public const float startY = FieldGeometry.FirstCellY;
    public const float cellSize = FieldGeometry.Cell;
    public const float bottomLine = FieldGeometry.BottomLine;
    public const int dangerRow = 12;
    public int startLine;
    public GameObject? makeBrick;
    public BRICK? _makeBrick;
    public int makeType;
    public int maekHp;
    public int bgNum = 1;
    public List<BRICK> brickArr = new();

    public override Transform? gamePanelTransform => gamePanel?.transform;

    // ---- messages and delayed calls ----
    protected override void DefineMessages(MessageTable t)
    {
        t.On<FieldController>(nameof(gameInit), m => m.gameInit());
        t.On<FieldController>(nameof(showSpeedUp), m => m.showSpeedUp());
        t.On<FieldController>(nameof(resetShot), m => m.resetShot());
        t.On<FieldController>(nameof(moveBricks), m => m.moveBricks());
        t.On<FieldController>(nameof(pause), m => m.pause());
        t.On<FieldController>(nameof(resume), m => m.resume());
        t.On<FieldController>(nameof(home), m => m.home());
        t.On<FieldController>(nameof(closeShop), m => m.closeShop());
        t.On<FieldController>(nameof(showAdComplete), m => m.showAdComplete());
        t.On<FieldController>(nameof(rewardAdLoaded), m => m.rewardAdLoaded());
        t.On<FieldController>(nameof(showContinuePanel), m => m.showContinuePanel());
        t.On<FieldController>(nameof(closeReview), m => m.closeReview());
    }

    // ---- what each mode decides for itself ----

    /// <summary>Makes this controller the active mode in Vars and clears the others.</summary>
    protected virtual void setActiveMode()
    {
        Vars.gameManager = this as GameManager;
        Vars.oneShotManager = this as OneShotManager;
        Vars.classicManager = this as ClassicManager;
        Vars.multiManager = this as MultiManager;
    }
    /// <summary>Asks for the level; the loader answers with "gameInit".</summary>
    public abstract void loadStage();
    public abstract void gameOver();
    public abstract void stageClear();

    /// <summary>What this mode's screen has besides the field itself; the screen builder lays out only these.</summary>
    public virtual FieldLayout layout => FieldLayout.Stage;

    /// <summary>Cells that count towards clearing the field (and that HP-down and the colour range look at).</summary>
    public virtual bool isCounted(int type) => CellTypes.Counted(type) || (holesCount && type == CellTypes.Hole);

    /// <summary>Holes go into the list of counted bricks (where nothing tests that list for emptiness).</summary>
    protected virtual bool holesCount => false;

    /// <summary>A stored cell is code × this + hit points (in the level files, the undo snapshot and the grid).</summary>
    public virtual int cellScale => 1000;

    /// <summary>Does building a field count a game played (the advert pacing reads it).</summary>
    protected virtual bool countsAsPlayed => true;

    /// <summary>The balls a new field starts with.</summary>
    protected virtual int startingBalls(Levels level) => level.startBall;

    /// <summary>Does each collected add-ball pickup play a sound as it flies to the launcher at the turn end.</summary>
    protected virtual bool pickupReturnSound => true;

    /// <summary>Seconds (times the time scale) from the last launch to the first speed-up.</summary>
    protected virtual float firstSpeedUpDelay => 3f;

    /// <summary>After which launched ball the recall button slides in; before the first one when negative.</summary>
    protected virtual int recallAfterBall => -1;

    /// <summary>The recall works once per volley: its touch area switches off when used.</summary>
    protected virtual bool recallOncePerVolley => false;

    /// <summary>Does a showing rewarded advert keep the game from pausing.</summary>
    protected virtual bool rewardAdBlocksPause => true;

    /// <summary>Does opening the shop bring up the banner, and does closing it end a pause.</summary>
    protected virtual bool shopShowsBanner => true;
    protected virtual bool shopClosesPause => true;

    /// <summary>Items and coins: does spending coins ask for a cloud save, are items locked once the attempt ended.</summary>
    protected virtual bool coinSpendSavesToCloud => true;
    protected virtual bool itemsLockAtGameEnd => true;

    /// <summary>Volume of the sound that brings up the continue offer.</summary>
    protected virtual float continueSoundVolume => 0.2f;

    /// <summary>The screen the home button leads to.</summary>
    protected virtual string homeScreen => "TITLE";

    /// <summary>The star gauge follows the score (stage mode).</summary>
    protected virtual void starGetScore(int value) { }
    protected virtual void starSet() { }

    /// <summary>Trace lines the item buttons leave on their way (one mode logs them).</summary>
    protected virtual void itemTrace(string line) { }

    // ---- sound ----

    protected static void playSound(string name, float volume)
    {
        var am = AudioManager.Instance;
        var src = Vars.soundSource;
        if (am != null && src != null) am.Play(src.getSnd(name), volume);
    }
}
