/*
 * Hashes the player id and spends the hash bytes on the picture: the first two choose hue and
 * saturation, the next two the pattern. Draw fills a cell grid, paints it into an RGB buffer and
 * hands that to Png.EncodeRgb.
 */
using System.Security.Cryptography;
using System.Text;

namespace Brickvolley.Server.Images;

/// <summary>
/// Each player's picture, drawn from the player id: a left-right symmetric 5 × 5 pattern in one colour on a pale
/// ground, so the same id always gives the same face.
/// </summary>
public static class Avatars
{
    public const int Size = 100;
    /// <summary>
    /// Each cell is (100 - 2 * 10) / 5 = 16 pixels wide.
    /// </summary>
    const int Cells = 5, Margin = 10, Cell = (Size - 2 * Margin) / Cells;

    public static byte[] Draw(string playerId)
    {
        var h = SHA256.HashData(Encoding.UTF8.GetBytes(playerId));
        // Hue covers 0 up to just under 360, and saturation 0.55 to about 0.80.
        var (r, g, b) = FromHue(h[0] * 360.0 / 256, 0.55 + h[1] / 1024.0, 0.45);
        var on = new bool[Cells, Cells];
        var any = false;
        for (var y = 0; y < Cells; y++)
            for (var x = 0; x < 3; x++)
            {
                var bit = y * 3 + x;
                // Only three columns are drawn from the hash and mirrored. For x 1, y 2 the bit is
                // 7, the top bit of h[2], and it sets columns 1 and 3.
                on[x, y] = on[Cells - 1 - x, y] = (h[2 + bit / 8] >> (bit % 8) & 1) == 1;
                any |= on[x, y];
            }
        // If all 15 bits are zero, the centre cell keeps the picture from being blank.
        if (!any) on[2, 2] = true;

        var rgb = new byte[Size * Size * 3];
        for (var py = 0; py < Size; py++)
            for (var px = 0; px < Size; px++)
            {
                int cx = (px - Margin) / Cell, cy = (py - Margin) / Cell;
                // Integer division rounds towards zero, so pixel 5 also gives cell 0; the margin
                // tests keep it out.
                var inside = px >= Margin && py >= Margin && cx < Cells && cy < Cells;
                var i = (py * Size + px) * 3;
                if (inside && on[cx, cy]) { rgb[i] = r; rgb[i + 1] = g; rgb[i + 2] = b; }
                else { rgb[i] = 240; rgb[i + 1] = 240; rgb[i + 2] = 240; }
            }
        return Png.EncodeRgb(Size, Size, rgb);
    }

    /// <summary>
    /// Standard HSL to RGB. With s 0.6 and l 0.45, c is 0.54 and m is 0.18, so channels run from
    /// 0.18 to 0.72.
    /// </summary>
    static (byte, byte, byte) FromHue(double hue, double s, double l)
    {
        var c = (1 - Math.Abs(2 * l - 1)) * s;
        var x = c * (1 - Math.Abs(hue / 60 % 2 - 1));
        var m = l - c / 2;
        var (r, g, b) = hue switch
        {
            < 60 => (c, x, 0.0),
            < 120 => (x, c, 0.0),
            < 180 => (0.0, c, x),
            < 240 => (0.0, x, c),
            < 300 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        static byte B(double v) => (byte)Math.Clamp(Math.Round(v * 255), 0, 255);
        return (B(r + m), B(g + m), B(b + m));
    }
}
