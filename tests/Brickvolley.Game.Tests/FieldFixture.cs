using System.Globalization;
using System.Numerics;
using System.Text;
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

/// <summary>
/// A field screen of any mode on a headless host, played through the one field driver: aim by angle or by a
/// field point, run a turn, read cells. The mode fixtures below only build their screen.
/// </summary>
public abstract class FieldFixture<TController> where TController : FieldController
{
    public readonly HeadlessHost host;
    public readonly TController controller;
    public readonly FieldDriver driver;

    protected FieldFixture(HeadlessHost host, string screen, Func<Func<TController>, Action> build, int startFrames)
    {
        this.host = host;
        TController? made = null;
        host.world.screens[screen] = build(() => made = Make());
        host.LoadScreen(screen);
        host.Frames(startFrames);
        controller = made ?? throw new InvalidOperationException($"the {screen} screen made no controller");
        driver = new FieldDriver(host, controller);
    }

    protected abstract TController Make();

    /// <summary>Screen pixel of a field point (the inverse of the controller's mapping).</summary>
    public Vector2 Pixel(float fx, float fy) => FieldDriver.ToScreen(fx, fy);

    /// <summary>Press, drag to and release at a field point, one frame each.</summary>
    public void Shoot(float fx, float fy) => driver.Shoot(fx, fy);

    /// <summary>Fires straight up from the launcher.</summary>
    public void ShootUp() => Shoot(controller.ballPos.transform.localPosition.X, 0);

    /// <summary>Fires at <paramref name="angle"/> through the real release, with the aim override set.</summary>
    public void Fire(float angle = 90) => Assert.True(driver.Fire(angle), "the release did not fire a volley");

    /// <summary>Fires if the field takes it; false when no volley started.</summary>
    public bool TryFire(float angle = 90) => driver.Fire(angle);

    /// <summary>Runs the volley until aiming is possible again or the attempt has ended, then lets the field settle.</summary>
    public void RunTurn(float maxSeconds = 60)
    {
        Assert.True(controller.isShot, "the volley did not start");
        Assert.True(driver.RunTurn(TurnLimits.Within(maxSeconds)).ended, "the turn did not end");
        host.RunFor(SettleSeconds);
        AssertNoErrors("during the turn");
    }

    /// <summary>Runs until the attempt has ended (One-shot: the volley's last ball is home).</summary>
    public void RunToEnd(float maxSeconds = 120)
    {
        Assert.True(host.RunUntil(() => controller.gameEnd, maxSeconds), "the volley never ended the game");
        AssertNoErrors("during the volley");
    }

    /// <summary>What a turn leaves running once aiming is open: the new row's entrance, the result panel's delay.</summary>
    protected virtual float SettleSeconds => HeadlessHost.DefaultFrame;

    public void AssertNoErrors(string when)
    {
        var errors = host.logs.Where(l => l.level == LogLevel.Error).Select(l => l.line).ToList();
        Assert.True(errors.Count == 0, $"errors {when}: " + string.Join(" | ", errors));
    }

    public BRICK? Cell(int c, int r) => Vars.bricksArr[c, r];

    public BRICK Place(int type, int hp, int col, int row) => controller.createBrick(type, hp, col, row)!;

    public IEnumerable<BRICK> Bricks()
    {
        foreach (var b in Vars.bricksArr)
            if (b != null && !b.gameObject.destroyed) yield return b;
    }
}

/// <summary>The stage screen with an inline level.</summary>
public sealed class StageFixture : FieldFixture<RecordingGameManager>
{
    public RecordingGameManager gm => controller;

    /// <param name="rows">Level rows, top first; each a list of cell values (missing values are empty).</param>
    public StageFixture(int[][] rows, int show = -1, int startBall = 50, int stage = 1, (int, int, int)? stars = null,
        IKeyValueStore? store = null, Action? beforeScreen = null)
        : base(Host(rows, show, startBall, stage, stars, store, beforeScreen), "GAME", make => () => GameScreen.Build(make), 1)
    {
    }

    private static HeadlessHost Host(int[][] rows, int show, int startBall, int stage, (int, int, int)? stars,
        IKeyValueStore? store, Action? beforeScreen)
    {
        var content = new MemoryContent { fallback = FolderContent.Default() };
        content.texts["map/" + stage] = Level(rows, show < 0 ? rows.Length : show, startBall, stars ?? (10, 20, 30));
        var host = GameBoot.Headless(content: content, store: store);
        Vars.selectStage = stage;
        beforeScreen?.Invoke();
        return host;
    }

    protected override RecordingGameManager Make() => new();

    /// <summary>The text of a level file: the header, the stars, then the rows (missing values are empty).</summary>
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

    public static string Level(int[][] rows, int show, int startBall) => Level(rows, show, startBall, (10, 20, 30));

    /// <summary>An empty level of <paramref name="height"/> rows with the given cells set.</summary>
    public static int[][] Grid(int height, params (int col, int row, int value)[] cells)
    {
        var rows = new int[height][];
        for (var r = 0; r < height; r++) rows[r] = new int[11];
        foreach (var (c, r, v) in cells) rows[r][c] = v;
        return rows;
    }
}

/// <summary>The Classic screen.</summary>
public sealed class ClassicFixture : FieldFixture<RecordingClassicManager>
{
    public RecordingClassicManager cm => controller;

    public ClassicFixture(ulong seed = 1, int coins = 0)
        : base(GameBoot.Headless(seed), "CLASSIC", make => () => ClassicScreen.Build(make), 1)
    {
        Vars.coin = coins;
    }

    protected override RecordingClassicManager Make() => new();

    protected override float SettleSeconds => 0.7f;
}

/// <summary>The One-shot screen, with the seven levels served inline.</summary>
public sealed class OneShotFixture : FieldFixture<RecordingOneShotManager>
{
    public RecordingOneShotManager om => controller;

    /// <param name="rows">Rows of every level, top first; cell values as in level files.</param>
    public OneShotFixture(int[][] rows, ulong seed = 1)
        : base(Host(rows, seed), "ONESHOT", make => () => OneShotScreen.Build(make), 2)
    {
    }

    private static HeadlessHost Host(int[][] rows, ulong seed)
    {
        var content = new MemoryContent { fallback = FolderContent.Default() };
        for (var n = OneShotManager.FirstLevel; n < OneShotManager.FirstLevel + OneShotManager.LevelCount; n++)
            content.texts[Levels.ResourceName(n)] = StageFixture.Level(rows, rows.Length, 100);
        return GameBoot.Headless(seed, content: content);
    }

    protected override RecordingOneShotManager Make() => new();
}
