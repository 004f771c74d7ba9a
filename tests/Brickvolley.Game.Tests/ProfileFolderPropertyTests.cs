using Brickvolley.Engine;
using Brickvolley.Game;
using Brickvolley.Tests;
using CsCheck;
using Xunit.Abstractions;

namespace Brickvolley.Game.Tests;

/// <summary>
/// Any mix of profile.json, .tmp and .bak, each absent, a real save, a damaged copy of one or garbage: the game
/// always starts, loads the newest good save with every count in range, and loses no file it did not load.
/// </summary>
public sealed class ProfileFolderPropertyTests : IDisposable
{
    private const string Seed = "7Hx2pW0qLmE4";

    private readonly ITestOutputHelper _out;
    // In memory where the system offers it: the run is about which file wins, not about the disk (the kill
    // tests are), and syncing ten thousand folders to a disk would take minutes.
    private readonly string _root = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "bv-folders-" + Guid.NewGuid().ToString("N"));

    public ProfileFolderPropertyTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_root);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // Four saves in a row; the coins tell them apart. Counts past the ends of their ranges come from older builds.
    private static readonly int[] Coins = { 11, int.MaxValue, -3, 123_456_789 };

    private static byte[][]? _saves;

    private byte[][] Saves()
    {
        if (_saves != null) return _saves;
        var dir = Path.Combine(_root, "pool");
        Directory.CreateDirectory(dir);
        var saves = new byte[Coins.Length][];
        Assert.True(FileStore.TryOpen(dir, out var s, out var error), error);
        using (s)
            for (var i = 0; i < Coins.Length; i++)
            {
                using (s.Batch())
                {
                    s.SetInt("firstUndo", 1);
                    s.SetInt("coin", Coins[i]);
                    s.SetInt("undo", i % 2 == 0 ? -i : int.MaxValue - i);
                    s.SetInt("classicBest", int.MaxValue / (i + 1));
                    s.SetString("star", string.Concat(Enumerable.Repeat($"{i},", 40 + i)));
                }
                saves[i] = File.ReadAllBytes(Path.Combine(dir, FileStore.FileName));
            }
        return _saves = saves;
    }

    /// <summary>One slot: absent (null), a save, a save cut, bitten or grown, or junk.</summary>
    private static readonly Gen<Func<byte[][], byte[]?>> Slot = Gen.Frequency(
        (2, Gen.Const<Func<byte[][], byte[]?>>(_ => null)),
        (3, Gen.Int[0, 3].Select<int, Func<byte[][], byte[]?>>(k => saves => saves[k])),
        (4, Gen.Select(Gen.Int[0, 3], Gen.Int[0, 2], Gen.Double[0, 1], Gen.Byte, (k, how, where, b) => (Func<byte[][], byte[]?>)(saves =>
        {
            var bytes = saves[k].ToList();
            var at = (int)(where * (bytes.Count - 1));
            switch (how)
            {
                case 0: bytes.RemoveRange(at, bytes.Count - at); break;
                case 1: bytes[at] = b; break;
                default: bytes.Insert(at, b); break;
            }
            return bytes.ToArray();
        }))),
        (1, Gen.Byte.Array[0, 40].Select<byte[], Func<byte[][], byte[]?>>(junk => _ => junk)));

    private static readonly Gen<(Func<byte[][], byte[]?> main, Func<byte[][], byte[]?> tmp, Func<byte[][], byte[]?> bak)> Folder
        = Gen.Select(Slot, Slot, Slot, (m, t, b) => (m, t, b));

    private int _dir, _damagedKept, _newestLoaded;

    /// <summary>Which save a file holds, read on its own as the only profile of a folder; -1 when it does not load cleanly.</summary>
    private readonly Dictionary<string, int> _known = new();

    private int SaveIn(byte[] bytes)
    {
        var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes));
        if (_known.TryGetValue(hash, out var k)) return k;
        return _known[hash] = ReadAlone(bytes);
    }

    private int ReadAlone(byte[] bytes)
    {
        var dir = Path.Combine(_root, "probe");
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
        File.WriteAllBytes(Path.Combine(dir, FileStore.FileName), bytes);
        World.SetCurrent(new World { logSink = (_, _) => { } });
        if (!FileStore.TryOpen(dir, out var s, out _)) return -1;
        using (s)
            return s.loadNotice == null && s.HasKey("coin") ? Array.IndexOf(Coins, s.GetInt("coin")) : -1;
    }

    private void Holds((Func<byte[][], byte[]?> main, Func<byte[][], byte[]?> tmp, Func<byte[][], byte[]?> bak) mix)
    {
        var saves = Saves();
        var laid = new (string name, byte[]? bytes)[]
        {
            (FileStore.FileName, mix.main(saves)), (FileStore.FileName + ".tmp", mix.tmp(saves)), (FileStore.FileName + ".bak", mix.bak(saves)),
        };
        var held = laid.Select(f => f.bytes == null ? -2 : SaveIn(f.bytes)).ToArray();
        var newest = held.Max();

        var dir = Path.Combine(_root, "f" + _dir++);
        Directory.CreateDirectory(dir);
        foreach (var (name, bytes) in laid)
            if (bytes != null) File.WriteAllBytes(Path.Combine(dir, name), bytes);

        World.SetCurrent(new World { logSink = (_, _) => { } });
        Assert.True(FileStore.TryOpen(dir, out var store, out var error), $"the game could not start: {error}");
        using (store)
        {
            World.SetCurrent(new World(store) { logSink = (_, _) => { } });
            if (newest >= 0) Assert.True(store.GetInt("coin") == Coins[newest], $"loaded coins {store.GetInt("coin")}, not the newest good save's {Coins[newest]}");
            else Assert.False(store.HasKey("coin"), "values came from a file that does not load on its own");
            // What the profile load reads.
            foreach (var key in StoredKeys.Ints.Where(k => k.isCounter))
                Assert.InRange(key.Read(), key.min, key.max);

            store.SetInt("probe", 2); // the save that would overwrite what was not kept
        }

        var left = Directory.GetFiles(dir).Select(File.ReadAllBytes).ToList();
        for (var i = 0; i < laid.Length; i++)
        {
            var (name, bytes) = laid[i];
            if (bytes == null || held[i] >= 0) continue; // absent, or a good save: the newest is loaded, older ones rotate out
            var unfinishedSave = i == 1 && held[0] >= 0;
            if (unfinishedSave) continue;
            Assert.True(left.Any(f => f.AsSpan().SequenceEqual(bytes)), $"{name}, damaged, is gone from the folder");
            _damagedKept++;
        }
        if (newest >= 0) _newestLoaded++;

        // What is on disk now reads back cleanly as what the game holds.
        Assert.True(FileStore.TryOpen(dir, out var again, out error), error);
        using (again)
        {
            Assert.Null(again.loadNotice);
            Assert.Equal(2, again.GetInt("probe"));
            Assert.Equal(newest >= 0 ? Coins[newest] : 0, again.GetInt("coin"));
        }
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void AnyMixOfProfileFilesStartsLoadsTheNewestGoodSaveAndLosesNothing()
    {
        PropertyRun.Check(Folder, Seed, Holds, _out, "profile folder");
        _out.WriteLine($"profile folder: the newest good save loaded in {_newestLoaded} folders, {_damagedKept} damaged files all kept, 0 lost");
    }
}
