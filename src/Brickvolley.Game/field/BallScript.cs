using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// One ball: straight flight at a fixed distance per physics step, and the answer to the brick's bounce
/// codes. Within one step only the first reflection starts from the true direction; later ones refine
/// the pending result, so a fast ball never flips twice on one contact.
/// </summary>
public sealed class BallScript : Behaviour
{
    private CircleCollider _coll = null!;
    public CircleCollider coll
    {
        get => _coll;
        set
        {
            _coll = value;
            if (value != null) value.owner = this;
            _system?.CollChanged(_index, value);
        }
    }
    public float angle2;
    public float _dx, _dy;
    public Sprite img = null!;
    public float calltime;
    public float _ddx, _ddy;
    public float bounceAngle;
    public float upAng;
    public float _dAngle;
    public float ballAngle;

    // The motion state lives in the world's ball table, so the step moves every ball in one loop.
    private BallSystem _system = null!;
    internal int _index;
    internal bool _gone;
    internal ref BallState S => ref _system._state[_index];

    public ref Vector3 velocity => ref S.velocity;
    public ref Vector3 velocity_normal => ref S.velocity_normal;
    public ref Vector3 velocity_edge => ref S.velocity_edge;
    public ref bool isSet => ref S.isSet;
    public ref float speed => ref S.speed;
    public ref bool isSide => ref S.isSide;
    public ref int collCount => ref S.collCount;
    public ref int firstNum => ref S.firstNum;
    public ref int secondNum => ref S.secondNum;

    public const float Deg2Rad = 0.017453292f;
    public const float Rad2Deg = 57.29578f;
    public const float SideBound = 360f;
    public const float BottomLine = FieldGeometry.BottomLine;
    public static readonly Vector3 ParkingPlace = new(1000, 0, 0);

    protected override void DefineMessages(MessageTable t)
    {
        t.On<BallScript>(nameof(bounce), (b, m) => b.bounce(m.Int));
        t.On<BallScript>(nameof(bounceUP), b => b.bounceUP());
        t.On<BallScript>(nameof(inHole), b => b.inHole());
        t.On<BallScript>(nameof(triggerTop), b => b.triggerTop());
        t.On<BallScript>(nameof(triggerSide), b => b.triggerSide());
        t.On<BallScript>(nameof(remove), b => b.remove());
        t.On<BallScript>(nameof(moveEnd), b => b.moveEnd());
        t.On<BallScript>(nameof(setVelocity), (b, m) => b.setVelocity(m.Float));
        t.On<BallScript>(nameof(callHome), (b, m) => b.callHome(m.Vec));
        t.On<BallScript>(nameof(move), (b, m) => b.move(m.Vec));
    }

    public override void Awake()
    {
        _system = BallSystem.For(world);
        _index = _system.Add(this);
        // The template sets both; a bare ball finds them on its object.
        if (coll == null) coll = GetComponent<CircleCollider>()!;
        if (img == null) img = GetComponent<Sprite>()!;
    }

    public override void OnDestroy()
    {
        _gone = true;
        _system.Remove(this);
    }

    protected override void OnEnabledChanged()
    {
        base.OnEnabledChanged();
        _system?.LiveChanged();
    }

    private void SetColl(bool on)
    {
        if (coll != null) coll.enabled = on;
    }

    /// <summary>One motion step of this ball alone; the world's fixed step moves all balls through the ball table.</summary>
    public void Step() => BallSystem.Step(this);

    public void setVelocity(float angle)
    {
        angle2 = angle;
        _dx = MathF.Cos(angle * Deg2Rad);
        _dy = MathF.Sin(angle * Deg2Rad);
        velocity = new Vector3(_dx, _dy, 0);
        isSet = true;
    }

    // ---- flat faces ----

    /// <summary>
    /// The vector a flat-face reflection starts from (<paramref name="from"/>): the true direction first, then
    /// the pending result; and the ball's state, for the reflection to write.
    /// </summary>
    private ref BallState FaceSource(out Vector3 from)
    {
        FieldSound.Bounce();
        SetColl(false);
        // Taken after the calls: nothing else runs before the caller's write.
        ref var s = ref S;
        if (s.collCount <= 0)
        {
            s.collCount++;
            from = s.velocity;
        }
        else from = s.velocity_normal;
        return ref s;
    }

    public void bounceUp()
    {
        ref var st = ref FaceSource(out var s);
        if (s.Y < 0) st.velocity_normal = new Vector3(s.X, -s.Y, 0);
    }

    public void bounceDown()
    {
        ref var st = ref FaceSource(out var s);
        if (s.Y > 0) st.velocity_normal = new Vector3(s.X, -s.Y, 0);
    }

    public void bounceLeft()
    {
        ref var st = ref FaceSource(out var s);
        if (s.X > 0) st.velocity_normal = new Vector3(-s.X, s.Y, 0);
    }

    public void bounceRight()
    {
        ref var st = ref FaceSource(out var s);
        if (s.X < 0) st.velocity_normal = new Vector3(-s.X, s.Y, 0);
    }

    // ---- slanted faces and corners ----

    public void digreeEdge(float angle) => Edge(angle, MathF.Atan2(velocity.Y, velocity.X) * Rad2Deg);

    /// <summary><see cref="digreeEdge"/> for a ball whose direction's angle <paramref name="theta"/> is known already.</summary>
    private void Edge(float angle, float theta)
    {
        FieldSound.Bounce();
        SetColl(false);
        var phi = angle - (theta - 90 - angle) + 90;
        bounceAngle = phi;
        _ddx = MathF.Cos(phi * Deg2Rad);
        _ddy = MathF.Sin(phi * Deg2Rad);
        velocity_edge = new Vector3(_ddx, _ddy, 0);
    }

    private float Theta()
    {
        var theta = MathF.Atan2(velocity.Y, velocity.X) * Rad2Deg;
        ballAngle = theta;
        return theta;
    }

    // The corner and slant tests have just measured the direction's angle: the reflection takes it from them.
    private void Corner(float theta, bool movingAway, float face)
    {
        if (movingAway)
        {
            FieldSound.Bounce();
            return;
        }
        _dAngle = face;
        Edge(face, theta);
    }

    public void edge45_rect() { var t = Theta(); Corner(t, t > 135 || t < -45, 45); }
    public void edge_45_rect() { var t = Theta(); Corner(t, t > 45 || t < -135, -45); }
    public void edge_135_rect() { var t = Theta(); Corner(t, (t > 0 && t < 135) || (t > -45 && t < 0), -135); }
    public void edge_225_rect() { var t = Theta(); Corner(t, (t > 0 && t < 45) || (t > -135 && t < 0), -225); }

    private void Slant(float theta, bool halveY, bool halveX, float face)
    {
        if (halveY) { velocity_edge = new Vector3(velocity.X, 0.5f * velocity.Y, 0); return; }
        if (halveX) { velocity_edge = new Vector3(0.5f * velocity.X, velocity.Y, 0); return; }
        _dAngle = face;
        Edge(face, theta);
    }

    public void edge45() { var t = Theta(); Slant(t, t > 135, t < -45, 45); }
    public void edge_45() { var t = Theta(); Slant(t, t < -135, t > 45, -45); }
    public void edge_135() { var t = Theta(); Slant(t, t > -45 && t < 0, t > 0 && t < 135, -135); }
    public void edge_225() { var t = Theta(); Slant(t, t > 0 && t < 45, t > -135 && t < 0, -225); }

    // ---- the brick's code ----

    public void bounce(int bounceNum)
    {
        if (firstNum == 0)
        {
            firstNum = bounceNum;
        }
        else
        {
            secondNum = bounceNum;
            // Two corners on one side of the ball are the two ends of a seam: the ball meets a flat wall.
            switch (firstNum * 100 + bounceNum)
            {
                case 1314: case 1413: bounceRight(); return;
                case 1114: case 1411: bounceDown(); return;
                case 1112: case 1211: bounceLeft(); return;
                case 1213: case 1312: bounceUp(); return;
            }
        }
        switch (bounceNum)
        {
            case 1: bounceUp(); break;
            case 2: bounceRight(); break;
            case 3: bounceDown(); break;
            case 4: bounceLeft(); break;
            case 11: edge45_rect(); break;
            case 12: edge_45_rect(); break;
            case 13: edge_135_rect(); break;
            case 14: edge_225_rect(); break;
            case 21: edge45(); break;
            case 22: edge_45(); break;
            case 23: edge_135(); break;
            case 24: edge_225(); break;
        }
    }

    // ---- walls, bottom line and items ----

    public void triggerTop()
    {
        ref var s = ref S;
        s.velocity = new Vector3(s.velocity.X, -s.velocity.Y, s.velocity.Z);
    }

    public void triggerSide()
    {
        ref var s = ref S;
        s.isSide = true;
        s.collCount += 1;
    }

    public void triggerBottom()
    {
        isSet = false;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, BottomLine, 0);
        SetColl(false);
        Vars.activeController?.removeBall(gameObject);
    }

    public void bounceUP()
    {
        FieldSound.Bounce();
        SetColl(false);
        upAng = Rand.Range(30, 150);
        setVelocity(upAng);
    }

    public void inHole()
    {
        SetColl(false);
        isSet = false;
        Vars.activeController?.inHole(gameObject);
    }

    // ---- recall and gathering ----

    public void callHome(Vector3 pos)
    {
        if (calltime > 0) return;
        // A ball already standing on the target still counts as recalled, so a second call is ignored.
        calltime = MathF.Max(Vector3.Distance(transform.localPosition, pos), 0.001f);
        isSet = false;
        SetColl(false);
        Tween.MoveLocal(gameObject, pos, calltime / 2000f);
        Invoke(nameof(moveEnd), calltime / 1000f * Time.timeScale);
    }

    public void moveEnd() => triggerBottom();

    public void move(Vector3 pos)
    {
        Tween.MoveLocal(gameObject, pos, 0.3f);
        Invoke(nameof(remove), 0.33f * Time.timeScale);
    }

    public void remove()
    {
        // A ball back in the pool must not land again from a recall or gathering still pending.
        CancelInvoke();
        Tween.Stop(gameObject);
        isSet = false;
        calltime = 0;
        isSide = false;
        velocity = Vector3.Zero;
        velocity_normal = Vector3.Zero;
        velocity_edge = Vector3.Zero;
        transform.localPosition = ParkingPlace;
        ObjectPool.Instance?.pushBall(gameObject);
    }
}

/// <summary>A wall area: 1 = top, 2 = side. Tells whatever enters which wall it met.</summary>
public sealed class TriggerEnter : Behaviour
{
    public int triggerType;

    public override void OnTriggerEnter(Collider2D other)
    {
        // A ball is told straight away; anything else that entered gets the message by name.
        var ball = other.owner as BallScript;
        if (triggerType == 1)
        {
            if (ball != null) { if (!ball._gone) ball.triggerTop(); }
            else other.gameObject.SendMessage(nameof(BallScript.triggerTop));
        }
        else if (triggerType == 2)
        {
            if (ball != null) { if (!ball._gone) ball.triggerSide(); }
            else other.gameObject.SendMessage(nameof(BallScript.triggerSide));
        }
    }
}
