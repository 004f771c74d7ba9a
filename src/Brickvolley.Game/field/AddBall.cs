using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>A falling add-ball pickup: drops to the bottom line, then flies to the launcher for one ball.</summary>
public class AddBall : Behaviour
{
    public bool isMove = true;
    public bool isGet;

    /// <summary>Fall per rendered frame, independent of frame time and time scale.</summary>
    public const float FallStep = 20f;
    public const float FlightSpeed = 1000f;

    protected override void DefineMessages(MessageTable t)
    {
        t.On<AddBall>(nameof(getMove), (b, m) => b.getMove(m.Vec));
        t.On<AddBall>(nameof(add), b => b.add());
    }

    public override void Update()
    {
        if (!isMove) return;
        var p = transform.localPosition;
        p.Y -= FallStep;
        if (p.Y < FieldGeometry.BottomLine)
        {
            isMove = false;
            p.Y = FieldGeometry.BottomLine;
        }
        transform.localPosition = p;
    }

    public void getMove(Vector3 pos)
    {
        var d = Vector3.Distance(transform.localPosition, pos);
        Tween.MoveLocal(gameObject, pos, d / FlightSpeed, add);
    }

    public void add()
    {
        if (isGet) return;
        isGet = true;
        Vars.activeController?.ballAdd();
        GameObject.Destroy(gameObject);
    }
}
