using System.Globalization;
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

/// <summary>Score pop-up: the points of a broken brick in the theme's score colour, rising as it fades.</summary>
public class scoreEffect : Behaviour
{
    public Label txt = null!;

    public const float Rise = 60f;
    public const float Life = 1f;
    private float _age;

    protected override void DefineMessages(MessageTable t)
    {
        t.On<scoreEffect>(nameof(setScore), (b, m) => b.setScore(m.Int));
    }

    public void setScore(int score)
    {
        txt.text = score.ToString(CultureInfo.InvariantCulture);
        txt.color = ColorManager.ByTheme(ColorManager.scoreColor, Vars.colorNum);
    }

    public override void Update()
    {
        var dt = Time.deltaTime;
        _age += dt;
        transform.localPosition += new Vector3(0, Rise * dt, 0);
        // Full colour for the first half of its life, then fading out.
        var half = Life * 0.5f;
        if (_age > half && txt != null) txt.alpha = Math.Clamp(1f - (_age - half) / half, 0f, 1f);
    }
}

/// <summary>Removes its object 1 s (game time) after creation.</summary>
public class ClearEffect : Behaviour
{
    public override void Awake() { GameObject.Destroy(gameObject, 1f); }
}

/// <summary>Removes its object 1 s (game time) after creation.</summary>
public class ItemEffect : Behaviour
{
    public override void Awake() { GameObject.Destroy(gameObject, 1f); }
}
