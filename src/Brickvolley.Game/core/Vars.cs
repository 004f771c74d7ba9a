using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Process-wide game state: the profile, the active mode and shared tuning values.</summary>
public static class Vars
{
    public static float screenWid;
    public static SoundSource? soundSource;
    public static int snd;
    public static int bgm;
    public static int colorNum;
    public static bool pause;
    public static int coin;
    public static int addBall;
    public static int powerUp;
    public static int hpDown;
    public static int undo;
    public static int selectStage;
    public static int maxStage = 1500;
    public static int oneShotBest;
    public static int classicBest;
    public static int multiPoint;
    public static int[] starArr = new int[1];
    public static int starCount;
    public static int power = 1;
    public static float startTimeScale = 1.0f;
    public static float firstSpeedUpTimeScale = 1.6f;
    public static float secondSpeedUTimeScale = 2.2f;
    public static int playTime;
    public static int checkPlay;
    public static float timeStep = 0.06f;
    public static BRICK?[,] bricksArr = new BRICK?[1, 1];
    public static bool isTest;
    public static int testStage = 1000;
    public static int ballNum = 1;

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

    static Vars() { StaticState.Register(Reset); }

    /// <summary>Back to a new process's values.</summary>
    public static void Reset()
    {
        screenWid = 0; soundSource = null; snd = 0; bgm = 0; colorNum = 0; pause = false;
        coin = 0; addBall = 0; powerUp = 0; hpDown = 0; undo = 0; selectStage = 0; maxStage = 1500;
        oneShotBest = 0; classicBest = 0; multiPoint = 0; starArr = new int[1]; starCount = 0; power = 1;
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
