using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// Process-wide game state: the profile, the active mode and shared tuning values. The profile values that
/// have a store key are properties that write the key on every change; <see cref="LoadVars"/> fills them from
/// the store without writing back.
/// </summary>
public static class Vars
{
    public static float screenWid;
    public static SoundSource? soundSource;
    public static bool pause;
    public static int selectStage;
    public static int maxStage;
    public static int[] starArr = null!;
    public static int starCount;
    public static int power;
    public static float startTimeScale;
    public static float firstSpeedUpTimeScale;
    public static float secondSpeedUTimeScale;
    public static int playTime;
    public static int checkPlay;
    public static float timeStep;
    public static BRICK?[,] bricksArr = null!;
    public static bool isTest;
    public static int testStage;
    public static int ballNum;

    // ---- stored: every change is written to its key at once ----

    private static int _snd, _bgm, _colorNum, _coin, _addBall, _powerUp, _hpDown, _undo, _oneShotBest, _classicBest, _multiPoint;

    public static int snd { get => _snd; set => _snd = Put(StoredKeys.snd, value); }
    public static int bgm { get => _bgm; set => _bgm = Put(StoredKeys.bgm, value); }
    public static int colorNum { get => _colorNum; set => _colorNum = Put(StoredKeys.colorNum, value); }
    public static int coin { get => _coin; set => _coin = Put(StoredKeys.coin, value); }
    public static int addBall { get => _addBall; set => _addBall = Put(StoredKeys.addBall, value); }
    public static int powerUp { get => _powerUp; set => _powerUp = Put(StoredKeys.powerUp, value); }
    public static int hpDown { get => _hpDown; set => _hpDown = Put(StoredKeys.hpDown, value); }
    public static int undo { get => _undo; set => _undo = Put(StoredKeys.undo, value); }
    public static int oneShotBest { get => _oneShotBest; set => _oneShotBest = Put(StoredKeys.oneShotBest, value); }
    public static int classicBest { get => _classicBest; set => _classicBest = Put(StoredKeys.classicBest, value); }
    public static int multiPoint { get => _multiPoint; set => _multiPoint = Put(StoredKeys.multiPoint, value); }

    // Counters saturate at the ends of their range.
    private static int Put(StoredInt key, int value) => key.Write(value);

    /// <summary>The sound switches and the colour theme, as stored.</summary>
    internal static void loadSwitches()
    {
        _bgm = StoredKeys.bgm.Read();
        _snd = StoredKeys.snd.Read();
        _colorNum = StoredKeys.colorNum.Read();
    }

    /// <summary>Coins and the four item stocks, as stored.</summary>
    internal static void loadStock()
    {
        _coin = StoredKeys.coin.Read();
        _addBall = StoredKeys.addBall.Read();
        _powerUp = StoredKeys.powerUp.Read();
        _hpDown = StoredKeys.hpDown.Read();
        _undo = StoredKeys.undo.Read();
    }

    /// <summary>The best results of the other modes, as stored.</summary>
    internal static void loadBests()
    {
        _oneShotBest = StoredKeys.oneShotBest.Read();
        _classicBest = StoredKeys.classicBest.Read();
        _multiPoint = StoredKeys.multiPoint.Read();
    }

    private static GameManager? _gameManager;
    private static OneShotManager? _oneShotManager;
    private static ClassicManager? _classicManager;
    private static MultiManager? _multiManager;

    // A controller whose screen has been closed counts as none.
    public static GameManager? gameManager { get => Live(_gameManager); set => _gameManager = value; }
    public static OneShotManager? oneShotManager { get => Live(_oneShotManager); set => _oneShotManager = value; }
    public static ClassicManager? classicManager { get => Live(_classicManager); set => _classicManager = value; }
    public static MultiManager? multiManager { get => Live(_multiManager); set => _multiManager = value; }

    private static T? Live<T>(T? c) where T : Behaviour => c != null && !c.gameObject.destroyed ? c : null;

    /// <summary>A stand-in controller for tests and tools, consulted only when none of the four is set.</summary>
    public static ModeController? standInController;

    /// <summary>The active mode controller: the first set of the four, in the fixed order.</summary>
    public static ModeController? activeController
        => (ModeController?)gameManager ?? (ModeController?)oneShotManager ?? (ModeController?)classicManager
           ?? (ModeController?)multiManager ?? Live(standInController);

    static Vars()
    {
        Reset();
        StaticState.Register(Reset);
    }

    /// <summary>Back to a new process's values (the store is not touched).</summary>
    public static void Reset()
    {
        screenWid = 0; soundSource = null; pause = false; selectStage = 0; maxStage = 1500;
        _snd = 0; _bgm = 0; _colorNum = 0; _coin = 0; _addBall = 0; _powerUp = 0; _hpDown = 0; _undo = 0;
        _oneShotBest = 0; _classicBest = 0; _multiPoint = 0;
        starArr = new int[1]; starCount = 0; power = 1;
        startTimeScale = 1.0f; firstSpeedUpTimeScale = 1.6f; secondSpeedUTimeScale = 2.2f;
        playTime = 0; checkPlay = 0; timeStep = 0.06f; bricksArr = new BRICK?[1, 1];
        isTest = false; testStage = 1000; ballNum = 1;
        _gameManager = null; _oneShotManager = null; _classicManager = null; _multiManager = null;
        standInController = null;
    }
}

/// <summary>The undo snapshot: the volley's ball count and one cell value per grid cell.</summary>
public static class UNDO_DATA
{
    public static int ballCount;
    public static int[,] undoBrick = new int[1, 1];

    static UNDO_DATA() { StaticState.Register(Reset); }

    public static void Reset()
    {
        ballCount = 0;
        undoBrick = new int[1, 1];
    }
}
