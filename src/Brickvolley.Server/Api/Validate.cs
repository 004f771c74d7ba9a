/*
 * Turns untrusted request values into checked ones, or stops the request by throwing a Rejection,
 * whose status and code RefusalHandler writes out as the JSON refusal. Because the checks throw,
 * an endpoint can use the returned value directly and should run them before it changes the store.
 * Two helpers report failure differently: IsPlayerId answers false and Base64Url answers null, so
 * their callers choose the refusal. Leaderboards are checked in two steps, Board first for the
 * index and then Score with that index.
 */
using System.Text;
using System.Text.RegularExpressions;
using Brickvolley.Protocol;

namespace Brickvolley.Server.Api;

/// <summary>A request refused before anything is stored; becomes a 4xx with <see cref="Code"/> and a log line.</summary>
public sealed class Rejection(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
}

/// <summary>Input checks shared by the endpoints: each either returns the clean value or throws a <see cref="Rejection"/>.</summary>
public static partial class Validate
{
    [GeneratedRegex("^[A-Za-z0-9_-]{8,64}$")] private static partial Regex DeviceIdPattern();
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")] private static partial Regex SlotPattern();
    [GeneratedRegex("^[0-9a-f]{32}$")] private static partial Regex PlayerIdPattern();

    public static Rejection Bad(string code, string message) => new(StatusCodes.Status400BadRequest, code, message);

    public static string DeviceId(string? id) =>
        id is not null && DeviceIdPattern().IsMatch(id) ? id : throw Bad("bad_device_id", "deviceId must be 8-64 letters, digits, '-' or '_'.");

    /// <summary>
    /// Needs exactly 32 decoded bytes, which is 43 base64url characters without padding. Missing,
    /// malformed and wrongly sized secrets all end in the same refusal, and what only names the
    /// field in its message.
    /// </summary>
    public static byte[] Secret(string? secret, string what = "deviceSecret")
    {
        var bytes = Base64Url(secret);
        return bytes is { Length: 32 } ? bytes : throw Bad("bad_secret", $"{what} must be 32 random bytes in base64url.");
    }

    public static string Slot(string? slot) =>
        slot is not null && SlotPattern().IsMatch(slot) ? slot : throw Bad("bad_slot", "The slot name must be 1-64 letters, digits, '-' or '_'.");

    public static bool IsPlayerId(string? id) => id is not null && PlayerIdPattern().IsMatch(id);

    /// <summary>
    /// A display name: trimmed, 1-16 characters, no control or format characters, no surrogates, and no "$" or
    /// "^" (they separate the fields of battle messages, where names travel).
    /// </summary>
    public static string DisplayName(string? name)
    {
        if (name is null) throw Bad("bad_name", "A display name is required.");
        // Trimming comes before the length check, so outer spaces do not count towards the limit
        // and a name of spaces alone is refused as empty.
        var trimmed = name.Trim();
        if (trimmed.Length == 0) throw Bad("bad_name", "A display name may not be empty.");
        if (trimmed.Length > WireIds.MaxNameLength) throw Bad("bad_name", $"A display name has at most {WireIds.MaxNameLength} characters.");
        foreach (var ch in trimmed)
        {
            // The line and paragraph separators (U+2028, U+2029) and format characters lie outside
            // the category that char.IsControl tests, so they are named here.
            if (char.IsControl(ch) || char.IsSurrogate(ch) || char.GetUnicodeCategory(ch) is System.Globalization.UnicodeCategory.Format
                    or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator)
                throw Bad("bad_name", "A display name may not hold control characters.");
            if (ch is '$' or '^') throw Bad("bad_name", "A display name may not hold '$' or '^'.");
        }
        return trimmed;
    }

    /// <summary>Free text such as a save description: control characters dropped, then bounded.</summary>
    public static string Text(string? text, int max, string field)
    {
        if (text is null) return "";
        // A coarse bound on the raw text, checked before the copy is built. With max 100, 401
        // characters are refused outright, while 400 go on and pass if at most 100 remain after
        // cleaning.
        if (text.Length > max * 4) throw Bad("bad_" + field, $"{field} has at most {max} characters.");
        var sb = new StringBuilder(text.Length);
        foreach (var ch in text) if (!char.IsControl(ch)) sb.Append(ch);
        var clean = sb.ToString().Trim();
        return clean.Length <= max ? clean : throw Bad("bad_" + field, $"{field} has at most {max} characters.");
    }

    /// <summary>
    /// The index returned is also the position in MaxScore, so that array must keep the order and
    /// length of WireIds.Leaderboards. The match is exact and case-sensitive.
    /// </summary>
    public static int Board(string id)
    {
        for (var i = 0; i < WireIds.Leaderboards.Count; i++) if (WireIds.Leaderboards[i] == id) return i;
        throw new Rejection(StatusCodes.Status404NotFound, "unknown_leaderboard", "No such leaderboard.");
    }

    /// <summary>The highest believable score of each board: 1500 stages × 3 stars, and a generous Classic bound.</summary>
    public static readonly long[] MaxScore = [1500 * 3, 99_999_999];

    /// <summary>
    /// Expects an index that came from Board, as it is not range-checked here. Both ends are
    /// allowed: board 0 takes 0 to 4500.
    /// </summary>
    public static long Score(int board, long score) =>
        score >= 0 && score <= MaxScore[board] ? score : throw Bad("bad_score", $"The score must be between 0 and {MaxScore[board]}.");

    public static string Achievement(string id) =>
        WireIds.Achievements.Contains(id) ? id : throw new Rejection(StatusCodes.Status404NotFound, "unknown_achievement", "No such achievement.");

    /// <summary>
    /// Both 0 and 100 are allowed; NaN and the infinities are refused.
    /// </summary>
    public static double Progress(double p) =>
        double.IsFinite(p) && p >= 0 && p <= 100 ? p : throw Bad("bad_progress", "Progress must be between 0 and 100.");

    /// <summary>
    /// Gives null for null, empty, over-long or malformed text instead of throwing, so each caller
    /// can answer with its own code.
    /// </summary>
    public static byte[]? Base64Url(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 200) return null;
        var s = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding that base64url leaves off, since Convert.FromBase64String demands
        // it. 43 characters get one '=', 44 get none; 41 would get three, which fails to decode
        // and gives null.
        s = s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
        try { return Convert.FromBase64String(s); }
        catch (FormatException) { return null; }
    }

    public static byte[] Base64(string? text, int maxBytes, string field)
    {
        if (text is null) throw Bad("bad_" + field, $"{field} is required.");
        // Judges the size from the text length, before a decode buffer is allocated. For maxBytes
        // 10 the bound is 12 / 3 * 4 + 4 = 20 characters.
        if (text.Length > (maxBytes + 2) / 3 * 4 + 4)
            throw new Rejection(StatusCodes.Status413PayloadTooLarge, field + "_too_large", $"{field} is larger than {maxBytes} bytes.");
        try { return Convert.FromBase64String(text); }
        catch (FormatException) { throw Bad("bad_" + field, $"{field} is not base64."); }
    }
}
