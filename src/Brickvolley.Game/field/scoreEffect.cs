using System.Globalization;
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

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
