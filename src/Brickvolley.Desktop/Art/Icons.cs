/*
 * Builds pictograms out of simple shapes and paints them on a canvas. LookPainter.Paint draws the
 * body first, then calls Draw with a scale; Draw wraps canvas and scale in a Pen and switches on
 * the icon. The Pen turns icon coordinates into scaled shapes, which are joined with | and cut
 * with -, then filled or given a glow. Later calls paint over earlier ones, so the order of calls
 * within a case is part of the picture. Nothing is kept between calls: the result depends on the
 * arguments alone.
 */
using System.Numerics;
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Desktop.Art;

/// <summary>The pictograms, drawn in a 100 × 100 box centred on the look (y up).</summary>
public static class Icons
{
    private static readonly Color Dark = Color.FromBytes(24, 27, 44);

    /// <summary>
    /// LookPainter passes m as the icon size over 100: an 80 × 80 rounded rect gives its icon 70 %
    /// of 80 = 56, so m is 0.56 and a coordinate of 46 lands 25.8 look units from the centre. The
    /// meaning of frame depends on the icon (a stronger glow, a gate step, a mascot or ball
    /// variant), and many icons ignore it. Only the ball reads look.
    /// </summary>
    public static void Draw(Canvas c, LookIcon icon, float m, Color col, int frame, SpriteLook look)
    {
        var d = new Pen(c, m);
        var white = Color.white;
        // There is no default case, so an icon not listed here paints nothing. LookPainter draws
        // LookIcon.Beam itself and returns before it gets here.
        switch (icon)
        {
            case LookIcon.Plus:
                // The glow goes down first and the solid shape covers its middle, leaving only the
                // halo around the edge.
                d.Glow(d.Seg(-26, 0, 26, 0, 9) | d.Seg(0, -26, 0, 26, 9), col, 14, 0.35f);
                d.Fill(d.Seg(-26, 0, 26, 0, 9) | d.Seg(0, -26, 0, 26, 9), col);
                break;
            case LookIcon.LaserH:
            case LookIcon.LaserV:
                {
                    var v = icon == LookIcon.LaserV;
                    // One set of horizontal coordinates serves both lasers: for the vertical one x
                    // and y trade places, so the segment from (-26, 0) to (26, 0) becomes (0, -26)
                    // to (0, 26).
                    Shape S(float x0, float y0, float x1, float y1, float r) => v ? d.Seg(y0, x0, y1, x1, r) : d.Seg(x0, y0, x1, y1, r);
                    // Same swap for a polygon, pair by pair: the tip (-46, 0) becomes (0, -46).
                    // Swapping in place is fine because the calls below list their numbers, so
                    // each gets an array of its own. The list must hold whole x, y pairs.
                    Shape T(params float[] p) { if (v) for (var i = 0; i < p.Length; i += 2) (p[i], p[i + 1]) = (p[i + 1], p[i]); return d.Poly(p); }
                    var beam = S(-26, 0, 26, 0, 6) | T(-46, 0, -26, 17, -26, -17) | T(46, 0, 26, 17, 26, -17);
                    d.Glow(beam, col, 16, frame == 1 ? 0.8f : 0.4f);
                    d.Fill(beam, col);
                    d.Fill(S(-24, 0, 24, 0, 2.5f), white.WithAlpha(0.9f));
                    break;
                }
            case LookIcon.ArrowUp:
                {
                    // Grow and Stroke work on a shape the Pen has already scaled, so their amounts
                    // need the factor m written out. Without it the margin would stay the same
                    // thickness at any icon size.
                    var s = d.Poly(0, 42, -32, 6, -12, 6, -12, -36, 12, -36, 12, 6, 32, 6).Grow(2 * m);
                    d.Glow(s, col, 14, frame == 1 ? 0.8f : 0.35f);
                    d.Fill(s, col);
                    break;
                }
            case LookIcon.Bomb:
                d.Glow(d.Circle(-4, -8, 30), col, 14, frame == 1 ? 0.8f : 0.3f);
                // The fuse is filled before the ball so the ball hides its root: (10, 14) is about
                // 26 from the ball's centre, inside the radius of 30, while the far end sticks out
                // towards the spark.
                d.Fill(d.Seg(10, 14, 20, 30, 5), Color.FromBytes(200, 190, 170));
                d.Fill(d.Circle(-4, -8, 30), col);
                d.Fill(d.Circle(-14, 2, 8), white.WithAlpha(0.45f));
                d.Fill(d.Star(24, 36, 14, 5, 6), Color.FromBytes(255, 236, 130));
                break;
            case LookIcon.Hole:
                d.Fill(d.Circle(0, 0, 48), Dark);
                for (var i = 0; i < 4; i++)
                {
                    // Four nested arcs of radius 40, 31, 22 and 13. Each covers 230 degrees and
                    // starts 80 degrees after the last, which makes the swirl, and the opacity
                    // climbs from 0.35 to 0.89 towards the middle.
                    var r = 40 - i * 9;
                    d.Fill(d.Arc(0, 0, r, 5, i * 80, i * 80 + 230), col.WithAlpha(0.35f + i * 0.18f));
                }
                d.Fill(d.Circle(0, 0, 8), new Color(0, 0, 0, 1));
                break;
            case LookIcon.Lock:
                // The straight legs run down to y = 2, below the body's top edge at -14 + 21 = 7,
                // so shackle and body meet without a gap.
                d.Fill(d.Arc(0, 12, 17, 8, 0, 180) | d.Seg(-17, 12, -17, 2, 4) | d.Seg(17, 12, 17, 2, 4), col);
                // The circle and the narrow box overlap between y = -15.5 and -12, so the two cuts
                // open into one keyhole.
                d.Fill(d.Box(0, -14, 27, 21, 6) - d.Circle(0, -10, 5.5f) - d.Box(0, -20, 2.6f, 8, 1), col);
                break;
            case LookIcon.Anchor:
                {
                    // Ring, shaft, crossbar, curved arms and two flukes are joined into one shape
                    // and filled once, so a translucent colour doesn't darken where they overlap.
                    var s = d.Arc(0, 31, 7, 5, 0, 360) | d.Seg(0, 23, 0, -36, 4.5f) | d.Seg(-15, 12, 15, 12, 4)
                            | d.Arc(0, -6, 30, 7, 200, 340) | d.Poly(-36, -2, -22, -10, -34, -18) | d.Poly(36, -2, 22, -10, 34, -18);
                    d.Fill(s, col);
                    break;
                }
            case LookIcon.GateClosed:
                {
                    // The shutter rises with each frame: 1 closed, 4 nearly open.
                    var bottom = frame switch { <= 1 => -40f, 2 => -14f, 3 => 10f, _ => 30f };
                    Shape bars = d.Box(0, 40, 40, 5, 2);
                    // Box takes a centre and half sizes, so a bar reaching from bottom up to 40 is
                    // centred on their mean with half their difference as its half height. At
                    // frame 3, bottom is 10: centre 25, half height 15, which spans 10 to 40.
                    foreach (var x in new[] { -24f, -8f, 8f, 24f }) bars |= d.Box(x, (40 + bottom) / 2, 3.6f, (40 - bottom) / 2, 1.5f);
                    bars |= d.Box(0, bottom, 40, 5, 2);
                    d.Fill(bars, col);
                    break;
                }
            case LookIcon.GateOpen:
                d.Fill(d.Box(0, 0, 40, 40, 6).Stroke(3 * m), col.WithAlpha(0.55f));
                d.Fill(d.Box(0, 40, 40, 5, 2), col);
                break;
            case LookIcon.Star:
                d.Glow(d.Star(0, -2, 46, 20, 5), col, 10, 0.25f);
                d.Fill(d.Star(0, -2, 46, 20, 5).Grow(2 * m), col);
                d.Fill(d.Star(-6, 4, 14, 6, 5), white.WithAlpha(0.35f));
                break;
            case LookIcon.StarEmpty:
                d.Fill(d.Star(0, -2, 46, 20, 5).Grow(2 * m), col.WithAlpha(0.25f));
                d.Fill(d.Star(0, -2, 46, 20, 5).Grow(2 * m).Stroke(6 * m), col);
                break;
            case LookIcon.Pause:
                d.Fill(d.Box(-14, 0, 8, 28, 3) | d.Box(14, 0, 8, 28, 3), col);
                break;
            case LookIcon.Play:
                // The triangle's span is centred on x = 7, but its corners average about -1, which
                // puts its weight near the middle of the look.
                d.Fill(d.Poly(-18, 30, -18, -30, 32, 0).Grow(4 * m), col);
                break;
            case LookIcon.Home:
                // The door reaches down to y = -43, just past the wall's lower edge at -42, so the
                // cut is open at the bottom and leaves no sill.
                d.Fill(d.Poly(0, 38, -40, 2, 40, 2).Grow(2 * m) | (d.Box(0, -18, 27, 24, 3) - d.Box(0, -28, 8, 15, 2)), col);
                break;
            case LookIcon.Retry:
                // The arc ends at 380 degrees, which is 20 degrees after a full turn, and the head
                // sits at that same 20 degrees on the same radius of 28. Change the end angle, the
                // radius and the head together.
                d.Fill(d.Arc(0, 0, 28, 9, 100, 380) | d.Head(28, 20, 30, 28), col);
                break;
            case LookIcon.Undo:
                // The half circle ends at (4, 20) and (4, -24), exactly where the two straight
                // strokes begin; moving the arc means moving both.
                d.Fill(d.Arc(4, -2, 22, 9, -90, 90) | d.Seg(4, 20, -16, 20, 4.5f) | d.Seg(4, -24, -18, -24, 4.5f)
                       | d.Poly(-36, 20, -16, 36, -16, 4), col);
                break;
            case LookIcon.Recall:
                d.Fill(d.Seg(0, 38, 0, -2, 6) | d.Poly(0, -24, -22, 0, 22, 0) | d.Seg(-28, -36, 28, -36, 5), col);
                break;
            case LookIcon.Next:
                d.Fill(d.Poly(-26, 28, -26, -28, 16, 0).Grow(3 * m) | d.Box(27, 0, 6, 29, 2), col);
                break;
            case LookIcon.Back:
                d.Fill(d.Seg(14, 30, -16, 0, 8) | d.Seg(-16, 0, 14, -30, 8), col);
                break;
            case LookIcon.Power:
                {
                    var bolt = d.Poly(10, 46, -26, -4, -2, -4, -10, -46, 26, 8, 2, 8);
                    d.Glow(bolt, col, 12, 0.35f);
                    d.Fill(bolt.Grow(1.5f * m), col);
                    break;
                }
            case LookIcon.HpDown:
                d.Fill(d.Box(0, 20, 30, 20, 7).Stroke(6 * m), col);
                d.Fill(d.Seg(0, 30, 0, -6, 6.5f) | d.Poly(0, -44, -24, -10, 24, -10), col);
                break;
            case LookIcon.AddBalls:
                {
                    // A heap of balls with a plus badge: more balls, drawn as solidly as the other items.
                    var heap = d.Circle(-17, -16, 17) | d.Circle(17, -16, 17) | d.Circle(0, 13, 17);
                    d.Fill(heap.Grow(3 * m), Dark.WithAlpha(0.35f));
                    d.Fill(heap, col);
                    d.Fill(d.Circle(-22, -10, 5) | d.Circle(12, -10, 5) | d.Circle(-5, 19, 5), white.WithAlpha(0.55f));
                    d.Fill(d.Circle(30, 28, 17), white);
                    // The plus reaches 10 + 4.5 = 14.5 from the badge's centre, which keeps it
                    // inside the white disc of radius 17.
                    d.Fill(d.Seg(20, 28, 40, 28, 4.5f) | d.Seg(30, 18, 30, 38, 4.5f), col);
                    break;
                }
            case LookIcon.Coin:
                d.Fill(d.Circle(0, 0, 44), Shade(col, 0.78f));
                // The face sits 3 higher and is 4 smaller than the disc beneath it, so the dark
                // rim shows 1 unit at the top and 7 at the bottom, which gives the coin its
                // thickness.
                d.Fill(d.Circle(0, 3, 40), col);
                d.Fill(d.Circle(0, 3, 30).Stroke(4 * m), Shade(col, 0.8f));
                d.Fill(d.Seg(0, -10, 0, 16, 5.5f), Shade(col, 0.75f));
                d.Fill(d.Arc(0, 3, 35, 4, 110, 160), white.WithAlpha(0.6f));
                break;
            case LookIcon.Gift:
                d.Fill(d.Arc(-12, 30, 9, 6, -60, 250) | d.Arc(12, 30, 9, 6, -70, 240), Color.FromBytes(255, 220, 120));
                d.Fill(d.Box(0, -14, 32, 26, 4), col);
                d.Fill(d.Box(0, 14, 38, 9, 3), Shade(col, 1.15f));
                // The ribbon comes last because it crosses both box and lid; its top at y = 36
                // runs up into the bow.
                d.Fill(d.Box(0, -2, 6, 38, 1.5f), Color.FromBytes(255, 220, 120));
                break;
            case LookIcon.Sound:
            case LookIcon.SoundOff:
                d.Fill(d.Poly(-38, 12, -22, 12, -2, 30, -2, -30, -22, -12, -38, -12).Grow(2 * m), col);
                if (icon == LookIcon.Sound) d.Fill(d.Arc(2, 0, 16, 6, -50, 50) | d.Arc(2, 0, 31, 6, -50, 50), col);
                else d.Fill(d.Seg(12, 14, 38, -14, 5) | d.Seg(12, -14, 38, 14, 5), col);
                break;
            case LookIcon.Mascot:
                Mascot(d, col, frame);
                break;
            case LookIcon.Check:
                // Both strokes share the point (-8, -20), so their round ends merge into a clean
                // elbow.
                d.Fill(d.Seg(-28, 2, -8, -20, 8) | d.Seg(-8, -20, 30, 22, 8), col);
                break;
            case LookIcon.Close:
                d.Fill(d.Seg(-24, 24, 24, -24, 8) | d.Seg(-24, -24, 24, 24, 8), col);
                break;
            case LookIcon.Speed:
                d.Fill(d.Seg(-30, 24, -6, 0, 7) | d.Seg(-6, 0, -30, -24, 7) | d.Seg(2, 24, 26, 0, 7) | d.Seg(26, 0, 2, -24, 7), col);
                break;
            case LookIcon.Trophy:
                d.Fill(d.Arc(-24, 20, 12, 6, 90, 270) | d.Arc(24, 20, 12, 6, -90, 90), col);
                d.Fill(d.Poly(-28, 38, 28, 38, 16, 0, -16, 0).Grow(2 * m) | d.Box(0, -12, 5, 12, 1) | d.Box(0, -32, 22, 7, 3), col);
                d.Fill(d.Seg(-14, 30, -8, 8, 3), white.WithAlpha(0.4f));
                break;
            case LookIcon.Cloud:
                // The two outer circles and the box all reach down to y = -22, which gives the
                // cloud a flat base.
                d.Fill(d.Circle(-18, -4, 18) | d.Circle(6, 10, 24) | d.Circle(28, -6, 16) | d.Box(4, -12, 32, 10, 9), col);
                break;
            case LookIcon.CloudUp:
            case LookIcon.CloudDown:
                {
                    // The cloud with an arrow cut out of it: up to save, down to load.
                    var up = icon == LookIcon.CloudUp;
                    var cloud = d.Circle(-18, -4, 18) | d.Circle(6, 10, 24) | d.Circle(28, -6, 16) | d.Box(4, -12, 32, 10, 9);
                    var arrow = up
                        ? d.Poly(4, 22, -10, 6, -2, 6, -2, -14, 10, -14, 10, 6, 18, 6)
                        : d.Poly(4, -18, -10, -2, -2, -2, -2, 18, 10, 18, 10, -2, 18, -2);
                    // The arrow is grown before it is cut out, so the opening is wider than the
                    // outline above, and whatever lies under the icon shows through.
                    d.Fill(cloud - arrow.Grow(2.5f * m), col);
                    break;
                }
            case LookIcon.Blast:
                // A fireball with a bright core and a shock ring at its edge.
                d.Glow(d.Circle(0, 0, 30), col, 30, 0.9f);
                d.Fill(d.Circle(0, 0, 44), col.WithAlpha(0.55f));
                d.Fill(d.Star(0, 0, 40, 22, 10, 0), Color.FromBytes(255, 214, 90).WithAlpha(0.9f));
                d.Fill(d.Circle(0, 0, 16), white);
                d.Fill(d.Circle(0, 0, 46).Stroke(4 * m), white.WithAlpha(0.85f));
                break;
            case LookIcon.Endless:
                // Two loops: the field that never ends.
                d.Fill(d.Arc(-18, 0, 16, 9, 0, 360) | d.Arc(18, 0, 16, 9, 0, 360), col);
                break;
            case LookIcon.Film:
                d.Fill(d.Box(0, 0, 42, 30, 7) - d.Poly(-10, 14, -10, -14, 16, 0), col);
                break;
            case LookIcon.Shop:
                d.Fill(d.Arc(0, 14, 14, 6, 0, 180), col);
                d.Fill(d.Box(0, -12, 32, 28, 6) - d.Circle(-12, 4, 3.5f) - d.Circle(12, 4, 3.5f), col);
                break;
            case LookIcon.Dot:
                d.Fill(d.Circle(0, 0, 20), col);
                break;
            case LookIcon.Flash:
                d.Glow(d.Circle(0, 0, 16), col, 34, 0.9f);
                // Opacity is multiplied by col.a here and for the core, so a fading tint fades the
                // whole flash.
                d.Fill(d.Star(0, 0, 46, 16, 8, 0), col.WithAlpha(col.a * 0.8f));
                d.Fill(d.Circle(0, 0, 14), Color.white.WithAlpha(col.a));
                break;
            case LookIcon.Spark:
                d.Glow(d.Circle(0, 0, 10), col, 30, 0.6f);
                d.Fill(d.Star(0, 0, 44, 9, 4), col);
                d.Fill(d.Star(30, 28, 14, 4, 4) | d.Star(-30, -26, 12, 3.5f, 4) | d.Circle(-28, 30, 4) | d.Circle(30, -28, 4), col.WithAlpha(col.a * 0.8f));
                break;
            case LookIcon.Question:
                // The hook's arc ends at -70 degrees, about (5.8, 0), and the short stroke picks
                // it up from (6, 1).
                d.Fill(d.Arc(0, 16, 17, 9, -70, 180) | d.Seg(6, 1, 0, -10, 4.5f) | d.Circle(0, -32, 6), col);
                break;
            case LookIcon.Menu:
                d.Fill(d.Seg(-28, 20, 28, 20, 6) | d.Seg(-28, 0, 28, 0, 6) | d.Seg(-28, -20, 28, -20, 6), col);
                break;
            case LookIcon.Ball:
                Ball(c, look, frame);
                break;
        }
    }

    /// <summary>
    /// Makes its own Pen from the look's full native size, since the m given to Draw is reduced for
    /// round bodies (0.62 of the size). The marks are translucent black, so they darken the ball
    /// colour already painted below. Frame 1 gets a ring, frame 2 a star, others just the
    /// highlight.
    /// </summary>
    private static void Ball(Canvas c, SpriteLook look, int frame)
    {
        var d = new Pen(c, MathF.Min(look.nativeWidth, look.nativeHeight) / 100f);
        switch (frame)
        {
            case 1: d.Fill(d.Circle(0, 0, 30).Stroke(10 * d.m), new Color(0, 0, 0, 0.22f)); break;
            case 2: d.Fill(d.Star(0, -2, 34, 15, 5), new Color(0, 0, 0, 0.24f)); break;
        }
        d.Fill(d.Circle(-14, 16, 12), new Color(1, 1, 1, 0.8f));
    }

    private static void Mascot(Pen d, Color body, int frame)
    {
        var light = Shade(body, 1.25f);
        var dark = Shade(body, 0.7f);
        // Frame 0 has ears and a round body; any other frame has an antenna and a boxy one. Both
        // put their extras down first so the body covers the roots, and the face below is shared.
        if (frame == 0)
        {
            d.Fill(d.Circle(-27, 30, 11) | d.Circle(27, 30, 11), dark);
            d.Fill(d.Circle(-27, 30, 5) | d.Circle(27, 30, 5), Color.FromBytes(255, 190, 170));
            d.Fill(d.Circle(0, -6, 40), new Paint(light, body, 34, -46));
        }
        else
        {
            d.Fill(d.Seg(0, 30, 4, 44, 3), dark);
            d.Fill(d.Circle(5, 46, 7), Color.FromBytes(255, 214, 80));
            d.Fill(d.Box(0, -8, 38, 36, 20), new Paint(light, body, 28, -44));
        }
        d.Fill(d.Box(0, -24, 22, 14, 14), Shade(body, 1.4f).WithAlpha(0.55f));
        var white = Color.white;
        d.Fill(d.Circle(-14, 2, 11) | d.Circle(14, 2, 11), white);
        // Pupils sit 2 to the right of the centres of the eye whites (-12 and 16 against -14 and
        // 14), so the mascot looks sideways.
        d.Fill(d.Circle(-12, 1, 5.5f) | d.Circle(16, 1, 5.5f), Dark);
        d.Fill(d.Circle(-10, 4, 2) | d.Circle(18, 4, 2), white);
        d.Fill(d.Arc(0, -12, 8, 3.5f, 200, 340), Dark);
        d.Fill(d.Circle(-26, -12, 6) | d.Circle(26, -12, 6), Color.FromBytes(255, 120, 140).WithAlpha(0.45f));
    }

    /// <summary>
    /// Factors above 1 lighten, so each channel is capped: 0.9 × 1.25 = 1.125 becomes 1. Alpha is
    /// left as it was.
    /// </summary>
    internal static Color Shade(Color c, float k) => new(MathF.Min(1, c.r * k), MathF.Min(1, c.g * k), MathF.Min(1, c.b * k), c.a);

    /// <summary>Shape builders in icon units (m look units each).</summary>
    private readonly struct Pen(Canvas c, float m)
    {
        public readonly float m = m;
        public Shape Circle(float x, float y, float r) => new Circle(x * m, y * m, r * m);
        public Shape Seg(float ax, float ay, float bx, float by, float r) => new Segment(ax * m, ay * m, bx * m, by * m, r * m);
        public Shape Box(float x, float y, float hw, float hh, float r) => new RoundBox(x * m, y * m, hw * m, hh * m, r * m);
        /// <summary>
        /// Only lengths are scaled; from and to are angles in degrees and pass through unchanged.
        /// </summary>
        public Shape Arc(float x, float y, float r, float w, float from, float to) => new Arc(x * m, y * m, r * m, w * m, from, to);
        public Shape Star(float x, float y, float outer, float inner, int n, float turn = 90) => Polygon.Star(x * m, y * m, outer * m, inner * m, n, turn);

        public Shape Poly(params float[] xy)
        {
            // Scales into a new array, leaving the caller's numbers untouched.
            var s = new float[xy.Length];
            for (var i = 0; i < xy.Length; i++) s[i] = xy[i] * m;
            return new Polygon(s);
        }

        /// <summary>An arrow head on a circle of radius r at angle a (degrees), pointing counter-clockwise.</summary>
        public Shape Head(float r, float a, float len, float width)
        {
            // n points outwards from the centre and t is n turned a quarter counter-clockwise. The
            // tip lies 0.6 of len ahead along t and the base 0.4 behind, so the head straddles the
            // arc's end. For (28, 20, 30, 28) the point on the circle is (26.3, 9.6) and the tip
            // (20.2, 26.5). All of this stays in icon units, because Poly applies m.
            var rad = a * MathF.PI / 180f;
            var n = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            var t = new Vector2(-n.Y, n.X);
            var p = n * r;
            var tip = p + t * (len * 0.6f);
            var b0 = p - t * (len * 0.4f) + n * (width * 0.5f);
            var b1 = p - t * (len * 0.4f) - n * (width * 0.5f);
            return Poly(tip.X, tip.Y, b0.X, b0.Y, b1.X, b1.Y);
        }

        public void Fill(Shape s, Paint p) => c.Fill(s, p);
        public void Glow(Shape s, Color col, float radius, float strength) => c.Glow(s, col, radius * m, strength);
    }
}
