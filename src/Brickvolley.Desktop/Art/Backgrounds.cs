using Brickvolley.Engine;

namespace Brickvolley.Desktop.Art;

/// <summary>
/// The ten field backgrounds when no picture is shipped: a soft vertical gradient in calm dark tones,
/// each number its own hue, with a few large faint shapes. Dark enough for bright bricks on top.
/// </summary>
public static class Backgrounds
{
    public const int Width = 270, Height = 480;
    public const int Count = 10;

    /// <summary>Background number of a name "back/N" (1..10), or 0.</summary>
    public static int Number(string name)
    {
        if (!name.StartsWith("back/", StringComparison.Ordinal)) return 0;
        return int.TryParse(name.AsSpan(5), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
               && n is >= 1 and <= Count ? n : 0;
    }

    private static readonly Task<byte[]>?[] Ahead = new Task<byte[]>?[Count + 1];

    /// <summary>Starts painting all ten on worker threads, so the first screen that shows one need not wait.</summary>
    public static void PaintAhead()
    {
        for (var n = 1; n <= Count; n++)
        {
            var k = n;
            Ahead[k] ??= Task.Run(() => Paint(k).ToRgba());
        }
    }

    /// <summary>The RGBA rows of background <paramref name="n"/>, painted ahead if that was asked for.</summary>
    public static byte[] Rgba(int n)
    {
        var ahead = n is >= 1 and <= Count ? Ahead[n] : null;
        return ahead != null ? ahead.GetAwaiter().GetResult() : Paint(n).ToRgba();
    }

    public static Canvas Paint(int n)
    {
        // Hues walk from teal through blue and indigo to violet; lightness stays low.
        var hue = 188f + (n - 1) * 14.5f;
        var top = Hsl(hue, 0.45f, 0.16f);
        var bottom = Hsl((hue + 25f) % 360f, 0.5f, 0.07f);
        var c = new Canvas(Width, Height, 1f);
        var hw = c.halfW; var hh = c.halfH;
        c.Fill(new RoundBox(0, 0, hw + 2, hh + 2, 0), new Paint(top, bottom, hh, -hh));
        var accent = Hsl((hue + 40f) % 360f, 0.6f, 0.55f);
        var seed = (uint)n * 2654435761u;
        float Next() { seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5; return (seed & 0xFFFF) / 65535f; }
        for (var i = 0; i < 5; i++)
        {
            var x = (Next() - 0.5f) * Width;
            var y = (Next() - 0.5f) * Height;
            var r = 50 + Next() * 110;
            Shape s = (i % 3) switch
            {
                0 => new Circle(x, y, r),
                1 => new RoundBox(x, y, r, r * 0.7f, r * 0.3f),
                _ => Polygon.Regular(x, y, r, 6, Next() * 60),
            };
            c.Fill(s, accent, 0.045f + Next() * 0.03f);
        }
        c.Fill(new Circle(0, hh * 1.1f, Width * 0.8f), Hsl(hue, 0.5f, 0.5f), 0.05f);
        return c;
    }

    private static Color Hsl(float h, float s, float l)
    {
        var c = (1 - MathF.Abs(2 * l - 1)) * s;
        var hp = h / 60f;
        var x = c * (1 - MathF.Abs(hp % 2 - 1));
        var (r, g, b) = hp switch
        {
            < 1 => (c, x, 0f),
            < 2 => (x, c, 0f),
            < 3 => (0f, c, x),
            < 4 => (0f, x, c),
            < 5 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        var m = l - c / 2;
        return new Color(r + m, g + m, b + m, 1);
    }
}
