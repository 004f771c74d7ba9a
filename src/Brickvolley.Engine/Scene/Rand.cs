namespace Brickvolley.Engine;

/// <summary>The engine's seedable random source (xoshiro128**), the same sequence on every machine.</summary>
public sealed class RandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public RandomSource(ulong seed) { Seed(seed); }

    public void Seed(ulong seed)
    {
        ulong z = seed;
        uint Next()
        {
            z += 0x9E3779B97F4A7C15UL;
            var x = z;
            x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
            x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
            return (uint)(x ^ (x >> 31));
        }
        _s0 = Next(); _s1 = Next(); _s2 = Next(); _s3 = Next();
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    public uint NextUInt()
    {
        var result = RotL(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotL(_s3, 11);
        return result;
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A whole number in [a, b); a when b ≤ a.</summary>
    public int Range(int a, int b)
    {
        if (b <= a) return a;
        var span = (ulong)((long)b - a);
        return (int)(a + (long)(((ulong)NextUInt() * span) >> 32));
    }

    /// <summary>A float in [a, b).</summary>
    public float Range(float a, float b) => a + (b - a) * (NextUInt() >> 8) * (1f / (1 << 24));

    public float value => (NextUInt() >> 8) * (1f / (1 << 24));
}

/// <summary>Static access to the current world's random source.</summary>
public static class Rand
{
    public static int Range(int a, int b) => World.Current.random.Range(a, b);
    public static float Range(float a, float b) => World.Current.random.Range(a, b);
    public static float value => World.Current.random.value;
}
