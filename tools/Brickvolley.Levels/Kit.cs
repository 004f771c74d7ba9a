/*
 * Picks which special cells a stage gets, then scatters them over a picture that is already drawn.
 * Choose draws the kinds by weight, and Place later turns them into a number of pairs that grows
 * with the level's height. PlacePair looks for a fitting cell in the left half and writes the same
 * value to its mirror. Place needs the bricks in the level first, because each position is judged
 * by the bricks on or around it.
 */
namespace Brickvolley.Levels;

/// <summary>The special cells a stage features and where they go (always in mirrored pairs).</summary>
public sealed class Kit
{
    public bool triangles;
    public readonly List<int> kinds = new();
    public int addBallPairs;

    private static readonly (int type, double weight)[] Pool =
    {
        (Designer.LaserH, 3), (Designer.LaserV, 3), (Designer.Bomb, 3), (Designer.BounceUp, 2), (Designer.Hole, 1.2),
        (Designer.GateClosed, 2), (Designer.Anchored, 1.5), (Designer.Lock, 1.5), (Designer.FixedClosed, 1.2), (Designer.Plain21, 0.4),
    };

    public static Kit Choose(Rng rng, double p, int n)
    {
        var kit = new Kit { triangles = rng.Chance(0.55) };
        // Stages 2..48 double as the Battle levels, where a hole counts but can never be broken: holes come
        // only after them, taught alone on stage 49.
        if (n == Designer.HoleLesson)
        {
            kit.triangles = false;
            kit.kinds.Add(Designer.Hole);
            kit.addBallPairs = 2;
            return kit;
        }
        // Now and then a plain picture: only bricks and extra balls.
        var count = rng.Chance(0.15) ? 0 : 1 + rng.Range(0, 1 + (int)(p * 3));
        // A fresh list for each call, since the draw below removes entries and Pool is shared.
        var pool = Pool.Where(k => k.type != Designer.Hole || n > Designer.HoleLesson).ToList();
        for (var i = 0; i < count && pool.Count > 0; i++)
        {
            var total = pool.Sum(k => k.weight);
            var x = rng.Unit() * total;
            var k = 0;
            // Weighted draw: x walks along the weights until it falls inside one. With the full
            // pool, x = 7 loses 3 and 3 and stops at Bomb with 1 left. The bound on k keeps
            // rounding from running past the last entry.
            while (k < pool.Count - 1 && x >= pool[k].weight) { x -= pool[k].weight; k++; }
            kit.kinds.Add(pool[k].type);
            // Removal keeps a kind from being chosen twice.
            pool.RemoveAt(k);
        }
        kit.addBallPairs = 1 + rng.Range(0, 3);
        return kit;
    }

    public void Place(LevelData d, Rng rng)
    {
        // For h 20 this gives 3 pairs, so a hole or lock kind gets 1 pair, and the extra balls get
        // 2 pairs on top of addBallPairs.
        var pairs = 1 + d.h / 7;
        for (var i = 0; i < addBallPairs + d.h / 10; i++) PlacePair(d, rng, Designer.AddBall, i);
        foreach (var kind in kinds)
        {
            var n = kind == Designer.Hole || kind == Designer.Lock ? Math.Max(1, pairs / 2) : pairs + rng.Range(0, 2);
            for (var i = 0; i < n; i++) PlacePair(d, rng, kind, i);
        }
    }

    private static bool IsBrick(int v) => v > 0 && LevelData.Type(v) is >= 1 and <= 5;

    private static bool NearPicture(LevelData d, int c, int r)
    {
        for (var dr = -1; dr <= 1; dr++)
            for (var dc = -1; dc <= 1; dc++)
            {
                int cc = c + dc, rr = r + dr;
                if (cc >= 0 && cc < LevelData.Columns && rr >= 0 && rr < d.h && IsBrick(d[cc, rr])) return true;
            }
        return false;
    }

    /// <summary>
    /// Looks at the cell and its eight neighbours. Corners matter: locks at (1,0) and (0,1) touch
    /// only diagonally, yet together they would cut off (0,0).
    /// </summary>
    private static bool LockNear(LevelData d, int c, int r)
    {
        for (var dr = -1; dr <= 1; dr++)
            for (var dc = -1; dc <= 1; dc++)
            {
                int cc = c + dc, rr = r + dr;
                if (cc >= 0 && cc < LevelData.Columns && rr >= 0 && rr < d.h && LevelData.Type(d[cc, rr]) == Designer.Lock) return true;
            }
        return false;
    }

    /// <summary>
    /// Tries up to 40 random cells and then gives up silently, so the counts in Place are upper
    /// limits. Only the left cell's content is tested, so the picture must already be mirrored.
    /// </summary>
    private static void PlacePair(LevelData d, Rng rng, int kind, int index)
    {
        for (var attempt = 0; attempt < 40; attempt++)
        {
            var c = rng.Range(0, 6);
            var r = rng.Range(0, d.h);
            var v = d[c, r];
            bool ok = kind switch
            {
                Designer.AddBall or Designer.BounceUp or Designer.Hole => v == 0 && NearPicture(d, c, r),
                Designer.Lock => (v == 0 ? NearPicture(d, c, r) : IsBrick(v)) && !LockNear(d, c, r) && !LockNear(d, 10 - c, r),
                _ => IsBrick(v),
            };
            if (!ok) continue;
            // A gate, fixed, Anchored or Plain21 cell takes over the brick's hit points, while the
            // other kinds are stored with 0.
            var hp = Math.Max(1, LevelData.Hp(v));
            var value = kind switch
            {
                Designer.GateClosed => LevelData.Cell(index % 2 == 0 ? Designer.GateClosed : Designer.GateOpen, hp),
                Designer.FixedClosed => LevelData.Cell(index % 2 == 0 ? Designer.FixedClosed : Designer.FixedOpen, hp),
                Designer.Anchored or Designer.Plain21 => LevelData.Cell(kind, hp),
                _ => LevelData.Cell(kind, 0),
            };
            // At c = 5 both writes hit the same middle cell, so the pair is a single cell.
            d[c, r] = value;
            d[10 - c, r] = value;
            return;
        }
    }
}
