/*
 * Turns label text into textured quads cut from a single font atlas. Prepare may start a worker
 * that reads the baked font tables; Load then waits for it, uploads the atlas or builds it from a
 * font file, and fills tables that share one glyph index. Load must come before any non-empty text
 * is measured or drawn, because the lookups index those tables. Draw takes a label's cached
 * layout, scales it and emits quads, while Measure sums the same advances and is installed as the
 * measurer for TextMeasure. A font built from its file is saved by a background task, which
 * Dispose waits for before it releases the atlas.
 */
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
    /// <summary>
    /// Size in pixels at which a font file is rasterised. It is mixed into the cache key and
    /// checked again in Fit, so a changed value rejects older bakes. The built-in font keeps its
    /// own size, which is why drawing code divides by _baseSize instead.
    /// </summary>
    public const int BaseSize = 72;

    /// <summary>
    /// Order matters: the first path that exists is taken, and if that font fails to load the
    /// built-in font follows, not the next path.
    /// </summary>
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

    // The font as drawn: its atlas and, per glyph, where it sits there and how it is placed on the line.
    private Texture2D _texture;
    /// <summary>
    /// True once the atlas comes from the cache or a font file. It decides whether Dispose unloads
    /// the texture, since the default font's texture belongs to Raylib, and whether extra spacing
    /// is added.
    /// </summary>
    private bool _own;
    /// <summary>
    /// The base size starts at 1 so that dividing by it before Load does not divide by zero.
    /// </summary>
    private int _baseSize = 1, _padding;
    private Rectangle[] _recs = Array.Empty<Rectangle>();
    private GlyphMetrics[] _metrics = Array.Empty<GlyphMetrics>();
    /// <summary>
    /// Codepoint to index into the per-glyph arrays.
    /// </summary>
    private readonly Dictionary<int, int> _glyphOf = new();
    private float[] _advance = Array.Empty<float>();
    // Per glyph: its atlas rectangle with the padding around it, and whether it leaves no ink (a space).
    private Rectangle[] _source = Array.Empty<Rectangle>();
    private bool[] _blank = Array.Empty<bool>();
    private Task<Prepared?>? _prepared;
    private Task? _save;
    private string? _cacheDir;

    public string fontName { get; private set; } = "built-in";

    private readonly record struct GlyphMetrics(int value, int offsetX, int offsetY, int advanceX);

    /// <summary>A font read from the bake cache: its tables and the atlas's whole chain of levels.</summary>
    private sealed record Prepared(string path, int baseSize, int padding, Rectangle[] recs, GlyphMetrics[] metrics,
        int w, int h, int levels, BakeCache.Sections sections);

    /// <summary>
    /// Only the first count entries of the arrays are valid. The arrays grow by doubling and are
    /// reused when the text changes.
    /// </summary>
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

    private const string CacheName = "font.bake";

    /// <summary>
    /// Gives 95 + 96 + 10 = 201 entries. The list is mixed into the cache key, so editing it makes
    /// the atlas bake anew.
    /// </summary>
    private static int[] Codepoints()
    {
        var codepoints = new List<int>();
        for (var c = 32; c < 127; c++) codepoints.Add(c);
        for (var c = 160; c < 256; c++) codepoints.Add(c);
        codepoints.AddRange(new[] { 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x00D7 });
        return codepoints.ToArray();
    }

    /// <summary>The key of the font file as found now: which file, its size and time, the glyph set and the build.</summary>
    private static ulong Key(string path)
    {
        var info = new FileInfo(path);
        var h = BakeCache.KeyHash.Start();
        h.MixBuild();
        h.Mix(path);
        h.Mix((ulong)info.Length);
        h.Mix((ulong)info.LastWriteTimeUtc.Ticks);
        h.Mix((ulong)BaseSize);
        foreach (var c in Codepoints()) h.Mix((ulong)c);
        return h.value;
    }

    /// <summary>Starts reading the font from the bake cache on a worker thread; touches no GPU state.</summary>
    public void Prepare(string? cacheDir)
    {
        // Kept even when null, because LoadFile reads it later to decide whether to save a bake.
        _cacheDir = cacheDir;
        if (cacheDir == null) return;
        _prepared = Task.Run(() =>
        {
            var path = BoldCandidates.FirstOrDefault(File.Exists);
            return path == null ? null : Decode(path, cacheDir);
        });
    }

    private static Prepared? Decode(string path, string cacheDir)
    {
        // Input and access errors only cost the cache, as null sends Load to the font file. Other
        // exceptions stay in the task and surface in Load.
        try
        {
            var key = Key(path);
            if (BakeCache.Read(cacheDir, CacheName, key) is not { } sections) return null;
            var fit = Fit(path, sections);
            if (fit == null) Log.Warn($"bake cache {Path.Combine(cacheDir, CacheName)} does not fit the font; loading it afresh");
            return fit;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"font cache not used ({ex.Message}); loading the font afresh");
            return null;
        }
    }

    /// <summary>The font's tables from a cache file's sections, checked; null when anything does not fit.</summary>
    private static Prepared? Fit(string path, BakeCache.Sections sections)
    {
        try
        {
            if (sections.count != 2) return null;
            var r = new BinaryReader(new MemoryStream(sections[0].ToArray()));
            var count = r.ReadInt32();
            // Checked before the arrays are allocated, so a damaged count cannot ask for a huge
            // one.
            if (count < 1 || count > 65536) return null;
            int baseSize = r.ReadInt32(), padding = r.ReadInt32(), w = r.ReadInt32(), h = r.ReadInt32(), levels = r.ReadInt32();
            if (baseSize != BaseSize || padding < 0 || padding > 64 || w < 1 || h < 1 || w > 8192 || h > 8192 || levels != GpuTextures.LevelCount(w, h)) return null;
            // The 2 is the bytes per pixel of the grey-alpha format that Load uploads; the section
            // must hold exactly the whole chain of levels.
            if (sections.Length(1) != GpuTextures.ChainBytes(w, h, 2, levels)) return null;
            var recs = new Rectangle[count];
            var metrics = new GlyphMetrics[count];
            for (var i = 0; i < count; i++)
            {
                metrics[i] = new GlyphMetrics(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
                recs[i] = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                var q = recs[i];
                // Written as a negated "all in range" test so that NaN is rejected too: any
                // comparison with NaN is false, which makes the negation true.
                if (!(q.X >= 0 && q.Y >= 0 && q.Width >= 0 && q.Height >= 0 && q.X + q.Width <= w && q.Y + q.Height <= h)) return null;
            }
            // Left-over bytes mean the tables were written in another shape. Too few bytes end in
            // the EndOfStreamException below, with the same null result.
            if (r.BaseStream.Position != r.BaseStream.Length) return null;
            StartupTrace.Mark("font cache read");
            return new Prepared(path, baseSize, padding, recs, metrics, w, h, levels, sections);
        }
        catch (EndOfStreamException) { return null; }
    }

    /// <summary>
    /// Needs the thread that holds the graphics context, and blocks until the worker started by
    /// Prepare is done.
    /// </summary>
    public unsafe void Load()
    {
        var prepared = _prepared?.GetAwaiter().GetResult();
        _prepared = null;
        if (prepared != null)
        {
            fixed (byte* p = &prepared.sections.data[prepared.sections.Offset(1)])
                _texture = GpuTextures.UploadChain(p, prepared.w, prepared.h, PixelFormat.UncompressedGrayAlpha, prepared.levels, clamp: false);
            // A failed upload has id 0 and leaves _own false, so the font file is tried next.
            if (_texture.Id != 0)
            {
                _own = true;
                fontName = Path.GetFileName(prepared.path);
                _baseSize = prepared.baseSize;
                _padding = prepared.padding;
                _recs = prepared.recs;
                _metrics = prepared.metrics;
            }
        }
        if (!_own) LoadFile();
        _advance = new float[_metrics.Length];
        _source = new Rectangle[_metrics.Length];
        _blank = new bool[_metrics.Length];
        for (var i = 0; i < _metrics.Length; i++)
        {
            // The indexer, unlike Add, accepts a codepoint that occurs twice, as 0x00D7 does in
            // the requested set; the later glyph wins.
            _glyphOf[_metrics[i].value] = i;
            // An advance of 0 counts as not given, and the glyph's rectangle width takes its
            // place.
            _advance[i] = _metrics[i].advanceX != 0 ? _metrics[i].advanceX : _recs[i].Width;
            var rec = _recs[i];
            // Widened by the padding on each side: with padding 4, a 20 by 30 glyph becomes 28 by
            // 38. Glyphs subtracts the same padding from the position, so the ink stays put.
            _source[i] = new Rectangle(rec.X - _padding, rec.Y - _padding, rec.Width + 2 * _padding, rec.Height + 2 * _padding);
            _blank[i] = _metrics[i].value == ' ';
        }
        // Installed last, since Measure needs the tables filled above.
        TextMeasure.Install(Measure);
    }

    /// <summary>The font from its file (or Raylib's own); with a cache folder, kept for the next start.</summary>
    private unsafe void LoadFile()
    {
        var codepoints = Codepoints();
        var path = BoldCandidates.FirstOrDefault(File.Exists);
        Font font = default;
        if (path != null)
        {
            font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (font.GlyphCount > 0 && font.Texture.Id != 0) { _own = true; fontName = Path.GetFileName(path); }
            else if (font.Texture.Id != 0) Raylib.UnloadFont(font);
        }
        if (!_own) font = Raylib.GetFontDefault();
        _texture = font.Texture;
        _baseSize = font.BaseSize;
        _padding = font.GlyphPadding;
        _recs = new Rectangle[font.GlyphCount];
        _metrics = new GlyphMetrics[font.GlyphCount];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            _recs[i] = font.Recs[i];
            _metrics[i] = new GlyphMetrics(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX);
        }
        if (!_own) return;
        // The texture stays; the font's own tables were copied above.
        Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
        // UnloadFontData frees the glyph array but not the rectangles, and UnloadFont would also
        // take the texture that is still in use.
        Raylib.MemFree(font.Recs);
        var level0 = ReadLevel0(_texture);
        // Passed by reference because the new level count is written into _texture.Mipmaps, which
        // is saved below. Trilinear filtering needs these levels to blend between.
        Raylib.GenTextureMipmaps(ref _texture);
        Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
        var cacheDir = _cacheDir;
        if (cacheDir == null || level0 == null) return;
        if (GpuTextures.ReadChain(_texture, level0) is not { } chain) return;
        // Locals are captured so that the task works on plain data; all reading from the GPU is
        // finished by now.
        var (baseSize, padding, recs, metrics, w, h, levels) = (_baseSize, _padding, _recs, _metrics, _texture.Width, _texture.Height, _texture.Mipmaps);
        _save = Task.Run(() =>
        {
            using var meta = new MemoryStream();
            using (var wr = new BinaryWriter(meta))
            {
                // Field order and types must match what Fit reads: six integers, then eight 4-byte
                // values per glyph, so 201 glyphs take 24 + 201 * 32 = 6456 bytes.
                wr.Write(metrics.Length); wr.Write(baseSize); wr.Write(padding); wr.Write(w); wr.Write(h); wr.Write(levels);
                for (var i = 0; i < metrics.Length; i++)
                {
                    wr.Write(metrics[i].value); wr.Write(metrics[i].offsetX); wr.Write(metrics[i].offsetY); wr.Write(metrics[i].advanceX);
                    wr.Write(recs[i].X); wr.Write(recs[i].Y); wr.Write(recs[i].Width); wr.Write(recs[i].Height);
                }
            }
            // ToArray still works on a MemoryStream that the writer has closed, and closing the
            // writer first flushes it.
            BakeCache.Write(cacheDir, CacheName, Key(path!), new ReadOnlyMemory<byte>[] { meta.ToArray(), chain });
        });
    }

    /// <summary>
    /// Copies the pixels into a managed array and frees the native buffer even if the copy throws.
    /// Null means the read failed, and then no bake is saved.
    /// </summary>
    private static unsafe byte[]? ReadLevel0(Texture2D tex)
    {
        var bpp = GpuTextures.BytesPerPixel(tex.Format);
        var p = (byte*)Rlgl.ReadTexturePixels(tex.Id, tex.Width, tex.Height, tex.Format);
        if (p == null) return null;
        try { return new ReadOnlySpan<byte>(p, tex.Width * tex.Height * bpp).ToArray(); }
        finally { Raylib.MemFree(p); }
    }

    public Texture2D texture => _texture;

    /// <summary>
    /// Extra gap after each glyph, used for the built-in font only: a base size of 10 gives 1
    /// pixel.
    /// </summary>
    private float Spacing => _own ? 0f : _baseSize * 0.1f;
    private float FontBase => _baseSize;

    /// <summary>Width of a text at a size, in the same units as the size.</summary>
    public float Measure(string text, float size)
    {
        // Summed in base-size pixels and scaled at the end; the gap after the last glyph is taken
        // off. Without spacing, advances of 40 and 32 at size 36 and base 72 give 72 * 36 / 72 =
        // 36.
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

    /// <summary>
    /// An unknown codepoint shows as '?', or as glyph 0 if the font lacks that too.
    /// </summary>
    private int Glyph(int codepoint)
    {
        if (_glyphOf.TryGetValue(codepoint, out var i)) return i;
        return _glyphOf.TryGetValue('?', out var q) ? q : 0;
    }

    private Layout LayoutOf(Label label)
    {
        var l = label.rendererCache as Layout;
        // A layout made by another renderer holds indices into that renderer's atlas, so it is
        // replaced.
        if (l == null || l.owner != this) label.rendererCache = l = new Layout { owner = this };
        var text = label.text;
        // Comparing references avoids reading the text each frame; an equal text in a new string
        // merely causes a rebuild.
        if (l.version == label.version && ReferenceEquals(l.text, text)) return l;
        l.version = label.version;
        l.text = text;
        l.count = 0;
        float x = 0;
        var any = false;
        foreach (var r in text.EnumerateRunes())
        {
            // Line breaks are dropped, so a label is always laid out as one line.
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
            // Blank glyphs are not stored but still move the pen, so the gap between words
            // remains.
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
        // From base-size pixels to screen pixels: font size 36 at base 72 with 2 pixels per unit
        // gives 1.
        var scale = label.fontSize / FontBase * pxPerUnit;
        if (scale <= 0.001f) return;
        var w = l.width * scale;
        var h = FontBase * scale;
        // Offset of the line's start from the anchor: for a width of 100 it is 0, -100 or, when
        // centred, -50.
        var startX = label.alignment switch { TextAlign.Left => 0f, TextAlign.Right => -w, _ => -w * 0.5f };
        if (hasOutline)
        {
            // The outline is eight copies of the text, 45 degrees apart, at 7% of the drawn size
            // but at least 1 pixel: 36 * 2 * 0.07 is about 5. They go first so that the fill
            // covers their middle.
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
        var pad = _padding;
        var texture = _texture;
        var glyphs = l.glyphs;
        var xs = l.x;
        for (var i = 0; i < l.count; i++)
        {
            var g = glyphs[i];
            var src = _source[g];
            var info = _metrics[g];
            var lx = ox + (xs[i] + info.offsetX - pad) * scale;
            var ly = oy + (info.offsetY - pad) * scale;
            var dst = new Rectangle(cx, cy, src.Width * scale, src.Height * scale);
            // Every quad is placed at the anchor and shifted by a negated origin. DrawTexturePro
            // rotates about that origin, so the whole line turns as one piece around (cx, cy) and
            // not glyph by glyph.
            Raylib.DrawTexturePro(texture, src, dst, new Vector2(-lx, -ly), rotation, color);
        }
    }

    public void Dispose()
    {
        // Gives a running save up to ten seconds to finish before shutdown goes on.
        _save?.Wait(TimeSpan.FromSeconds(10));
        if (_own) Raylib.UnloadTexture(_texture);
        _own = false;
        // Removes the measurer, which would otherwise keep this disposed renderer in use.
        TextMeasure.Install(null);
    }
}
