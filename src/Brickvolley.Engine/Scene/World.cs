using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brickvolley.Engine;

/// <summary>A system stepped once per fixed step for all the objects it holds.</summary>
public interface IFixedStep
{
    void FixedStep();
}

/// <summary>
/// One running game: the scene, the clock, physics, the scheduler and routines, slides, input, audio,
/// the store, content and the random source. The host makes one and sets it <see cref="Current"/>.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? _current;

    public static World Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _current ?? NoWorld();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static World NoWorld() => throw new InvalidOperationException("no world is running");
    public static World? CurrentOrNull => _current;
    public static void SetCurrent(World? w) => _current = w;

    public readonly Clock clock = new();
    public readonly PhysicsWorld physics;
    public readonly Scheduler scheduler;
    public readonly Routines routines;
    public readonly Tweens tweens = new();
    public readonly InputState input = new();
    public readonly AudioSystem audio = new();
    public IKeyValueStore store;
    public IContentSource content;
    /// <summary>Pictures received while running (avatars, covers), shown by name like content pictures.</summary>
    public readonly RuntimePictures pictures = new();
    public RandomSource random;
    /// <summary>
    /// A second stream for services outside the game's rules (the advert network's delays and picks), so
    /// when and how often they draw never shifts the draws of the game itself.
    /// </summary>
    public RandomSource serviceRandom;
    public Http http;
    public IPlatform platform;
    public Action<LogLevel, string>? logSink;
    public int targetFrameRate = 60;
    public bool quitRequested;
    /// <summary>Called when the application goes to the background (true) or comes back (false).</summary>
    public event Action<bool>? paused;

    public readonly Dictionary<string, Action> screens = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Func<Transform?, GameObject>> templates = new(StringComparer.Ordinal);
    public string? currentScreen { get; private set; }
    private string? _pendingScreen;

    private readonly List<GameObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _fixedBehaviours = new();
    private readonly List<Behaviour> _updateBehaviours = new();
    private readonly List<Behaviour> _pendingStart = new();
    private bool _startsDirty;
    private int _startsVersion;
    // The players with a clip, in the order the players were made (the order they tick in): a full field has a
    // player on every brick, and nearly all of them idle.
    private readonly List<Animator> _playing = new();
    private int _animatorCount;
    // The player being ticked, while the players tick (else −1).
    private int _tickingAnimator = -1;
    private readonly List<TouchArea> _touchAreas = new();
    private readonly List<ScrollView> _scrollViews = new();
    private readonly List<(GameObject go, double due)> _delayedDestroy = new();
    private bool _needCompact;
    private int _nextId = 1;
    /// <summary>Bumped only when some object's activeInHierarchy may have changed: a switch, or a move between an
    /// active and an inactive branch (a pooled ball changing parent at every launch keeps the caches).</summary>
    internal int activeVersion = 1;

    /// <summary>
    /// Changes whenever some object's activeInHierarchy may have changed (an object switched on or off, or moved
    /// between an active and an inactive branch): a cache of activity stays valid while it holds. A pooled ball
    /// changing parent at every launch and landing leaves it alone.
    /// </summary>
    public int hierarchyStamp => activeVersion;

    // The systems' steps as delegates (each one's target is its system): an interface call site shared by
    // several kinds of system would go through the runtime's slow dispatch at every step.
    private readonly List<Action> _fixedSteps = new();

    /// <summary>
    /// Adds a system that steps many objects in one call at every fixed step, before the behaviours'
    /// <see cref="Behaviour.FixedUpdate"/> and before detection (the balls' motion).
    /// </summary>
    public void AddFixedStep(IFixedStep system)
    {
        if (FixedStepIndex(system) >= 0) return;
        _fixedSteps.Add(system.FixedStep);
    }

    public void RemoveFixedStep(IFixedStep system)
    {
        var i = FixedStepIndex(system);
        if (i >= 0) _fixedSteps.RemoveAt(i);
    }

    private int FixedStepIndex(IFixedStep system)
    {
        for (var i = 0; i < _fixedSteps.Count; i++)
            if (ReferenceEquals(_fixedSteps[i].Target, system)) return i;
        return -1;
    }

    private TouchArea? _pressedArea;
    private ScrollView? _dragView;
    private readonly List<TouchArea> _hitScratch = new();

    public World(IKeyValueStore? store = null, IContentSource? content = null, ulong seed = 1, IPlatform? platform = null, Http? http = null)
    {
        physics = new PhysicsWorld(this);
        scheduler = new Scheduler(this);
        routines = new Routines(this);
        this.store = store ?? new MemoryStore();
        this.content = content ?? FolderContent.Default();
        random = new RandomSource(seed);
        serviceRandom = new RandomSource(seed ^ 0xA5D1_7E4C_0B3F_9962UL);
        this.platform = platform ?? new HeadlessPlatform();
        this.http = http ?? new Http();
    }

    internal int NextId() => _nextId++;

    public IReadOnlyList<GameObject> roots => _roots;
    public int behaviourCount => _behaviours.Count;

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => RefList.RemoveLast(_roots, go);

    internal void OnComponentAdded(Component c)
    {
        switch (c)
        {
            case Behaviour b:
                _behaviours.Add(b);
                if (b._hasFixed) _fixedBehaviours.Add(b);
                if (b._hasUpdate) _updateBehaviours.Add(b);
                _pendingStart.Add(b);
                _startsDirty = true;
                b.Awake();
                break;
            case Collider2D col:
                physics.Add(col);
                break;
            case Animator a:
                a._order = _animatorCount++;
                break;
            case TouchArea t:
                _touchAreas.Add(t);
                break;
            case ScrollView s:
                _scrollViews.Add(s);
                break;
        }
    }

    /// <summary>First active object with that name, in tree order.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.activeSelf || go.destroyed) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform._children)
        {
            var f = FindIn(c.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every live component of a type, in tree order (for the renderer and tests).</summary>
    public void Collect<T>(List<T> into) where T : class
    {
        foreach (var r in _roots) r.GetComponentsInChildren(into);
    }

    public void Destroy(GameObject go)
    {
        if (go._destroyed) return;
        if (go.transform._parent != null) RefList.RemoveLast(go.transform._parent._children, go.transform);
        else RemoveRoot(go);
        go.transform._parent = null;
        DestroyTree(go);
    }

    private void DestroyTree(GameObject go)
    {
        go._destroyed = true;
        foreach (var child in go.transform._children.ToArray()) DestroyTree(child.gameObject);
        go.transform._children.Clear();
        foreach (var c in go._components)
        {
            if (c._destroyed) continue;
            c._destroyed = true;
            c._runStamp = 0;
            if (c is Behaviour b)
            {
                scheduler.RemoveOwner(b);
                routines.StopAll(b);
                try { b.OnDestroy(); }
                catch (Exception ex) { Log.Error($"OnDestroy of {b.GetType().Name} on {go.name} failed: {ex}"); }
            }
            else if (c is Collider2D col) physics.Remove(col);
            // Only these sit in the lists that Compact walks; a voice or a sprite going away needs no pass.
            if (c is Behaviour or Animator or TouchArea or ScrollView) _needCompact = true;
            c.OnRemoved();
        }
        tweens.Stop(go);
        if (_pressedArea != null && _pressedArea._destroyed) _pressedArea = null;
        if (_dragView != null && _dragView._destroyed) _dragView = null;
    }

    public void DestroyLater(GameObject go, float seconds) => _delayedDestroy.Add((go, clock.time + Math.Max(0, seconds)));

    /// <summary>Asks for a screen; it is built at the end of this frame.</summary>
    public void LoadScreen(string name)
    {
        if (!screens.ContainsKey(name)) { Log.Error($"no screen named {name}"); return; }
        _pendingScreen = name;
    }

    /// <summary>Builds a screen now (the host's first screen).</summary>
    public void LoadScreenNow(string name)
    {
        _pendingScreen = name;
        ApplyPendingScreen();
    }

    private void ApplyPendingScreen()
    {
        if (_pendingScreen == null) return;
        var name = _pendingScreen;
        _pendingScreen = null;
        foreach (var r in _roots.ToArray())
            if (!r._dontDestroyOnLoad) Destroy(r);
        _pressedArea = null;
        _dragView = null;
        currentScreen = name;
        screens[name]();
    }

    public string? pendingScreen => _pendingScreen;

    public void SendApplicationPause(bool isPaused)
    {
        paused?.Invoke(isPaused);
        foreach (var b in _behaviours.ToArray())
            if (!b._destroyed && b.enabled) b.OnApplicationPause(isPaused);
    }

    // ---- the frame ----

    /// <summary>
    /// One frame: (input already sampled) fixed steps, Update, delayed calls and routines, slides and
    /// animations, the pending screen change. Drawing is the host's, after this returns.
    /// </summary>
    public void Frame(float realSeconds)
    {
        // A stall (or a broken clock) never floods the field with steps.
        var real = float.IsNaN(realSeconds) ? 0f : Math.Clamp(realSeconds, 0f, Clock.MaxFrame);
        var scale = float.IsFinite(clock.timeScale) && clock.timeScale > 0 ? clock.timeScale : 0f;
        double gameDelta = (double)real * scale;
        clock.unscaledDeltaTime = real;
        clock.deltaTime = (float)gameDelta;
        clock.realtimeSinceStartup += real;
        var frameStart = clock.time;
        var frameEnd = frameStart + gameDelta;

        ProcessTouch();
        FixedSteps(gameDelta, frameStart, frameEnd);

        clock.time = frameEnd;
        clock.deltaTime = (float)gameDelta;
        RunStarts();
        // Behaviours created during Update wait for their Start (next frame) before their first Update.
        // A span over the list as it stands: behaviours added meanwhile land past its end and wait a frame;
        // nothing is removed before Compact at the end of the frame.
        foreach (var b in CollectionsMarshal.AsSpan(_updateBehaviours))
            if (b.CanRun(activeVersion)) b.Update();

        scheduler.Run();
        RunDelayedDestroys();
        routines.Run();

        tweens.Tick(clock.deltaTime);
        TickAnimators(clock.deltaTime);
        foreach (var s in _scrollViews) if (!s._destroyed) s.Tick(real);
        audio.Tick(real);

        ApplyPendingScreen();
        Compact();
        clock.frameCount++;
    }

    /// <summary>
    /// Runs as many fixed steps as the accumulator holds. Inside a step the clock reads that step's time
    /// and <see cref="Clock.deltaTime"/> reads the step length, so delays asked for there count from the step.
    /// </summary>
    private void FixedSteps(double gameDelta, double frameStart, double frameEnd)
    {
        clock.accumulator += gameDelta;
        // 0.008f is a hair above 0.008; stepping by the decimal value the game wrote keeps 125 steps a second.
        var fixedDelta = clock.fixedDeltaTime;
        if (fixedDelta != _stepOf)
        {
            _stepLength = (double)(decimal)fixedDelta;
            _stepOf = fixedDelta;
        }
        var step = _stepLength;
        if (!(step > 0)) step = Clock.DefaultFixedStep;
        var tolerance = step * 1e-4;
        while (clock.accumulator >= step - tolerance)
        {
            clock.accumulator -= step;
            clock.fixedTime += step;
            clock.time = Math.Clamp(clock.fixedTime, frameStart, frameEnd);
            clock.deltaTime = (float)step;
            RunStarts();
            for (var i = 0; i < _fixedSteps.Count; i++) _fixedSteps[i]();
            foreach (var b in CollectionsMarshal.AsSpan(_fixedBehaviours))
                if (b.CanRun(activeVersion)) b.FixedUpdate();
            physics.Detect();
            physics.Deliver();
            clock.fixedStepCount++;
        }
    }

    // The step length as a double, for the float it was made from (the decimal conversion is slow).
    private float _stepOf = float.NaN;
    private double _stepLength;

    internal void MarkStartsDirty() => _startsDirty = true;

    /// <summary>A player was given a clip: it ticks from now on, in its place among the others.</summary>
    internal void AnimatorPlaying(Animator a)
    {
        if (a._listed) return;
        a._listed = true;
        int lo = 0, hi = _playing.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_playing[mid]._order < a._order) lo = mid + 1;
            else hi = mid;
        }
        _playing.Insert(lo, a);
        // One started by a clip of the pass now running ticks in this pass only if it comes after the current one.
        if (_tickingAnimator >= 0 && lo <= _tickingAnimator) _tickingAnimator++;
    }

    private void TickAnimators(float dt)
    {
        if (_playing.Count == 0) return;
        for (_tickingAnimator = 0; _tickingAnimator < _playing.Count; _tickingAnimator++)
        {
            var a = _playing[_tickingAnimator];
            if (a._current != null && !a._destroyed && a.enabled) a.Tick(dt);
        }
        _tickingAnimator = -1;
        // Players whose clip ended (or that went away) leave the list until they are given a clip again.
        var keep = 0;
        for (var i = 0; i < _playing.Count; i++)
        {
            var a = _playing[i];
            if (a._current == null || a._destroyed) { a._listed = false; continue; }
            _playing[keep++] = a;
        }
        _playing.RemoveRange(keep, _playing.Count - keep);
    }

    /// <summary>Start runs once, before the first step or frame in which the behaviour is enabled and active.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void RunStarts()
    {
        // Asked at every step; behaviours of switched-off objects wait here for as long as the screen lasts.
        if (_pendingStart.Count == 0 || (!_startsDirty && _startsVersion == activeVersion)) return;
        RunPendingStarts();
    }

    private void RunPendingStarts()
    {
        _startsDirty = false;
        var keep = 0;
        // Index loop: a Start may add behaviours; they land at the end and are handled in this pass.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b._destroyed || b._started) continue;
            if (!b.enabled || !b.gameObject.activeInHierarchy) { _pendingStart[keep++] = b; continue; }
            b._started = true;
            b._runStamp = 0;
            b.Start();
        }
        _pendingStart.RemoveRange(keep, _pendingStart.Count - keep);
        _startsVersion = activeVersion;
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroy.Count == 0) return;
        var now = clock.time + 1e-9;
        for (var i = 0; i < _delayedDestroy.Count; i++)
        {
            var (go, due) = _delayedDestroy[i];
            if (due > now) continue;
            _delayedDestroy.RemoveAt(i--);
            Destroy(go);
        }
    }

    private void Compact()
    {
        if (!_needCompact) return;
        _needCompact = false;
        _behaviours.RemoveAll(b => b._destroyed);
        _fixedBehaviours.RemoveAll(b => b._destroyed);
        _updateBehaviours.RemoveAll(b => b._destroyed);
        _touchAreas.RemoveAll(t => t._destroyed);
        _scrollViews.RemoveAll(s => s._destroyed);
    }

    // ---- pointer on touch areas and scroll views ----

    /// <summary>Screen pixels (origin bottom-left) to the root frame (1280 units tall, origin at the centre).</summary>
    public Vector2 ScreenToRoot(Vector2 px)
    {
        var k = 1280f / Math.Max(1, input.screenHeight);
        return new Vector2((px.X - input.screenWidth * 0.5f) * k, (px.Y - input.screenHeight * 0.5f) * k);
    }

    public Vector2 RootToScreen(Vector2 root)
    {
        var k = Math.Max(1, input.screenHeight) / 1280f;
        return new Vector2(root.X * k + input.screenWidth * 0.5f, root.Y * k + input.screenHeight * 0.5f);
    }

    private bool Hit(TouchArea t, Vector2 rootPoint)
    {
        var tr = t.transform;
        var local = tr.InverseTransformPoint(new Vector3(rootPoint, 0));
        if (MathF.Abs(local.X) > t.width * 0.5f || MathF.Abs(local.Y) > t.height * 0.5f) return false;
        // A scroll view clips what it holds: a button scrolled out of its viewport cannot be pressed.
        for (var p = tr._parent; p != null; p = p._parent)
        {
            var sv = p.gameObject.GetComponent<ScrollView>();
            if (sv == null) continue;
            var lp = p.InverseTransformPoint(new Vector3(rootPoint, 0));
            if (MathF.Abs(lp.X) > sv.viewWidth * 0.5f || MathF.Abs(lp.Y) > sv.viewHeight * 0.5f) return false;
        }
        return true;
    }

    /// <summary>The topmost enabled touch area under a root-frame point: highest depth, then last in tree order.</summary>
    public TouchArea? TouchAreaAt(Vector2 rootPoint)
    {
        TouchArea? best = null;
        var bestDepth = int.MinValue;
        _hitScratch.Clear();
        foreach (var r in _roots) CollectTouch(r);
        foreach (var t in _hitScratch)
        {
            if (!Hit(t, rootPoint)) continue;
            var d = DepthOf(t.gameObject);
            if (d >= bestDepth) { best = t; bestDepth = d; }
        }
        return best;

        void CollectTouch(GameObject go)
        {
            if (!go.activeSelf || go.destroyed) return;
            foreach (var c in go._components)
                if (c is TouchArea t && t.enabled) _hitScratch.Add(t);
            foreach (var ch in go.transform._children) CollectTouch(ch.gameObject);
        }
    }

    private static int DepthOf(GameObject go)
    {
        var w = go.GetComponent<Widget>() ?? go.GetComponentInChildren<Widget>(false);
        return w?.depth ?? 0;
    }

    private void ProcessTouch()
    {
        var root = ScreenToRoot(input.pointer);
        if (input.wheel != 0)
        {
            foreach (var sv in _scrollViews)
                if (!sv._destroyed && sv.enabled && sv.gameObject.activeInHierarchy && InView(sv, root))
                {
                    sv.StopTarget();
                    sv.scroll -= input.wheel * sv.wheelStep;
                }
        }
        if (input.pointerDown)
        {
            _pressedArea = TouchAreaAt(root);
            if (_pressedArea != null) { _pressedArea.pressed = true; ApplyPressedLook(_pressedArea, true); }
            if (_dragView != null) _dragView.dragging = false;
            _dragView = null;
            // The last view under the pointer (the innermost or latest) takes the drag, and only it.
            foreach (var sv in _scrollViews)
                if (!sv._destroyed && sv.enabled && sv.gameObject.activeInHierarchy && InView(sv, root)) _dragView = sv;
            if (_dragView is { } view)
            {
                view.dragging = true;
                view.dragMoved = false;
                view.StopTarget();
                view.dragStartPointer = root.Y;
                view.dragStartScroll = view.scroll;
            }
        }
        if (_dragView != null && (input.pointerHeld || input.pointerUp))
        {
            var d = root.Y - _dragView.dragStartPointer;
            if (MathF.Abs(d) > 12f) _dragView.dragMoved = true;
            if (_dragView.dragMoved) _dragView.scroll = _dragView.dragStartScroll + d;
        }
        if (input.pointerUp)
        {
            var pressed = _pressedArea;
            _pressedArea = null;
            var dragged = _dragView?.dragMoved == true;
            if (_dragView != null) _dragView.dragging = false;
            _dragView = null;
            if (pressed != null)
            {
                pressed.pressed = false;
                ApplyPressedLook(pressed, false);
                // A drag of the scroll view is not a press of the button under it.
                if (!dragged && !pressed._destroyed && pressed.enabled && pressed.gameObject.activeInHierarchy && Hit(pressed, root))
                {
                    try { pressed.onClick?.Invoke(); }
                    catch (Exception ex) { Log.Error($"button {pressed.gameObject.name} failed: {ex}"); }
                }
            }
        }
    }

    private static void ApplyPressedLook(TouchArea t, bool down)
    {
        if (t.pressedScale == 1f) return;
        var tr = t.transform;
        if (down)
        {
            t._restScale = tr.localScale;
            t._pressedLook = new Vector3(t._restScale.X * t.pressedScale, t._restScale.Y * t.pressedScale, t._restScale.Z);
            tr.localScale = t._pressedLook;
        }
        // Restore the exact scale of before the press, unless the game has set its own meanwhile.
        else if (tr.localScale == t._pressedLook) tr.localScale = t._restScale;
    }

    private static bool InView(ScrollView sv, Vector2 root)
    {
        var lp = sv.transform.InverseTransformPoint(new Vector3(root, 0));
        return MathF.Abs(lp.X) <= sv.viewWidth * 0.5f && MathF.Abs(lp.Y) <= sv.viewHeight * 0.5f;
    }
}
