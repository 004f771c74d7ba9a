namespace Brickvolley.Levels;

/// <summary>SplitMix64: small, fast and the same on every platform, so a seed always gives the same stages.</summary>
public sealed class Rng
{
    private ulong state;

    public Rng(ulong seed) { state = seed; }

    /// <summary>An independent stream per (seed, key): generating one stage never shifts another.</summary>
    public static Rng For(ulong seed, ulong key, ulong salt = 0)
    {
        var r = new Rng(seed ^ (key * 0x9E3779B97F4A7C15UL) ^ (salt * 0xD1B54A32D192ED03UL));
        r.Next(); r.Next();
        return r;
    }

    public ulong Next()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A whole number in [lo, hi).</summary>
    public int Range(int lo, int hi) => hi <= lo ? lo : lo + (int)(Next() % (ulong)(hi - lo));

    public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));

    public bool Chance(double p) => Unit() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];
}
