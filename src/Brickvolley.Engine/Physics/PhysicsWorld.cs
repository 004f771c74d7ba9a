using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Brickvolley.Engine;

/// <summary>
/// Trigger detection between circles and areas. Areas are bucketed on a uniform grid that is rebuilt
/// only when an area moved, appeared or went away; each circle tests only the buckets it covers.
/// A contact is an overlap that did not exist at the previous detection (or one side was disabled since).
/// </summary>
/// <remarks>
/// The default grid is the brick field's: 65-unit cells whose edges fall in the gaps between bricks
/// (brick centres at x = −325 + 65c, y = 310 − 65r), so a brick sits in one cell and a ball sees at most
/// four. A cell keeps the one area lying wholly inside it (the brick) in place; areas spanning several
/// cells (the walls) or sharing a cell sit in a list per cell. A circle no wider than a cell is tested
/// against the four in-place boxes of the 2 × 2 block it touches without a branch per box, so most
/// circles cost the same few instructions wherever they are. Anything outside the grid is clamped into
/// its border cells, which keeps detection exact.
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

    // The area lying wholly inside each cell, in place: row-major with one spare column and row that stay
    // empty, so the 2 × 2 block of any cell is always in the array.
    private const int Row = Dim + 1;
    private readonly Box[] _boxes = new Box[Row * Row];
    // For each cell, the boxes of its 2 × 2 block (the cell, the one after it, the two above them) laid
    // out lane by lane: a circle's candidates come from one record of a few cache lines.
    private readonly Block[] _blocks = new Block[Dim * Dim];
    // What the blocks hold of each cell (see Lane), row-major like the boxes; known once a build laid out all.
    private readonly Box[] _laneBox = new Box[Row * Row];
    private readonly int[] _laneListed = new int[Row * Row];
    // The id of the area each cell's lane stands for (−1: none), small enough to stay near for the one-area path.
    private readonly int[] _laneId = new int[Row * Row];
    private readonly bool[] _laneMoved = new bool[Row * Row];
    // Cells an area came to, left or changed in since the last build: the only lanes that can differ.
    private readonly bool[] _cellTouched = new bool[Row * Row];
    private bool _lanesKnown;
    // The cells the last build put areas in, and the blocks it filled (at first: all of them, unset).
    private int _usedX0, _usedX1 = Dim, _usedY0, _usedY1 = Dim;
    private int _blockX0, _blockX1 = Dim - 1, _blockY0, _blockY1 = Dim - 1;

    private struct Block
    {
        public Vector128<float> cx, cy, hw, hh;
        public Vector128<int> parentKey;
        // All bits set in the lane of a cell holding listed areas.
        public Vector128<int> listed;
    }
    // The other areas as one flat array: the entries of cell k are _entries[_cellStart[k] .. _cellStart[k + 1]).
    private readonly int[] _cellStart = new int[Dim * Dim + 1];
    private readonly int[] _cellFill = new int[Dim * Dim];
    private Entry[] _entries = new Entry[64];
    // Per area id, as the last rebuild saw it.
    private bool[] _triangleAt = new bool[64];

    // Clearance: for each sub-cell (a quarter cell on each axis, same origin as the grid), a lower bound of the
    // L∞ gap from any point in it to any live area's box, capped at ClearCap. A circle whose centre lies in a
    // sub-cell of clearance ≥ r fails the "far" test of every area: it touches nothing, and no box is loaded.
    // The border ring holds −∞ so anything clamped into it (off the grid, NaN) takes the full test.
    private const int SubPerCell = 4;
    private const int SubDim = Dim * SubPerCell;
    // log2 of SubDim: a sub-cell's row starts at its y shifted by this.
    private const int SubShift = 7;
    private readonly float[] _clear = NewClearance();
    // Per area id: the box the table holds and the sub-cells it lowers (its footprint).
    private Box[] _clearBox = new Box[64];
    private Foot[] _clearFoot = new Foot[64];
    private bool[] _clearIn = new bool[64];
    // Areas new or moved at this build, and the footprints left by areas gone or moved.
    private int[] _clearChanged = new int[64];
    private Foot[] _clearLeft = new Foot[64];
    private int _clearLeftCount;
    private bool _clearFull = true;
    // Sub-cells any build lowered; the rest still hold the cap.
    private Foot _clearUsed = new() { x0 = 1, x1 = SubDim - 2, y0 = 1, y1 = SubDim - 2 };
    private readonly float[] _gapX = new float[SubDim], _gapY = new float[SubDim];
    // The circles the last sweep could not clear, in order.
    private int[] _near = new int[64];

    /// <summary>A rectangle of sub-cells, x0..x1 × y0..y1; empty when x0 > x1.</summary>
    private struct Foot
    {
        public int x0, x1, y0, y1;
        public readonly bool Empty => x0 > x1 || y0 > y1;
        public readonly Foot Meet(in Foot o) => new() { x0 = Math.Max(x0, o.x0), x1 = Math.Min(x1, o.x1), y0 = Math.Max(y0, o.y0), y1 = Math.Min(y1, o.y1) };
        public readonly Foot Join(in Foot o) => Empty ? o : o.Empty ? this
            : new() { x0 = Math.Min(x0, o.x0), x1 = Math.Max(x1, o.x1), y0 = Math.Min(y0, o.y0), y1 = Math.Max(y1, o.y1) };
        public static readonly Foot None = new() { x0 = 1, x1 = 0, y0 = 1, y1 = 0 };
    }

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
    // when they change, and so is the parent's key when the object is re-parented; the active flags are refreshed
    // whenever some object's activity may have changed.
    private CircleState[] _circleState = new CircleState[64];
    private int _circleActiveVersion = -1;

    // x, y, r and parentKey first, in this order: detection loads them as one vector. enabled and active side by
    // side: the sweep reads them as one 16-bit word.
    [StructLayout(LayoutKind.Sequential)]
    private struct CircleState
    {
        public float x, y, r;
        public int parentKey;
        public bool enabled, active;
        // The object's local position, for a system that moves circles in bulk (see MoveCircle).
        public Vector3 local;
    }

    /// <summary>An area's box as detection tests it, without touching the area.</summary>
    private struct Box
    {
        public float cx, cy, hw, hh;
        // No parent has this key: an empty cell never matches a circle.
        public int parentKey;
        public int id;
    }

    private const int NoParent = int.MinValue;

    /// <summary>An area held in the list of each cell it covers.</summary>
    private struct Entry
    {
        public Box box;
        // The area's first cell: an area met in several cells of one circle is tested only in the first.
        public short cellX0, cellY0;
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
        _clearFull = true;
        _lanesKnown = false;
    }

    internal void MarkDirty() => _dirty = true;

    internal void Add(Collider2D c)
    {
        _layoutVersion++;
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
                circle._objectTag = c.gameObject.tag;
                var t = circle.transform;
                ref var st = ref _circleState[circle._slot];
                // The object's place is read through its first circle from now on: the new one starts there.
                st.local = t.localPosition;
                circle._physics = this;
                circle._nextOnObject = t._circles;
                t._circles = circle;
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
                area._creation = area.gameObject.instanceId;
                if (_triangleAt.Length < _areas.Length)
                {
                    Array.Resize(ref _triangleAt, _areas.Length);
                    Array.Resize(ref _clearBox, _areas.Length);
                    Array.Resize(ref _clearFoot, _areas.Length);
                    Array.Resize(ref _clearIn, _areas.Length);
                    Array.Resize(ref _clearChanged, _areas.Length);
                    Array.Resize(ref _clearLeft, _areas.Length);
                }
                area._physicsId = id;
                area.transform._areaCount++;
                _dirty = true;
                break;
        }
    }

    internal void Remove(Collider2D c)
    {
        _layoutVersion++;
        switch (c)
        {
            case CircleCollider circle:
                var slot = circle._slot;
                if (slot < 0 || slot >= _circles.Count || _circles[slot] != circle) break;
                // The table may hold a newer place than the object's own field (a ball moved in bulk).
                var owner = circle.attachedObject?.transform;
                if (owner != null) owner._localPosition = _circleState[slot].local;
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
        // An offset may have come or gone: whether the circle can be moved in bulk is asked again.
        _layoutVersion++;
        st.r = MathF.Max(c.radius, 0f);
        SyncCirclePosition(c._slot, c.transform.localPosition, c.offset);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void SyncCirclePosition(int slot, Vector3 localPosition, Vector2 offset)
    {
        ref var st = ref _circleState[slot];
        st.x = localPosition.X + offset.X;
        st.y = localPosition.Y + offset.Y;
        st.local = localPosition;
    }

    /// <summary>Changes whenever the slots of <see cref="MovableSlot"/> may have changed meaning.</summary>
    public int circleLayoutVersion => _layoutVersion;
    private int _layoutVersion;

    /// <summary>
    /// The slot through which a system may move <paramref name="c"/> and read it back without touching its
    /// objects, or −1: only a circle alone on <paramref name="t"/>'s object, with no area there and no offset,
    /// qualifies. Valid while <see cref="circleLayoutVersion"/> is unchanged.
    /// </summary>
    public int MovableSlot(CircleCollider? c, Transform t)
    {
        if (c == null || c._physics != this || c._slot < 0 || c._transform != t) return -1;
        if (t._circles != c || c._nextOnObject != null || t._areaCount != 0 || c.offset != Vector2.Zero) return -1;
        return c._slot;
    }

    /// <summary>The local position of a movable circle's object as the table holds it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 CirclePosition(int slot) => _circleState[slot].local;

    /// <summary>The local position of the object of the circle in <paramref name="slot"/>: what its transform reads.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Vector3 CircleLocal(int slot) => _circleState[slot].local;

    /// <summary>Whether a movable circle is enabled (its collider's flag, without reading the collider).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool CircleEnabled(int slot) => _circleState[slot].enabled;

    /// <summary>
    /// The movable circles' table for one pass of a system moving many of them: what <see cref="CirclePosition"/>,
    /// <see cref="MoveCircle"/> and <see cref="CircleEnabled"/> do, without looking the table up for each call.
    /// Valid until a circle is added or removed (<see cref="circleLayoutVersion"/> changes).
    /// </summary>
    public MovableCircles movableCircles => new(this);

    /// <summary>See <see cref="movableCircles"/>.</summary>
    public readonly ref struct MovableCircles
    {
        private readonly CircleState[] _states;

        internal MovableCircles(PhysicsWorld physics) => _states = physics._circleState;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector3 Position(int slot) => _states[slot].local;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Enabled(int slot) => _states[slot].enabled;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Move(int slot, Vector3 localPosition)
        {
            ref var st = ref _states[slot];
            // As MoveCircle: x + 0 and y + 0, in one add.
            Unsafe.As<float, Vector2>(ref st.x) = (localPosition.AsVector128() + Vector128<float>.Zero).AsVector2();
            st.local = localPosition;
        }
    }

    /// <summary>
    /// Moves a movable circle in the table only: detection and its object's transform see the new place at
    /// once (a transform with circles reads its place from here), without the object being touched.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void MoveCircle(int slot, Vector3 localPosition)
    {
        ref var st = ref _circleState[slot];
        // As the offset's add would (a movable circle's offset is zero): −0 is kept as +0, the same bits.
        st.x = localPosition.X + 0f;
        st.y = localPosition.Y + 0f;
        st.local = localPosition;
    }

    /// <summary>
    /// Copies the table's positions of the movable circles at <paramref name="slots"/> (−1: none) into their
    /// objects' own fields. Readers of the transform never need it: they read the table.
    /// </summary>
    public void WriteBack(ReadOnlySpan<Transform> transforms, ReadOnlySpan<int> slots)
    {
        var states = _circleState;
        for (var i = 0; i < slots.Length && i < transforms.Length; i++)
        {
            var slot = slots[i];
            if (slot >= 0) transforms[i]._localPosition = states[slot].local;
        }
    }

    /// <summary>Active flags of every circle, after some object's activity may have changed.</summary>
    private void RefreshCircles(int version)
    {
        for (var i = 0; i < _circles.Count; i++)
        {
            var c = _circles[i];
            _circleState[i].active = !c._destroyed && c.gameObject.activeInHierarchy;
        }
        _circleActiveVersion = version;
    }

    /// <summary>
    /// <paramref name="t"/> has a new parent: its circles take the new parent's key at once. Nothing else has
    /// a parent key that changed (a circle's key is its own object's parent's), so no walk over every circle.
    /// </summary>
    internal void OnParentChanged(Transform t)
    {
        var key = ParentKey(t);
        for (var c = t._circles; c != null; c = c._nextOnObject)
            if (c._slot >= 0) _circleState[c._slot].parentKey = key;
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

    internal void OnCircleEnabledChanged(CircleCollider circle)
    {
        var slot = circle._slot;
        if (slot < 0) return;
        var on = circle.enabled;
        if (!on) _overlapCount[slot] = 0;
        _circleState[slot].enabled = on;
    }

    internal void OnColliderEnabledChanged(Collider2D c)
    {
        if (c is CircleCollider circle) OnCircleEnabledChanged(circle);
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
        var boxes = _boxes;
        // Only the cells the last build used can hold anything.
        for (var y = _usedY0; y <= _usedY1; y++)
            for (var x = _usedX0; x <= _usedX1; x++) boxes[y * Row + x] = EmptyBox;
        int ux0 = Dim, ux1 = -1, uy0 = Dim, uy1 = -1;
        // An area inside one cell takes that cell's place if it is free; the others are counted into the
        // cells they cover, then filled in.
        Array.Clear(_cellFill);
        var total = 0;
        var changed = 0;
        for (var id = 0; id < _areaCount; id++)
        {
            var a = _areas[id];
            if (a == null || !Live(a))
            {
                if (_clearIn[id])
                {
                    _clearIn[id] = false;
                    _clearLeft[_clearLeftCount++] = _clearFoot[id];
                    Touch(_clearBox[id]);
                }
                continue;
            }
            _triangleAt[id] = a.triangle;
            var box = BoxOf(a, id);
            if (!_clearIn[id] || !SameBox(_clearBox[id], box))
            {
                if (_clearIn[id])
                {
                    _clearLeft[_clearLeftCount++] = _clearFoot[id];
                    Touch(_clearBox[id]);
                }
                Touch(box);
                _clearIn[id] = true;
                _clearBox[id] = box;
                _clearChanged[changed++] = id;
            }
            else if (_clearBox[id].parentKey != box.parentKey)
            {
                Touch(box);
                _clearBox[id].parentKey = box.parentKey;
            }
            Span(box, out var x0, out var x1, out var y0, out var y1);
            ux0 = Math.Min(ux0, x0); ux1 = Math.Max(ux1, x1);
            uy0 = Math.Min(uy0, y0); uy1 = Math.Max(uy1, y1);
            if (x0 == x1 && y0 == y1 && boxes[y0 * Row + x0].id < 0)
            {
                boxes[y0 * Row + x0] = box;
                continue;
            }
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
        for (var id = 0; id < _areaCount && total > 0; id++)
        {
            var a = _areas[id];
            if (a == null || !Live(a)) continue;
            var box = BoxOf(a, id);
            Span(box, out var x0, out var x1, out var y0, out var y1);
            if (boxes[y0 * Row + x0].id == id) continue;
            var e = new Entry { box = box, cellX0 = (short)x0, cellY0 = (short)y0 };
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++) _entries[_cellFill[y * Dim + x]++] = e;
        }
        // A block holds cells x..x + 1 and y..y + 1: blocks from one before the used cells on. Those the last
        // build filled and this one leaves empty are emptied too.
        int bx0 = Math.Max(0, ux0 - 1), bx1 = ux1, by0 = Math.Max(0, uy0 - 1), by1 = uy1;
        int fx0 = Math.Min(bx0, _blockX0), fx1 = Math.Max(bx1, _blockX1), fy0 = Math.Min(by0, _blockY0), fy1 = Math.Max(by1, _blockY1);
        (_usedX0, _usedX1, _usedY0, _usedY1) = (ux0, ux1, uy0, uy1);
        (_blockX0, _blockX1, _blockY0, _blockY1) = (bx0, bx1, by0, by1);
        // Only blocks with a cell whose lane changed are laid out again: most builds change a brick or two.
        for (var y = fy0; y <= fy1 + 1; y++)
            for (var x = fx0; x <= fx1 + 1; x++)
            {
                var k = y * Row + x;
                if (_lanesKnown && !_cellTouched[k]) { _laneMoved[k] = false; continue; }
                _cellTouched[k] = false;
                var lane = Lane(x, y, out var listed);
                // A new area in the very place of an old one is a change too: the lane's id is read on its own.
                var moved = !_lanesKnown || listed != _laneListed[k] || !SameBox(lane, _laneBox[k]) || lane.parentKey != _laneBox[k].parentKey
                    || lane.id != _laneBox[k].id;
                if (moved) { _laneBox[k] = lane; _laneListed[k] = listed; _laneId[k] = lane.id; }
                _laneMoved[k] = moved;
            }
        _lanesKnown = true;
        for (var y = fy0; y <= fy1; y++)
            for (var x = fx0; x <= fx1; x++)
            {
                var k = y * Row + x;
                if (!(_laneMoved[k] | _laneMoved[k + 1] | _laneMoved[k + Row] | _laneMoved[k + Row + 1])) continue;
                ref readonly var a = ref _laneBox[k];
                ref readonly var b = ref _laneBox[k + 1];
                ref readonly var c = ref _laneBox[k + Row];
                ref readonly var d = ref _laneBox[k + Row + 1];
                int la = _laneListed[k], lb = _laneListed[k + 1], lc = _laneListed[k + Row], ld = _laneListed[k + Row + 1];
                _blocks[y * Dim + x] = new Block
                {
                    cx = Vector128.Create(a.cx, b.cx, c.cx, d.cx),
                    cy = Vector128.Create(a.cy, b.cy, c.cy, d.cy),
                    hw = Vector128.Create(a.hw, b.hw, c.hw, d.hw),
                    hh = Vector128.Create(a.hh, b.hh, c.hh, d.hh),
                    parentKey = Vector128.Create(a.parentKey, b.parentKey, c.parentKey, d.parentKey),
                    listed = Vector128.Create(la, lb, lc, ld),
                };
            }
        UpdateClearance(changed);
        _dirty = false;
    }

    private void Touch(in Box b)
    {
        Span(b, out var x0, out var x1, out var y0, out var y1);
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++) _cellTouched[y * Row + x] = true;
    }

    private static float[] NewClearance()
    {
        var t = new float[SubDim * SubDim];
        Array.Fill(t, float.NegativeInfinity);
        return t;
    }

    private static bool SameBox(in Box a, in Box b)
        => BitConverter.SingleToInt32Bits(a.cx) == BitConverter.SingleToInt32Bits(b.cx)
            && BitConverter.SingleToInt32Bits(a.cy) == BitConverter.SingleToInt32Bits(b.cy)
            && BitConverter.SingleToInt32Bits(a.hw) == BitConverter.SingleToInt32Bits(b.hw)
            && BitConverter.SingleToInt32Bits(a.hh) == BitConverter.SingleToInt32Bits(b.hh);

    /// <summary>Above this a sub-cell's clearance is not worked out: no circle that small needs more.</summary>
    private float ClearCap => _cell * 0.5f;

    /// <summary>
    /// Brings the clearance table up to date with the boxes of this build: the sub-cells areas left (gone or
    /// moved) are worked out again from the areas around them, those of new or moved areas are lowered. When
    /// much has changed (a field shifting a row) the whole table is built afresh instead.
    /// </summary>
    private void UpdateClearance(int changed)
    {
        var live = 0;
        for (var id = 0; id < _areaCount; id++) if (_clearIn[id]) live++;
        var left = _clearLeftCount;
        _clearLeftCount = 0;
        if (_clearFull || 2 * (left + changed) > live)
        {
            for (var id = 0; id < _areaCount; id++)
                if (_clearIn[id] && !FootOf(_clearBox[id], out _clearFoot[id])) { Disable(); return; }
            Reset(_clearUsed);
            _clearUsed = Foot.None;
            _clearFull = false;
            for (var id = 0; id < _areaCount; id++)
                if (_clearIn[id]) Lower(_clearBox[id], _clearFoot[id]);
            return;
        }
        for (var i = 0; i < changed; i++)
        {
            var id = _clearChanged[i];
            if (!FootOf(_clearBox[id], out _clearFoot[id])) { Disable(); return; }
        }
        for (var i = 0; i < left; i++)
        {
            var spot = _clearLeft[i];
            Reset(spot);
            for (var id = 0; id < _areaCount; id++)
                if (_clearIn[id]) Lower(_clearBox[id], _clearFoot[id].Meet(spot));
        }
        for (var i = 0; i < changed; i++)
        {
            var id = _clearChanged[i];
            Lower(_clearBox[id], _clearFoot[id]);
        }

        void Disable()
        {
            // A box no bound can be worked out for (not finite, or vast): every circle takes the full test, and
            // the next build starts afresh.
            _clearLeftCount = 0;
            for (var y = 1; y < SubDim - 1; y++) _clear.AsSpan(y * SubDim + 1, SubDim - 2).Fill(float.NegativeInfinity);
            _clearUsed = new Foot { x0 = 1, x1 = SubDim - 2, y0 = 1, y1 = SubDim - 2 };
            _clearFull = true;
        }
    }

    private void Reset(in Foot f)
    {
        if (f.Empty) return;
        var cap = ClearCap;
        for (var y = f.y0; y <= f.y1; y++) _clear.AsSpan(y * SubDim + f.x0, f.x1 - f.x0 + 1).Fill(cap);
    }

    // Sizes of the clearance sums, shared by FootOf and Lower.
    private double SubSize => (double)_cell / SubPerCell;

    /// <summary>
    /// The sub-cells that may lie within the cap of <paramref name="b"/>; the others keep the cap, their gap
    /// exceeding it by most of a sub-cell. False when the box gives no usable bound.
    /// </summary>
    private bool FootOf(in Box b, out Foot foot)
    {
        foot = Foot.None;
        double cx = b.cx, cy = b.cy, hw = b.hw, hh = b.hh;
        if (!double.IsFinite(cx) || !double.IsFinite(cy) || !double.IsFinite(hw) || !double.IsFinite(hh)) return false;
        if (!(Margin(b) + SubSize / 64 < SubSize / 4)) return false;
        double s = SubSize, cap = ClearCap;
        foot = new Foot
        {
            x0 = Math.Max(1, Floor((cx - hw - cap - _originX) / s) - 1),
            x1 = Math.Min(SubDim - 2, Floor((cx + hw + cap - _originX) / s) + 1),
            y0 = Math.Max(1, Floor((cy - hh - cap - _originY) / s) - 1),
            y1 = Math.Min(SubDim - 2, Floor((cy + hh + cap - _originY) / s) + 1),
        };
        if (foot.Empty) foot = Foot.None;
        return true;

        static int Floor(double v) => v < -4 ? -4 : v > SubDim + 4 ? SubDim + 4 : (int)Math.Floor(v);
    }

    /// <summary>
    /// What float rounding can take from the test's gap to <paramref name="b"/> for a centre anywhere in the
    /// table: its two roundings (px − cx, then − hw) err by less than 2^-23 of the magnitudes involved.
    /// </summary>
    private double Margin(in Box b)
    {
        double s = SubSize, ox = _originX, oy = _originY, far = s * (SubDim + 1);
        var extent = Math.Max(Math.Max(Math.Abs(ox - s), Math.Abs(ox + far)), Math.Max(Math.Abs(oy - s), Math.Abs(oy + far)));
        return Math.ScaleB(extent + Math.Abs(b.cx) + Math.Abs(b.cy) + b.hw + b.hh, -20) + 1e-6;
    }

    /// <summary>
    /// Lowers the clearance of sub-cells <paramref name="f"/> to a lower bound of their gap to <paramref name="b"/>,
    /// less the rounding margin; a centre's sub-cell, found in float, may be off by a hair at its edge.
    /// </summary>
    private void Lower(in Box b, in Foot f)
    {
        if (f.Empty) return;
        double cx = b.cx, cy = b.cy, hw = b.hw, hh = b.hh;
        double s = SubSize, ox = _originX, oy = _originY, slack = s / 64, margin = Margin(b);
        for (var k = f.x0; k <= f.x1; k++) _gapX[k] = AxisGap(ox + k * s - slack, ox + (k + 1) * s + slack, cx, hw, margin);
        for (var k = f.y0; k <= f.y1; k++) _gapY[k] = AxisGap(oy + k * s - slack, oy + (k + 1) * s + slack, cy, hh, margin);
        var table = _clear;
        var gapX = _gapX;
        for (var y = f.y0; y <= f.y1; y++)
        {
            var gy = _gapY[y];
            var row = table.AsSpan(y * SubDim, SubDim);
            for (var x = f.x0; x <= f.x1; x++)
            {
                var g = gapX[x] > gy ? gapX[x] : gy;
                if (g < row[x]) row[x] = g;
            }
        }
        _clearUsed = _clearUsed.Join(f);

        // The smallest |p − c| − h for p in [lo, hi], less the margin, rounded down to a float.
        static float AxisGap(double lo, double hi, double c, double h, double margin)
        {
            var d = (c < lo ? lo - c : c > hi ? c - hi : 0) - h - margin;
            var f = (float)d;
            return f > d ? MathF.BitDecrement(f) : f;
        }
    }

    private static readonly Box EmptyBox = new() { parentKey = NoParent, id = -1 };

    private static Box BoxOf(AreaTrigger a, int id)
    {
        var at = a.center;
        return new Box
        {
            cx = at.X,
            cy = at.Y,
            hw = MathF.Abs(a.size.X) * 0.5f,
            hh = MathF.Abs(a.size.Y) * 0.5f,
            parentKey = ParentKey(a.transform),
            id = id,
        };
    }

    private void Span(in Box b, out int x0, out int x1, out int y0, out int y1)
    {
        x0 = CellX(b.cx - b.hw); x1 = CellX(b.cx + b.hw);
        y0 = CellY(b.cy - b.hh); y1 = CellY(b.cy + b.hh);
    }

    /// <summary>Finds this step's new overlaps. Contacts are delivered afterwards by <see cref="Deliver"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Detect()
    {
        if (_dirty) Rebuild();
        if (_circleActiveVersion != _world.activeVersion) RefreshCircles(_world.activeVersion);
        _contactCount = 0;
        var states = _circleState;
        var counts = _overlapCount;
        var circleCount = _circles.Count;
        float originX = _originX, originY = _originY, inv = _invCell;
        var vector = Sse41.IsSupported;
        var origin = Vector128.Create(originX, originX, originY, originY);
        var scale = Vector128.Create(inv);
        var nearCount = Sweep(circleCount);
        var near = _near;
        for (var ni = 0; ni < nearCount; ni++)
        {
            var ci = near[ni];
            ref var st = ref states[ci];
            float px = st.x, py = st.y, r = st.r;
            int x0, x1, y0, y1;
            if (vector)
            {
                // The four cell numbers at once: (x − r, x + r, y − r, y + r) in cells, truncated. A lane out
                // of int range (never on a field) would truncate differently from a cast: done one by one.
                var c = Unsafe.As<CircleState, Vector128<float>>(ref st);
                var ends = Sse.Add(Sse.Shuffle(c, c, 0b01_01_00_00), Sse.Xor(Sse.Shuffle(c, c, 0b10_10_10_10), Vector128.Create(-0f, 0f, -0f, 0f)));
                var cells = Sse2.ConvertToVector128Int32WithTruncation(Sse.Multiply(Sse.Subtract(ends, origin), scale));
                if (Sse2.MoveMask(Sse2.CompareEqual(cells, Vector128.Create(int.MinValue)).AsByte()) != 0)
                {
                    DetectOneByOne(ci, ref st);
                    continue;
                }
                cells = Sse41.Min(Sse41.Max(cells, Vector128<int>.Zero), Vector128.Create(Dim - 1));
                x0 = cells.GetElement(0); x1 = cells.GetElement(1); y0 = cells.GetElement(2); y1 = cells.GetElement(3);
            }
            else
            {
                x0 = Clamp((int)((px - r - originX) * inv)); x1 = Clamp((int)((px + r - originX) * inv));
                y0 = Clamp((int)((py - r - originY) * inv)); y1 = Clamp((int)((py + r - originY) * inv));
            }
            if (!vector || x1 - x0 > 1 || y1 - y0 > 1)
            {
                DetectCircle(ci, px, py, r, st.parentKey, x0, x1, y0, y1, -1);
                continue;
            }
            // Most circles touch nothing: four boxes at once tell, and that is all (what they touched before
            // they have left). The others look only in the cells the test flagged.
            var covered = Covered(x0, x1, y0, y1);
            var hits = Candidates(y0 * Dim + x0, px, py, r, st.parentKey, out var listed) & covered;
            listed &= covered;
            var flagged = hits | listed;
            if (flagged == 0) counts[ci] = 0;
            // Most circles that touch anything touch one area, in a cell with nothing listed: its lane tells which.
            else if (listed != 0 || (hits & (hits - 1)) != 0 || !OnlyOverlap(ci, OneLane(x0, y0, hits)))
                DetectCircle(ci, px, py, r, st.parentKey, x0, x1, y0, y1, flagged);
        }
        lastContactCount = _contactCount;
    }

    /// <summary>
    /// Lists in <see cref="_near"/> the enabled, active circles not clear of every area by their radius, in order,
    /// and returns how many; the others overlap nothing now.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Sweep(int circleCount)
    {
        if (_near.Length < circleCount) _near = new int[Math.Max(circleCount, _near.Length * 2)];
        var states = _circleState;
        var counts = _overlapCount;
        ref var near = ref MemoryMarshal.GetArrayDataReference(_near);
        ref var clear = ref MemoryMarshal.GetArrayDataReference(_clear);
        float originX = _originX, originY = _originY, inv = _invCell * SubPerCell;
        var n = 0;
        if (Sse41.IsSupported && states.Length >= circleCount && counts.Length >= circleCount)
        {
            ref var first = ref MemoryMarshal.GetArrayDataReference(states);
            ref var count = ref MemoryMarshal.GetArrayDataReference(counts);
            var ox = Vector128.Create(originX);
            var oy = Vector128.Create(originY);
            var scale4 = Vector128.Create(inv);
            var top = Vector128.Create(SubDim - 1);
            var ci = 0;
            // Four circles at once: their (x, y, r, parent) and (flags, local) halves turned into lanes.
            for (; ci + 4 <= circleCount; ci += 4)
            {
                ref var s0 = ref Unsafe.Add(ref first, ci);
                var v0 = Unsafe.As<CircleState, Vector128<float>>(ref s0);
                var v1 = Unsafe.As<CircleState, Vector128<float>>(ref Unsafe.Add(ref s0, 1));
                var v2 = Unsafe.As<CircleState, Vector128<float>>(ref Unsafe.Add(ref s0, 2));
                var v3 = Unsafe.As<CircleState, Vector128<float>>(ref Unsafe.Add(ref s0, 3));
                var xy01 = Sse.UnpackLow(v0, v1);
                var xy23 = Sse.UnpackLow(v2, v3);
                var rs = Sse.MoveLowToHigh(Sse.UnpackHigh(v0, v1), Sse.UnpackHigh(v2, v3));
                var kx = Sse2.ConvertToVector128Int32WithTruncation(Sse.Multiply(Sse.Subtract(Sse.MoveLowToHigh(xy01, xy23), ox), scale4));
                var ky = Sse2.ConvertToVector128Int32WithTruncation(Sse.Multiply(Sse.Subtract(Sse.MoveHighToLow(xy23, xy01), oy), scale4));
                kx = Sse41.Min(Sse41.Max(kx, Vector128<int>.Zero), top);
                ky = Sse41.Min(Sse41.Max(ky, Vector128<int>.Zero), top);
                var k = Sse2.Add(Sse2.ShiftLeftLogical(ky, SubShift), kx);
                var bound = Vector128.Create(
                    Unsafe.Add(ref clear, k.GetElement(0)), Unsafe.Add(ref clear, k.GetElement(1)),
                    Unsafe.Add(ref clear, k.GetElement(2)), Unsafe.Add(ref clear, k.GetElement(3)));
                // Enabled and active: both bytes 1.
                var flags = Vector128.Create(
                    Unsafe.As<bool, ushort>(ref s0.enabled), Unsafe.As<bool, ushort>(ref Unsafe.Add(ref s0, 1).enabled),
                    Unsafe.As<bool, ushort>(ref Unsafe.Add(ref s0, 2).enabled), Unsafe.As<bool, ushort>(ref Unsafe.Add(ref s0, 3).enabled));
                var live = Sse2.CompareEqual(flags, Vector128.Create(0x0101));
                var test = Sse2.AndNot(Sse.CompareGreaterThanOrEqual(bound, rs).AsInt32(), live);
                ref var c = ref Unsafe.As<int, Vector128<int>>(ref Unsafe.Add(ref count, ci));
                c = Sse2.And(c, test);
                var m = Sse.MoveMask(test.AsSingle());
                Unsafe.Add(ref near, n) = ci;
                n += m & 1;
                Unsafe.Add(ref near, n) = ci + 1;
                n += (m >> 1) & 1;
                Unsafe.Add(ref near, n) = ci + 2;
                n += (m >> 2) & 1;
                Unsafe.Add(ref near, n) = ci + 3;
                n += m >> 3;
            }
            var subOrigin = Vector128.Create(originX, originY, 0f, 0f);
            var subScale = Vector128.Create(inv, inv, 0f, 0f);
            var subMax = Vector128.Create(SubDim - 1);
            for (; ci < circleCount; ci++)
            {
                ref var st = ref states[ci];
                // x and y only: the lanes after them hold the radius and the parent's bits.
                var at = Vector128.CreateScalar(Unsafe.As<CircleState, double>(ref st)).AsSingle();
                var ks = Sse2.ConvertToVector128Int32WithTruncation(Sse.Multiply(Sse.Subtract(at, subOrigin), subScale));
                ks = Sse41.Min(Sse41.Max(ks, Vector128<int>.Zero), subMax);
                var sub = (ks.GetElement(1) << SubShift) + ks.GetElement(0);
                var test = st.enabled & st.active & !(Unsafe.Add(ref clear, sub) >= st.r);
                Unsafe.Add(ref near, n) = ci;
                var keep = test ? 1 : 0;
                n += keep;
                counts[ci] &= -keep;
            }
            return n;
        }
        for (var ci = 0; ci < circleCount; ci++)
        {
            ref var st = ref states[ci];
            if (!(st.enabled & st.active) || _clear[SubCell(st.x, st.y, originX, originY, inv)] >= st.r) { counts[ci] = 0; continue; }
            _near[n++] = ci;
        }
        return n;
    }

    /// <summary>The sub-cell holding (px, py), clamped into the border ring (NaN included).</summary>
    private static int SubCell(float px, float py, float originX, float originY, float inv)
    {
        static int Clamp(float t) => t >= 1f && t < SubDim - 1 ? (int)t : 0;
        return Clamp((py - originY) * inv) * SubDim + Clamp((px - originX) * inv);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DetectOneByOne(int ci, ref CircleState st)
    {
        float px = st.x, py = st.y, r = st.r;
        DetectCircle(ci, px, py, r, st.parentKey, CellX(px - r), CellX(px + r), CellY(py - r), CellY(py + r), -1);
    }

    /// <summary>
    /// What the block test checks of cell (x, y): its in-place box, or else its one listed area (a stretch of
    /// wall), so a ball near a wall is looked at closely only when it comes near the wall. <paramref name="listed"/>
    /// is −1 when the cell holds listed areas the box does not stand for.
    /// </summary>
    private Box Lane(int x, int y, out int listed)
    {
        var box = _boxes[y * Row + x];
        listed = 0;
        if (x >= Dim || y >= Dim) return box;
        int from = _cellStart[y * Dim + x], to = _cellStart[y * Dim + x + 1];
        if (to == from) return box;
        if (box.id < 0 && to - from == 1) return _entries[from].box;
        listed = -1;
        return box;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Clamp(int k) => k < 0 ? 0 : k >= Dim ? Dim - 1 : k;

    /// <summary>
    /// Which cells of the 2 × 2 block from (x0, y0) the circle covers (x1 − x0 and y1 − y0 are 0 or 1), as the
    /// bits of <see cref="Candidates"/>. Arithmetic, not a choice: whether a ball spans two cells is a coin toss.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Covered(int x0, int x1, int y0, int y1) => (0b0101 | ((x1 - x0) * 0b1010)) & (0b0011 | ((y1 - y0) * 0b1100));

    /// <summary>
    /// Bits 0..3 for the cells of block <paramref name="k"/> (the cell, the one after it, the two above them):
    /// the cell's in-place box overlaps the circle, or the cell holds listed areas. The vector operations
    /// give the scalar test's exact results (NaN included): x86 max(a, b) is a > b ? a : b.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Candidates(int k, float px, float py, float r, int parentKey, out int listed)
    {
        ref readonly var b = ref _blocks[k];
        var dx = Sse.Subtract(Abs(Sse.Subtract(Vector128.Create(px), b.cx)), b.hw);
        var dy = Sse.Subtract(Abs(Sse.Subtract(Vector128.Create(py), b.cy)), b.hh);
        var far = Sse.CompareGreaterThanOrEqual(Sse.Max(dx, dy), Vector128.Create(r));
        dx = Sse.Max(Vector128<float>.Zero, dx);
        dy = Sse.Max(Vector128<float>.Zero, dy);
        var near = Sse.CompareNotGreaterThanOrEqual(Sse.Add(Sse.Multiply(dx, dx), Sse.Multiply(dy, dy)), Vector128.Create(r * r));
        var same = Sse2.CompareEqual(b.parentKey, Vector128.Create(parentKey)).AsSingle();
        var hit = Sse.AndNot(far, Sse.And(near, same));
        listed = Sse.MoveMask(b.listed.AsSingle());
        return Sse.MoveMask(hit);
    }

    /// <summary>The area of the one cell, bit <paramref name="bit"/> of the block from (x0, y0), the block test flagged.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int OneLane(int x0, int y0, int bit)
    {
        var b = BitOperations.TrailingZeroCount(bit);
        return _laneId[(y0 + (b >> 1)) * Row + x0 + (b & 1)];
    }

    /// <summary>
    /// What <see cref="DetectCircle"/> finds when the block test says the circle overlaps one area only, the
    /// lane of a cell with nothing else listed: its box overlaps, and every other cell's test failed. False for
    /// a triangle (its empty half is not in the test): the full pass decides.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool OnlyOverlap(int ci, int id)
    {
        if (_triangleAt[id]) return false;
        var at = ci * _stride;
        var overlaps = _overlaps;
        var n = _overlapCount[ci];
        if (n == 1 && overlaps[at] == id) return true;
        var had = false;
        for (var i = 0; i < n; i++) had |= overlaps[at + i] == id;
        overlaps[at] = id;
        _overlapCount[ci] = 1;
        if (!had)
        {
            if (_contactCount == _contacts.Length) Array.Resize(ref _contacts, _contacts.Length * 2);
            _contacts[_contactCount++] = new Contact { circle = _circles[ci], area = _areas[id]! };
        }
        return true;
    }

    private static Vector128<float> Abs(Vector128<float> v) => Sse.And(v, Vector128.Create(0x7FFF_FFFF).AsSingle());

    /// <summary>
    /// Every overlap of one circle, the new ones as contacts; the cells x0..x1 × y0..y1 are those it covers.
    /// Bit (x − x0) + 2 (y − y0) of <paramref name="cells"/> clear: nothing in that cell touches the circle.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DetectCircle(int ci, float px, float py, float r, int pk, int x0, int x1, int y0, int y1, int cells)
    {
        var prevCount = _overlapCount[ci];
        var curCount = 0;
        var firstContact = _contactCount;
        var boxes = _boxes;
        var entries = _entries;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                // A listed area skipped here touches the circle in no cell: its test does not depend on the cell.
                if (((cells >> (x - x0 + 2 * (y - y0))) & 1) == 0) continue;
                // A cell's own box lies in no other cell: no earlier cell of this circle met it.
                ref readonly var b = ref boxes[y * Row + x];
                if (Hit(b, px, py, r, pk) != 0 && TriangleFits(b, px, py, r)) Found(ci, b.id, prevCount, ref curCount);
                var k = y * Dim + x;
                for (int e = _cellStart[k], end = _cellStart[k + 1]; e < end; e++)
                {
                    ref readonly var en = ref entries[e];
                    if (Hit(en.box, px, py, r, pk) == 0) continue;
                    // Met in an earlier cell of this circle already.
                    if ((en.cellX0 < x && x != x0) || (en.cellY0 < y && y != y0)) continue;
                    if (TriangleFits(en.box, px, py, r)) Found(ci, en.box.id, prevCount, ref curCount);
                }
            }
        var at = ci * _stride;
        for (var i = 0; i < curCount; i++) _overlaps[at + i] = _scratch[i];
        _overlapCount[ci] = curCount;
        if (_contactCount - firstContact > 1) SortByCreation(firstContact, _contactCount);
    }

    /// <summary>1 when the circle overlaps the box (ignoring a triangle's empty half) and shares its parent, else 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hit(in Box b, float px, float py, float r, int parentKey)
    {
        var dx = MathF.Abs(px - b.cx) - b.hw;
        var dy = MathF.Abs(py - b.cy) - b.hh;
        // A gap of r or more on either axis already fails the distance.
        var far = (dx > dy ? dx : dy) >= r;
        dx = dx < 0 ? 0 : dx;
        dy = dy < 0 ? 0 : dy;
        var near = !(dx * dx + dy * dy >= r * r);
        return (!far & near & b.parentKey == parentKey) ? 1 : 0;
    }

    private bool TriangleFits(in Box b, float px, float py, float r) => !_triangleAt[b.id] || TriangleOverlaps(b, px, py, r * r);

    /// <summary>An overlap of circle <paramref name="ci"/> this step; one it did not have at the last detection is a contact.</summary>
    private void Found(int ci, int id, int prevCount, ref int curCount)
    {
        if (curCount == _stride) Widen();
        _scratch[curCount++] = id;
        var b = ci * _stride;
        for (var i = 0; i < prevCount; i++)
            if (_overlaps[b + i] == id) return;
        if (_contactCount == _contacts.Length) Array.Resize(ref _contacts, _contacts.Length * 2);
        _contacts[_contactCount++] = new Contact { circle = _circles[ci], area = _areas[id]! };
    }

    private bool TriangleOverlaps(in Box b, float px, float py, float rr)
    {
        var a = _areas[b.id]!;
        return AreaTrigger.TriangleDistanceSq(a.corner, new Vector2(b.cx, b.cy), b.hw, b.hh, new Vector2(px, py)) < rr;
    }

    /// <summary>One circle's new contacts in the order their areas were created, whatever the grid looks like.</summary>
    private void SortByCreation(int from, int to)
    {
        for (var i = from + 1; i < to; i++)
        {
            var item = _contacts[i];
            var key = item.area._creation;
            var j = i - 1;
            while (j >= from && _contacts[j].area._creation > key) { _contacts[j + 1] = _contacts[j]; j--; }
            _contacts[j + 1] = item;
        }
    }

    /// <summary>Delivers the contacts of the step one at a time: first to the area's behaviours, then the circle's.</summary>
    /// <remarks>
    /// A contact costs the cache misses of the objects it reads, so each side is read from one object while
    /// nothing has changed: the area keeps its object's active flag and its one contact handler; the circle is
    /// still active while nothing has been switched since detection (which found it so), and still has no
    /// handler of its own while none has come to an object with a circle since it was last seen with none.
    /// </remarks>
    internal void Deliver()
    {
        var world = _world;
        var contacts = _contacts;
        // Detection has just found every contact's circle active; it stays so while nothing is switched.
        var detected = world.activeVersion;
        for (var i = 0; i < _contactCount; i++)
        {
            ref var ct = ref contacts[i];
            var area = ct.area;
            var circle = ct.circle;
            ct = default;
            // An object destroyed or switched off by an earlier contact of this step gets nothing more.
            // A collider merely disabled by an earlier contact still gets the rest of the step's contacts:
            // they were found before it was switched off.
            if (area._destroyed || circle._destroyed) continue;
            if (!AreaActive(area, world.activeVersion)) continue;
            if (world.activeVersion != detected && !circle.gameObject.activeInHierarchy) continue;
            NotifyArea(area, circle);
            if (circle._destroyed) continue;
            if (world.activeVersion != detected && !circle.gameObject.activeInHierarchy) continue;
            if (circle._quietVersion == _receiverVersion) continue;
            var go = circle.gameObject;
            Notify(go, area, 0);
            if (go._triggerReceivers == 0) circle._quietVersion = _receiverVersion;
        }
        _contactCount = 0;
    }

    // Bumped when an object with a collider may have gained a contact handler.
    private int _receiverVersion = 1;

    internal void ReceiversChanged(GameObject go)
    {
        if (go._hasCircle || go.transform._areaCount > 0) _receiverVersion++;
    }

    private static bool AreaActive(AreaTrigger area, int activeVersion)
    {
        if (area._activeVersion == activeVersion) return area._activeCached;
        var active = area.gameObject.activeInHierarchy;
        area._activeCached = active;
        area._activeVersion = activeVersion;
        return active;
    }

    /// <summary><see cref="Notify"/> of the area's object, through its remembered one handler when it has one.</summary>
    private void NotifyArea(AreaTrigger area, CircleCollider circle)
    {
        if (area._receiverVersion != _receiverVersion) FindReceiver(area);
        var b = area._receiver;
        if (b == null)
        {
            // None at all, or several: the walk.
            if (area._receiverIndex < 0) Notify(area.gameObject, circle, 0);
            return;
        }
        var seen = _receiverVersion;
        if (b.enabled && !b._destroyed) b.OnTriggerEnter(circle);
        // A handler that gave its object another handler: the walk goes on past it, as it would have.
        if (_receiverVersion != seen) Notify(area.gameObject, circle, area._receiverIndex + 1);
    }

    private void FindReceiver(AreaTrigger area)
    {
        var go = area.gameObject;
        area._receiver = null;
        // −1: several handlers (walk them); 0 with no receiver: none.
        area._receiverIndex = go._triggerReceivers > 1 ? -1 : 0;
        if (go._triggerReceivers == 1)
            for (var i = 0; i < go._behaviourCount; i++)
                if (go._behaviours[i]._hasTrigger) { area._receiver = go._behaviours[i]; area._receiverIndex = i; break; }
        area._receiverVersion = _receiverVersion;
    }

    private static void Notify(GameObject go, Collider2D other, int from)
    {
        if (go._triggerReceivers == 0) return;
        // Index loop: a handler may add behaviours; the count read each time covers them.
        for (var i = from; i < go._behaviourCount; i++)
        {
            var b = go._behaviours[i];
            if (b._hasTrigger && b.enabled && !b._destroyed)
                b.OnTriggerEnter(other);
        }
    }
}
