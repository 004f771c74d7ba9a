using System.Text;
using BenchmarkDotNet.Attributes;
using Brickvolley.Engine;

namespace Brickvolley.Benchmarks;

/// <summary>
/// One change to a realistic profile (about twenty keys and a 1500-stage star string): serialise, checksum,
/// write and fsync the temporary file, replace, sync the folder. It runs on the game thread, so it must stay
/// far below a 16 ms frame.
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    private string _folder = "";
    private FileStore _store = null!;
    private int _coin;
    private string _starA = "", _starB = "";
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "bv-bench-" + Guid.NewGuid().ToString("N"));
        if (!FileStore.TryOpen(_folder, out var store, out var error)) throw new InvalidOperationException(error);
        _store = store;
        foreach (var key in new[] { "bgm", "snd", "colorNum", "coin", "addBall", "powerUp", "hpDown", "undo", "firstUndo",
                     "oneShotBest", "classicBest", "multiPoint", "review", "daily", "day", "autoLogin", "loadGame",
                     "ballNum", "lastDay", "playCount" })
            _store.SetInt(key, key.Length * 37);
        _starA = Stars(0);
        _starB = Stars(1);
        _store.SetString("star", _starA);
    }

    private static string Stars(int shift)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < 1500; i++) sb.Append((i + shift) % 4).Append(',');
        return sb.ToString();
    }

    [Benchmark]
    public void SetInt() => _store.SetInt("coin", ++_coin);

    [Benchmark]
    public void SetStarString()
    {
        _flip = !_flip;
        _store.SetString("star", _flip ? _starB : _starA);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
