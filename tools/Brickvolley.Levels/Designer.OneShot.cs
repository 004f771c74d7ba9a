namespace Brickvolley.Levels;

public static partial class Designer
{
    /// <summary>
    /// One-shot levels 10001..10007: one volley of 100 balls on a full field, so everything is visible at once
    /// (no rows come in), the pictures are dense and lasers and bombs chain through them.
    /// </summary>
    public static LevelData OneShot(int number, ulong seed)
    {
        if (number < FirstOneShot || number > LastOneShot) throw new ArgumentOutOfRangeException(nameof(number));
        var k = number - FirstOneShot;
        var rng = Rng.For(seed, (ulong)number, 77);
        string[][] pictures =
        {
            new[] { "heart", "stripes" },
            new[] { "diamond", "checker" },
            new[] { "invader", "bars" },
            new[] { "crown", "hourglass" },
            new[] { "butterfly", "pyramid" },
            new[] { "key-grid", "zigzag" },
            new[] { "star", "frame" },
        };
        var d = new LevelData { show = 12, startBall = 100 };
        foreach (var name in pictures[k])
        {
            var s = Shapes.ByName(name)!;
            if (d.rows.Count > 0) d.rows.Add(new int[LevelData.Columns]);
            foreach (var row in s.cells) d.rows.Add(row.Select(b => b ? LevelData.Cell(Square, 1) : 0).ToArray());
        }
        while (d.rows.Count > 11) d.rows.RemoveAt(d.rows.Count - 1);
        // The last row stays empty: the volley opens on the picture, not on a wall in front of the launcher.
        while (d.rows.Count < 12) d.rows.Add(new int[LevelData.Columns]);
        for (var r = 0; r < d.h; r++)
            for (var c = 0; c < LevelData.Columns; c++)
                if (d[c, r] > 0) d[c, r] = LevelData.Cell(Square, 8 + 4 * k + (d.h - r) * 2 + (Math.Abs(c - 5) % 3) * 3);
        Smooth(d);
        var specials = new[] { LaserH, LaserV, Bomb, Bomb, LaserV, LaserH, AddBall };
        for (var i = 0; i < 9; i++) PlaceMirrored(d, rng, specials[i % specials.Length]);
        Sanitize(d);
        d.star_1 = 1;
        var cells = d.Cells().Count();
        d.star_2 = Stars.RoundTen(5.0 * cells * (cells + 1) / 3);
        d.star_3 = Math.Max(d.star_2 + 10, Stars.RoundTen(5.0 * cells * (cells + 1) * 2 / 3));
        return d;
    }

    private static void PlaceMirrored(LevelData d, Rng rng, int kind, bool insideOnly = false)
    {
        for (var attempt = 0; attempt < 60; attempt++)
        {
            var c = rng.Range(0, 6);
            var r = rng.Range(0, d.h);
            var v = d[c, r];
            if (v <= 0 || LevelData.Type(v) > 5) continue;
            if (insideOnly && !(Filled(d, c, r + 1) || r + 1 >= d.h)) continue;
            var value = kind == GateClosed ? LevelData.Cell(GateClosed, LevelData.Hp(v)) : LevelData.Cell(kind, 0);
            d[c, r] = value;
            d[10 - c, r] = value;
            return;
        }
    }
}
