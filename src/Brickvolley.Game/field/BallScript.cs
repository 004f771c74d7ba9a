using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>One ball. (Skeleton: filled in with the motion and bounce rules.)</summary>
public partial class BallScript : Behaviour
{
    public CircleCollider coll = null!;
    public Vector3 velocity;
    public Vector3 velocity_normal;
    public Vector3 velocity_edge;
    public bool isSet;
    public float angle2;
    public float speed = 9.5f;
    public float _dx, _dy;
    public Sprite img = null!;
    public float calltime;
    public bool isSide;
    public int collCount;
    public float _ddx, _ddy;
    public float bounceAngle;
    public float upAng;
    public float _dAngle;
    public float ballAngle;
    public int firstNum, secondNum;

    public void setVelocity(float angle) { }
    public void callHome(Vector3 pos) { }
    public void moveEnd() { }
    public void move(Vector3 pos) { }
    public void remove() { }
    public void triggerBottom() { }
    public void triggerTop() { }
    public void triggerSide() { }
    public void bounce(int bounceNum) { }
    public void bounceUP() { }
    public void inHole() { }
}

/// <summary>A wall area: 1 = top, 2 = side.</summary>
public partial class TriggerEnter : Behaviour
{
    public int triggerType;
}
