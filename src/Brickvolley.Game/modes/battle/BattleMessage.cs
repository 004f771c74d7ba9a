using System.Globalization;
using System.Text;

namespace Brickvolley.Game;

/// <summary>What a battle message asks of the receiver, by the first keyword it contains.</summary>
public enum BattleKind { Ignored, User, Remove, End, Replay }

/// <summary>A battle message as received: its kind and the payload after the first "$".</summary>
public readonly record struct BattleMessage(BattleKind kind, string payload, string text);

/// <summary>The opponent's player card, read and checked.</summary>
public readonly record struct PlayerCard(string name, string country, int share, string avatar);

/// <summary>
/// The battle's text messages: keyword, "$", payload, as UTF-8. The player card's payload is
/// name^country^share^avatar. Everything here is untrusted input from the other player: reading never
/// throws, and anything that cannot be read safely is refused with the reason.
/// </summary>
public static class BattleProtocol
{
    public const string User = "USER";
    public const string Remove = "REMOVE";
    public const string End = "END";
    public const string Replay = "REPLAY";
    public const string EndWin = "END$WIN";
    public const string EndLose = "END$LOSE";
    public const string ReplayText = "REPLAY$1";

    /// <summary>The room relays messages up to this size; a bigger one would never arrive.</summary>
    public const int MaxMessageBytes = 1024;
    public const int MinShare = 1, MaxShare = 24;
    /// <summary>No level holds more cells than this; a bigger count is not a count.</summary>
    public const int MaxCount = 100_000;
    /// <summary>An avatar address shorter than this is not sent.</summary>
    public const int MinSentAvatar = 11;
    /// <summary>An opponent's avatar address this long or longer is fetched.</summary>
    public const int MinFetchedAvatar = 6;
    /// <summary>A name as long as this is shown shortened.</summary>
    public const int ShortenFrom = 7;

    public static readonly string[] Countries = { "kr", "jp", "en" };

    // ---- writing ----

    /// <summary>
    /// The player card. The split characters "$" and "^" cannot travel inside the name or the address, so they
    /// become "_"; a card too big for the room loses its avatar, then the end of the name.
    /// </summary>
    public static string Card(string name, string country, int share, string avatar)
    {
        name = Clean(name);
        avatar = avatar.Length >= MinSentAvatar ? Clean(avatar) : "";
        var text = CardText(name, country, share, avatar);
        if (Encoding.UTF8.GetByteCount(text) <= MaxMessageBytes) return text;
        text = CardText(name, country, share, "");
        while (Encoding.UTF8.GetByteCount(text) > MaxMessageBytes && name.Length > 0)
        {
            name = name[..^1];
            if (name.Length > 0 && char.IsHighSurrogate(name[^1])) name = name[..^1];
            text = CardText(name, country, share, "");
        }
        return text;
    }

    private static string CardText(string name, string country, int share, string avatar)
        => User + "$" + name + "^" + country + "^" + share.ToString(CultureInfo.InvariantCulture) + "^" + avatar;

    /// <summary>Replaces the characters that would break the card's split.</summary>
    public static string Clean(string s) => s.IndexOfAny(SplitChars) < 0 ? s : s.Replace('$', '_').Replace('^', '_');

    private static readonly char[] SplitChars = { '$', '^' };

    public static string RemoveText(int n) => Remove + "$" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The name on a card: whole up to 6 characters, else its first 6 and "...".</summary>
    public static string ShortName(string name)
    {
        if (name.Length < ShortenFrom) return name;
        // Never cut a character in half.
        var cut = char.IsHighSurrogate(name[5]) ? 5 : 6;
        return name[..cut] + "...";
    }

    /// <summary>The level both players load: the sum of the two shares (2..48).</summary>
    public static int LevelOf(int myNum, int youNum) => myNum + youNum;

    // ---- reading ----

    /// <summary>Decodes a received message and picks its rule: USER, REMOVE, END, REPLAY, first match wins.</summary>
    public static BattleMessage Read(byte[]? data)
    {
        if (data == null || data.Length == 0) return new BattleMessage(BattleKind.Ignored, "", "");
        if (data.Length > MaxMessageBytes) return new BattleMessage(BattleKind.Ignored, "", "");
        // Invalid sequences decode to U+FFFD; decoding never throws.
        return Read(Encoding.UTF8.GetString(data));
    }

    public static BattleMessage Read(string text)
    {
        var kind = text.Contains(User, StringComparison.Ordinal) ? BattleKind.User
            : text.Contains(Remove, StringComparison.Ordinal) ? BattleKind.Remove
            : text.Contains(End, StringComparison.Ordinal) ? BattleKind.End
            : text.Contains(Replay, StringComparison.Ordinal) ? BattleKind.Replay
            : BattleKind.Ignored;
        var dollar = text.IndexOf('$');
        string payload;
        if (dollar < 0) payload = "";
        else if (kind == BattleKind.User) payload = text[(dollar + 1)..]; // a "$" in the name stays in the card
        else
        {
            var next = text.IndexOf('$', dollar + 1);
            payload = next < 0 ? text[(dollar + 1)..] : text[(dollar + 1)..next];
        }
        return new BattleMessage(kind, payload, text);
    }

    /// <summary>
    /// Reads a card payload. The last three fields are country, share and avatar, so a name holding "^" still
    /// leaves the share readable. The share must be a plain decimal 1..24; anything else is refused, since the
    /// level both players load depends on it. An unknown country shows as "en".
    /// </summary>
    public static bool TryReadCard(string payload, out PlayerCard card, out string problem)
    {
        card = default;
        var parts = payload.Split('^');
        if (parts.Length < 4)
        {
            problem = $"a player card needs 4 fields, this one has {parts.Length}";
            return false;
        }
        var n = parts.Length;
        var name = n == 4 ? parts[0] : string.Join("^", parts, 0, n - 3);
        var country = parts[n - 3];
        var share = parts[n - 2];
        var avatar = parts[n - 1];
        if (!TryReadNumber(share, MaxShare, out var s) || s < MinShare)
        {
            problem = $"the level share \"{Shorten(share)}\" is not a whole number from {MinShare} to {MaxShare}";
            return false;
        }
        var c = country.ToLowerInvariant();
        if (Array.IndexOf(Countries, c) < 0) c = "en";
        card = new PlayerCard(name, c, s, avatar);
        problem = n == 4 ? "" : "the name holds \"^\"; the last three fields were read as country, share and avatar";
        if (c != country) problem = (problem.Length > 0 ? problem + "; " : "") + $"country \"{Shorten(country)}\" shown as {c}";
        return true;
    }

    /// <summary>A removal count: a plain decimal 0..<paramref name="max"/>.</summary>
    public static bool TryReadCount(string payload, int max, out int n, out string problem)
    {
        if (TryReadNumber(payload, max, out n))
        {
            problem = "";
            return true;
        }
        problem = $"the removal count \"{Shorten(payload)}\" is not a whole number from 0 to {max}";
        return false;
    }

    /// <summary>Decimal digits only, no sign, no leading zero, at most <paramref name="max"/>.</summary>
    public static bool TryReadNumber(string s, int max, out int n)
    {
        n = 0;
        if (s.Length == 0 || s.Length > 9) return false;
        if (s.Length > 1 && s[0] == '0') return false;
        foreach (var ch in s)
        {
            if (ch < '0' || ch > '9') return false;
            n = n * 10 + (ch - '0');
        }
        if (n > max) { n = 0; return false; }
        return true;
    }

    /// <summary>The canonical text of a card that was read.</summary>
    public static string Format(PlayerCard card)
        => User + "$" + card.name + "^" + card.country + "^" + card.share.ToString(CultureInfo.InvariantCulture) + "^" + card.avatar;

    /// <summary>Untrusted text in a log line: bounded, one line.</summary>
    public static string Shorten(string s)
    {
        var t = s.Length > 40 ? s[..40] + "…" : s;
        return t.Replace('\n', ' ').Replace('\r', ' ');
    }
}
