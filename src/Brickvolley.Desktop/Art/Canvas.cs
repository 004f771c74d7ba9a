using System.Numerics;
using EColor = Brickvolley.Engine.Color;

namespace Brickvolley.Desktop.Art;

/// <summary>A signed distance in look units: negative inside.</summary>
public abstract class Shape
{
    public abstract float Dist(Vector2 p);

    /// <summary>
    /// A box (look units) the shape lies in: outside it <see cref="Dist"/> is at least the distance to the box,
    /// so painting may skip the pixels beyond it. Unknown shapes cover everything.
    /// </summary>
    public virtual Bounds bounds => Bounds.All;

    /// <summary>
    /// A box well inside the shape: a point m units inside it has <see cref="Dist"/> at most -m.
    /// </summary>
    public virtual Bounds interior => Bounds.None;

    /// <summary>
    /// A box the shape leaves out: a point m units inside it has <see cref="Dist"/> at least m, so painting may
    /// skip it too.
    /// </summary>
    public virtual Bounds hole => Bounds.None;

    public static Shape operator |(Shape a, Shape b) => new Combine(a, b, 0);
    public static Shape operator &(Shape a, Shape b) => new Combine(a, b, 1);
    public static Shape operator -(Shape a, Shape b) => new Combine(a, b, 2);

    public Shape Stroke(float width) => new Outline(this, width);
    public Shape Grow(float by) => new Offset(this, by);

    private sealed class Combine(Shape a, Shape b, int op) : Shape
    {
        public override Bounds bounds => op switch
        {
            0 => a.bounds.Union(b.bounds),
            1 => a.bounds.Intersect(b.bounds),
            _ => a.bounds,
        };

        public override Bounds interior => op switch
        {
            0 => Bounds.Larger(a.interior, b.interior),
            1 => a.interior.Intersect(b.interior),
            _ => Bounds.None,
        };

        public override Bounds hole => op switch
        {
            0 => a.hole.Intersect(b.hole),
            1 => Bounds.Larger(a.hole, b.hole),
            _ => Bounds.Larger(a.hole, b.interior),
        };

        public override float Dist(Vector2 p)
        {
            var da = a.Dist(p);
            var db = b.Dist(p);
            return op switch { 0 => MathF.Min(da, db), 1 => MathF.Max(da, db), _ => MathF.Max(da, -db) };
        }
    }

    private sealed class Outline(Shape s, float w) : Shape
    {
        public override Bounds bounds => s.bounds.Grow(MathF.Abs(w) * 0.5f);
        public override Bounds hole => s.interior.Grow(-MathF.Abs(w) * 0.5f);
        public override float Dist(Vector2 p) => MathF.Abs(s.Dist(p)) - w * 0.5f;
    }

    private sealed class Offset(Shape s, float by) : Shape
    {
        public override Bounds bounds => s.bounds.Grow(MathF.Max(by, 0));
        public override Bounds interior => s.interior.Grow(MathF.Min(by, 0));
        public override Bounds hole => s.hole.Grow(-MathF.Max(by, 0));
        public override float Dist(Vector2 p) => s.Dist(p) - by;
    }
}

public sealed class RoundBox(float cx, float cy, float hw, float hh, float r) : Shape
{
    public override Bounds bounds => new(cx - MathF.Abs(hw), cy - MathF.Abs(hh), cx + MathF.Abs(hw), cy + MathF.Abs(hh));

    // The rounded corners cut in at most rr (1 - 1/sqrt 2) along the diagonal.
    public override Bounds interior
    {
        get
        {
            if (!(hw > 0 && hh > 0)) return Bounds.None;
            var rr = MathF.Max(MathF.Min(r, MathF.Min(hw, hh)), 0);
            var cut = rr * (1 - 0.70710677f);
            return new Bounds(cx - hw + cut, cy - hh + cut, cx + hw - cut, cy + hh - cut);
        }
    }

    public override float Dist(Vector2 p)
    {
        var rr = MathF.Min(r, MathF.Min(hw, hh));
        var qx = MathF.Abs(p.X - cx) - hw + rr;
        var qy = MathF.Abs(p.Y - cy) - hh + rr;
        var ox = MathF.Max(qx, 0); var oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - rr;
    }
}

public sealed class Circle(float cx, float cy, float r) : Shape
{
    public override Bounds bounds => new Bounds(cx, cy, cx, cy).Grow(MathF.Max(r, 0));
    public override Bounds interior => r > 0 ? new Bounds(cx, cy, cx, cy).Grow(r * 0.70710677f) : Bounds.None;
    public override float Dist(Vector2 p) => Vector2.Distance(p, new Vector2(cx, cy)) - r;
}

/// <summary>A capsule: a segment with round caps.</summary>
public sealed class Segment(float ax, float ay, float bx, float by, float r) : Shape
{
    public override Bounds bounds => new Bounds(MathF.Min(ax, bx), MathF.Min(ay, by), MathF.Max(ax, bx), MathF.Max(ay, by)).Grow(MathF.Max(r, 0));

    public override float Dist(Vector2 p)
    {
        var a = new Vector2(ax, ay); var ba = new Vector2(bx, by) - a; var pa = p - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }
}

/// <summary>A closed polygon (any simple polygon).</summary>
public sealed class Polygon : Shape
{
    private readonly Vector2[] _v;
    public Polygon(params Vector2[] v) { _v = v; }
    public Polygon(params float[] xy)
    {
        _v = new Vector2[xy.Length / 2];
        for (var i = 0; i < _v.Length; i++) _v[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
    }

    public override Bounds bounds
    {
        get
        {
            var b = new Bounds(_v[0].X, _v[0].Y, _v[0].X, _v[0].Y);
            foreach (var v in _v) b = b.Union(new Bounds(v.X, v.Y, v.X, v.Y));
            return b;
        }
    }

    public override float Dist(Vector2 p)
    {
        var d = Vector2.DistanceSquared(p, _v[0]);
        var s = 1f;
        for (int i = 0, j = _v.Length - 1; i < _v.Length; j = i, i++)
        {
            var e = _v[j] - _v[i]; var w = p - _v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-6f), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= _v[i].Y; var c2 = p.Y < _v[j].Y; var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>A regular star with <paramref name="points"/> tips.</summary>
    public static Polygon Star(float cx, float cy, float outer, float inner, int points = 5, float turnDeg = 90)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var a = (turnDeg + i * 180f / points) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            v[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return new Polygon(v);
    }

    public static Polygon Regular(float cx, float cy, float r, int sides, float turnDeg = 90)
    {
        var v = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = (turnDeg + i * 360f / sides) * MathF.PI / 180f;
            v[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return new Polygon(v);
    }
}

/// <summary>A stroked arc from <paramref name="fromDeg"/> counter-clockwise to <paramref name="toDeg"/>, round caps.</summary>
public sealed class Arc(float cx, float cy, float r, float width, float fromDeg, float toDeg) : Shape
{
    public override Bounds bounds => new Bounds(cx, cy, cx, cy).Grow(MathF.Abs(r) + MathF.Abs(width) * 0.5f);

    public override float Dist(Vector2 p)
    {
        var q = p - new Vector2(cx, cy);
        var a = MathF.Atan2(q.Y, q.X) * 180f / MathF.PI;
        var span = toDeg - fromDeg;
        var rel = ((a - fromDeg) % 360f + 360f) % 360f;
        if (rel <= span) return MathF.Abs(q.Length() - r) - width * 0.5f;
        var e0 = Pt(fromDeg); var e1 = Pt(toDeg);
        return MathF.Min(Vector2.Distance(q, e0), Vector2.Distance(q, e1)) - width * 0.5f;
    }

    private Vector2 Pt(float deg)
    {
        var a = deg * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }
}

/// <summary>An axis-aligned box in look units, y up.</summary>
public readonly record struct Bounds(float x0, float y0, float x1, float y1)
{
    public static readonly Bounds All = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static readonly Bounds None = new(0, 0, float.NegativeInfinity, float.NegativeInfinity);

    public bool empty => !(x0 < x1 && y0 < y1);
    public float area => empty ? 0 : (x1 - x0) * (y1 - y0);
    public static Bounds Larger(Bounds a, Bounds b) => a.area >= b.area ? a : b;

    public Bounds Union(Bounds o) => new(MathF.Min(x0, o.x0), MathF.Min(y0, o.y0), MathF.Max(x1, o.x1), MathF.Max(y1, o.y1));
    public Bounds Intersect(Bounds o) => new(MathF.Max(x0, o.x0), MathF.Max(y0, o.y0), MathF.Min(x1, o.x1), MathF.Min(y1, o.y1));
    public Bounds Grow(float by) => new(x0 - by, y0 - by, x1 + by, y1 + by);
    public Bounds Shift(float dx, float dy) => new(x0 + dx, y0 + dy, x1 + dx, y1 + dy);
}

/// <summary>Colour as a function of the point (look units); solid or a vertical gradient.</summary>
public readonly struct Paint
{
    public readonly Vector4 top, bottom;
    public readonly float y0, y1;

    public Paint(EColor c) { top = bottom = V(c); y0 = 0; y1 = 1; }
    public Paint(EColor top, EColor bottom, float yTop, float yBottom) { this.top = V(top); this.bottom = V(bottom); y0 = yTop; y1 = yBottom; }

    public static implicit operator Paint(EColor c) => new(c);

    public Vector4 At(float y)
    {
        if (top == bottom) return top;
        var t = Math.Clamp((y0 - y) / MathF.Max(y0 - y1, 1e-4f), 0f, 1f);
        return Vector4.Lerp(top, bottom, t);
    }

    private static Vector4 V(EColor c) => new(c.r, c.g, c.b, c.a);
}

/// <summary>
/// A picture rasterised on the CPU from distance shapes, antialiased by the distance, composited with
/// premultiplied alpha. The origin is the centre, y up, in look units; <see cref="scale"/> pixels per unit.
/// </summary>
public sealed class Canvas
{
    public readonly int width, height;
    public readonly float scale;
    private readonly Vector4[] _px; // premultiplied
    private Vector4 _fringe;

    public Canvas(int width, int height, float scale)
    {
        this.width = width; this.height = height; this.scale = scale;
        _px = new Vector4[width * height];
    }

    public float halfW => width * 0.5f / scale;
    public float halfH => height * 0.5f / scale;

    /// <summary>Colour that fully transparent pixels take, so filtering never bleeds black at edges.</summary>
    public void SetFringe(EColor c) => _fringe = new Vector4(c.r, c.g, c.b, 0);

    /// <summary>
    /// The pixel rows and columns a box (grown by <paramref name="reach"/> units) can touch, with two pixels to
    /// spare, so a pixel left out is one every distance test would leave alone as well.
    /// </summary>
    private const float Spare = 2.5f;
    private float SpareUnits => Spare / scale;

    private (int x0, int y0, int x1, int y1) Span(Bounds b, float reach)
    {
        b = b.Grow(reach);
        static int Lo(float v, int n) => float.IsNaN(v) ? 0 : (int)Math.Clamp(MathF.Floor(v), 0, n);
        static int Hi(float v, int n) => float.IsNaN(v) ? n : (int)Math.Clamp(MathF.Ceiling(v), 0, n);
        // Pixel x has its centre at (x + 0.5) / scale - halfW; row y at halfH - (y + 0.5) / scale.
        return (Lo((b.x0 + halfW) * scale - 0.5f - Spare, width), Lo((halfH - b.y1) * scale - 0.5f - Spare, height),
            Hi((b.x1 + halfW) * scale - 0.5f + Spare + 1, width), Hi((halfH - b.y0) * scale - 0.5f + Spare + 1, height));
    }

    public void Fill(Shape s, Paint paint, float alpha = 1f)
    {
        var inv = 1f / scale;
        var (xa, ya, xb, yb) = Span(s.bounds, 0);
        // Inside the shape's hole, by the same two pixels to spare, nothing is painted either.
        var spare = SpareUnits;
        var hole = s.hole;
        var holeRows = !hole.empty && hole.x1 - hole.x0 > 2 * spare;
        float hy0 = hole.y0 + spare, hy1 = hole.y1 - spare;
        var skipFrom = holeRows ? (int)MathF.Ceiling((hole.x0 + spare + halfW) * scale - 0.5f) : 0;
        var skipTo = holeRows ? (int)MathF.Floor((hole.x1 - spare + halfW) * scale - 0.5f) + 1 : 0;
        for (var y = ya; y < yb; y++)
        {
            var uy = halfH - (y + 0.5f) * inv;
            var from = Math.Max(skipFrom, xa);
            var skip = holeRows && uy >= hy0 && uy <= hy1 && from < skipTo ? from : int.MinValue;
            var c = paint.At(uy);
            for (var x = xa; x < xb; x++)
            {
                if (x == skip) { x = skipTo - 1; continue; }
                var ux = (x + 0.5f) * inv - halfW;
                var d = s.Dist(new Vector2(ux, uy)) * scale;
                if (d >= 0.5f) continue;
                var cov = d <= -0.5f ? 1f : 0.5f - d;
                var a = c.W * cov * alpha;
                if (a <= 0) continue;
                ref var dst = ref _px[y * width + x];
                dst = new Vector4(c.X * a, c.Y * a, c.Z * a, a) + dst * (1 - a);
            }
        }
    }

    /// <summary>A soft glow: alpha falls off over <paramref name="radius"/> units outside the shape.</summary>
    public void Glow(Shape s, EColor c, float radius, float strength = 1f)
    {
        var inv = 1f / scale;
        var (xa, ya, xb, yb) = Span(s.bounds, MathF.Abs(radius));
        for (var y = ya; y < yb; y++)
        {
            var uy = halfH - (y + 0.5f) * inv;
            for (var x = xa; x < xb; x++)
            {
                var ux = (x + 0.5f) * inv - halfW;
                var d = s.Dist(new Vector2(ux, uy));
                var t = 1f - Math.Clamp(d / radius, 0f, 1f);
                if (t <= 0) continue;
                var a = c.a * strength * t * t;
                ref var dst = ref _px[y * width + x];
                dst = new Vector4(c.r * a, c.g * a, c.b * a, a) + dst * (1 - a);
            }
        }
    }

    /// <summary>Straight-alpha RGBA bytes, rows top to bottom.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[width * height * 4];
        for (var i = 0; i < _px.Length; i++)
        {
            var p = _px[i];
            Vector4 c;
            if (p.W <= 1e-4f) c = _fringe;
            else c = new Vector4(p.X / p.W, p.Y / p.W, p.Z / p.W, p.W);
            bytes[4 * i] = B(c.X); bytes[4 * i + 1] = B(c.Y); bytes[4 * i + 2] = B(c.Z); bytes[4 * i + 3] = B(c.W);
        }
        return bytes;
    }

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
