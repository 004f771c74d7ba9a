using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Brick colour tables and the colour rule. (Skeleton.)</summary>
public static partial class ColorManager
{
    public static int startNum;
    public static int endNum;
    public static Color getColor(int hp) => Color.white;
}

/// <summary>The dotted aim guide. (Skeleton.)</summary>
public partial class GuideLine : Behaviour
{
    public List<Sprite> points = new();
    public float posX, posY;
    public float r = 350;
    public int firstShowNum = 20;
    public bool isShow;

    public void checkShow() { }
    public void checkHide() { }
    public void setAngle(float a, float _x) { }
    public void setColor() { }
}

/// <summary>A falling add-ball pickup. (Skeleton.)</summary>
public partial class AddBall : Behaviour
{
    public bool isMove = true;
    public bool isGet;
    public void getMove(Vector3 pos) { }
    public void add() { }
}

/// <summary>Score pop-up. (Skeleton.)</summary>
public partial class scoreEffect : Behaviour
{
    public Label txt = null!;
    public void setScore(int score) { }
}

/// <summary>Removes its object 1 s after creation. (Skeleton.)</summary>
public partial class ClearEffect : Behaviour { }

/// <summary>Removes its object 1 s after creation. (Skeleton.)</summary>
public partial class ItemEffect : Behaviour { }

/// <summary>Factories of the field's objects (bricks by kind, ball, walls, effects, pickup). (Skeleton.)</summary>
public static partial class FieldTemplates
{
    public static GameObject brick_rect(Transform parent) => throw new NotImplementedException();
    public static GameObject brick_tri_1(Transform parent) => throw new NotImplementedException();
    public static GameObject brick_tri_2(Transform parent) => throw new NotImplementedException();
    public static GameObject brick_tri_3(Transform parent) => throw new NotImplementedException();
    public static GameObject brick_tri_4(Transform parent) => throw new NotImplementedException();
    public static GameObject brick_item(Transform parent) => throw new NotImplementedException();
    public static GameObject brick_obj(Transform parent) => throw new NotImplementedException();
    public static GameObject ball(Transform? parent) => throw new NotImplementedException();
    /// <summary>The top wall and the two side walls, as children of the field panel.</summary>
    public static void walls(Transform fieldPanel) => throw new NotImplementedException();
    public static GameObject effect(Transform parent) => throw new NotImplementedException();
    public static GameObject scoreEff(Transform parent) => throw new NotImplementedException();
    public static GameObject addBallPickup(Transform parent) => throw new NotImplementedException();
}
