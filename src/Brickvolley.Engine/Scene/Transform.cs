using System.Numerics;

namespace Brickvolley.Engine;

/// <summary>Local placement in the parent's frame: position, scale and a turn about the view axis.</summary>
public sealed class Transform
{
    // The place as last set here. An object with circles is read through its first circle instead: the physics
    // table holds its place, and a system moving balls in bulk writes only there (see PhysicsWorld.MoveCircle).
    internal Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _rotation;
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();
    /// <summary>The circle colliders of this object, chained through <see cref="CircleCollider._nextOnObject"/>.</summary>
    internal CircleCollider? _circles;

    public GameObject gameObject { get; }

    /// <summary>The owner's instance id: what physics compares to tell whether two colliders share a parent.</summary>
    internal readonly int _key;

    internal Transform(GameObject owner) { gameObject = owner; _key = owner.instanceId; }

    /// <summary>Trigger areas on this object; moving or scaling one rebuilds the physics grid.</summary>
    internal int _areaCount;

    public Vector3 localPosition
    {
        get
        {
            var c = _circles;
            return c == null ? _localPosition : c._physics!.CircleLocal(c._slot);
        }
        set
        {
            _localPosition = value;
            // Most moving objects carry no collider; one test keeps their setter a plain store.
            if (_circles != null || _areaCount > 0) Moved(value);
        }
    }

    private void Moved(Vector3 value)
    {
        if (_areaCount > 0) gameObject.world.physics.MarkDirty();
        for (var c = _circles; c != null; c = c._nextOnObject) c.SyncPosition(value);
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; if (_areaCount > 0) gameObject.world.physics.MarkDirty(); }
    }

    /// <summary>Rotation about the view axis in degrees, counter-clockwise.</summary>
    public float localRotation
    {
        get => _rotation;
        set => _rotation = value;
    }

    public Transform? parent => _parent;
    public int childCount => _children.Count;
    public Transform GetChild(int i) => _children[i];
    public IReadOnlyList<Transform> children => _children;
    /// <summary>The children as a span, for walks that read every object each frame (the renderer's).</summary>
    public ReadOnlySpan<Transform> childSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children);

    /// <summary>Re-parents without changing the local placement (the engine's only mode).</summary>
    public void SetParent(Transform? newParent)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot become its own descendant");
        var world = gameObject.world;
        if (BranchActive(_parent) != BranchActive(newParent)) world.activeVersion++;
        if (_parent != null) RefList.RemoveLast(_parent._children, this);
        else world.RemoveRoot(gameObject);
        _parent = newParent;
        if (newParent != null) newParent._children.Add(this);
        else world.AddRoot(gameObject);
        // Only this object's circles change parent key; only a moved area needs the bucket grid rebuilt
        // (a pooled ball changes parent at every launch and landing).
        if (_circles != null) world.physics.OnParentChanged(this);
        if (_areaCount > 0) world.physics.MarkDirty();
    }

    /// <summary>Whether everything from <paramref name="t"/> up is switched on (no parent counts as on).</summary>
    private static bool BranchActive(Transform? t)
    {
        for (; t != null; t = t._parent)
            if (!t.gameObject.activeSelf) return false;
        return true;
    }

    /// <summary>First direct child with that name, or a path "a/b".</summary>
    public Transform? Find(string path)
    {
        // Walks the path a part at a time without cutting it into new strings.
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            var cut = rest.IndexOf('/');
            var part = cut < 0 ? rest : rest[..cut];
            Transform? next = null;
            foreach (var c in t._children)
            {
                var n = c.gameObject.name;
                if (n != null && part.SequenceEqual(n)) { next = c; break; }
            }
            if (next == null) return null;
            t = next;
            if (cut < 0) return t;
            rest = rest[(cut + 1)..];
        }
    }

    /// <summary>World (root-frame) scale, the product of the chain's scales.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float worldRotation
    {
        get
        {
            var r = _rotation;
            for (var p = _parent; p != null; p = p._parent) r += p._rotation;
            return r;
        }
    }

    /// <summary>Position in the root frame (the virtual screen, 1280 units tall, origin at its centre).</summary>
    public Vector3 position
    {
        get => TransformPoint(_parent, localPosition);
        set
        {
            if (_parent == null) { localPosition = value; return; }
            localPosition = _parent.InverseTransformPoint(value);
        }
    }

    /// <summary>Maps a point of this transform's local frame into the root frame.</summary>
    public Vector3 TransformPoint(Vector3 local) => TransformPoint(this, local);

    private static Vector3 TransformPoint(Transform? t, Vector3 p)
    {
        for (; t != null; t = t._parent)
        {
            p *= t._localScale;
            if (t._rotation != 0) p = Rotate(p, t._rotation);
            p += t.localPosition;
        }
        return p;
    }

    /// <summary>Maps a root-frame point into this transform's local frame.</summary>
    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        var p = _parent == null ? worldPoint : _parent.InverseTransformPoint(worldPoint);
        p -= localPosition;
        if (_rotation != 0) p = Rotate(p, -_rotation);
        var s = _localScale;
        return new Vector3(s.X == 0 ? 0 : p.X / s.X, s.Y == 0 ? 0 : p.Y / s.Y, s.Z == 0 ? 0 : p.Z / s.Z);
    }

    internal static Vector3 Rotate(Vector3 p, float degrees)
    {
        var rad = degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(rad);
        return new Vector3(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos, p.Z);
    }
}
