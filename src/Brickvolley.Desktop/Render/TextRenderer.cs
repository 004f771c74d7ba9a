using System.Numerics;
using Brickvolley.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Brickvolley.Desktop.Render;

/// <summary>
/// Label text from a TrueType font found among the system's fonts (Raylib's own font otherwise).
/// Each label's glyph layout is kept on the label until its text changes, and glyphs are drawn as quads
/// from the font atlas, so a frame of unchanged labels allocates nothing.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    public const int BaseSize = 72;

    private static readonly string[] BoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
    };

    private Font _font;
    private bool _own;
    private readonly Dictionary<int, int> _glyphOf = new();
    private float[] _advance = Array.Empty<float>();
    // Per glyph, copied once out of the font: its atlas rectangle with the padding, and its offsets.
    private Rectangle[] _source = Array.Empty<Rectangle>();
    private int[] _offsetX = Array.Empty<int>(), _offsetY = Array.Empty<int>();
    private bool[] _blank = Array.Empty<bool>();

    public string fontName { get; private set; } = "built-in";

    private sealed class Layout
    {
        public TextRenderer? owner;
        public int version = -1;
        public string text = "";
        public int count;
        // The glyphs that leave ink (no spaces), each with its base-size pixels from the start of the line.
        public int[] glyphs = new int[16];
        public float[] x = new float[16];
        public float width;
    }

    public void Load()
    {
        var codepoints = new List<int>();
        for (var c = 32; c < 127; c++) codepoints.Add(c);
        for (var c = 160; c < 256; c++) codepoints.Add(c);
        codepoints.AddRange(new[] { 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x00D7 });
        var path = BoldCandidates.FirstOrDefault(File.Exists);
        if (path != null)
        {
            _font = Raylib.LoadFontEx(path, BaseSize, codepoints.ToArray(), codepoints.Count);
            if (_font.GlyphCount > 0 && _font.Texture.Id != 0) { _own = true; fontName = Path.GetFileName(path); }
        }
        if (!_own) _font = Raylib.GetFontDefault();
        if (_own)
        {
            Raylib.GenTextureMipmaps(ref _font.Texture);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        }
        _advance = new float[_font.GlyphCount];
        _source = new Rectangle[_font.GlyphCount];
        _offsetX = new int[_font.GlyphCount];
        _offsetY = new int[_font.GlyphCount];
        _blank = new bool[_font.GlyphCount];
        var pad = _font.GlyphPadding;
        unsafe
        {
            for (var i = 0; i < _font.GlyphCount; i++)
            {
                var g = _font.Glyphs[i];
                var rec = _font.Recs[i];
                _glyphOf[g.Value] = i;
                _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : rec.Width;
                _source[i] = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                _offsetX[i] = g.OffsetX;
                _offsetY[i] = g.OffsetY;
                _blank[i] = g.Value == ' ';
            }
        }
        TextMeasure.Install(Measure);
    }

    public Texture2D texture => _font.Texture;

    private float Spacing => _own ? 0f : _font.BaseSize * 0.1f;
    private float FontBase => _font.BaseSize;

    /// <summary>Width of a text at a size, in the same units as the size.</summary>
    public float Measure(string text, float size)
    {
        float w = 0;
        var n = 0;
        foreach (var r in text.EnumerateRunes())
        {
            w += _advance[Glyph(r.Value)] + Spacing;
            n++;
        }
        if (n > 0) w -= Spacing;
        return w * size / FontBase;
    }

    private int Glyph(int codepoint)
    {
        if (_glyphOf.TryGetValue(codepoint, out var i)) return i;
        return _glyphOf.TryGetValue('?', out var q) ? q : 0;
    }

    private Layout LayoutOf(Label label)
    {
        var l = label.rendererCache as Layout;
        if (l == null || l.owner != this) label.rendererCache = l = new Layout { owner = this };
        var text = label.text;
        if (l.version == label.version && ReferenceEquals(l.text, text)) return l;
        l.version = label.version;
        l.text = text;
        l.count = 0;
        float x = 0;
        var any = false;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n' || r.Value == '\r') continue;
            var g = Glyph(r.Value);
            any = true;
            if (!_blank[g])
            {
                if (l.count == l.glyphs.Length)
                {
                    Array.Resize(ref l.glyphs, l.count * 2);
                    Array.Resize(ref l.x, l.count * 2);
                }
                l.glyphs[l.count] = g;
                l.x[l.count] = x;
                l.count++;
            }
            x += _advance[g] + Spacing;
        }
        l.width = any ? x - Spacing : 0;
        return l;
    }

    /// <summary>
    /// Draws a label centred vertically on (cx, cy) in screen pixels, aligned on that point, with
    /// <paramref name="pxPerUnit"/> screen pixels per label unit and a clockwise screen rotation in degrees.
    /// </summary>
    public void Draw(Label label, float cx, float cy, float pxPerUnit, float rotation, RColor color, RColor outline, bool hasOutline)
    {
        var l = LayoutOf(label);
        if (l.count == 0 || color.A == 0) return;
        var scale = label.fontSize / FontBase * pxPerUnit;
        if (scale <= 0.001f) return;
        var w = l.width * scale;
        var h = FontBase * scale;
        var startX = label.alignment switch { TextAlign.Left => 0f, TextAlign.Right => -w, _ => -w * 0.5f };
        if (hasOutline)
        {
            var o = MathF.Max(1f, label.fontSize * pxPerUnit * 0.07f);
            for (var k = 0; k < 8; k++)
            {
                var (s, c) = MathF.SinCos(k * MathF.PI / 4);
                Glyphs(l, cx, cy, startX + c * o, -h * 0.5f + s * o, scale, rotation, outline);
            }
        }
        Glyphs(l, cx, cy, startX, -h * 0.5f, scale, rotation, color);
    }

    private void Glyphs(Layout l, float cx, float cy, float ox, float oy, float scale, float rotation, RColor color)
    {
        var pad = _font.GlyphPadding;
        var texture = _font.Texture;
        var glyphs = l.glyphs;
        var xs = l.x;
        for (var i = 0; i < l.count; i++)
        {
            var g = glyphs[i];
            var src = _source[g];
            var lx = ox + (xs[i] + _offsetX[g] - pad) * scale;
            var ly = oy + (_offsetY[g] - pad) * scale;
            var dst = new Rectangle(cx, cy, src.Width * scale, src.Height * scale);
            Raylib.DrawTexturePro(texture, src, dst, new Vector2(-lx, -ly), rotation, color);
        }
    }

    public void Dispose()
    {
        if (_own) Raylib.UnloadFont(_font);
        _own = false;
        TextMeasure.Install(null);
    }
}
