using System.Text;

namespace Brickvolley.Game;

/// <summary>
/// What the platform takes as a display name: 1 to <see cref="MaxLength"/> characters after trimming, no
/// control characters, and none of "$" and "^", which the battle messages use as separators.
/// </summary>
public static class DisplayName
{
    public const int MaxLength = 16;

    public static bool IsAllowed(char c) => !char.IsControl(c) && c != '$' && c != '^' && !char.IsSurrogate(c);

    public static bool IsValid(string? name)
    {
        if (name == null) return false;
        var t = name.Trim();
        if (t.Length == 0 || t.Length > MaxLength || t.Length != name.Length) return false;
        foreach (var c in t) if (!IsAllowed(c)) return false;
        return true;
    }

    /// <summary>A name the platform will take, made from any text (the computer's user name, say); "PLAYER" when nothing is left.</summary>
    public static string Suggest(string? raw)
    {
        var sb = new StringBuilder();
        foreach (var c in raw ?? "")
        {
            if (!IsAllowed(c)) continue;
            if (sb.Length >= MaxLength) break;
            sb.Append(c);
        }
        var t = sb.ToString().Trim();
        return t.Length == 0 ? "PLAYER" : t;
    }
}
