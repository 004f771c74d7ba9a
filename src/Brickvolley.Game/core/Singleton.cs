using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// One instance per service type, found among the scene's objects or created on first use, kept across
/// screen changes. Once destroyed, no instance is handed out again.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    public static bool applicationIsQuitting;

    static Singleton() { StaticState.Register(ResetStatics); }

    private static void ResetStatics()
    {
        lock (_lock)
        {
            _instance = null;
            applicationIsQuitting = false;
        }
    }

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting) return null;
            // Read on every frame by the field: once made, the instance is handed out without the lock.
            var made = Volatile.Read(ref _instance);
            if (made != null) return made;
            lock (_lock)
            {
                if (_instance == null)
                {
                    // A service placed in the scene with its settings wins over a bare new one.
                    _instance = FindExisting();
                    if (_instance == null)
                    {
                        var go = new GameObject(typeof(T).Name);
                        _instance = go.AddComponent<T>();
                        GameObject.DontDestroyOnLoad(go);
                    }
                }
                return _instance;
            }
        }
    }

    private static T? FindExisting()
    {
        var found = new List<T>();
        World.Current.Collect(found);
        foreach (var t in found)
            if (!t.gameObject.destroyed) return t;
        return null;
    }

    public override void OnDestroy()
    {
        // Only the instance handed out counts: a stray second copy going away leaves the service alive.
        lock (_lock)
        {
            if (_instance == this) applicationIsQuitting = true;
        }
    }
}
