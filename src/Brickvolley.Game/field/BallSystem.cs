using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>What the motion step and the bounce rules change on one ball, kept in one table for all balls.</summary>
/// <remarks>
/// What contacts leave for the next move comes first: its 37 bytes are all zero bits on most balls at most
/// steps, which one test tells (see <see cref="BallSystem"/>). The loop's own fields sit in the same record.
/// </remarks>
[StructLayout(LayoutKind.Explicit)]
public struct BallState
{
    [FieldOffset(0)] public Vector3 velocity_normal;
    [FieldOffset(12)] public Vector3 velocity_edge;
    [FieldOffset(24)] public int firstNum;
    [FieldOffset(28)] public int secondNum;
    [FieldOffset(32)] public int collCount;
    [FieldOffset(36)] public bool isSide;
    [FieldOffset(37)] public bool isSet;
    // Whether the ball may run (enabled, active, not destroyed), valid while the hierarchy is unchanged.
    [FieldOffset(38)] internal bool live;
    [FieldOffset(40)] public Vector3 velocity;
    [FieldOffset(52)] public float speed;
    // The physics slot the ball is moved through without touching its objects (−1: moved the long way),
    // valid while the physics layout version is the system's.
    [FieldOffset(56)] internal int slot;
}

/// <summary>
/// The balls of one world: their motion state in one table, moved in one loop at every fixed step, in the
/// order the balls were made (what a per-ball step would do, without a call per ball).
/// </summary>
public sealed class BallSystem : IFixedStep
{
    private static readonly ConditionalWeakTable<World, BallSystem> Systems = new();

    private readonly World _world;
    internal BallState[] _state = new BallState[64];
    private BallScript[] _balls = new BallScript[64];
    // Beside the table: what the rare paths reach of each ball, without going through its behaviour.
    private Transform[] _transforms = new Transform[64];
    private CircleCollider?[] _colls = new CircleCollider?[64];
    private int _slotsVersion = -1;
    private bool _slotsDirty = true;
    private int _count;
    private int _liveStamp = -1;
    private bool _liveDirty;
    private bool _hasDead;

    private BallSystem(World world)
    {
        _world = world;
        world.AddFixedStep(this);
    }

    public static BallSystem For(World world) => Systems.GetValue(world, w => new BallSystem(w));

    public int count => _count;

    internal int Add(BallScript ball)
    {
        Compact();
        if (_count == _state.Length)
        {
            var n = _count * 2;
            Array.Resize(ref _state, n);
            Array.Resize(ref _balls, n);
            Array.Resize(ref _transforms, n);
            Array.Resize(ref _colls, n);
        }
        var i = _count++;
        _state[i] = new BallState { speed = 9.5f, slot = -1 };
        _balls[i] = ball;
        _transforms[i] = ball.transform;
        _liveDirty = true;
        _slotsDirty = true;
        return i;
    }

    /// <summary>A destroyed ball keeps its slot (its state stays readable) until the next step closes the gap.</summary>
    internal void Remove(BallScript ball)
    {
        _hasDead = true;
        _liveDirty = true;
    }

    internal void LiveChanged() => _liveDirty = true;

    internal void CollChanged(int index, CircleCollider? coll)
    {
        _colls[index] = coll;
        _slotsDirty = true;
    }

    private void Compact()
    {
        if (!_hasDead) return;
        _hasDead = false;
        var keep = 0;
        for (var i = 0; i < _count; i++)
        {
            var b = _balls[i];
            if (b._gone) continue;
            if (keep != i)
            {
                _state[keep] = _state[i];
                _balls[keep] = b;
                _transforms[keep] = _transforms[i];
                _colls[keep] = _colls[i];
                b._index = keep;
            }
            keep++;
        }
        Array.Clear(_balls, keep, _count - keep);
        Array.Clear(_transforms, keep, _count - keep);
        Array.Clear(_colls, keep, _count - keep);
        _count = keep;
        _liveDirty = true;
        _slotsDirty = true;
    }

    private void RefreshLive()
    {
        for (var i = 0; i < _count; i++)
        {
            _state[i].live = _balls[i].isActiveAndEnabled;
        }
        _liveStamp = _world.hierarchyStamp;
        _liveDirty = false;
    }

    private void RefreshSlots(PhysicsWorld physics)
    {
        for (var i = 0; i < _count; i++) _state[i].slot = physics.MovableSlot(_colls[i], _transforms[i]);
        _slotsVersion = physics.circleLayoutVersion;
        _slotsDirty = false;
    }

    public void FixedStep()
    {
        Compact();
        // A ball made during this step (by a landing) waits for the next one, as a behaviour would.
        var n = _count;
        var i = 0;
        while (i < n)
        {
            // Only a landing runs code of the game (the controller), which may switch balls or pause:
            // what the loop reads of them is looked at again after each one.
            if (_liveDirty || _liveStamp != _world.hierarchyStamp) RefreshLive();
            var physics = _world.physics;
            if (_slotsDirty || _slotsVersion != physics.circleLayoutVersion) RefreshSlots(physics);
            if (Vars.pause) return;
            i = MoveUntilLanding(i, n, physics);
        }
    }

    /// <summary>Moves balls from <paramref name="i"/> on; returns the index after the first that landed, or <paramref name="n"/>.</summary>
    /// <remarks>Balls with a slot move in the physics table only, which their transforms read.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int MoveUntilLanding(int i, int n, PhysicsWorld physics)
    {
        var state = _state;
        var table = physics.movableCircles;
        for (; i < n; i++)
        {
            ref var s = ref state[i];
            var slot = s.slot;
            if (Plain(ref s) && slot >= 0)
            {
                // Steer and the clearing after the move would change nothing; the side flip is clear. Beyond
                // either side bound as Crossed tells it (a NaN is beyond neither).
                var p = table.Position(slot) + s.velocity * s.speed;
                table.Move(slot, p);
                s.isSide = MathF.Abs(p.X) > BallScript.SideBound;
                if (p.Y < BallScript.BottomLine) return Landed(i);
                if (!table.Enabled(slot)) Enable(_colls[i]!);
                continue;
            }
            if (s.live && MoveOther(ref s, table, slot, i)) return Landed(i);
        }
        return n;
    }

    /// <summary>A ball with something pending, or moved the long way.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool MoveOther(ref BallState s, PhysicsWorld.MovableCircles table, int slot, int i)
        => slot >= 0 ? MoveInTable(ref s, table, slot, i) : Move(ref s, _transforms[i], _colls[i]);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Landed(int i)
    {
        Land(_balls[i]);
        return i + 1;
    }

    /// <summary><see cref="Move"/> for a ball whose place the physics table holds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool MoveInTable(ref BallState s, PhysicsWorld.MovableCircles table, int slot, int i)
    {
        if (s.isSet)
        {
            var p = table.Position(slot) + Steer(ref s);
            table.Move(slot, p);
            if (Crossed(ref s, p)) return true;
            if (!table.Enabled(slot)) Enable(_colls[i]!);
            s.firstNum = 0;
            s.secondNum = 0;
        }
        s.collCount = 0;
        return false;
    }

    /// <summary>
    /// A live ball in flight with no pending turn, side flip, bounce code or contact count: the first 37 bytes
    /// of its state are zero bits and isSet and live are set. A −0 left in a pending vector takes the long way,
    /// which treats it as the zero it equals.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Plain(ref BallState s)
    {
        if (!BitConverter.IsLittleEndian) return false;
        ref var b = ref Unsafe.As<BallState, byte>(ref s);
        var vectors = Vector128.LoadUnsafe(ref b) | Vector128.LoadUnsafe(ref b, 16);
        // The word at 32 holds collCount, isSide, isSet and live in its low seven bytes, then padding.
        var word = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref b, 32)) << 8;
        return vectors == Vector128<byte>.Zero && word == PlainWord;
    }

    // isSet (byte 37) and live (byte 38) true, everything else zero, after the shift that drops the padding.
    private const ulong PlainWord = (1UL << 48) | (1UL << 56);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Enable(CircleCollider coll) => coll.enabled = true;

    /// <summary>One motion step of one ball; true when it crossed the bottom line (the landing is the caller's).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Move(ref BallState s, Transform t, CircleCollider? coll)
    {
        if (s.isSet)
        {
            var p = t.localPosition + Steer(ref s);
            if (coll != null) coll.MoveObject(p);
            else t.localPosition = p;
            if (Crossed(ref s, p)) return true;
            if (coll != null && !coll.enabled) coll.enabled = true;
            s.firstNum = 0;
            s.secondNum = 0;
        }
        s.collCount = 0;
        return false;
    }

    /// <summary>
    /// The bounce rules' pending turn (a face's reflection before an edge's), then the side flip a wall asked
    /// for: the ball's move for this step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Steer(ref BallState s)
    {
        if (s.velocity_normal != Vector3.Zero) s.velocity = s.velocity_normal;
        else if (s.velocity_edge != Vector3.Zero) s.velocity = s.velocity_edge;
        s.velocity_normal = Vector3.Zero;
        s.velocity_edge = Vector3.Zero;

        if (s.isSide)
        {
            s.velocity.X = -s.velocity.X;
            s.isSide = false;
        }
        return s.velocity * s.speed;
    }

    /// <summary>After a move to <paramref name="p"/>: beyond a side wall flips it next step; true below the bottom line.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Crossed(ref BallState s, Vector3 p)
    {
        if (p.X < -BallScript.SideBound || p.X > BallScript.SideBound) s.isSide = true;
        return p.Y < BallScript.BottomLine;
    }

    /// <summary>One motion step of one ball outside the table's loop.</summary>
    internal static void Step(BallScript ball)
    {
        if (Move(ref ball.S, ball.transform, ball.coll)) Land(ball);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Land(BallScript ball)
    {
        // The landing puts the ball on the bottom line itself, then may reach anything (the controller);
        // the table may have grown meanwhile.
        ball.triggerBottom();
        Finish(ref ball.S, ball);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Finish(ref BallState s, BallScript ball)
    {
        var coll = ball.coll;
        if (coll != null && !coll.enabled) coll.enabled = true;
        s.firstNum = 0;
        s.secondNum = 0;
        s.collCount = 0;
    }
}
