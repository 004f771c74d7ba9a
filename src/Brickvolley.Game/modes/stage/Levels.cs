using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// The level loader: reads one level file by number, keeps its contents for the screen that asked, and tells
/// the mode controller with "gameInit" once the level is ready.
/// </summary>
public class Levels : Singleton<Levels>
{
    /// <summary>The line written when the level server does not answer.</summary>
    public const string HttpErrorLine = "ERROR -----------------------------------------------------";

    /// <summary>Who hears "gameInit", in this order.</summary>
    public static readonly string[] Receivers = { nameof(GameManager), nameof(OneShotManager), nameof(ClassicManager), nameof(MultiManager) };

    public int[,] cubes = new int[1, 1];
    public int w;
    public int h;
    public int star_1;
    public int star_2;
    public int star_3;
    public int showLine;
    public int startLine;
    public int startBall = 50;
    public string dataURL = "";
    public string? data;

    /// <summary>The log line of the last load that went wrong; null once a level has been announced.</summary>
    public string? error;

    private Routine? _fetch;

    public override void Start() => GameObject.DontDestroyOnLoad(gameObject);

    public static string ResourceName(int stage) => "map/" + stage.ToString(CultureInfo.InvariantCulture);

    public void Load(int stage)
    {
        startLine = 0;
        star_1 = 0;
        star_2 = 0;
        star_3 = 0;
        showLine = 0;
        cubes = new int[1, 1];
        w = 0;
        h = 0;
        error = null;
        // A newer request replaces one still waiting for the server.
        if (_fetch != null) { StopCoroutine(_fetch); _fetch = null; }

        if (!Vars.isTest)
        {
            LoadLocal(stage);
            return;
        }
        dataURL = GameSettings.levelServerURL;
        GetData(dataURL + stage.ToString(CultureInfo.InvariantCulture) + ".txt");
    }

    public void LoadLocal(int stage)
    {
        w = 0;
        h = 0;
        var name = ResourceName(stage);
        var text = Resources.LoadText(name);
        if (text == null)
        {
            error = $"level {name} not found";
            Log.Error(error);
            return;
        }
        Apply(text, name);
    }

    public void GetData(string filename)
    {
        _fetch = StartCoroutine(Fetch(filename));
    }

    private IEnumerator Fetch(string url)
    {
        var req = World.Current.http.Get(url);
        while (!req.isDone) yield return null;
        _fetch = null;
        if (req.error != null || req.text == null)
        {
            error = HttpErrorLine;
            Log.Error(HttpErrorLine);
            yield break;
        }
        Apply(req.text, url);
    }

    /// <summary>Takes over what the parse read; announces the level only when all of it was good.</summary>
    private void Apply(string text, string sourceName)
    {
        data = text;
        var p = Parse(text, sourceName);
        if (p.headerRead)
        {
            w = p.w;
            h = p.h;
            showLine = p.showLine;
            startLine = p.startLine;
            startBall = p.startBall;
            cubes = p.cubes;
        }
        if (p.starsRead)
        {
            star_1 = p.star_1;
            star_2 = p.star_2;
            star_3 = p.star_3;
        }
        foreach (var warning in p.warnings) Log.Warn(warning);
        if (p.error != null)
        {
            error = p.error;
            Log.Error(p.error);
            return;
        }
        error = null;
        foreach (var receiver in Receivers)
            GameObject.Find(receiver)?.SendMessage(nameof(FieldController.gameInit));
    }

    /// <summary>
    /// Reads a level text without a world, so tools can check files. Never throws; a fault ends the reading
    /// and is described, with the source and the line (counted from 1), in <see cref="LevelParse.error"/>.
    /// </summary>
    public static LevelParse Parse(string? text, string sourceName)
    {
        var p = new LevelParse();
        if (text == null)
        {
            p.error = $"level {sourceName}: no text";
            return p;
        }
        if (text.Length > LevelParse.MaxTextLength)
        {
            p.error = $"level {sourceName}: too large ({text.Length} characters, at most {LevelParse.MaxTextLength})";
            return p;
        }
        var pos = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        var i = 0;
        while (NextLine(text, ref pos, out var line) && line.Length >= 3)
        {
            var where = $"level {sourceName} line {i + 1}";
            var problem = i switch
            {
                0 => ReadHeader(line, p),
                1 => ReadStars(line, p),
                _ => ReadRow(line, i - 2, p),
            };
            if (problem != null)
            {
                p.error = where + ": " + problem;
                return p;
            }
            if (i == 0 && p.showLine < Math.Min(p.h, p.show))
                p.warnings.Add($"{where}: \"show\" {p.show} is more than {LevelParse.MaxShow} rows; showing {LevelParse.MaxShow}");
            i++;
        }
        if (p.zeroHpCells > 0)
            p.warnings.Add($"level {sourceName}: {p.zeroHpCells} brick(s) with 0 hit points (the first in line {p.firstZeroHp.row + 3}, value {p.firstZeroHp.col + 1}) read as 1, so the stage can be cleared");
        // Without both header lines there is no level to play.
        if (!p.starsRead)
            p.error = $"level {sourceName} line {i + 1}: the level ends before its {(p.headerRead ? "star" : "size")} line";
        return p;
    }

    private static bool NextLine(string text, ref int pos, out ReadOnlySpan<char> line)
    {
        if (pos >= text.Length)
        {
            line = default;
            return false;
        }
        var rest = text.AsSpan(pos);
        var end = rest.IndexOfAny('\r', '\n');
        if (end < 0)
        {
            line = rest;
            pos = text.Length;
            return true;
        }
        line = rest[..end];
        pos += end + (rest[end] == '\r' && end + 1 < rest.Length && rest[end + 1] == '\n' ? 2 : 1);
        return true;
    }

    private static string? ReadHeader(ReadOnlySpan<char> line, LevelParse p)
    {
        var problem = ReadObject(line, out var members);
        if (problem != null) return problem;
        int startBall = 50;
        if ((problem = ReadInt(members, "w", out var w)) != null
            || (problem = ReadInt(members, "h", out var h)) != null
            || (problem = ReadInt(members, "show", out var show)) != null
            || (line.Contains("startBall", StringComparison.Ordinal) && (problem = ReadInt(members, "startBall", out startBall)) != null))
            return problem;
        if (w < 1 || w > LevelParse.Columns) return $"\"w\" {w} is outside 1..{LevelParse.Columns}";
        if (h < 0 || h > LevelParse.MaxRows) return $"\"h\" {h} is outside 0..{LevelParse.MaxRows}";
        if (show < 0) return $"\"show\" {show} is negative";
        if (startBall < 1 || startBall > LevelParse.MaxStartBall) return $"\"startBall\" {startBall} is outside 1..{LevelParse.MaxStartBall}";

        p.w = w;
        p.h = h;
        p.show = show;
        p.showLine = Math.Min(Math.Min(h, show), LevelParse.MaxShow);
        p.cubes = new int[LevelParse.Columns, h];
        p.startLine = h - p.showLine;
        p.startBall = startBall;
        p.headerRead = true;
        return null;
    }

    private static string? ReadStars(ReadOnlySpan<char> line, LevelParse p)
    {
        var problem = ReadObject(line, out var members);
        if (problem != null) return problem;
        if ((problem = ReadInt(members, "star_1", out var s1)) != null
            || (problem = ReadInt(members, "star_2", out var s2)) != null
            || (problem = ReadInt(members, "star_3", out var s3)) != null)
            return problem;
        foreach (var (key, s) in new[] { ("star_1", s1), ("star_2", s2), ("star_3", s3) })
            if (s < 0) return $"\"{key}\" {s} is negative";
        p.star_1 = s1;
        p.star_2 = s2;
        p.star_3 = s3;
        p.starsRead = true;
        return null;
    }

    private static string? ReadRow(ReadOnlySpan<char> line, int row, LevelParse p)
    {
        if (row >= p.h) return $"more rows than \"h\" {p.h}";
        var k = 0;
        while (true)
        {
            var comma = line.IndexOf(',');
            // The text after the last comma is not a value.
            if (comma < 0) break;
            var piece = line[..comma];
            line = line[(comma + 1)..];
            if (k >= LevelParse.Columns) return $"more than {LevelParse.Columns} values in a row (value {k + 1} is {Quote(piece)})";
            if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                return $"value {Quote(piece)} is not a whole number";
            var type = v / 1000;
            if (v > 0 && !LevelParse.HasTemplate(type))
                return $"cell value {v.ToString(CultureInfo.InvariantCulture)} has type {type.ToString(CultureInfo.InvariantCulture)}, which no brick has";
            // A brick that must be broken to clear the field but starts broken could never leave it.
            if (v > 0 && v % 1000 == 0 && LevelParse.TakesDamage(type))
            {
                if (p.zeroHpCells++ == 0) p.firstZeroHp = (k, row);
                v += 1;
            }
            p.cubes[k, row] = v;
            k++;
        }
        p.rowsRead = row + 1;
        return null;
    }

    /// <summary>
    /// Parses one JSON line into its members, decoding every name and string at once: an escape that is no valid
    /// text (a lone surrogate) throws from whichever read first decodes it, so no read may come later.
    /// </summary>
    private static string? ReadObject(ReadOnlySpan<char> line, out Dictionary<string, JsonMember> members)
    {
        members = new Dictionary<string, JsonMember>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(line.ToString(), JsonOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"{Quote(line)} is not a JSON object";
            foreach (var m in root.EnumerateObject())
            {
                var value = m.Value.ValueKind switch
                {
                    JsonValueKind.String => m.Value.GetString(),
                    JsonValueKind.Number => m.Value.GetRawText(),
                    _ => null,
                };
                members[m.Name] = new JsonMember(m.Value.ValueKind, value, Quote(m.Value.GetRawText()));
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return $"{Quote(line)} is not a JSON object";
        }
        catch (InvalidOperationException)
        {
            return $"{Quote(line)} holds an escape that is not valid text";
        }
        return null;
    }

    private static readonly JsonDocumentOptions JsonOptions = new() { MaxDepth = 4, AllowDuplicateProperties = false };

    private readonly record struct JsonMember(JsonValueKind kind, string? value, string shown);

    private static string? ReadInt(Dictionary<string, JsonMember> members, string key, out int value)
    {
        value = 0;
        if (!members.TryGetValue(key, out var m)) return $"key \"{key}\" is missing";
        var ok = m.kind switch
        {
            // A JSON number in int range without fraction or exponent.
            JsonValueKind.Number => int.TryParse(m.value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value),
            JsonValueKind.String => int.TryParse(m.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out value),
            _ => false,
        };
        return ok ? null : $"\"{key}\" {m.shown} is not a whole number";
    }

    /// <summary>A short, printable rendering of untrusted text for a log line.</summary>
    internal static string Quote(ReadOnlySpan<char> s)
    {
        const int max = 40;
        var sb = new StringBuilder(Math.Min(s.Length, max) + 4);
        sb.Append('"');
        foreach (var ch in s.Length > max ? s[..max] : s)
        {
            if (ch < ' ' || ch == '\u007f' || char.IsSurrogate(ch)) sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        if (s.Length > max) sb.Append('…');
        sb.Append('"');
        return sb.ToString();
    }
}

/// <summary>What a level text holds, as far as it could be read.</summary>
public sealed class LevelParse
{
    public const int Columns = 11;
    public const int MaxTextLength = 256 * 1024;
    public const int MaxRows = 2000;
    /// <summary>The field has room for 12 rows above the launcher; row 13 stays empty.</summary>
    public const int MaxShow = 12;
    public const int MaxStartBall = 10000;

    public int[,] cubes = new int[1, 1];
    public int w;
    public int h;
    /// <summary>The file's "show", before it is limited by <see cref="h"/> and <see cref="MaxShow"/>.</summary>
    public int show;
    public int star_1;
    public int star_2;
    public int star_3;
    public int showLine;
    public int startLine;
    public int startBall = 50;

    public bool headerRead;
    public bool starsRead;
    public int rowsRead;

    /// <summary>Why the level cannot be played (the whole log line); null when it can.</summary>
    public string? error;
    /// <summary>Faults that were corrected (whole log lines).</summary>
    public readonly List<string> warnings = new();
    /// <summary>The first of them, or null.</summary>
    public string? warning => warnings.Count > 0 ? warnings[0] : null;
    /// <summary>Cells of bricks that take damage but were given 0 hit points; they are read as 1.</summary>
    public int zeroHpCells;
    public (int col, int row) firstZeroHp;

    public bool ok => error == null;

    /// <summary>
    /// The level in the one form this game writes: both header lines with every key, then all <see cref="h"/>
    /// rows with eleven values each followed by a comma. Reading it back gives the same level.
    /// </summary>
    public string ToText()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(64 + h * Columns * 6);
        sb.Append("{\"w\":").Append(w.ToString(inv)).Append(",\"h\":").Append(h.ToString(inv)).Append(",\"show\":").Append(show.ToString(inv));
        if (startBall != 50) sb.Append(",\"startBall\":").Append(startBall.ToString(inv));
        sb.Append("}\n{\"star_1\":").Append(star_1.ToString(inv)).Append(",\"star_2\":").Append(star_2.ToString(inv))
          .Append(",\"star_3\":").Append(star_3.ToString(inv)).Append("}\n");
        for (var r = 0; r < h; r++)
        {
            for (var c = 0; c < Columns; c++) sb.Append(cubes[c, r].ToString(inv)).Append(',');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Cell types that have a brick template.</summary>
    public static bool HasTemplate(int type) => CellTypes.HasTemplate(type);

    /// <summary>Cell types whose hit points a ball wears down (gates only while open); all of them count for clearing.</summary>
    public static bool TakesDamage(int type) => CellTypes.TakesDamage(type);
}
