using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Brickvolley.Engine;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;
    internal bool _destroyed;
    // The step loops' cached answer to "may this behaviour run": valid while _runStamp equals the world's
    // activity version; 0 forces a fresh look (enabled, started or destroyed changed).
    internal int _runStamp;
    internal bool _runnable;

    // Read in every step loop: inlined, with the throw out of line.
    public GameObject gameObject
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _gameObject ?? NotAttached<GameObject>();
    }
    internal Transform? _transform;
    public Transform transform
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _transform ?? NotAttached<Transform>();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static T NotAttached<T>() => throw new InvalidOperationException("component is not attached");
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _runStamp = 0;
            OnEnabledChanged();
        }
    }

    internal void Bind(GameObject go) { _gameObject = go; _transform = go.transform; }
    /// <summary>The object, or null while the component is not attached yet (set up before AddComponent).</summary>
    internal GameObject? attachedObject => _gameObject;
    protected virtual void OnEnabledChanged() { }
    internal virtual void OnRemoved() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
}

/// <summary>
/// A component with a lifecycle, named messages, delayed calls and routines.
/// </summary>
public abstract class Behaviour : Component
{
    // Read at every AddComponent (a brick's at every trial of the bot), so without a lock; made under the lock,
    // so DefineMessages runs once per type.
    private static readonly ConcurrentDictionary<Type, (MessageTable table, bool fixedUpd, bool upd, bool trigger)> TypeInfo = new();
    private static readonly object TypeLock = new();

    internal MessageTable table = null!;
    internal bool _started;
    internal bool _hasFixed, _hasUpdate, _hasTrigger;
    // How many of its delayed calls wait in the scheduler's list (not those of a batch being run): most
    // behaviours have none, and cancelling those needs no search.
    internal int _waitingCalls;

    internal void InitType()
    {
        if (table != null) return;
        var type = GetType();
        if (!TypeInfo.TryGetValue(type, out var info))
        {
            lock (TypeLock)
            {
                if (!TypeInfo.TryGetValue(type, out info))
                {
                    var t = new MessageTable();
                    DefineMessages(t);
                    info = (t, Overrides(type, nameof(FixedUpdate), Type.EmptyTypes), Overrides(type, nameof(Update), Type.EmptyTypes),
                        Overrides(type, nameof(OnTriggerEnter), new[] { typeof(Collider2D) }));
                    TypeInfo[type] = info;
                }
            }
        }
        _hasFixed = info.fixedUpd;
        _hasUpdate = info.upd;
        _hasTrigger = info.trigger;
        table = info.table;
    }

    private static bool Overrides(Type t, string method, Type[] parameters)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, parameters, null);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>The type's message table: register each handler once, by name.</summary>
    protected virtual void DefineMessages(MessageTable t) { }

    /// <summary>Started, not destroyed, enabled and active: what the step loops ask before each call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool CanRun(int activeVersion) => _runStamp == activeVersion ? _runnable : RefreshRunnable(activeVersion);

    private bool RefreshRunnable(int activeVersion)
    {
        var r = _started && !_destroyed && enabled && gameObject.activeInHierarchy;
        _runnable = r;
        _runStamp = activeVersion;
        return r;
    }

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void OnTriggerEnter(Collider2D other) { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationPause(bool paused) { }

    public World world => gameObject.world;

    // Switched on again: its pending Start may run now.
    protected override void OnEnabledChanged() { if (enabled) attachedObject?.world.MarkStartsDirty(); }

    public bool isActiveAndEnabled => enabled && !_destroyed && gameObject.activeInHierarchy;

    public void SendMessage(string message, Msg arg = default) => gameObject.SendMessage(message, arg);

    /// <summary>Runs the named handler after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string message, float seconds) => world.scheduler.Add(this, message, seconds);

    /// <summary>Drops every pending delayed call of this behaviour.</summary>
    public void CancelInvoke() => world.scheduler.Cancel(this, null);

    public void CancelInvoke(string message) => world.scheduler.Cancel(this, message);

    public bool IsInvoking(string message) => world.scheduler.IsPending(this, message);

    /// <summary>Starts a routine and runs it up to its first wait.</summary>
    public Routine StartCoroutine(IEnumerator routine) => world.routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) { if (routine != null) world.routines.Stop(routine); }

    public void StopAllCoroutines() => world.routines.StopAll(this);
}
