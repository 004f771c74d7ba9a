using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Benchmarks;

/// <summary>
/// The whole game fixed step (ball motion, detection, contacts, bounces, damage, sound) on a field built
/// afresh for every measured window: a volley bouncing under square bricks with a million hit points (so
/// none breaks), the three walls, and a landed ball relaunched at once from where it landed. Each window
/// runs the same <see cref="Steps"/> steps after the same warm-up, so its contacts are the same in every
/// run; the Contacts column gives the contacts per ball-step of exactly those steps.
/// "dense" fills all 11 × 12 cells; "light" is a real volley's rate (a few rows, one brick in three).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
[InvocationCount(1)]
[WarmupCount(3)]
[IterationCount(25)]
public class FieldBenchmarks
{
    public const int Steps = 200;
    public const int WarmSteps = 150;

    [Params("light", "dense")]
    public string Field = "light";

    /// <summary>With sound off no bounce voice is made.</summary>
    [Params(true, false)]
    public bool Sound;

    private World _world = null!;

    private sealed class Config : ManualConfig
    {
        public Config() { AddColumn(new ContactsColumn()); }
    }

    private void Fresh(int balls)
    {
        _world = FieldBench.Build(balls, Sound, Field).world;
        var before = _world.clock.fixedStepCount;
        for (var i = 0; i < WarmSteps; i++) _world.Frame(0.008f);
        if (_world.clock.fixedStepCount - before != WarmSteps)
            throw new InvalidOperationException("a 0.008 s frame must hold exactly one fixed step");
    }

    /// <summary>The step's code reaches its final optimised tier before anything is measured.</summary>
    [GlobalSetup]
    public void WarmUp() => FieldBench.WarmJit(100, Field);

    [IterationSetup(Target = nameof(BallStep100))]
    public void Setup100() => Fresh(100);

    [IterationSetup(Target = nameof(BallStep1000))]
    public void Setup1000() => Fresh(1000);

    /// <summary>ns per ball-step with 100 balls.</summary>
    [Benchmark(OperationsPerInvoke = Steps * 100)]
    public void BallStep100() => Run();

    /// <summary>ns per ball-step with 1000 balls.</summary>
    [Benchmark(OperationsPerInvoke = Steps * 1000)]
    public void BallStep1000() => Run();

    private void Run()
    {
        var w = _world;
        for (var i = 0; i < Steps; i++) w.Frame(0.008f);
    }
}

/// <summary>Contacts and landings per ball-step of the measured window, from one identical run.</summary>
internal sealed class ContactsColumn : IColumn
{
    private static readonly Dictionary<(string, int), (double contacts, double landings)> Cache = new();

    public string Id => "Contacts";
    public string ColumnName => "Contacts (landings) per ball-step";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => false;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Contacts and landings per ball-step over the measured steps of a fresh field";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var field = (string)benchmarkCase.Parameters["Field"];
        var balls = benchmarkCase.Descriptor.WorkloadMethod.Name.EndsWith("1000", StringComparison.Ordinal) ? 1000 : 100;
        var (c, l) = Rates(field, balls);
        return string.Create(CultureInfo.InvariantCulture, $"{c:F3} ({l:F4})");
    }

    public static (double contacts, double landings) Rates(string field, int balls)
    {
        if (Cache.TryGetValue((field, balls), out var r)) return r;
        var world = FieldBench.Build(balls, sound: false, field).world;
        for (var i = 0; i < FieldBenchmarks.WarmSteps; i++) world.Frame(0.008f);
        r = FieldBench.Measure(world, FieldBenchmarks.Steps);
        Cache[(field, balls)] = r;
        return r;
    }
}

/// <summary>Builds the benchmark field on a headless host.</summary>
internal static class FieldBench
{
    public const int BrickHp = 1_000_000;

    /// <summary>Whether cell (c, r) holds a brick in the named layout.</summary>
    public static bool Has(string field, int c, int r) => field switch
    {
        "dense" => r < 12,
        "light" => r < 4 && (c + r) % 3 == 0,
        _ => throw new ArgumentException($"no field layout {field}"),
    };

    public static HeadlessHost Build(int balls, bool sound, string field = "dense")
    {
        var host = GameBoot.Headless(seed: 7);
        Vars.snd = sound ? 0 : 1;
        var panel = new GameObject("gamePanel");
        Vars.standInController = new GameObject("controller").AddComponent<Relauncher>();
        FieldTemplates.walls(panel.transform);
        Vars.bricksArr = new BRICK?[11, 14];
        for (var r = 0; r < 14; r++)
            for (var c = 0; c < 11; c++)
            {
                if (!Has(field, c, r)) continue;
                var go = FieldTemplates.brick_rect(panel.transform);
                go.transform.localPosition = FieldGeometry.CellCentre(c, r);
                var b = go.GetComponent<BRICK>()!;
                b.setHp(BrickHp);
                b.setItem(1);
                b.x = c;
                b.y = r;
                Vars.bricksArr[c, r] = b;
            }
        ColorManager.endNum = BrickHp;
        for (var i = 0; i < balls; i++)
        {
            var go = FieldTemplates.ball(panel.transform);
            go.transform.localPosition = new Vector3(-350 + 700f * i / balls, BallScript.BottomLine, 0);
            go.GetComponent<BallScript>()!.setVelocity(Relauncher.Angle(i));
        }
        return host;
    }

    /// <summary>
    /// Plays fresh fields for a while: the runtime first runs new code unoptimised and moves hot methods to
    /// optimised code only after some hundreds of milliseconds, so a short window would time the first tier.
    /// </summary>
    public static void WarmJit(int balls, string field, double seconds = 2.5)
    {
        var t = System.Diagnostics.Stopwatch.StartNew();
        while (t.Elapsed.TotalSeconds < seconds)
        {
            var w = Build(balls, sound: true, field).world;
            for (var i = 0; i < FieldBenchmarks.WarmSteps + FieldBenchmarks.Steps; i++) w.Frame(0.008f);
        }
    }

    /// <summary>Contacts and landings per ball-step over <paramref name="steps"/> steps.</summary>
    public static (double contacts, double landings) Measure(World world, int steps)
    {
        var relauncher = (Relauncher)Vars.standInController!;
        var landed = relauncher.landings;
        long contacts = 0;
        for (var i = 0; i < steps; i++)
        {
            world.Frame(0.008f);
            contacts += world.physics.lastContactCount;
        }
        double ballSteps = (double)steps * world.physics.circleCount;
        return (contacts / ballSteps, (relauncher.landings - landed) / ballSteps);
    }

    /// <summary>A stand-in mode: a landed ball flies again from where it landed, at the next spread angle.</summary>
    private sealed class Relauncher : ModeController
    {
        public long landings;

        public static float Angle(long k) => 7f + (k * 37.3f) % 166f;

        public override void removeBall(GameObject ballObj)
            => ballObj.GetComponent<BallScript>()!.setVelocity(Angle(++landings));

        public override void removeBrick(BRICK obj) { }
        public override void inHole(GameObject ballObj) { }
        public override void addBall(BRICK obj) { }
        public override void ballAdd() { }
        public override void Lazer_V(int y) { }
        public override void Lazer_H(int x) { }
        public override void bomb(int x, int y) { }
        public override void removeItem(BRICK obj) { }
    }
}

/// <summary>
/// A whole turn of a 200-ball volley on the real stage screen: fire with a fixed aim, then frames of 1/60 s
/// until aiming is possible again. Each iteration starts from a fresh screen that has already played one
/// such turn (the ball pool is full, so the measured turn makes no balls). The extra columns give the
/// turn's length on the game's own clock and the cost per simulated (real-time) second.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
// One turn per iteration: more of them than a short run's three, so a noisy machine still gives a usable mean.
[WarmupCount(2)]
[IterationCount(15)]
public class FieldTurnBenchmarks
{
    private TurnRun _run = null!;

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddColumn(new TurnColumn(false), new TurnColumn(true));
        }
    }

    [IterationSetup]
    public void Setup()
    {
        _run = new TurnRun();
        _run.PlayTurn();
    }

    [Benchmark]
    [InvocationCount(1)]
    public double VolleyTurn200() => _run.PlayTurn();
}

/// <summary>The stage screen with an inline level and the turn driver.</summary>
internal sealed class TurnRun
{
    public const int BallCount = 200;
    public const float Aim = 63f;
    private const float FrameSeconds = 1f / 60f;

    public readonly HeadlessHost host;
    public readonly GameManager gm;
    private readonly FieldDriver _driver;
    private static readonly TurnLimits Limits = TurnLimits.Within(120) with { frame = FrameSeconds };

    public TurnRun()
    {
        var content = new MemoryContent { fallback = FolderContent.Default() };
        content.texts["map/1"] = Level();
        host = GameBoot.Headless(seed: 11, content: content);
        Vars.selectStage = 1;
        host.LoadScreen("GAME");
        host.Frame();
        gm = Vars.gameManager ?? throw new InvalidOperationException("the stage screen has no controller");
        gm.aaa = Aim;
        _driver = new FieldDriver(host, gm);
    }

    /// <summary>Nine full rows of 999-point bricks, a row of triangles among them, two empty rows below.</summary>
    private static string Level()
    {
        var sb = new StringBuilder();
        const int rows = 10;
        sb.Append(CultureInfo.InvariantCulture, $"{{\"w\":11,\"h\":{rows},\"show\":{rows},\"startBall\":{BallCount}}}\n");
        sb.Append("{\"star_1\":10,\"star_2\":20,\"star_3\":30}\n");
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < 11; c++)
            {
                var type = r == 6 ? 2 + c % 4 : 1;
                sb.Append((type * 1000 + 999).ToString(CultureInfo.InvariantCulture)).Append(',');
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Fires and runs until aiming is possible again; returns the game-clock seconds it took.</summary>
    public double PlayTurn()
    {
        var w = host.world;
        var start = w.clock.time;
        _driver.Shoot(0, FieldController.bottomLine + 200, FrameSeconds);
        if (!gm.isShot) throw new InvalidOperationException("the release did not fire");
        if (!_driver.RunTurn(Limits).ended) throw new InvalidOperationException("the turn did not end");
        return w.clock.time - start;
    }

    private static (double game, double real)? _measured;

    /// <summary>Length of the measured turn (the second of a screen) in game and in real seconds; deterministic.</summary>
    public static (double game, double real) Measured()
    {
        if (_measured is { } m) return m;
        var run = new TurnRun();
        run.PlayTurn();
        var real0 = run.host.world.clock.realtimeSinceStartup;
        var game = run.PlayTurn();
        _measured = (game, run.host.world.clock.realtimeSinceStartup - real0);
        return _measured.Value;
    }
}

/// <summary>The measured turn's simulated length, or the mean cost per simulated second.</summary>
internal sealed class TurnColumn : IColumn
{
    private readonly bool _perSecond;

    public TurnColumn(bool perSecond) { _perSecond = perSecond; }

    public string Id => _perSecond ? "PerSimSecond" : "SimSeconds";
    public string ColumnName => _perSecond ? "Per sim s" : "Sim s (real/game)";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => _perSecond ? 1 : 0;
    public bool IsNumeric => _perSecond;
    public UnitType UnitType => _perSecond ? UnitType.Time : UnitType.Dimensionless;
    public string Legend => _perSecond
        ? "Mean time of the turn divided by its length in real seconds (frames of 1/60 s)"
        : "Length of the turn in real seconds (what a player waits) and on the game clock (time-scaled)";

    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        => GetValue(summary, benchmarkCase, summary.Style);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var (game, real) = TurnRun.Measured();
        if (!_perSecond) return string.Create(CultureInfo.InvariantCulture, $"{real:F2} / {game:F2}");
        var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
        if (mean is not double ns) return "-";
        return string.Create(CultureInfo.InvariantCulture, $"{ns / real / 1e6:F3} ms");
    }
}
