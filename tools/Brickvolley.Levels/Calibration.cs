using System.Globalization;
using System.Text;

namespace Brickvolley.Levels;

/// <summary>
/// What the reference bot measured per stage, committed next to the generator: the relief the stage needed to be
/// cleared (each step lowers its hit points) and the bot's score. Generation reads it, so the shipped files are
/// reproduced from the seed and this table alone.
/// </summary>
public sealed class Calibration
{
    public sealed record Entry(int stage, int relief, int score, int turns);

    private readonly SortedDictionary<int, Entry> entries = new();

    public Entry? Get(int stage) => entries.TryGetValue(stage, out var e) ? e : null;
    public int Relief(int stage) => Get(stage)?.relief ?? 0;
    public void Set(Entry e) => entries[e.stage] = e;
    public IEnumerable<Entry> All => entries.Values;

    public static Calibration Parse(string text)
    {
        var cal = new Calibration();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length != 4) throw new FormatException($"calibration line \"{line}\": expected stage relief score turns");
            int I(string s) => int.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture);
            cal.Set(new Entry(I(p[0]), I(p[1]), I(p[2]), I(p[3])));
        }
        return cal;
    }

    public string ToText()
    {
        var sb = new StringBuilder("# stage relief bot-score bot-turns\n");
        foreach (var e in entries.Values)
            sb.Append(CultureInfo.InvariantCulture, $"{e.stage} {e.relief} {e.score} {e.turns}\n");
        return sb.ToString();
    }

    /// <summary>The table built into this tool (empty when none was committed yet).</summary>
    public static Calibration Embedded()
    {
        var asm = typeof(Calibration).Assembly;
        using var s = asm.GetManifestResourceStream("calibration");
        if (s == null) return new Calibration();
        using var rd = new StreamReader(s);
        return Parse(rd.ReadToEnd());
    }

    public static string DefaultPath(string repoRoot) => Path.Combine(repoRoot, "tools", "Brickvolley.Levels", "calibration.txt");
}
