/*
 * Collects every broken level rule as a line of text instead of stopping at the first. Check tests
 * the header, the stars and each filled cell, then adds what WalledIn returns: the counted cells
 * that a flood fill from the bottom row cannot reach. IsSymmetric is a separate question that
 * Check does not ask. Nothing here changes the level or keeps state between calls.
 */
namespace Brickvolley.Levels;

/// <summary>The rules every shipped level keeps. Returns the problems found (none for a good level).</summary>
public static class Invariants
{
    public enum Kind { Stage, OneShot, Battle }

    /// <summary>
    /// The kind shifts the rules: OneShot may hold nothing to clear, and Battle may hold no hole.
    /// </summary>
    public static List<string> Check(LevelData d, Kind kind)
    {
        var errors = new List<string>();
        if (d.w != LevelData.Columns) errors.Add($"w is {d.w}, not {LevelData.Columns}");
        if (d.h < 1) errors.Add("no rows");
        if (d.show < 1 || d.show > Designer.MaxShow) errors.Add($"show {d.show} outside 1..{Designer.MaxShow}");
        if (!(d.star_1 < d.star_2 && d.star_2 < d.star_3)) errors.Add($"star thresholds {d.star_1}, {d.star_2}, {d.star_3} do not rise");
        if (d.star_1 < 1) errors.Add("star_1 below 1");
        var counted = 0;
        foreach (var (c, r, v) in d.Cells())
        {
            var t = LevelData.Type(v);
            var hp = LevelData.Hp(v);
            if (Array.IndexOf(Designer.TemplatedTypes, t) < 0) errors.Add($"({c},{r}) type {t} has no template");
            if (t is >= 17 and <= 19) errors.Add($"({c},{r}) type {t} counts but never breaks");
            if (v >= 1000 * (t + 1)) errors.Add($"({c},{r}) hit points of 1000 or more");
            if (!Designer.IsItem(t) && t != Designer.Lock && hp < 1) errors.Add($"({c},{r}) breakable cell with 0 hit points");
            if (Designer.IsCountedInStage(t)) counted++;
            if (kind == Kind.Battle && t == Designer.Hole) errors.Add($"({c},{r}) hole in a battle level");
            if (Designer.IsFixed(t))
            {
                // With h 14 and show 10 the hidden rows are 0 to 3, so a fixed cell must sit in
                // row 4 or lower with nothing in its column in rows 0 to 3. The break limits this
                // to one message per cell.
                if (r < d.hiddenRows) errors.Add($"({c},{r}) fixed cell in a hidden row");
                for (var rr = 0; rr < d.hiddenRows; rr++)
                    if (d[c, rr] > 0) { errors.Add($"({c},{r}) fixed cell under a hidden cell of its column"); break; }
            }
        }
        if (kind != Kind.OneShot && counted == 0) errors.Add("nothing to clear");
        if (kind != Kind.OneShot && d.hiddenRows > 0 && !d.rows[0].Any(v => v > 0 && Designer.IsCountedInStage(LevelData.Type(v))))
            errors.Add("the top row holds nothing to clear, so the last brick may break before it comes in");
        foreach (var (c, r) in WalledIn(d)) errors.Add($"({c},{r}) walled in by lock blocks");
        // Cells() yields only values above 0, so negative ones need this scan of the raw grid.
        for (var r = 0; r < d.h; r++)
            for (var c = 0; c < LevelData.Columns; c++)
                if (d[c, r] < 0) errors.Add($"({c},{r}) negative value");
        return errors;
    }

    /// <summary>
    /// Counted cells no ball can reach: lock blocks never break or move, so a cell whose every path of
    /// side-by-side cells down to the open field below the level crosses a lock block stays forever.
    /// </summary>
    public static List<(int c, int r)> WalledIn(LevelData d)
    {
        // Marks cells joined to the bottom row by side steps that avoid lock blocks. A counted
        // cell at (5,0) with locks at (4,0), (6,0) and (5,1) is never marked, so it is returned.
        var open = new bool[LevelData.Columns, d.h];
        var queue = new Queue<(int c, int r)>();
        for (var c = 0; c < LevelData.Columns; c++)
            if (d.h > 0 && LevelData.Type(d[c, d.h - 1]) != Designer.Lock) { open[c, d.h - 1] = true; queue.Enqueue((c, d.h - 1)); }
        while (queue.Count > 0)
        {
            var (c, r) = queue.Dequeue();
            foreach (var (dc, dr) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int cc = c + dc, rr = r + dr;
                if (cc < 0 || cc >= LevelData.Columns || rr < 0 || rr >= d.h || open[cc, rr]) continue;
                if (LevelData.Type(d[cc, rr]) == Designer.Lock) continue;
                // Marked on entry to the queue, so no cell is queued twice.
                open[cc, rr] = true;
                queue.Enqueue((cc, rr));
            }
        }
        var shut = new List<(int, int)>();
        foreach (var (c, r, v) in d.Cells())
            if (!open[c, r] && Designer.IsCountedInStage(LevelData.Type(v))) shut.Add((c, r));
        return shut;
    }

    /// <summary>Left-right mirror symmetry of the cell types (hit points may differ only where a design says so).</summary>
    public static bool IsSymmetric(LevelData d)
    {
        // Columns 0 to 4 are compared with 10 to 6, and the middle column is not looked at. Type 2
        // at column 1 needs type 5 at column 9.
        for (var r = 0; r < d.h; r++)
            for (var c = 0; c < 5; c++)
                if (Mirror(LevelData.Type(d[c, r])) != LevelData.Type(d[10 - c, r])) return false;
        return true;
    }

    private static int Mirror(int t) => t switch { 2 => 5, 5 => 2, 3 => 4, 4 => 3, _ => t };
}
