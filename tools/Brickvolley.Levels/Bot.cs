using System.Numerics;
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Levels;

/// <summary>What the bot reached on one stage.</summary>
public sealed record StageResult(int stage, bool cleared, int turns, int score, int balls, int deepest, string? problem);

/// <summary>
/// The reference player. Each turn it fires a spread of angles over the aiming range on copies of the field
/// (rebuilt from the cell values, as the undo snapshot holds them), scores every trial by what a player would
/// want (bricks broken, hit points removed, pickups, the lowest deepest row), then rebuilds the field once more
/// and plays the best angle for real. It reads only what is on screen: the grid, the ball count, the launch point.
/// </summary>
public static class Bot
{
    public const int MaxTurns = 80;
    /// <summary>Game seconds per frame while balls are being launched: short enough to keep the 0.06 s spacing.</summary>
    private const float LaunchFrame = 0.02f;
    /// <summary>Once every ball is out only fixed steps matter, so frames are made long.</summary>
    private const float FastScale = 40f;

    private sealed class Snapshot
    {
        public int[,] cells = new int[11, 14];
        public int balls, score, startLine, hp;
        public Vector3 launch;
        public int counted;
    }

    public static StageResult Play(int stage, string levelText, ulong seed, int trials)
    {
        var content = new MemoryContent { fallback = FolderContent.Default() };
        content.texts[Brickvolley.Game.Levels.ResourceName(stage)] = levelText;
        var host = GameBoot.Headless(seed, 540, 960, content: content);
        string? warn = null;
        var sink = host.world.logSink;
        host.world.logSink = (level, line) => { sink?.Invoke(level, line); if (level == LogLevel.Error) warn ??= line; };
        Vars.selectStage = stage;
        host.LoadScreen("GAME");
        host.Frames(2);
        var gm = Vars.gameManager;
        if (gm == null || Brickvolley.Game.Levels.Instance == null) return new StageResult(stage, false, 0, 0, 0, -1, "the stage screen did not start");
        if (!host.RunUntil(() => !gm.isShot && !gm.gameEnd, 5)) return new StageResult(stage, false, 0, 0, 0, -1, "never ready to aim");

        var driver = new FieldDriver(host, gm);
        var limits = Limits(host, gm);
        var realTurn = false;
        WorkerStats.Watch(host, driver, () => realTurn);
        var rng = Rng.For(seed, (ulong)stage, 5);
        var deepestEver = Deepest(gm);
        for (var turn = 1; turn <= MaxTurns; turn++)
        {
            var (bestAngle, bestValue) = ChooseAngle(host, gm, trials, rng.Unit(), driver.Fire);
            if (!driver.Fire(bestAngle)) return new StageResult(stage, false, turn, gm.score, gm.curBallCount, deepestEver, "the release did not fire");
            realTurn = true;
            var ended = driver.RunTurn(limits).ended;
            realTurn = false;
            if (!ended) return new StageResult(stage, false, turn, gm.score, gm.curBallCount, deepestEver, "the turn did not end");
            deepestEver = Math.Max(deepestEver, Deepest(gm));
            if (Environment.GetEnvironmentVariable("BOT_TRACE") == "1")
                Console.Error.WriteLine($"turn {turn} angle {bestAngle:0.0} value {bestValue:0} score {gm.score} left {gm.brickArr.Count} startLine {gm.startLine} " +
                    string.Join(" ", gm.brickArr.Take(4).Select(b => $"{b.type}@{b.x},{b.y}:{b.hp}{(b.isOpen ? "" : "c")}")));
            if (gm.isClear) return new StageResult(stage, true, turn, gm.score, gm.curBallCount, deepestEver, null);
            if (gm.gameEnd) return new StageResult(stage, false, turn, gm.score, gm.curBallCount, deepestEver, "a brick reached the danger row");
        }
        var left = string.Join(" ", gm.brickArr.Where(b => !b.gameObject.destroyed).Take(6).Select(b => $"{b.type}@{b.x},{b.y}:{b.hp}{(b.isOpen ? "" : "closed")}"));
        return new StageResult(stage, false, MaxTurns, gm.score, gm.curBallCount, deepestEver, (warn ?? "not cleared within the turn limit") + "; left " + left);
    }

    /// <summary>
    /// The bot's aim: fires <paramref name="trials"/> angles spread over the aiming range (offset by
    /// <paramref name="jitter"/> in 0..1) on copies of the field, scores each, and leaves the field as it was.
    /// <paramref name="fire"/> releases a volley at an angle and says whether it started.
    /// </summary>
    public static (float angle, double value) ChooseAngle(HeadlessHost host, FieldController gm, int trials, double jitter, Func<float, bool> fire)
    {
        var snap = Take(gm);
        var driver = new FieldDriver(host, gm);
        var limits = Limits(host, gm);
        float bestAngle = 90;
        var bestValue = double.NegativeInfinity;
        for (var i = 0; i < trials; i++)
        {
            var angle = (float)(FieldController.minAngle + (FieldController.maxAngle - FieldController.minAngle) * (i + jitter) / trials);
            Restore(host, gm, snap);
            if (!fire(angle)) continue;
            driver.RunVolley(limits);
            var value = Evaluate(gm, snap);
            if (value > bestValue) { bestValue = value; bestAngle = angle; }
        }
        Restore(host, gm, snap);
        return (bestAngle, bestValue);
    }

    private static int Deepest(FieldController gm)
    {
        var d = -1;
        foreach (var b in gm.brickArr) if (!b.gameObject.destroyed) d = Math.Max(d, b.y);
        return d;
    }

    private static Snapshot Take(FieldController gm)
    {
        gm.makeUndoData();
        var s = new Snapshot
        {
            cells = (int[,])UNDO_DATA.undoBrick.Clone(),
            balls = gm.curBallCount,
            score = gm.score,
            startLine = gm.startLine,
            launch = gm.ballPos.transform.localPosition,
            counted = gm.brickArr.Count,
        };
        foreach (var b in gm.brickArr) s.hp += b.hp;
        return s;
    }

    private static void Restore(HeadlessHost host, FieldController gm, Snapshot s)
    {
        gm.CancelInvoke();
        if (gm.c != null) { gm.StopCoroutine(gm.c); gm.c = null; }
        // Every ball back to the pool; bricks and pickups go (walls and effects stay).
        foreach (var t in gm.gamePanel.transform.children.ToList())
        {
            var go = t.gameObject;
            if (go.GetComponent<BallScript>() != null) { if (go.activeSelf) go.SendMessage(nameof(BallScript.remove)); }
            else if (go.GetComponent<BRICK>() != null || go.GetComponent<AddBall>() != null) GameObject.Destroy(go);
        }
        gm.ballList = new List<GameObject>();
        gm.addBallList = new List<GameObject>();
        gm.firstBall = null;
        Vars.bricksArr = new BRICK[gm.gridX, gm.gridY];
        gm.brickArr = new List<BRICK>();
        for (var x = 0; x < 11; x++)
            for (var y = 0; y < 14; y++)
            {
                var v = s.cells[x, y];
                if (v > 0) gm.createBrick(v / 1000, v % 1000, x, y);
            }
        gm.curBallCount = s.balls;
        gm.score = s.score;
        gm.combo = 0;
        gm.startLine = s.startLine;
        gm.isClear = false;
        gm.gameEnd = false;
        gm.isShot = false;
        gm.isPowerUp = false;
        Vars.power = 1;
        gm.ballPos.transform.localPosition = s.launch;
        Time.timeScale = 1;
    }

    /// <summary>
    /// Fast-forward: real pace while balls are being launched (their 0.06 s spacing), long frames at a high time
    /// scale once every ball is out; a lost turn ends at once.
    /// </summary>
    private static TurnLimits Limits(HeadlessHost host, FieldController gm) => TurnLimits.Player with
    {
        maxFrames = 100_000,
        settleAfterGameOver = 0,
        step = () =>
        {
            if (gm.c != null) { Time.timeScale = 1; host.Frame(LaunchFrame); }
            else { Time.timeScale = FastScale; host.Frame(0.1f); }
        },
    };

    private static double Evaluate(FieldController gm, Snapshot s)
    {
        if (gm.isClear) return 1e9 - gm.removeBallCount;
        var hp = 0;
        var deepest = -1;
        foreach (var b in gm.brickArr)
        {
            if (b.gameObject.destroyed) continue;
            hp += b.hp;
            deepest = Math.Max(deepest, b.y);
        }
        var broken = s.counted - gm.brickArr.Count;
        // The row about to reach the danger row matters most.
        var danger = deepest >= 9 ? 400.0 * (deepest - 8) : 0;
        return (s.hp - hp) + 10.0 * broken + 15.0 * gm.addBallList.Count - 20.0 * deepest - danger;
    }
}
