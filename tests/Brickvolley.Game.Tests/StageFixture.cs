using System.Globalization;
using System.Numerics;
using System.Text;
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

/// <summary>A stage controller that records what the turn end and the landings report.</summary>
public sealed class RecordingGameManager : GameManager
{
    public int gameOverCalls;
    public readonly List<float> landings = new();
    public readonly List<int> popups = new();

    public override void gameOver()
    {
        gameOverCalls++;
        base.gameOver();
    }

    public override void removeBall(GameObject ballObj)
    {
        landings.Add(ballObj.transform.localPosition.X);
        base.removeBall(ballObj);
    }

    public override void removeBrick(BRICK obj)
    {
        base.removeBrick(obj);
        popups.Add(combo);
    }

    /// <summary>How each result panel was shown: "banner" (with the second banner) or "plain".</summary>
    public readonly List<string> resultShows = new();

    public override void showResultPanel()
    {
        resultShows.Add("banner");
        base.showResultPanel();
    }

    public override void showResultPanelWithoutAds()
    {
        resultShows.Add("plain");
        base.showResultPanelWithoutAds();
    }
}

/// <summary>The stage screen on a headless host with an inline level, and pointer helpers in field units.</summary>
public sealed class StageFixture
{
    public readonly HeadlessHost host;
    public readonly RecordingGameManager gm;

    /// <param name="rows">Level rows, top first; each a list of cell values (missing values are empty).</param>
    public StageFixture(int[][] rows, int show = -1, int startBall = 50, int stage = 1, (int, int, int)? stars = null,
        IKeyValueStore? store = null, Action? beforeScreen = null)
    {
        var content = new MemoryContent { fallback = FolderContent.Default() };
        content.texts["map/" + stage] = Level(rows, show < 0 ? rows.Length : show, startBall, stars ?? (10, 20, 30));
        host = GameBoot.Headless(content: content, store: store);
        Vars.selectStage = stage;
        beforeScreen?.Invoke();
        RecordingGameManager? made = null;
        host.world.screens["GAME"] = () => GameScreen.Build(() => made = new RecordingGameManager());
        host.LoadScreen("GAME");
        host.Frame();
        gm = made!;
    }

    public static string Level(int[][] rows, int show, int startBall) => Level(rows, show, startBall, (10, 20, 30));

    public static string Level(int[][] rows, int show, int startBall, (int s1, int s2, int s3) stars)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{{\"w\":11,\"h\":{rows.Length},\"show\":{show},\"startBall\":{startBall}}}\n");
        sb.Append(CultureInfo.InvariantCulture, $"{{\"star_1\":{stars.s1},\"star_2\":{stars.s2},\"star_3\":{stars.s3}}}\n");
        foreach (var row in rows)
        {
            for (var k = 0; k < 11; k++)
                sb.Append((k < row.Length ? row[k] : 0).ToString(CultureInfo.InvariantCulture)).Append(',');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>An empty level of <paramref name="height"/> rows with the given cells set.</summary>
    public static int[][] Grid(int height, params (int col, int row, int value)[] cells)
    {
        var rows = new int[height][];
        for (var r = 0; r < height; r++) rows[r] = new int[11];
        foreach (var (c, r, v) in cells) rows[r][c] = v;
        return rows;
    }

    /// <summary>Screen pixel of a field point (the inverse of the controller's mapping).</summary>
    public Vector2 Pixel(float fx, float fy)
    {
        int w = host.input.screenWidth, h = host.input.screenHeight;
        float a = Vars.screenWid > 1 || Vars.screenWid <= 0 ? 1280f : 1280f / Vars.screenWid;
        return new Vector2(fx * w / 720f + w / 2, fy * h / a + h / 2);
    }

    /// <summary>Press, drag to and release at a field point, one frame each.</summary>
    public void Shoot(float fx, float fy)
    {
        var p = Pixel(fx, fy);
        host.PointerDown(p.X, p.Y);
        host.Frame();
        host.PointerMove(p.X, p.Y);
        host.Frame();
        host.PointerUp(p.X, p.Y);
        host.Frame();
    }

    /// <summary>Fires straight up from the launcher.</summary>
    public void ShootUp() => Shoot(gm.ballPos.transform.localPosition.X, 0);

    /// <summary>Runs until aiming is possible again after a volley.</summary>
    public void RunTurn(float maxSeconds = 40)
    {
        Assert.True(gm.isShot, "the volley did not start");
        Assert.True(host.RunUntil(() => !gm.isShot || gm.gameEnd, maxSeconds), "the turn did not end");
        host.Frame();
        var errors = host.logs.Where(l => l.level == LogLevel.Error).Select(l => l.line).ToList();
        Assert.True(errors.Count == 0, "errors during the turn: " + string.Join(" | ", errors));
    }

    public BRICK? Cell(int c, int r) => Vars.bricksArr[c, r];
}
