using Brickvolley.Engine;
using Raylib_cs;
using EColor = Brickvolley.Engine.Color;

namespace Brickvolley.Desktop.Render;

/// <summary>
/// What the window shows around and over the game's screen: the bars beside a portrait screen continue the
/// screen's own background, dimmed, instead of a flat colour; and each new screen fades in from dark.
/// </summary>
public sealed class ScreenDressing
{
    public const float FadeSeconds = 0.25f;

    private readonly List<TextureView> _views = new();
    private string? _screen;
    private double _fadeFrom = double.NegativeInfinity;
    private string? _back, _backScreen;
    private int _backFrames;

    /// <summary>Draws the bars (the parts of the window outside the viewport) and the fade over the viewport.</summary>
    public void Draw(World world, SceneRenderer renderer, Viewport vp, Raylib_cs.Color flat)
    {
        var ww = Raylib.GetScreenWidth();
        var wh = Raylib.GetScreenHeight();
        if (vp.x > 0 || vp.y > 0)
        {
            var back = Background(world) is { } name ? renderer.Picture(world, name) : null;
            if (vp.x > 0)
            {
                Bars(back, 0, 0, vp.x, wh, vp.x + vp.width, 0, ww - vp.x - vp.width, wh, ww, wh, flat);
                // A soft shadow where the screen meets the bars gives it an edge.
                var shade = new Raylib_cs.Color(0, 0, 0, 110);
                var clear = new Raylib_cs.Color(0, 0, 0, 0);
                Raylib.DrawRectangleGradientH(vp.x - 24, 0, 24, wh, clear, shade);
                Raylib.DrawRectangleGradientH(vp.x + vp.width, 0, 24, wh, shade, clear);
            }
            if (vp.y > 0) Bars(back, 0, 0, ww, vp.y, 0, vp.y + vp.height, ww, wh - vp.y - vp.height, ww, wh, flat);
        }
        Fade(world, vp);
    }

    /// <summary>
    /// Two pieces of the window (they never overlap) covered by the background picture as if it filled the
    /// whole window. Layer by layer for both, so the picture is one batch and not two between flat fills.
    /// </summary>
    private static void Bars(Texture2D? back, int x0, int y0, int w0, int h0, int x1, int y1, int w1, int h1, int ww, int wh, Raylib_cs.Color flat)
    {
        var a = w0 > 0 && h0 > 0;
        var b = w1 > 0 && h1 > 0;
        if (a) Raylib.DrawRectangle(x0, y0, w0, h0, flat);
        if (b) Raylib.DrawRectangle(x1, y1, w1, h1, flat);
        if (back is not { } tex || tex.Width <= 0 || tex.Height <= 0) return;
        if (a) Picture(tex, x0, y0, w0, h0, ww, wh);
        if (b) Picture(tex, x1, y1, w1, h1, ww, wh);
        var veil = new Raylib_cs.Color(flat.R, flat.G, flat.B, (byte)80);
        if (a) Raylib.DrawRectangle(x0, y0, w0, h0, veil);
        if (b) Raylib.DrawRectangle(x1, y1, w1, h1, veil);
    }

    /// <summary>The part of the window-covering picture under one piece.</summary>
    private static void Picture(Texture2D tex, int x, int y, int w, int h, int ww, int wh)
    {
        // Cover the window with the picture, keeping its aspect, and draw only the part under this piece.
        var k = MathF.Max((float)ww / tex.Width, (float)wh / tex.Height);
        var ox = (ww - tex.Width * k) / 2;
        var oy = (wh - tex.Height * k) / 2;
        var src = new Rectangle((x - ox) / k, (y - oy) / k, w / k, h / k);
        Raylib.DrawTexturePro(tex, src, new Rectangle(x, y, w, h), System.Numerics.Vector2.Zero, 0, new Raylib_cs.Color(176, 180, 196, 255));
    }

    /// <summary>
    /// The screen's background: its lowest full-screen picture. Looked for anew twice a second and at each new
    /// screen, not every frame: a screen changes its background only between attempts.
    /// </summary>
    private string? Background(World world)
    {
        if (_backScreen == world.currentScreen && --_backFrames > 0) return _back;
        _backScreen = world.currentScreen;
        _backFrames = 30;
        _views.Clear();
        world.Collect(_views);
        TextureView? best = null;
        foreach (var v in _views)
            if (v.enabled && v.gameObject.activeInHierarchy && v.depth < 0 && v.textureName.Length > 0 && (best == null || v.depth < best.depth))
                best = v;
        _back = best?.textureName;
        return _back;
    }

    private void Fade(World world, Viewport vp)
    {
        var now = world.clock.realtimeSinceStartup;
        if (world.currentScreen != _screen)
        {
            _screen = world.currentScreen;
            _fadeFrom = now;
        }
        var u = (now - _fadeFrom) / FadeSeconds;
        if (u >= 1 || u < 0) return;
        var a = (byte)(255 * (1 - u) * (1 - u));
        Raylib.DrawRectangle(vp.x, vp.y, vp.width, vp.height, new Raylib_cs.Color((byte)10, (byte)12, (byte)22, a));
    }
}
