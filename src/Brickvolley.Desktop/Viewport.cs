using System.Numerics;

namespace Brickvolley.Desktop;

/// <summary>
/// The portrait virtual screen inside the window: its aspect kept between 9:21 and 9:16, centred, with
/// bars of the background colour around it. A landscape window therefore never stretches the field.
/// </summary>
public readonly record struct Viewport(int x, int y, int width, int height)
{
    public const float Widest = 9f / 16f;
    public const float Tallest = 9f / 21f;

    public static Viewport Fit(int windowWidth, int windowHeight)
    {
        var ww = Math.Max(1, windowWidth);
        var wh = Math.Max(1, windowHeight);
        var aspect = (float)ww / wh;
        int w = ww, h = wh;
        if (aspect > Widest) w = Math.Max(1, (int)MathF.Round(wh * Widest));
        else if (aspect < Tallest) h = Math.Max(1, (int)MathF.Round(ww / Tallest));
        return new Viewport((ww - w) / 2, (wh - h) / 2, w, h);
    }

    /// <summary>A window point (pixels, y down) as a virtual-screen point (pixels, origin bottom-left).</summary>
    public Vector2 ToScreen(Vector2 window) => new(window.X - x, height - (window.Y - y));
}
