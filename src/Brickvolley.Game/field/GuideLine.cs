using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// The dotted aim guide: dots 40 units apart from the launch point, mirrored once at the side walls.
/// Its frame has the launch point at the origin.
/// </summary>
public class GuideLine : Behaviour
{
    public List<Sprite> points = new();
    public float posX, posY;
    public float r = 350;
    public int firstShowNum = 20;
    public bool isShow;

    /// <summary>The guide's own degree factor, a little off the balls' one; the dots follow it.</summary>
    public const float Deg2Rad = 0.017452778f;
    public const float Spacing = 40f;

    public override void Start() { firstShowNum = points.Count; }

    public void checkShow() { isShow = true; }

    public void checkHide()
    {
        isShow = false;
        foreach (var p in points) p.enabled = false;
    }

    public void setAngle(float a, float _x)
    {
        posX = 0;
        posY = 0;
        var right = r - _x;
        var left = -r - _x;
        var dx = Spacing * MathF.Cos(a * Deg2Rad);
        var dy = Spacing * MathF.Sin(a * Deg2Rad);
        var n = Math.Min(firstShowNum, points.Count);
        for (var k = 0; k < n; k++)
        {
            var dot = points[k];
            if (isShow) dot.enabled = true;
            posX += dx;
            posY += dy;
            var u = posX;
            if (posX > right)
            {
                u = right - (posX - right);
                dot.transform.localRotation = -a;
            }
            if (posX < left)
            {
                u = left + (left - posX);
                dot.transform.localRotation = -a;
            }
            dot.transform.localPosition = new System.Numerics.Vector3(u, posY, 0);
        }
    }

    public void setColor()
    {
        var c = ColorManager.ByTheme(ColorManager.ballColor, Vars.colorNum);
        foreach (var p in points) p.color = c;
    }
}
