using System.Globalization;

namespace Brickvolley.Game;

/// <summary>Short text for counts shown in small places, so a large stock never runs out of its plate.</summary>
public static class NumberLabel
{
    /// <summary>Up to 9999 as it is; then 12.3K, 123K, 1.2M, 12M, 1.2B.</summary>
    public static string Short(int n)
    {
        if (n < 0) return "-" + Short(n == int.MinValue ? int.MaxValue : -n);
        if (n < 10_000) return n.ToString(CultureInfo.InvariantCulture);
        var (unit, div) = n >= 1_000_000_000 ? ("B", 1e9) : n >= 1_000_000 ? ("M", 1e6) : ("K", 1e3);
        var v = n / div;
        // Round down: a count shown must never be more than is owned.
        var text = v < 100 ? (Math.Floor(v * 10) / 10).ToString("0.#", CultureInfo.InvariantCulture)
                           : Math.Floor(v).ToString("0", CultureInfo.InvariantCulture);
        return text + unit;
    }
}
