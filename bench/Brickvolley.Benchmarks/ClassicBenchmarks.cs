using BenchmarkDotNet.Attributes;
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Benchmarks;

/// <summary>
/// A Classic turn late in a long game: lines 145..150 on the top six rows (150 or 300 hit points a brick) and a
/// volley of 150 balls, played on the headless host at 60 frames a second (two or three fixed steps a frame)
/// from the release until aiming is open again. The cleanup prints the frames a turn takes; the mean divided
/// by that is the cost of one frame.
/// </summary>
[MemoryDiagnoser]
public class ClassicBenchmarks
{
    public const int Line = 150;
    public const int Balls = 150;
    public const int Rows = 6;

    private HeadlessHost _host = null!;
    private ClassicManager _cm = null!;
    private FieldDriver _driver = null!;
    private TurnLimits _limits = null!;
    private float _angle = 75;
    private long _frames, _turns, _inFlight;

    [GlobalSetup]
    public void Setup()
    {
        _host = GameBoot.Headless(seed: 11, content: new MemoryContent { fallback = FolderContent.Default() });
        _host.LoadScreen("CLASSIC");
        _host.Frames(2);
        _cm = Vars.classicManager ?? throw new InvalidOperationException("the Classic screen did not start");
        _driver = new FieldDriver(_host, _cm);
        _limits = TurnLimits.Within(20_000 * HeadlessHost.DefaultFrame) with { afterFrame = () => _inFlight += _cm.ballList.Count };
    }

    /// <summary>Generated rows of lines 145..150 over an otherwise empty field, and 150 balls.</summary>
    private void Refill()
    {
        foreach (var b in Vars.bricksArr)
            if (b != null && !b.gameObject.destroyed) GameObject.Destroy(b.gameObject);
        _cm.brickArr.Clear();
        Vars.bricksArr = new BRICK?[_cm.gridX, _cm.gridY];
        for (var row = 0; row < Rows; row++)
        {
            _cm.startLine = Line - row;
            _cm.makeLine();
            for (var x = 0; x < _cm.gridX; x++)
                _cm.createBrick(_cm.numArr[x] / ClassicManager.CellScale, _cm.numArr[x] % ClassicManager.CellScale, x, row);
        }
        _cm.startLine = Line;
        _cm.checkColor();
        _cm.curBallCount = Balls;
    }

    private void Fire()
    {
        _angle = _angle > 100 ? 70 : _angle + 7;
        if (!_driver.Fire(_angle)) throw new InvalidOperationException("the release did not fire");
    }

    /// <summary>One volley of 150 balls from the release to the end of the turn.</summary>
    [Benchmark]
    public int ClassicTurn()
    {
        if (_cm.gameEnd) _cm.gameInit();
        Refill();
        Fire();
        var frames = _driver.RunTurn(_limits).frames;
        _frames += frames;
        _turns++;
        return frames;
    }

    [GlobalCleanup]
    public void Report()
        => Console.WriteLine($"// CLASSIC: {(double)_frames / Math.Max(1, _turns):0} frames a turn, " +
                             $"{(double)_inFlight / Math.Max(1, _frames):0.0} balls in flight a frame on average");
}
