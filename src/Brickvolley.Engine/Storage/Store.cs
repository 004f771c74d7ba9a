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
}

/// <summary>A store kept in memory only (tests, tools).</summary>
public sealed class MemoryStore : IKeyValueStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    public int Writes { get; private set; }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) { _strings.Remove(key); _ints[key] = value; Writes++; }
    public void SetString(string key, string value) { _ints.Remove(key); _strings[key] = value ?? ""; Writes++; }
    public void DeleteKey(string key) { _ints.Remove(key); _strings.Remove(key); Writes++; }
    public void DeleteAll() { _ints.Clear(); _strings.Clear(); Writes++; }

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
}
