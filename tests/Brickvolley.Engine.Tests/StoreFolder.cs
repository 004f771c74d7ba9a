/*
 * Gives a profile test its own folder on disk and its own World, whose log sink collects the lines
 * for later checks. The constructor makes both, Open starts a store on the folder and asserts
 * success, and Dispose puts the former World back before deleting the folder, so hold an instance
 * in a using declaration.
 */
using Brickvolley.Engine;

namespace Brickvolley.Engine.Tests;

/// <summary>A fresh temporary profile folder with the engine log captured on this thread.</summary>
public sealed class StoreFolder : IDisposable
{
    public readonly string path = Path.Combine(Path.GetTempPath(), "bv-store-" + Guid.NewGuid().ToString("N"));
    public readonly List<(LogLevel level, string line)> logs = new();
    private readonly World? _previous = World.CurrentOrNull;

    public StoreFolder()
    {
        Directory.CreateDirectory(path);
        var world = new World { logSink = (level, line) => logs.Add((level, line)) };
        World.SetCurrent(world);
    }

    public string Profile => Path.Combine(path, FileStore.FileName);
    public string Backup => Profile + ".bak";

    public FileStore Open()
    {
        Assert.True(FileStore.TryOpen(path, out var store, out var error), $"opening the profile failed: {error}");
        return store;
    }

    public string[] Files() => Directory.GetFiles(path).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public IEnumerable<string> Lines(LogLevel level) => logs.Where(l => l.level == level).Select(l => l.line);

    /// <summary>Removes every file but keeps the folder, for property runs that reuse it.</summary>
    public void Clear()
    {
        foreach (var f in Directory.GetFiles(path)) File.Delete(f);
        logs.Clear();
    }

    public void Dispose()
    {
        World.SetCurrent(_previous);
        // Deletion is best effort: a file still held open makes it throw, and that must not fail a
        // test that has finished its checks.
        try { Directory.Delete(path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
