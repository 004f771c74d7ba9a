using System.Numerics;

namespace Brickvolley.Engine;

/// <summary>
/// Base of the 2D colliders. Colliders meet only when they share a parent; positions are compared in
/// that parent's frame (the collider object's local position plus <see cref="offset"/>), unscaled.
/// </summary>
public abstract class Collider2D : Component
{
    private Vector2 _offset;
    internal int _physicsId = -1;

    /// <summary>The behaviour this collider belongs to, if its owner says so: a contact handler reaches it directly.</summary>
    public Behaviour? owner;

    /// <summary>Shift of the collider from its object's local position, in the parent's frame.</summary>
    public Vector2 offset
    {
        get => _offset;
        set
        {
            _offset = value;
            if (this is AreaTrigger) attachedObject?.world.physics.MarkDirty();
            else if (this is CircleCollider c) c.Sync();
        }
    }

    public Vector2 center
    {
        get
        {
            var p = transform.localPosition;
            return new Vector2(p.X + _offset.X, p.Y + _offset.Y);
        }
    }

    protected override void OnEnabledChanged() => attachedObject?.world.physics.OnColliderEnabledChanged(this);
}

/// <summary>A circle (the balls).</summary>
public sealed class CircleCollider : Collider2D
{
    private float _radius = 10f;
    /// <summary>Index in the physics world's circle table (its overlaps live there), or −1.</summary>
    internal int _slot = -1;
    /// <summary>The physics world holding this circle while it is in its table.</summary>
    internal PhysicsWorld? _physics;
    /// <summary>The next circle on the same object (the transform keeps them in a chain).</summary>
    internal CircleCollider? _nextOnObject;
    /// <summary>The physics world's receiver version at which this circle's object was seen with no contact handler.</summary>
    internal int _quietVersion;
    /// <summary>The object's tag, kept here while the circle is in the physics table (the object writes it through).</summary>
    internal string _objectTag = "";

    /// <summary>
    /// The tag of this circle's object. A contact handler asks it of every ball it meets; the circle's copy
    /// spares it a trip to the object.
    /// </summary>
    public string objectTag => _physics != null ? _objectTag : gameObject.tag;

    /// <summary>
    /// The local position of this circle's object: the physics table's copy while the circle is in it, which
    /// is the same value (every move of the object is written there, or comes from there).
    /// </summary>
    public Vector3 objectPosition => _physics is { } p && _slot >= 0 ? p.CircleLocal(_slot) : transform.localPosition;

    public float radius
    {
        get => _radius;
        set { _radius = value; Sync(); }
    }

    // A ball switches its circle off at every bounce and on again at its next move: straight to its table.
    protected override void OnEnabledChanged() => _physics?.OnCircleEnabledChanged(this);

    // Detection reads the circle's own compact copy of its position and size, so a change is written there.
    internal void Sync() { if (_slot >= 0) _physics?.SyncCircle(this); }

    internal void SyncPosition(Vector3 localPosition)
    {
        if (_slot >= 0) _physics?.SyncCirclePosition(_slot, localPosition, offset);
    }

    /// <summary>
    /// Sets the local position of this collider's object, as <see cref="Transform.localPosition"/> does. For
    /// an object whose one collider is this circle (a ball) that is two stores, without the transform's walk
    /// over its colliders: what a system moving hundreds of balls a step wants.
    /// </summary>
    public void MoveObject(Vector3 localPosition)
    {
        var t = _transform;
        var physics = _physics;
        if (physics != null && t != null && _nextOnObject == null && t._circles == this && t._areaCount == 0)
        {
            t._localPosition = localPosition;
            physics.SyncCirclePosition(_slot, localPosition, offset);
        }
        else transform.localPosition = localPosition;
    }
}

/// <summary>Which corner holds the right angle of a triangle area.</summary>
public enum RightAngle { TopRight, BottomRight, BottomLeft, TopLeft }

/// <summary>A trigger area: an axis-aligned box, or a right triangle filling half of that box.</summary>
public sealed class AreaTrigger : Collider2D
{
    // What contact delivery needs of the area's object, kept here so that a contact reads this one object:
    // whether it is active (as of the world's active version), and its one contact handler, if it has
    // exactly one (as of the physics world's receiver version), with that handler's place among its behaviours.
    internal int _activeVersion;
    internal bool _activeCached;
    internal int _receiverVersion;
    internal Behaviour? _receiver;
    internal int _receiverIndex;
    // Its object's instance id: one circle's contacts are sorted by it, without a trip to each object.
    internal int _creation;

    private Vector2 _size = new(10, 10);
    private bool _triangle;
    private RightAngle _corner;

    public Vector2 size
    {
        get => _size;
        set { _size = value; attachedObject?.world.physics.MarkDirty(); }
    }

    /// <summary>True for a right triangle; the right angle sits at <see cref="corner"/>.</summary>
    public bool triangle
    {
        get => _triangle;
        set => _triangle = value;
    }

    public RightAngle corner
    {
        get => _corner;
        set => _corner = value;
    }

    /// <summary>Does a circle at <paramref name="c"/> with radius <paramref name="r"/> overlap the area at <paramref name="at"/>?</summary>
    public bool Overlaps(Vector2 at, Vector2 c, float r)
    {
        var hw = _size.X * 0.5f;
        var hh = _size.Y * 0.5f;
        var dx = MathF.Max(MathF.Abs(c.X - at.X) - hw, 0f);
        var dy = MathF.Max(MathF.Abs(c.Y - at.Y) - hh, 0f);
        if (dx * dx + dy * dy >= r * r) return false;
        if (!_triangle) return true;
        return TriangleDistanceSq(_corner, at, hw, hh, c) < r * r;
    }

    internal static float TriangleDistanceSq(RightAngle corner, Vector2 at, float hw, float hh, Vector2 p)
    {
        // Triangle vertices: the right-angle corner and the two corners next to it.
        Vector2 tr = new(at.X + hw, at.Y + hh), br = new(at.X + hw, at.Y - hh);
        Vector2 bl = new(at.X - hw, at.Y - hh), tl = new(at.X - hw, at.Y + hh);
        Vector2 a, b, c;
        switch (corner)
        {
            case RightAngle.TopRight: a = tr; b = tl; c = br; break;
            case RightAngle.BottomRight: a = br; b = tr; c = bl; break;
            case RightAngle.BottomLeft: a = bl; b = br; c = tl; break;
            default: a = tl; b = bl; c = tr; break;
        }
        if (Inside(p, a, b, c)) return 0f;
        return MathF.Min(SegDistSq(p, a, b), MathF.Min(SegDistSq(p, b, c), SegDistSq(p, c, a)));
    }

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        var d1 = Cross(a, b, p); var d2 = Cross(b, c, p); var d3 = Cross(c, a, p);
        var neg = d1 < 0 || d2 < 0 || d3 < 0;
        var pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    private static float SegDistSq(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Vector2.Dot(p - a, ab) / ab.LengthSquared();
        t = Math.Clamp(t, 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }
}
