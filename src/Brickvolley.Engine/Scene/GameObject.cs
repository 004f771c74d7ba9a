using System.Runtime.CompilerServices;

namespace Brickvolley.Engine;

/// <summary>A scene object: a name, a tag, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    private bool _activeSelf = true;
    internal readonly List<Component> _components = new();
    // The behaviours among the components, in the same order: messages and contacts walk only these.
    internal Behaviour[] _behaviours = Array.Empty<Behaviour>();
    internal int _behaviourCount;
    /// <summary>Behaviours here whose type has its own contact handler; none, and a contact costs nothing.</summary>
    internal int _triggerReceivers;
    internal bool _destroyed;
    internal bool _hasCircle;
    internal bool _dontDestroyOnLoad;

    public string name;
    private string _tag = "";

    public string tag
    {
        get => _tag;
        set
        {
            _tag = value;
            // Contact handlers read a ball's tag from its circle, which keeps a copy.
            for (var c = transform._circles; c != null; c = c._nextOnObject) c._objectTag = value;
        }
    }
    public Transform transform { get; }
    public World world { get; }
    public int instanceId { get; }

    public GameObject(string name, Transform? parent = null) : this(World.Current, name, parent) { }

    public GameObject(World world, string name, Transform? parent = null)
    {
        this.world = world;
        this.name = name;
        instanceId = world.NextId();
        transform = new Transform(this);
        if (parent != null)
        {
            transform._parent = parent;
            parent._children.Add(transform);
        }
        else world.AddRoot(this);
    }

    public bool activeSelf => _activeSelf;
    public bool destroyed => _destroyed;

    // activeInHierarchy is read for every behaviour and collider each step; it is cached until any
    // object of the world is switched, or re-parented between an active and an inactive branch.
    private int _activeVersion;
    private bool _activeCached;

    public bool activeInHierarchy
    {
        // The cached answer inlines into the step loops; the walk up the tree does not.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => !_destroyed && (_activeVersion == world.activeVersion ? _activeCached : RefreshActive());
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool RefreshActive()
    {
        var active = true;
        for (var t = transform; t != null; t = t._parent)
            if (!t.gameObject._activeSelf) { active = false; break; }
        _activeCached = active;
        _activeVersion = world.activeVersion;
        return active;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        world.activeVersion++;
        // A collider that goes away forgets what it overlapped, so coming back reports fresh contacts.
        world.physics.OnActiveChanged(this);
    }

    public IReadOnlyList<Component> components => _components;

    /// <summary>The components as a span, for walks that read every object each frame (the renderer's).</summary>
    public ReadOnlySpan<Component> componentSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_components);

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (_destroyed) throw new InvalidOperationException($"object {name} is destroyed");
        c.Bind(this);
        _components.Add(c);
        if (c is Behaviour b)
        {
            b.InitType();
            if (_behaviourCount == _behaviours.Length) Array.Resize(ref _behaviours, Math.Max(2, _behaviourCount * 2));
            _behaviours[_behaviourCount++] = b;
            if (b._hasTrigger)
            {
                _triggerReceivers++;
                // Contact delivery remembers which objects have which handlers.
                world.physics.ReceiversChanged(this);
            }
        }
        world.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        // Asked at hits and landings: a span, without the list enumerator's checks.
        foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_components))
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (includeInactive || _activeSelf)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in transform._children)
        {
            var r = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t) into.Add(t);
        foreach (var child in transform._children)
            child.gameObject.GetComponentsInChildren(into);
    }

    /// <summary>Runs the named handler on every behaviour of this object that has one; otherwise nothing.</summary>
    public void SendMessage(string message, Msg arg = default)
    {
        if (_destroyed) return;
        // Index loop: a handler may add components; the count read each time covers them.
        for (var i = 0; i < _behaviourCount; i++)
        {
            var b = _behaviours[i];
            if (!b._destroyed && b.table.TryGet(message, out var h))
                h(b, arg);
            if (_destroyed) return;
        }
    }

    /// <summary>Finds an active object by name anywhere in the scene (first in tree order).</summary>
    public static GameObject? Find(string name) => World.Current.Find(name);

    public static void Destroy(GameObject? go) { if (go != null) go.world.Destroy(go); }

    /// <summary>Destroys after <paramref name="seconds"/> of game time.</summary>
    public static void Destroy(GameObject? go, float seconds) { if (go != null) go.world.DestroyLater(go, seconds); }

    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform;
        while (root._parent != null) root = root._parent;
        root.gameObject._dontDestroyOnLoad = true;
    }

    public bool survivesScreenChange => _dontDestroyOnLoad;

    public override string ToString() => name;
}
