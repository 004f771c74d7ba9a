using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>The fixed colour tables and the brick colour rule.</summary>
public static class ColorManager
{
    public static int startNum;
    public static int endNum;

    private static Color C(int r, int g, int b) => Color.FromBytes(r, g, b);

    /// <summary>Brick gradient, weakest (yellow) to strongest (red); entry 16 is never reached.</summary>
    public static Color[] colors =
    {
        C(244, 226, 104), C(218, 244, 104), C(172, 244, 104), C(129, 234, 115), C(118, 198, 170),
        C(112, 182, 177), C(105, 160, 184), C(118, 147, 188), C(140, 129, 195), C(155, 121, 193),
        C(181, 106, 186), C(187, 113, 163), C(197, 124, 118), C(198, 137, 114), C(217, 103, 94),
        C(207, 77, 67), C(207, 77, 67),
    };

    /// <summary>Ball colour by theme.</summary>
    public static Color[] ballColor = BallColors();

    /// <summary>Score pop-up colour by theme.</summary>
    public static Color[] scoreColor =
    {
        C(144, 157, 183), C(140, 193, 218), C(232, 184, 240), C(193, 206, 73),
        C(168, 168, 168), C(144, 182, 171), C(255, 159, 170), C(147, 154, 116),
    };

    /// <summary>Start colours of break particles; half transparent.</summary>
    public static Color[] p_colors =
    {
        P(255, 228, 49), P(235, 187, 93), P(255, 142, 155), P(255, 97, 183), P(255, 123, 43),
        P(201, 86, 67), P(96, 146, 185), P(105, 223, 213), P(234, 74, 229), P(255, 52, 35),
    };

    private static Color P(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 0.5f);

    private static Color[] BallColors()
    {
        var a = new Color[24];
        for (var i = 0; i < a.Length; i++) a[i] = i < 14 ? C(255, 195, 63) : C(255, 255, 255);
        return a;
    }

    static ColorManager() { StaticState.Register(Reset); }

    /// <summary>Back to a new process's values (the tables are fixed; only the range is state).</summary>
    public static void Reset()
    {
        startNum = 0;
        endNum = 0;
    }

    /// <summary>
    /// The body colour for <paramref name="hp"/>: 0..endNum cut into 16 bands. With no strongest brick
    /// known yet (endNum 0) there is no band, and the weakest colour is used.
    /// </summary>
    public static Color getColor(int hp)
    {
        if (endNum <= 0) return colors[0];
        var band = (int)(hp / (endNum * 0.0625f));
        if (band >= 15) band = 15;
        if (band < 0) band = 0;
        return colors[band];
    }

    /// <summary>An entry of a theme table; a theme out of range (a damaged profile) falls back to entry 0.</summary>
    public static Color ByTheme(Color[] table, int theme) => theme >= 0 && theme < table.Length ? table[theme] : table[0];
}
