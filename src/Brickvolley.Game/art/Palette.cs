using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// The game's colours, defined once: dark slate panels and inks, the bright accents of the field, and the text
/// colours. Every look and screen takes its colours from here.
/// </summary>
public static class Palette
{
    // ---- darks ----
    public static readonly Color Ink = Color.FromBytes(24, 27, 44);
    /// <summary>The deepest dark, behind full-screen adverts.</summary>
    public static readonly Color InkDeep = Color.FromBytes(16, 18, 32);
    public static readonly Color Card = Color.FromBytes(34, 38, 64);
    public static readonly Color Slate = Color.FromBytes(40, 45, 72);
    /// <summary>A list row or a cell on a panel.</summary>
    public static readonly Color Row = Color.FromBytes(50, 57, 92);
    /// <summary>The outline of panels and cells.</summary>
    public static readonly Color Edge = Color.FromBytes(110, 124, 190);
    public static readonly Color EdgeDim = Color.FromBytes(96, 110, 176);
    public static readonly Color Steel = Color.FromBytes(150, 160, 190);

    // ---- accents ----
    public static readonly Color Cyan = Color.FromBytes(72, 220, 240);
    public static readonly Color Yellow = Color.FromBytes(255, 208, 64);
    public static readonly Color Green = Color.FromBytes(78, 216, 124);
    public static readonly Color Red = Color.FromBytes(255, 92, 98);
    public static readonly Color Orange = Color.FromBytes(255, 150, 64);
    public static readonly Color Blue = Color.FromBytes(70, 132, 255);
    public static readonly Color Violet = Color.FromBytes(160, 112, 255);

    // ---- text ----
    public static readonly Color TextLight = Color.FromBytes(236, 240, 255);
    public static readonly Color TextDim = Steel;
    public static readonly Color TextGold = Yellow;
    public static readonly Color TextError = Color.FromBytes(255, 120, 120);

    /// <summary>The colour <paramref name="k"/> of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static Color Mix(Color a, Color b, float k)
        => new(a.r + (b.r - a.r) * k, a.g + (b.g - a.g) * k, a.b + (b.b - a.b) * k, a.a + (b.a - a.a) * k);
}
