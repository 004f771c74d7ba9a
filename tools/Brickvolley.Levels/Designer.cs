using System.Reflection;
using Brickvolley.Game;

namespace Brickvolley.Levels;

/// <summary>
/// Builds every shipped level from a seed. Stages 1..20 are the hand-made tutorial, read from the designs
/// embedded in this tool; every other stage is drawn from the pictures of <see cref="Shapes"/> with a
/// difficulty that grows with the stage number. The same seed, stage and relief always give the same level.
/// </summary>
public static partial class Designer
{
    public const ulong DefaultSeed = 1500;
    public const int StageCount = 1500;
    public const int FirstOneShot = 10001, LastOneShot = 10007;
    public const int FirstBattle = 2, LastBattle = 48;
    public const int MaxShow = 12;
    /// <summary>The stage that introduces the hole, right after the stages that double as Battle levels.</summary>
    public const int HoleLesson = 49;
    public const int MaxHp = 999;
    /// <summary>Stages that ask for more: the achievement stages and every fiftieth.</summary>
    public static bool IsMilestone(int n) => n is 10 or 30 or 100 or 150 or 200 || (n > 200 && n % 50 == 0);

    // Cell types, by the names the designs use.
    public const int Square = CellTypes.Square, TriBL = CellTypes.Triangle1, TriTL = CellTypes.Triangle2, TriTR = CellTypes.Triangle3, TriBR = CellTypes.Triangle4;
    public const int AddBall = CellTypes.AddBall, LaserH = CellTypes.LazerH, LaserV = CellTypes.LazerV, BounceUp = CellTypes.BounceUp, Bomb = CellTypes.Bomb, Hole = CellTypes.Hole;
    public const int Plain21 = 21, GateClosed = CellTypes.Gate, GateOpen = CellTypes.GateOpen, Anchored = CellTypes.Anchored, Lock = CellTypes.Lock,
        FixedClosed = CellTypes.FixedGate, FixedOpen = CellTypes.FixedGateOpen;

    public static readonly int[] TemplatedTypes = Enumerable.Range(0, 100).Where(CellTypes.HasTemplate).ToArray();
    public static bool IsItem(int type) => CellTypes.IsItem(type);
    public static bool IsFixed(int type) => CellTypes.HasTemplate(type) && !CellTypes.Of(type).moves;
    /// <summary>Counted in stage mode: everything but the items 11..16 and the lock block.</summary>
    public static bool IsCountedInStage(int type) => CellTypes.Counted(type);

    private static readonly Dictionary<int, LevelData> fixedDesigns = LoadDesigns();

    public static IReadOnlyCollection<int> FixedStages => fixedDesigns.Keys;

    private static Dictionary<int, LevelData> LoadDesigns()
    {
        var asm = typeof(Designer).Assembly;
        var map = new Dictionary<int, LevelData>();
        foreach (var name in asm.GetManifestResourceNames())
        {
            if (!name.StartsWith("design.", StringComparison.Ordinal)) continue;
            if (!int.TryParse(name.AsSpan("design.".Length), out var n)) continue;
            using var s = asm.GetManifestResourceStream(name)!;
            using var rd = new StreamReader(s);
            map[n] = LevelData.Parse(rd.ReadToEnd());
        }
        return map;
    }

    /// <summary>Stage <paramref name="n"/> (1..1500) at the relief of the calibration table unless one is given.</summary>
    public static LevelData Stage(int n, ulong seed, Calibration cal, int? relief = null)
    {
        var d = fixedDesigns.TryGetValue(n, out var design)
            ? LevelData.Parse(design.ToText())
            : Generated(n, seed, relief ?? cal.Relief(n));
        var e = cal.Get(n);
        // A measured score only counts for the relief it was measured at.
        Stars.Apply(d, e != null && e.relief == (relief ?? e.relief) ? e : null);
        return d;
    }

    /// <summary>Shape of the curve: 0 at stage 21, 1 at stage 1500.</summary>
    public static double Progress(int n) => Math.Clamp((n - 21) / (double)(StageCount - 21), 0, 1);

    public static int BallsFor(int n) => 50 + 5 * (int)Math.Round(10 * Progress(n));

    private static LevelData Generated(int n, ulong seed, int relief)
    {
        var rng = Rng.For(seed, (ulong)n, (ulong)relief);
        var p = Progress(n);
        var milestone = IsMilestone(n);

        var balls = BallsFor(n) + (relief >= 2 ? 10 * (relief - 1) : 0);
        var show = 7 + (p > 0.25 ? 1 : 0) + (p > 0.6 ? 1 : 0);
        var h = 8 + (int)(12 * Math.Sqrt(p)) + rng.Range(0, 3) + (milestone ? 3 : 0);
        h = Math.Max(show, h - 2 * relief);

        // Hit points against the balls: a gentle start after the tutorial, a saw-tooth over each ten stages
        // (the tenth the hardest), a push on milestones.
        var f = 0.22 + 0.48 * Math.Pow(p, 0.8);
        f *= 0.86 + 0.03 * (n % 10 == 0 ? 9 : n % 10);
        if (milestone) f *= 1.3;
        f *= Math.Pow(0.72, relief);
        var hpMax = Math.Clamp((int)Math.Round(balls * f), 3, MaxHp);
        var hpMin = Math.Max(1, hpMax / 3);

        var kit = Kit.Choose(rng, p, n);
        var d = new LevelData { show = show, startBall = balls };
        var blocks = new List<List<int[]>>();
        var rowsLeft = h;
        var first = true;
        while (rowsLeft > 0)
        {
            // Gaps between pictures give a turn of breathing space as a picture comes in.
            if (!first)
            {
                var gap = rowsLeft > 6 && rng.Chance(0.3) ? 2 : 1;
                gap = Math.Min(gap, rowsLeft);
                for (var i = 0; i < gap; i++) blocks.Add(new List<int[]> { new int[LevelData.Columns] });
                rowsLeft -= gap;
                if (rowsLeft == 0) break;
            }
            var limit = first ? Math.Min(rowsLeft, show - 1) : rowsLeft;
            var fits = Shapes.All.Where(s => s.height <= limit).ToList();
            var shape = fits.Count > 0 ? rng.Pick(fits) : rng.Pick(Shapes.Rows);
            blocks.Add(Paint(shape, rng));
            rowsLeft -= shape.height;
            first = false;
        }
        // Built bottom-up: the first picture is the one on screen at the start.
        blocks.Reverse();
        foreach (var b in blocks) d.rows.AddRange(b);
        while (d.rows.Count > h) d.rows.RemoveAt(0);

        ApplyHp(d, rng, hpMin, hpMax);
        if (kit.triangles) Smooth(d);
        kit.Place(d, rng);
        Sanitize(d);
        // The clear is decided when a counted cell breaks with no rows left to come: a top row without one
        // could let the last brick go while that row is still hidden, and the stage would never clear.
        while (d.h > d.show && !d.rows[0].Any(v => v > 0 && IsCountedInStage(LevelData.Type(v)))) d.rows.RemoveAt(0);
        return d;
    }

    /// <summary>A picture as square bricks with a placeholder hit point of 1.</summary>
    private static List<int[]> Paint(Shape s, Rng rng)
    {
        var rows = new List<int[]>();
        for (var r = 0; r < s.height; r++)
        {
            var row = new int[LevelData.Columns];
            for (var c = 0; c < LevelData.Columns; c++) row[c] = s.cells[r][c] ? LevelData.Cell(Square, 1) : 0;
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>Hit points rise towards the top of the level (those rows come in when the player has more balls);
    /// one of a few symmetric schemes gives each stage a recognisable colouring.</summary>
    private static void ApplyHp(LevelData d, Rng rng, int hpMin, int hpMax)
    {
        var scheme = rng.Range(0, 4);
        var h = d.h;
        for (var r = 0; r < h; r++)
        {
            var height = h <= 1 ? 1.0 : (h - 1 - r) / (double)(h - 1);
            var baseHp = hpMin + (hpMax - hpMin) * Math.Pow(height, 0.8);
            for (var c = 0; c < LevelData.Columns; c++)
            {
                if (d[c, r] <= 0) continue;
                var hp = scheme switch
                {
                    1 => IsBorder(d, c, r) ? baseHp * 0.7 : baseHp * 1.1,
                    2 => r % 2 == 0 ? baseHp : baseHp * 0.75,
                    3 => baseHp * (1.1 - 0.05 * Math.Abs(c - 5)),
                    _ => baseHp,
                };
                d[c, r] = LevelData.Cell(Square, Math.Clamp((int)Math.Round(hp), 1, hpMax));
            }
        }
    }

    private static bool Filled(LevelData d, int c, int r) =>
        c >= 0 && c < LevelData.Columns && r >= 0 && r < d.h && d[c, r] > 0;

    private static bool IsBorder(LevelData d, int c, int r) =>
        !Filled(d, c - 1, r) || !Filled(d, c + 1, r) || !Filled(d, c, r - 1) || !Filled(d, c, r + 1);

    /// <summary>Cuts the outer corners of the pictures into triangles, slanted face outwards.</summary>
    private static void Smooth(LevelData d)
    {
        var result = new List<(int c, int r, int type)>();
        for (var r = 0; r < d.h; r++)
            for (var c = 0; c < LevelData.Columns; c++)
            {
                if (LevelData.Type(d[c, r]) != Square) continue;
                bool up = Filled(d, c, r - 1), down = Filled(d, c, r + 1), left = Filled(d, c - 1, r), right = Filled(d, c + 1, r);
                var t = 0;
                if (!up && !left && right && down) t = TriTL;
                else if (!up && !right && left && down) t = TriTR;
                else if (!down && !left && right && up) t = TriBL;
                else if (!down && !right && left && up) t = TriBR;
                if (t != 0) result.Add((c, r, t));
            }
        foreach (var (c, r, t) in result) d[c, r] = LevelData.Cell(t, LevelData.Hp(d[c, r]));
    }

    /// <summary>
    /// Keeps a level clearable and buildable: a fixed cell stands only in the visible rows of a column whose hidden
    /// rows are empty (else a new row would be written over a cell that cannot move out of row 0), lock blocks
    /// never touch each other (so they cannot wall a brick in), and hit points stay within 1..999.
    /// </summary>
    public static void Sanitize(LevelData d)
    {
        var hidden = d.hiddenRows;
        for (var c = 0; c < LevelData.Columns; c++)
        {
            var hiddenCells = false;
            for (var r = 0; r < hidden; r++) hiddenCells |= d[c, r] > 0;
            for (var r = 0; r < d.h; r++)
            {
                var t = LevelData.Type(d[c, r]);
                if (!IsFixed(t)) continue;
                if (r < hidden || hiddenCells)
                    d[c, r] = t switch
                    {
                        Anchored => LevelData.Cell(Square, Math.Max(1, LevelData.Hp(d[c, r]))),
                        FixedClosed => LevelData.Cell(GateClosed, Math.Max(1, LevelData.Hp(d[c, r]))),
                        FixedOpen => LevelData.Cell(GateOpen, Math.Max(1, LevelData.Hp(d[c, r]))),
                        _ => 0,
                    };
            }
        }
        // Collected first and cleared afterwards, so the result stays mirror-symmetric.
        var touching = new List<(int c, int r)>();
        for (var r = 0; r < d.h; r++)
            for (var c = 0; c < LevelData.Columns; c++)
            {
                if (LevelData.Type(d[c, r]) != Lock) continue;
                for (var dr = -1; dr <= 1; dr++)
                    for (var dc = -1; dc <= 1; dc++)
                    {
                        if (dr == 0 && dc == 0) continue;
                        if (Filled(d, c + dc, r + dr) && LevelData.Type(d[c + dc, r + dr]) == Lock) touching.Add((c, r));
                    }
            }
        foreach (var (c, r) in touching) d[c, r] = 0;
        for (var r = 0; r < d.h; r++)
            for (var c = 0; c < LevelData.Columns; c++)
            {
                var v = d[c, r];
                if (v <= 0) { d[c, r] = 0; continue; }
                var t = LevelData.Type(v);
                d[c, r] = IsItem(t) || t == Lock ? LevelData.Cell(t, 0) : LevelData.Cell(t, Math.Clamp(LevelData.Hp(v), 1, MaxHp));
            }
    }
}
