using System.Numerics;
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Desktop.Art;

/// <summary>
/// Paints a sprite look into a canvas: the body shape with its outline, then the pictogram.
/// Bodies get a soft bevel (lighter top edge, darker bottom edge) so flat colours still read as tiles.
/// </summary>
public static class LookPainter
{
    /// <summary>Rect and rounded-rect looks without a pictogram are flat inside and can be nine-sliced.</summary>
    public static bool IsSliceable(SpriteLook look)
        => (look.shape == LookShape.RoundRect || look.shape == LookShape.Rect) && look.icon == LookIcon.None;

    public static float CornerRadius(SpriteLook look)
        => look.shape == LookShape.Rect ? 0f : look.corner * MathF.Min(look.nativeWidth, look.nativeHeight);

    /// <summary>Border of the nine-slice in look units: the corner and the outline.</summary>
    public static float SliceBorder(SpriteLook look) => CornerRadius(look) + look.outlineWidth + 3f;

    /// <summary>
    /// Looks up to this size (bricks, buttons, plates) are baked whole at their native size: drawn near it,
    /// each is one quad instead of nine.
    /// </summary>
    public const float WholeBakeLimit = 160f;

    /// <summary>Size in look units of the picture to bake (big nine-sliced looks need only their corners and a little middle).</summary>
    public static (float w, float h) BakeSize(SpriteLook look)
    {
        if (!IsSliceable(look) || MathF.Max(look.nativeWidth, look.nativeHeight) <= WholeBakeLimit) return (look.nativeWidth, look.nativeHeight);
        var b = SliceBorder(look) * 2 + 16f;
        return (MathF.Min(look.nativeWidth, b), MathF.Min(look.nativeHeight, b));
    }

    public static void Paint(Canvas c, SpriteLook look)
    {
        var hw = c.halfW; var hh = c.halfH;
        c.SetFringe(look.shape == LookShape.IconOnly ? look.iconColor ?? look.fill : look.fill);
        var r = CornerRadius(look);
        Shape? body = look.shape switch
        {
            LookShape.Rect => new RoundBox(0, 0, hw, hh, 0),
            LookShape.RoundRect => new RoundBox(0, 0, hw, hh, r),
            LookShape.Circle => new Circle(0, 0, MathF.Min(hw, hh)),
            LookShape.Ring => new Circle(0, 0, MathF.Min(hw, hh) * 0.82f).Stroke(MathF.Min(hw, hh) * 0.16f),
            LookShape.Triangle => Triangle(look.triangleCorner, hw, hh, r),
            _ => null,
        };
        if (body != null)
        {
            var fill = look.fill;
            if (look.shape is LookShape.RoundRect or LookShape.Rect or LookShape.Triangle or LookShape.Circle)
            {
                c.Fill(body, new Paint(Shade(fill, 1.0f), Shade(fill, 0.9f), hh, -hh));
                // Bevel: a light rim on top and a darker lip at the bottom, kept inside the corner zone.
                var lip = MathF.Min(MathF.Max(r * 0.35f, 2.5f), MathF.Min(hw, hh) * 0.18f);
                if (look.shape != LookShape.Circle)
                {
                    c.Fill(body - Moved(body, 0, lip), new Color(0, 0, 0, 0.20f * fill.a));
                    c.Fill(body - Moved(body, 0, -lip * 0.6f), new Color(1, 1, 1, 0.22f * fill.a));
                }
            }
            else c.Fill(body, fill);
            if (look.outline is { } oc && look.outlineWidth > 0)
                c.Fill(Inner(body, look.outlineWidth), oc);
        }
        if (look.icon != LookIcon.None)
        {
            var box = MathF.Min(look.nativeWidth, look.nativeHeight);
            var size = look.shape == LookShape.IconOnly ? box : box * (look.shape is LookShape.Circle ? 0.62f : 0.7f);
            if (look.icon == LookIcon.Beam) { Beam(c, look.iconColor ?? look.fill, hw, hh); return; }
            Icons.Draw(c, look.icon, size / 100f, look.iconColor ?? Color.white, look.frame, look);
        }
    }

    private static Shape Inner(Shape body, float w) => body - body.Grow(-w);

    private static Shape Moved(Shape s, float dx, float dy) => new Shifted(s, dx, dy);

    private sealed class Shifted(Shape s, float dx, float dy) : Shape
    {
        public override Bounds bounds => s.bounds.Shift(dx, dy);
        public override Bounds interior => s.interior.Shift(dx, dy);
        public override Bounds hole => s.hole.Shift(dx, dy);
        public override float Dist(Vector2 p) => s.Dist(new Vector2(p.X - dx, p.Y - dy));
    }

    private static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    private static Shape Triangle(RightAngle corner, float hw, float hh, float r)
    {
        // Built for the right angle at the top-right with every edge pushed in by r, then grown back by r
        // (round corners); the other corners are mirror images.
        var len = MathF.Sqrt(hw * hw + hh * hh);
        var corner0 = new Vector2(hw - r, hh - r);
        var onTop = new Vector2((r * len - hw * (hh - r)) / hh, hh - r);
        var onRight = new Vector2(hw - r, (r * len - hh * (hw - r)) / hw);
        var flip = corner switch
        {
            RightAngle.TopRight => new Vector2(1, 1),
            RightAngle.BottomRight => new Vector2(1, -1),
            RightAngle.BottomLeft => new Vector2(-1, -1),
            _ => new Vector2(-1, 1),
        };
        return new Polygon(corner0 * flip, onTop * flip, onRight * flip).Grow(r);
    }

    private static void Beam(Canvas c, Color color, float hw, float hh)
    {
        // A white-hot core in a coloured sheath, glowing well beyond it.
        var core = new RoundBox(0, 0, hw - hh * 0.3f, hh * 0.2f, hh * 0.2f);
        c.Glow(core, color, hh * 1.1f, 1f);
        c.Fill(new RoundBox(0, 0, hw - hh * 0.2f, hh * 0.42f, hh * 0.42f), color.WithAlpha(0.9f));
        c.Fill(core, Color.white);
    }
}
