using System.Globalization;
using System.Text;
using System.Text.Json;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>The profile as carried by the cloud save: twelve integers and the star string.</summary>
public sealed class CloudRecord
{
    public int snd, colorNum, day, coin, addBall, powerUp, hpDown, undo, oneShotBest, classicBest, multiPoint, firstUndo;
    public string star = "";
    /// <summary>Counts the reader clamped to what the game holds (for the log), empty when none.</summary>
    public string clampNote = "";

    /// <summary>The values current at this moment: the profile in <see cref="Vars"/>, "day", "firstUndo" and "star" from the store.</summary>
    public static CloudRecord FromProfile() => new()
    {
        snd = Vars.snd,
        colorNum = Vars.colorNum,
        day = StoredKeys.day.Read(),
        coin = Vars.coin,
        addBall = Vars.addBall,
        powerUp = Vars.powerUp,
        hpDown = Vars.hpDown,
        undo = Vars.undo,
        oneShotBest = Vars.oneShotBest,
        classicBest = Vars.classicBest,
        multiPoint = Vars.multiPoint,
        firstUndo = StoredKeys.firstUndo.Read(),
        star = StoredKeys.star.Read(),
    };
}

/// <summary>
/// The cloud-save record: one line of JSON-form text, every value a quoted string, stored as UTF-16
/// little-endian code units. The reader takes the slot's bytes as untrusted: a record is accepted whole
/// or not at all, so a damaged one can never leave the profile half replaced.
/// </summary>
public static class CloudSave
{
    public const string SlotName = "SAVE_GAME";

    /// <summary>
    /// Far above the largest record the game writes (about 3,300 characters at 1,500 stages), small enough
    /// that a hostile slot cannot make the parser work hard.
    /// </summary>
    public const int MaxRecordChars = 32 * 1024;
    public const int MaxRecordBytes = 2 * MaxRecordChars;

    /// <summary>The members in the order they are written.</summary>
    public static readonly string[] Members =
    {
        "snd", "colorNum", "day", "coin", "addBall", "powerUp", "hpDown", "undo",
        "oneShotBest", "classicBest", "multiPoint", "firstUndo", "star",
    };

    private const int ThemeCount = 8;

    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        MaxDepth = 1, // the record is one flat object of strings
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    // ---- writing ----

    /// <summary>The record text: members in order, no spaces, nothing escaped (the values are digits and commas).</summary>
    public static string Write(CloudRecord r)
    {
        var sb = new StringBuilder(256 + r.star.Length);
        sb.Append('{');
        for (var i = 0; i < Members.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('"').Append(Members[i]).Append("\":\"").Append(ValueOf(r, i)).Append('"');
        }
        return sb.Append('}').ToString();
    }

    private static string ValueOf(CloudRecord r, int member) => member switch
    {
        0 => Int(r.snd),
        1 => Int(r.colorNum),
        2 => Int(r.day),
        3 => Int(r.coin),
        4 => Int(r.addBall),
        5 => Int(r.powerUp),
        6 => Int(r.hpDown),
        7 => Int(r.undo),
        8 => Int(r.oneShotBest),
        9 => Int(r.classicBest),
        10 => Int(r.multiPoint),
        11 => Int(r.firstUndo),
        _ => r.star,
    };

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>UTF-16 little-endian, no byte-order mark, no terminator: two bytes per character.</summary>
    public static byte[] GetBytes(string text)
    {
        var bytes = new byte[text.Length * 2];
        for (var i = 0; i < text.Length; i++)
        {
            bytes[2 * i] = (byte)text[i];
            bytes[2 * i + 1] = (byte)(text[i] >> 8);
        }
        return bytes;
    }

    /// <summary>Bytes two at a time as UTF-16 little-endian code units; an odd last byte is a character of its own.</summary>
    public static string GetString(byte[] bytes)
    {
        var chars = new char[(bytes.Length + 1) / 2];
        for (var i = 0; i < chars.Length; i++)
        {
            var lo = bytes[2 * i];
            var hi = 2 * i + 1 < bytes.Length ? bytes[2 * i + 1] : (byte)0;
            chars[i] = (char)(lo | hi << 8);
        }
        return new string(chars);
    }

    // ---- reading ----

    /// <summary>
    /// Reads a record. Accepted only when it is one JSON object holding exactly the thirteen members, each
    /// once, each a string; the integers plain decimal (optional leading minus) within the ranges the game
    /// itself keeps; and the star string in the game's own form.
    /// </summary>
    public static bool TryRead(string text, out CloudRecord record, out string error)
    {
        record = new CloudRecord();
        if (text.Length > MaxRecordChars) { error = $"{text.Length} characters, more than {MaxRecordChars}"; return false; }

        var values = new string?[Members.Length];
        try
        {
            using var doc = JsonDocument.Parse(text, ParseOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return false; }
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                var idx = Array.IndexOf(Members, m.Name);
                if (idx < 0) { error = $"unknown member \"{Clip(m.Name)}\""; return false; }
                if (values[idx] != null) { error = $"member \"{m.Name}\" appears twice"; return false; }
                if (m.Value.ValueKind != JsonValueKind.String) { error = $"member \"{m.Name}\" is not a string"; return false; }
                values[idx] = m.Value.GetString() ?? "";
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            error = "not valid JSON: " + Clip(e.Message);
            return false;
        }

        for (var i = 0; i < Members.Length; i++)
            if (values[i] == null) { error = $"member \"{Members[i]}\" is missing"; return false; }

        var ints = new int[Members.Length - 1];
        var clamped = "";
        for (var i = 0; i < ints.Length; i++)
        {
            var key = KeyOf(i);
            if (!ParseInt(values[i]!, out var n)) { error = $"member \"{Members[i]}\" is not a whole number: \"{Clip(values[i]!)}\""; return false; }
            // A count above what the game holds (an older build kept none) is clamped; anything else out of
            // range, a negative count included, the game never writes: the record is damaged.
            if (key.isCounter && n > key.max)
            {
                clamped += $"{(clamped.Length > 0 ? ", " : "")}{Members[i]} {Clip(values[i]!)} to {key.max}";
                n = key.max;
            }
            if (n < key.min || n > key.max || n is < int.MinValue or > int.MaxValue)
            {
                error = $"member \"{Members[i]}\" is {Clip(values[i]!)}, outside {RangeText(key)}";
                return false;
            }
            ints[i] = (int)n;
        }
        var star = values[^1]!;
        if (!IsStarString(star)) { error = "member \"star\" is not a star record"; return false; }

        record = new CloudRecord
        {
            snd = ints[0],
            colorNum = ints[1],
            day = ints[2],
            coin = ints[3],
            addBall = ints[4],
            powerUp = ints[5],
            hpDown = ints[6],
            undo = ints[7],
            oneShotBest = ints[8],
            classicBest = ints[9],
            multiPoint = ints[10],
            firstUndo = ints[11],
            star = star,
            clampNote = clamped,
        };
        error = "";
        return true;
    }

    private static readonly StoredInt Theme = new("colorNum", 0, 0, ThemeCount - 1);
    private static readonly StoredInt Switch = new("snd", 0, 0, 1);

    /// <summary>What the game itself can hold: the sound switch 0/1, a theme index, the counters' ranges.</summary>
    private static StoredInt KeyOf(int member) => Members[member] switch
    {
        "snd" => Switch,
        "colorNum" => Theme,
        "day" => StoredKeys.day,
        "firstUndo" => StoredKeys.firstUndo, // carried, never used as a count
        "coin" => StoredKeys.coin,
        "addBall" => StoredKeys.addBall,
        "powerUp" => StoredKeys.powerUp,
        "hpDown" => StoredKeys.hpDown,
        "undo" => StoredKeys.undo,
        "oneShotBest" => StoredKeys.oneShotBest,
        "classicBest" => StoredKeys.classicBest,
        _ => StoredKeys.multiPoint,
    };

    private static string RangeText(StoredInt key) => $"{key.min}..{key.max}";

    /// <summary>Optional "-" then ASCII digits only, in the invariant culture; beyond a long it saturates.</summary>
    private static bool ParseInt(string s, out long value)
    {
        value = 0;
        var start = s.Length > 0 && s[0] == '-' ? 1 : 0;
        if (s.Length == start) return false;
        for (var k = start; k < s.Length; k++)
            if (s[k] < '0' || s[k] > '9') return false;
        if (!long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
            value = start == 1 ? long.MinValue : long.MaxValue;
        return true;
    }

    /// <summary>Empty, or entries of one digit 0..3 each followed by ",".</summary>
    public static bool IsStarString(string s)
    {
        if (s.Length % 2 != 0) return false;
        for (var i = 0; i < s.Length; i += 2)
            if (s[i] < '0' || s[i] > '3' || s[i + 1] != ',') return false;
        return true;
    }

    /// <summary>Outside text in a log line: short, one line.</summary>
    private static string Clip(string s)
    {
        var t = s.Length <= 40 ? s : s[..40] + "...";
        return string.Create(t.Length, t, (span, src) =>
        {
            for (var i = 0; i < src.Length; i++) span[i] = char.IsControl(src[i]) ? '?' : src[i];
        });
    }

    // ---- applying ----

    /// <summary>
    /// Replaces the local values with the record's, store and <see cref="Vars"/> alike; "day", "firstUndo"
    /// and "star" go to the store only (the profile reload rebuilds the stars from it).
    /// </summary>
    public static void Apply(CloudRecord r)
    {
        // One save: a kill part-way must not leave a profile that is half this record and half the old one.
        using var save = PlayerPrefs.Batch();
        Vars.snd = r.snd;
        Vars.colorNum = r.colorNum;
        Vars.coin = r.coin;
        Vars.addBall = r.addBall;
        Vars.powerUp = r.powerUp;
        Vars.hpDown = r.hpDown;
        Vars.undo = r.undo;
        Vars.oneShotBest = r.oneShotBest;
        Vars.classicBest = r.classicBest;
        Vars.multiPoint = r.multiPoint;
        StoredKeys.day.Write(r.day);
        StoredKeys.firstUndo.Write(r.firstUndo);
        StoredKeys.star.Write(r.star);
    }
}
