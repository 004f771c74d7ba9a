namespace Brickvolley.Engine;

/// <summary>The persistent key-value store: absent ints read 0, absent strings read "".</summary>
public interface IKeyValueStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>
    /// Groups the writes made until the returned scope is disposed into one save: on disk they appear all
    /// together or not at all. Batches nest; the outermost one saves.
    /// </summary>
    IDisposable Batch();
}

/// <summary>How a store stands on disk, for telling the player when progress is at risk.</summary>
public interface IStoreHealth
{
    /// <summary>What loading had to recover from; null when the profile loaded as it should.</summary>
    StoreNotice? loadNotice { get; }
    /// <summary>True while memory holds changes that could not be saved.</summary>
    bool unsaved { get; }
    /// <summary>Why the last save failed, while <see cref="unsaved"/>.</summary>
    string? saveError { get; }
    /// <summary>Saves again what memory holds after a failed save; true when nothing is left unsaved.</summary>
    bool RetrySave();
}

/// <summary>
/// Damaged profile files found at load: each was renamed aside (never deleted). <see cref="loadedFrom"/> is the
/// file the profile came from instead, or null when none could be read and the game starts a new profile.
/// </summary>
public sealed record StoreNotice(IReadOnlyList<(string file, string reason, string keptAs)> damaged, string? loadedFrom, bool startedEmpty)
{
    /// <summary>A few plain lines for the player.</summary>
    public string Describe()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var (file, reason, keptAs) in damaged)
            // The first clause says what is wrong; the parser's detail stays in the log.
            sb.Append(Path.GetFileName(file)).Append(" could not be read (").Append(reason.Split(':')[0]).Append(").\n")
              .Append("It was kept as ").Append(keptAs).Append(".\n");
        sb.Append(startedEmpty
            ? "No good copy was left, so a new profile was started."
            : $"Your progress was loaded from {Path.GetFileName(loadedFrom)}, the last good save.");
        return sb.ToString();
    }
}

/// <summary>The end of a store batch; disposing it twice ends it once.</summary>
public sealed class StoreBatch : IDisposable
{
    private Action? _end;

    public StoreBatch(Action end) => _end = end;

    public void Dispose()
    {
        var end = _end;
        _end = null;
        end?.Invoke();
    }
}

/// <summary>A store kept in memory only (tests, tools).</summary>
public sealed class MemoryStore : IKeyValueStore, IStoreHealth
{
    /// <summary>Makes every save fail, as a full disk would (tests).</summary>
    public string? failSaves;
    public StoreNotice? loadNotice { get; set; }
    public bool unsaved { get; private set; }
    public string? saveError => unsaved ? failSaves : null;

    public bool RetrySave()
    {
        if (unsaved && failSaves == null) { unsaved = false; Saves++; }
        return !unsaved;
    }

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    public int Writes { get; private set; }
    /// <summary>Saves a file-backed store would have made: one per write outside a batch, one per batch that changed something.</summary>
    public int Saves { get; private set; }
    private int _batchDepth;
    private bool _batchChanged;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) { _strings.Remove(key); _ints[key] = value; Wrote(); }
    public void SetString(string key, string value) { _ints.Remove(key); _strings[key] = value ?? ""; Wrote(); }
    public void DeleteKey(string key) { _ints.Remove(key); _strings.Remove(key); Wrote(); }
    public void DeleteAll() { _ints.Clear(); _strings.Clear(); Wrote(); }

    public IDisposable Batch()
    {
        _batchDepth++;
        return new StoreBatch(() =>
        {
            if (--_batchDepth > 0 || !_batchChanged) return;
            _batchChanged = false;
            Saved();
        });
    }

    private void Wrote()
    {
        Writes++;
        if (_batchDepth > 0) _batchChanged = true;
        else Saved();
    }

    private void Saved()
    {
        if (failSaves != null) unsaved = true;
        else { unsaved = false; Saves++; }
    }

    public IReadOnlyDictionary<string, int> Ints => _ints;
    public IReadOnlyDictionary<string, string> Strings => _strings;
}

/// <summary>Static access to the current world's store.</summary>
public static class PlayerPrefs
{
    public static bool HasKey(string key) => World.Current.store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => World.Current.store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => World.Current.store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => World.Current.store.SetInt(key, value);
    public static void SetString(string key, string value) => World.Current.store.SetString(key, value);
    public static void DeleteKey(string key) => World.Current.store.DeleteKey(key);
    public static void DeleteAll() => World.Current.store.DeleteAll();
    /// <summary>How the current store stands on disk; null for a store that has no disk.</summary>
    public static IStoreHealth? health => World.CurrentOrNull?.store as IStoreHealth;
    /// <summary>Writes until the scope ends reach the disk as one save.</summary>
    public static IDisposable Batch() => World.Current.store.Batch();
}
