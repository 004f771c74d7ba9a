using System.Numerics;

namespace Brickvolley.Engine;

/// <summary>
/// Trigger detection between circles and areas. Areas are bucketed on a uniform grid that is rebuilt
/// only when an area moved, appeared or went away; each circle tests only the buckets it covers.
/// A contact is an overlap that did not exist at the previous detection (or one side was disabled since).
/// </summary>
/// <remarks>
/// The default grid is the brick field's: 65-unit cells whose edges fall in the gaps between bricks
/// (brick centres at x = −325 + 65c, y = 310 − 65r), so a brick sits in one cell and a ball sees at most
/// four. Anything outside the grid is clamped into its border cells, which keeps detection exact.
/// </remarks>
public sealed class PhysicsWorld
{
    public const float CellSize = 65f;
    private const int Dim = 32;
    // Cell edges at x = −357.5 + 65k and y = 342.5 − 65k.
    private const float DefaultOriginX = -357.5f - 65f * 10;
    private const float DefaultOriginY = 342.5f - 65f * 20;

    private readonly World _world;
    private readonly List<CircleCollider> _circles = new();
    private AreaTrigger?[] _areas = new AreaTrigger?[64];
    private int _areaCount;
    private readonly Stack<int> _freeIds = new();
    private bool _dirty = true;

    private float _cell = CellSize, _invCell = 1f / CellSize, _originX = DefaultOriginX, _originY = DefaultOriginY;

    // The grid as one flat array: the entries of cell k are _entries[_cellStart[k] .. _cellStart[k + 1]).
    private readonly int[] _cellStart = new int[Dim * Dim + 1];
    private readonly int[] _cellFill = new int[Dim * Dim];
    // Entries in the cells [0, x) × [0, y): how many areas a block of cells holds, in four reads.
    private readonly int[] _cellSums = new int[(Dim + 1) * (Dim + 1)];
    private Entry[] _entries = new Entry[256];

    // What each circle overlapped at the last detection: ids of circle i at _overlaps[i * _stride ..],
    // _overlapCount[i] of them. Flat so the detection walks memory in order.
    private int _stride = 8;
    private int[] _overlaps = new int[64 * 8];
    private int[] _overlapCount = new int[64];
    private int[] _scratch = new int[8];

    private Contact[] _contacts = new Contact[256];
    private int _contactCount;

    // What detection needs of each circle, kept beside its slot so the pass over hundreds of balls walks one
    // small array instead of three objects per ball. Position, size and the enabled flag are written through
    // when they change; the active flag and the parent are refreshed whenever the hierarchy has changed.
    private CircleState[] _circleState = new CircleState[64];
    private int _circleHierarchyVersion = -1;

    private struct CircleState
    {
        public float x, y, r;
        // Where the circle was last looked at, and how far from there (along either axis) it may be
        // before it could touch any area: while within it, it overlaps nothing and detection passes it by.
        public float seenX, seenY, clearance;
        public int parentKey;
        public bool enabled, active;
    }

    // Margin taken off every clearance against rounding in the distance arithmetic.
    private const float ClearanceMargin = 0.05f;

    /// <summary>An area as a cell holds it: everything the overlap test needs, without touching the area.</summary>
    private struct Entry
    {
        public float cx, cy, hw, hh;
        public int id;
        public int parentKey;
        // The area's first cell: an area met in several cells of one circle is tested only in the first.
        public short cellX0, cellY0;
        public bool triangle;
    }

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



    /// <summary>
    /// Lays the bucket grid out for a field whose areas sit on a grid of <paramref name="cellSize"/> with a cell
    /// edge at (<paramref name="edgeX"/>, <paramref name="edgeY"/>). Only speed depends on it, never the contacts.
    /// </summary>
    public void SetGrid(float cellSize, float edgeX, float edgeY)
    {
        if (!(cellSize > 0) || !float.IsFinite(edgeX) || !float.IsFinite(edgeY)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        _cell = cellSize;
        _invCell = 1f / cellSize;
        // Put the edge near the middle of the grid so the field around it is covered.
        _originX = edgeX - cellSize * (Dim / 2);
        _originY = edgeY - cellSize * (Dim / 2);
        _dirty = true;
    }

    internal void MarkDirty() => _dirty = true;

    internal void Add(Collider2D c)
    {
        switch (c)
        {
            case CircleCollider circle:
                circle._slot = _circles.Count;
                _circles.Add(circle);
                if (_overlapCount.Length < _circles.Count)
                {
                    Array.Resize(ref _overlapCount, _overlapCount.Length * 2);
                    Array.Resize(ref _overlaps, _overlapCount.Length * _stride);
                }
                if (_circleState.Length < _circles.Count) Array.Resize(ref _circleState, _overlapCount.Length);
                _overlapCount[circle._slot] = 0;
                c.gameObject._hasCircle = true;
                circle._physics = this;
                var t = circle.transform;
                circle._nextOnObject = t._circles;
                t._circles = circle;

                ref var st = ref _circleState[circle._slot];
                st.enabled = circle.enabled;
                st.active = circle.gameObject.activeInHierarchy;
                st.parentKey = ParentKey(t);
                SyncCircle(circle);
                break;
            case AreaTrigger area:
                int id;
                if (_freeIds.Count > 0) id = _freeIds.Pop();
                else
                {
                    id = _areaCount++;
                    if (id >= _areas.Length) Array.Resize(ref _areas, _areas.Length * 2);
                }
                _areas[id] = area;
                area._physicsId = id;
                area.transform._areaCount++;
                _dirty = true;
                break;
        }
    }

    internal void Remove(Collider2D c)
    {
        switch (c)
        {
            case CircleCollider circle:
                var slot = circle._slot;
                if (slot < 0 || slot >= _circles.Count || _circles[slot] != circle) break;
                _circles.RemoveAt(slot);
                // Later circles move down one slot, their overlaps and state with them.
                Array.Copy(_overlaps, (slot + 1) * _stride, _overlaps, slot * _stride, (_circles.Count - slot) * _stride);
                Array.Copy(_overlapCount, slot + 1, _overlapCount, slot, _circles.Count - slot);
                Array.Copy(_circleState, slot + 1, _circleState, slot, _circles.Count - slot);
                for (var i = slot; i < _circles.Count; i++) _circles[i]._slot = i;
                circle._slot = -1;
                circle._physics = null;
                Unchain(circle);
                break;
            case AreaTrigger area:
                if (area._physicsId >= 0 && _areas[area._physicsId] == area)
                {
                    _areas[area._physicsId] = null;
                    _freeIds.Push(area._physicsId);
                    // A new area taking this id must not look like an old overlap.
                    ForgetEverywhere(area._physicsId);
                }
                area._physicsId = -1;
                area.transform._areaCount--;
                _dirty = true;
                break;
        }
    }

    private static void Unchain(CircleCollider circle)
    {
        var t = circle.attachedObject?.transform;
        if (t == null) return;
        if (t._circles == circle) t._circles = circle._nextOnObject;
        else
            for (var p = t._circles; p != null; p = p._nextOnObject)
                if (p._nextOnObject == circle) { p._nextOnObject = circle._nextOnObject; break; }
        circle._nextOnObject = null;

    }

    internal void SyncCircle(CircleCollider c)
    {
        ref var st = ref _circleState[c._slot];
        st.r = MathF.Max(c.radius, 0f);
        st.clearance = 0;
        SyncCirclePosition(c._slot, c.transform.localPosition, c.offset);
    }

    internal void SyncCirclePosition(int slot, Vector3 localPosition, Vector2 offset)
    {
        ref var st = ref _circleState[slot];
        st.x = localPosition.X + offset.X;
        st.y = localPosition.Y + offset.Y;
    }

    /// <summary>Active flags and parents of every circle, after objects were switched or re-parented.</summary>
    private void RefreshCircles(int version)
    {
        for (var i = 0; i < _circles.Count; i++)
        {
            var c = _circles[i];
            ref var st = ref _circleState[i];
            st.active = !c._destroyed && c.gameObject.activeInHierarchy;
            st.parentKey = ParentKey(c.transform);
            st.clearance = 0;
        }
        _circleHierarchyVersion = version;
    }

    private void ForgetEverywhere(int id)
    {
        for (var slot = 0; slot < _circles.Count; slot++)
        {
            var b = slot * _stride;
            var n = _overlapCount[slot];
            for (var i = 0; i < n; i++)
                if (_overlaps[b + i] == id) { _overlaps[b + i] = _overlaps[b + n - 1]; _overlapCount[slot] = n - 1; break; }
        }
    }

    private void ClearOverlaps(CircleCollider c)
    {
        if (c._slot >= 0) _overlapCount[c._slot] = 0;
    }

    private void Widen()
    {
        var stride = _stride * 2;
        var next = new int[_overlapCount.Length * stride];
        for (var i = 0; i < _circles.Count; i++) Array.Copy(_overlaps, i * _stride, next, i * stride, _overlapCount[i]);
        _overlaps = next;
        _stride = stride;
        Array.Resize(ref _scratch, stride);
    }

    internal void OnColliderEnabledChanged(Collider2D c)
    {
        if (c is CircleCollider circle)
        {
            if (!c.enabled) ClearOverlaps(circle);
            if (circle._slot >= 0)
            {
                _circleState[circle._slot].enabled = c.enabled;
                _circleState[circle._slot].clearance = 0;
            }
        }
        else if (c is AreaTrigger area)
        {
            if (!c.enabled && area._physicsId >= 0) ForgetEverywhere(area._physicsId);
            _dirty = true;
        }
    }

    internal void OnActiveChanged(GameObject go)
    {
        // Every collider below forgets its overlaps when it leaves, so coming back reports fresh contacts.
        if (Visit(go.transform)) _dirty = true;

        bool Visit(Transform t)
        {
            var hadArea = false;
            foreach (var comp in t.gameObject._components)
            {
                if (comp is CircleCollider c) ClearOverlaps(c);
                else if (comp is AreaTrigger a)
                {
                    hadArea = true;
                    if (a._physicsId >= 0) ForgetEverywhere(a._physicsId);
                }
            }
            foreach (var child in t._children) hadArea |= Visit(child);
            return hadArea;
        }
    }

    private static bool Live(Collider2D c) => c.enabled && !c._destroyed && c.gameObject.activeInHierarchy;

    private static int ParentKey(Transform t) => t._parent == null ? 0 : t._parent._key;

    private int CellX(float v)
    {
        var k = (int)((v - _originX) * _invCell);
        return k < 0 ? 0 : k >= Dim ? Dim - 1 : k;
    }

    private int CellY(float v)
    {
        var k = (int)((v - _originY) * _invCell);
        return k < 0 ? 0 : k >= Dim ? Dim - 1 : k;
    }

    private void Rebuild()
    {
        // Two passes over the live areas: count per cell, then fill the flat array.
        Array.Clear(_cellFill);
        var total = 0;
        for (var id = 0; id < _areaCount; id++)
        {
            var a = _areas[id];
            if (a == null || !Live(a)) continue;
            Span(a, out var x0, out var x1, out var y0, out var y1);
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++) { _cellFill[y * Dim + x]++; total++; }
        }
        if (_entries.Length < total) _entries = new Entry[Math.Max(total, _entries.Length * 2)];
        var run = 0;
        for (var k = 0; k < Dim * Dim; k++)
        {
            _cellStart[k] = run;
            run += _cellFill[k];
            _cellFill[k] = _cellStart[k];
        }
        _cellStart[Dim * Dim] = run;
        for (var y = 0; y < Dim; y++)
            for (var x = 0; x < Dim; x++)
                _cellSums[(y + 1) * (Dim + 1) + x + 1] = _cellSums[y * (Dim + 1) + x + 1] + _cellSums[(y + 1) * (Dim + 1) + x]
                    - _cellSums[y * (Dim + 1) + x] + (_cellStart[y * Dim + x + 1] - _cellStart[y * Dim + x]);
        // Areas moved, came or went: every clearance measured against the old ones is void.
        for (var i = 0; i < _circles.Count; i++) _circleState[i].clearance = 0;
        for (var id = 0; id < _areaCount; id++)
        {
            var a = _areas[id];
            if (a == null || !Live(a)) continue;
            Span(a, out var x0, out var x1, out var y0, out var y1);
            var at = a.center;
            var e = new Entry
            {
                cx = at.X,
                cy = at.Y,
                hw = MathF.Abs(a.size.X) * 0.5f,
                hh = MathF.Abs(a.size.Y) * 0.5f,
                id = id,
                parentKey = ParentKey(a.transform),
                cellX0 = (short)x0,
                cellY0 = (short)y0,
                triangle = a.triangle,
            };
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++) _entries[_cellFill[y * Dim + x]++] = e;
        }
        _dirty = false;
    }

    private void Span(AreaTrigger a, out int x0, out int x1, out int y0, out int y1)
    {
        var at = a.center;
        var hw = MathF.Abs(a.size.X) * 0.5f;
        var hh = MathF.Abs(a.size.Y) * 0.5f;
        x0 = CellX(at.X - hw); x1 = CellX(at.X + hw);
        y0 = CellY(at.Y - hh); y1 = CellY(at.Y + hh);
    }

    /// <summary>Finds this step's new overlaps. Contacts are delivered afterwards by <see cref="Deliver"/>.</summary>
    internal void Detect()
    {
        if (_dirty) Rebuild();
        if (_circleHierarchyVersion != _world.hierarchyVersion) RefreshCircles(_world.hierarchyVersion);
        _contactCount = 0;
        var entries = _entries;
        var starts = _cellStart;
        var states = _circleState;
        var circleCount = _circles.Count;
        for (var ci = 0; ci < circleCount; ci++)
        {
            ref var st = ref states[ci];
            if (!st.enabled || !st.active) { _overlapCount[ci] = 0; continue; }
            float px = st.x, py = st.y;
            // Still within reach of where it was last looked at: it overlapped nothing there and nothing now.
            if (st.clearance > 0)
            {
                var mx = MathF.Abs(px - st.seenX);
                var my = MathF.Abs(py - st.seenY);
                if ((mx > my ? mx : my) < st.clearance) continue;
            }
            var r = st.r;
            var rr = r * r;
            var parentKey = st.parentKey;
            var firstContact = _contactCount;
            var prevBase = ci * _stride;
            var prevCount = _overlapCount[ci];
            var curCount = 0;
            var seenAny = false;
            int x0 = CellX(px - r), x1 = CellX(px + r), y0 = CellY(py - r), y1 = CellY(py + r);
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    var k = y * Dim + x;
                    for (int e = starts[k], end = starts[k + 1]; e < end; e++)
                    {
                        ref readonly var en = ref entries[e];
                        if (en.parentKey != parentKey) continue;
                        seenAny = true;
                        var dx = MathF.Abs(px - en.cx) - en.hw;
                        var dy = MathF.Abs(py - en.cy) - en.hh;
                        // A gap of r or more on either axis already fails the distance.
                        if ((dx > dy ? dx : dy) >= r) continue;
                        dx = dx < 0 ? 0 : dx;
                        dy = dy < 0 ? 0 : dy;
                        if (dx * dx + dy * dy >= rr) continue;
                        // Met in an earlier cell of this circle already.
                        if ((en.cellX0 < x && x != x0) || (en.cellY0 < y && y != y0)) continue;
                        if (en.triangle && !TriangleOverlaps(en, px, py, rr)) continue;
                        if (curCount == _stride) { Widen(); prevBase = ci * _stride; }
                        _scratch[curCount++] = en.id;
                        var seen = false;
                        for (var i = 0; i < prevCount; i++)
                            if (_overlaps[prevBase + i] == en.id) { seen = true; break; }
                        if (!seen) AddContact(_circles[ci], _areas[en.id]!);
                    }
                }
            for (var i = 0; i < curCount; i++) _overlaps[prevBase + i] = _scratch[i];
            _overlapCount[ci] = curCount;
            if (_contactCount - firstContact > 1) SortByCreation(firstContact, _contactCount);
            // Among areas a ball is seldom more than a step from one: only open space is worth measuring.
            st.clearance = seenAny ? 0 : Clearance(px, py, r, x0, x1, y0, y1);
            st.seenX = px;
            st.seenY = py;
        }
        lastContactCount = _contactCount;
    }

    /// <summary>
    /// How far a circle whose cells hold no area may move before it could touch one: its distance to the
    /// edge of the widest empty block of cells around it (every area lies beyond). A ball in open space is
    /// thus left alone for several steps.
    /// </summary>
    private float Clearance(float px, float py, float r, int x0, int x1, int y0, int y1)
    {
        // The edge is taken from a wider block of cells, as wide as holds no area at all.
        for (var grow = 3; grow > 0; grow--)
        {
            int bx0 = Math.Max(0, x0 - grow), bx1 = Math.Min(Dim - 1, x1 + grow);
            int by0 = Math.Max(0, y0 - grow), by1 = Math.Min(Dim - 1, y1 + grow);
            if (EntriesIn(bx0, bx1, by0, by1) != 0) continue;
            x0 = bx0; x1 = bx1; y0 = by0; y1 = by1;
            break;
        }
        // The border cells hold everything beyond the grid: no edge there.
        var edge = float.MaxValue;
        if (x0 > 0) edge = Min(edge, px - r - (_originX + x0 * _cell));
        if (x1 < Dim - 1) edge = Min(edge, _originX + (x1 + 1) * _cell - (px + r));
        if (y0 > 0) edge = Min(edge, py - r - (_originY + y0 * _cell));
        if (y1 < Dim - 1) edge = Min(edge, _originY + (y1 + 1) * _cell - (py + r));
        edge -= ClearanceMargin;
        return edge > 0 ? edge : 0;
    }

    // Plain compares: MathF's versions order NaN and signed zeros, which costs branches here.
    private static float Min(float a, float b) => a < b ? a : b;

    private int EntriesIn(int x0, int x1, int y0, int y1)
    {
        const int w = Dim + 1;
        return _cellSums[(y1 + 1) * w + x1 + 1] - _cellSums[y0 * w + x1 + 1] - _cellSums[(y1 + 1) * w + x0] + _cellSums[y0 * w + x0];
    }

    private bool TriangleOverlaps(in Entry en, float px, float py, float rr)
    {
        var a = _areas[en.id]!;
        return AreaTrigger.TriangleDistanceSq(a.corner, new Vector2(en.cx, en.cy), en.hw, en.hh, new Vector2(px, py)) < rr;
    }

    /// <summary>One circle's new contacts in the order their areas were created, whatever the grid looks like.</summary>
    private void SortByCreation(int from, int to)
    {
        for (var i = from + 1; i < to; i++)
        {
            var item = _contacts[i];
            var key = item.area.gameObject.instanceId;
            var j = i - 1;
            while (j >= from && _contacts[j].area.gameObject.instanceId > key) { _contacts[j + 1] = _contacts[j]; j--; }
            _contacts[j + 1] = item;
        }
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
            // A collider merely disabled by an earlier contact still gets the rest of the step's contacts:
            // they were found before it was switched off.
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
        if (go._triggerReceivers == 0) return;
        // Index loop: a handler may add behaviours; the count read each time covers them.
        for (var i = 0; i < go._behaviourCount; i++)
        {
            var b = go._behaviours[i];
            if (b._hasTrigger && b.enabled && !b._destroyed)
                b.OnTriggerEnter(other);
        }
    }
}
