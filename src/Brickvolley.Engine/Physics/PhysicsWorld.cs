using System.Numerics;

namespace Brickvolley.Engine;

/// <summary>
/// Trigger detection between circles and areas. Areas are bucketed on a uniform grid that is rebuilt
/// only when an area moved, appeared or went away; each circle tests only the buckets it covers.
/// A contact is an overlap that did not exist at the previous detection (or one side was disabled since).
/// </summary>
public sealed class PhysicsWorld
{
    public const float CellSize = 65f;
    private const float Origin = -1300f;
    private const int Dim = 40;

    private readonly World _world;
    private readonly List<CircleCollider> _circles = new();
    private AreaTrigger?[] _areas = new AreaTrigger?[64];
    private int _areaCount;
    private readonly Stack<int> _freeIds = new();
    private bool _dirty = true;

    private readonly int[] _bucketHead = new int[Dim * Dim];
    private int[] _next = new int[256];
    private int[] _entryArea = new int[256];
    private int _entryCount;
    private int[] _stamp = new int[64];
    private int _stampValue;
    private Vector2[] _areaPos = new Vector2[64];

    private Contact[] _contacts = new Contact[256];
    private int _contactCount;

    private struct Contact
    {
        public CircleCollider circle;
        public AreaTrigger area;
    }

    internal PhysicsWorld(World world) { _world = world; }

    public int circleCount => _circles.Count;
    public int areaCount => _areaCount - _freeIds.Count;
    /// <summary>Contacts found by the last detection (for diagnostics and tests).</summary>
    public int lastContactCount { get; private set; }

    internal void MarkDirty() => _dirty = true;

    internal void Add(Collider2D c)
    {
        switch (c)
        {
            case CircleCollider circle:
                _circles.Add(circle);
                c.gameObject._hasCircle = true;
                break;
            case AreaTrigger area:
                int id;
                if (_freeIds.Count > 0) id = _freeIds.Pop();
                else
                {
                    id = _areaCount++;
                    if (id >= _areas.Length)
                    {
                        Array.Resize(ref _areas, _areas.Length * 2);
                        Array.Resize(ref _stamp, _areas.Length);
                        Array.Resize(ref _areaPos, _areas.Length);
                    }
                }
                _areas[id] = area;
                area._physicsId = id;
                area.gameObject._areaCount++;
                _dirty = true;
                break;
        }
    }

    internal void Remove(Collider2D c)
    {
        switch (c)
        {
            case CircleCollider circle:
                _circles.Remove(circle);
                break;
            case AreaTrigger area:
                if (area._physicsId >= 0 && _areas[area._physicsId] == area)
                {
                    _areas[area._physicsId] = null;
                    _freeIds.Push(area._physicsId);
                    // A new area taking this id must not look like an old overlap.
                    foreach (var ci in _circles) Forget(ci, area._physicsId);
                }
                area._physicsId = -1;
                area.gameObject._areaCount--;
                _dirty = true;
                break;
        }
    }

    private static void Forget(CircleCollider c, int id)
    {
        for (var i = 0; i < c._prevCount; i++)
            if (c._prev[i] == id) { c._prev[i] = c._prev[--c._prevCount]; return; }
    }

    internal void OnColliderEnabledChanged(Collider2D c)
    {
        if (c is CircleCollider circle) { if (!c.enabled) circle._prevCount = 0; }
        else if (c is AreaTrigger area)
        {
            if (!c.enabled && area._physicsId >= 0) foreach (var ci in _circles) Forget(ci, area._physicsId);
            _dirty = true;
        }
    }

    internal void OnActiveChanged(GameObject go)
    {
        // Walk the subtree: every collider below forgets its overlaps when it leaves.
        Visit(go.transform);
        _dirty = true;

        void Visit(Transform t)
        {
            foreach (var comp in t.gameObject._components)
            {
                if (comp is CircleCollider c) c._prevCount = 0;
                else if (comp is AreaTrigger a && a._physicsId >= 0) foreach (var ci in _circles) Forget(ci, a._physicsId);
            }
            foreach (var child in t._children) Visit(child);
        }
    }

    private static bool Live(Collider2D c) => c.enabled && !c._destroyed && c.gameObject.activeInHierarchy;

    private void Rebuild()
    {
        Array.Fill(_bucketHead, -1);
        _entryCount = 0;
        for (var id = 0; id < _areaCount; id++)
        {
            var a = _areas[id];
            if (a == null || !Live(a)) continue;
            var at = a.center;
            _areaPos[id] = at;
            var hw = a.size.X * 0.5f; var hh = a.size.Y * 0.5f;
            int x0 = CellOf(at.X - hw), x1 = CellOf(at.X + hw), y0 = CellOf(at.Y - hh), y1 = CellOf(at.Y + hh);
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    if (_entryCount == _next.Length)
                    {
                        Array.Resize(ref _next, _next.Length * 2);
                        Array.Resize(ref _entryArea, _next.Length);
                    }
                    var b = y * Dim + x;
                    _entryArea[_entryCount] = id;
                    _next[_entryCount] = _bucketHead[b];
                    _bucketHead[b] = _entryCount++;
                }
        }
        _dirty = false;
    }

    private static int CellOf(float v)
    {
        var c = (int)MathF.Floor((v - Origin) / CellSize);
        return c < 0 ? 0 : c >= Dim ? Dim - 1 : c;
    }

    /// <summary>Finds this step's new overlaps. Contacts are delivered afterwards by <see cref="Deliver"/>.</summary>
    internal void Detect()
    {
        if (_dirty) Rebuild();
        _contactCount = 0;
        for (var ci = 0; ci < _circles.Count; ci++)
        {
            var c = _circles[ci];
            if (!Live(c)) { c._prevCount = 0; continue; }
            var p = c.center;
            var r = c.radius;
            var parent = c.transform._parent;
            c._curCount = 0;
            var stamp = ++_stampValue;
            int x0 = CellOf(p.X - r), x1 = CellOf(p.X + r), y0 = CellOf(p.Y - r), y1 = CellOf(p.Y + r);
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                    for (var e = _bucketHead[y * Dim + x]; e >= 0; e = _next[e])
                    {
                        var id = _entryArea[e];
                        if (_stamp[id] == stamp) continue;
                        _stamp[id] = stamp;
                        var a = _areas[id]!;
                        if (a.transform._parent != parent) continue;
                        if (!a.Overlaps(_areaPos[id], p, r)) continue;
                        if (c._curCount == c._cur.Length) Array.Resize(ref c._cur, c._cur.Length * 2);
                        c._cur[c._curCount++] = id;
                        if (!Contains(c._prev, c._prevCount, id)) AddContact(c, a);
                    }
            (c._prev, c._cur) = (c._cur, c._prev);
            c._prevCount = c._curCount;
        }
        lastContactCount = _contactCount;
    }

    private static bool Contains(int[] arr, int n, int id)
    {
        for (var i = 0; i < n; i++) if (arr[i] == id) return true;
        return false;
    }

    private void AddContact(CircleCollider c, AreaTrigger a)
    {
        if (_contactCount == _contacts.Length) Array.Resize(ref _contacts, _contacts.Length * 2);
        _contacts[_contactCount++] = new Contact { circle = c, area = a };
    }

    /// <summary>Delivers the contacts of the step one at a time: first to the area's behaviours, then the circle's.</summary>
    internal void Deliver()
    {
        for (var i = 0; i < _contactCount; i++)
        {
            var ct = _contacts[i];
            _contacts[i] = default;
            // An object destroyed or switched off by an earlier contact of this step gets nothing more.
            if (ct.area._destroyed || ct.circle._destroyed) continue;
            if (!ct.area.gameObject.activeInHierarchy || !ct.circle.gameObject.activeInHierarchy) continue;
            Notify(ct.area.gameObject, ct.circle);
            if (ct.circle._destroyed || !ct.circle.gameObject.activeInHierarchy) continue;
            Notify(ct.circle.gameObject, ct.area);
        }
        _contactCount = 0;
    }

    private static void Notify(GameObject go, Collider2D other)
    {
        var comps = go._components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.enabled && !b._destroyed)
                b.OnTriggerEnter(other);
    }
}
