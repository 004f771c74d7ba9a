/*
 * Holds one level in memory and converts it to and from its text file. Each cell is one integer
 * that packs type and hit points, taken apart by Type and Hp and built by Cell. ToText and Parse
 * must change together, since each relies on the same two JSON lines followed by comma-ended rows.
 * Parse checks only the form, so values that break the level rules still load.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Brickvolley.Levels;

/// <summary>One level as it stands in a level file: header, star thresholds and the cell rows, top row first.</summary>
public sealed class LevelData
{
    public const int Columns = 11;
    public const int DefaultBalls = 50;

    public int w = Columns;
    public int show;
    public int startBall = DefaultBalls;
    public int star_1, star_2, star_3;
    /// <summary>Rows top first; each 11 cell values.</summary>
    public List<int[]> rows = new();

    public int h => rows.Count;
    /// <summary>
    /// The hidden rows are the top ones: h 14 with show 10 hides rows 0 to 3. A show of h or more
    /// hides none.
    /// </summary>
    public int hiddenRows => h - Math.Min(h, show);

    public int this[int col, int row]
    {
        get => rows[row][col];
        set => rows[row][col] = value;
    }

    public static int Type(int v) => v / 1000;
    public static int Hp(int v) => v % 1000;
    /// <summary>
    /// Type 3 with 25 hit points is 3025. Nothing is clamped, so hp must stay within 0 to 999:
    /// Cell(3, 1000) gives 4000, which reads back as type 4 with 0.
    /// </summary>
    public static int Cell(int type, int hp) => type * 1000 + hp;

    public IEnumerable<(int col, int row, int value)> Cells()
    {
        // Empty cells are skipped, so callers see only values above 0, top row first and left to
        // right.
        for (var r = 0; r < rows.Count; r++)
            for (var c = 0; c < Columns; c++)
                if (rows[r][c] > 0) yield return (c, r, rows[r][c]);
    }

    /// <summary>The file text: two JSON lines, then one line per row with every value followed by a comma.</summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append("{\"w\":").Append(w.ToString(inv)).Append(",\"h\":").Append(h.ToString(inv))
          .Append(",\"show\":").Append(show.ToString(inv));
        // Left out at the default, and Parse then keeps the field's initial value, so changing
        // DefaultBalls changes what files without the key mean.
        if (startBall != DefaultBalls) sb.Append(",\"startBall\":").Append(startBall.ToString(inv));
        sb.Append("}\n");
        sb.Append("{\"star_1\":").Append(star_1.ToString(inv)).Append(",\"star_2\":").Append(star_2.ToString(inv))
          .Append(",\"star_3\":").Append(star_3.ToString(inv)).Append("}\n");
        foreach (var row in rows)
        {
            foreach (var v in row) sb.Append(v.ToString(inv)).Append(',');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Reads the strict form this tool writes (and the hand-made designs use); throws on anything else.</summary>
    public static LevelData Parse(string text)
    {
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        if (lines.Length < 2) throw new FormatException("a level needs a header and a star line");
        var d = new LevelData();
        using (var head = JsonDocument.Parse(lines[0]))
        {
            d.w = Int(head.RootElement, "w");
            var h = Int(head.RootElement, "h");
            d.show = Int(head.RootElement, "show");
            if (head.RootElement.TryGetProperty("startBall", out _)) d.startBall = Int(head.RootElement, "startBall");
            using var stars = JsonDocument.Parse(lines[1]);
            d.star_1 = Int(stars.RootElement, "star_1");
            d.star_2 = Int(stars.RootElement, "star_2");
            d.star_3 = Int(stars.RootElement, "star_3");
            // The header's h decides how many rows are read, so the empty piece after the final
            // line break is never taken for a row.
            for (var r = 0; r < h; r++)
            {
                if (2 + r >= lines.Length) throw new FormatException($"row {r} is missing");
                var parts = lines[2 + r].Split(',');
                // The closing comma makes Split return 12 parts for 11 values, the last one empty.
                if (parts.Length != Columns + 1 || parts[Columns].Length != 0)
                    throw new FormatException($"row {r}: expected {Columns} values each followed by a comma");
                var row = new int[Columns];
                for (var c = 0; c < Columns; c++)
                    row[c] = int.Parse(parts[c], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                d.rows.Add(row);
            }
        }
        return d;
    }

    /// <summary>
    /// Takes a JSON number or a string of digits, so 11 and "11" both read as 11. A missing key
    /// throws KeyNotFoundException, which the callers in Program catch.
    /// </summary>
    private static int Int(JsonElement e, string key)
    {
        var v = e.GetProperty(key);
        return v.ValueKind == JsonValueKind.String
            ? int.Parse(v.GetString()!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)
            : v.GetInt32();
    }
}
