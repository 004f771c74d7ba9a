using System.Numerics;
using System.Runtime.CompilerServices;
using Brickvolley.Desktop.Art;
using Brickvolley.Engine;
using Brickvolley.Game;
using Raylib_cs;
using EColor = Brickvolley.Engine.Color;
using RColor = Raylib_cs.Color;
using Transform = Brickvolley.Engine.Transform;

namespace Brickvolley.Desktop.Render;

/// <summary>
/// Draws the scene tree: every active widget, by depth and then tree order. Within one depth all sprites
/// and pictures come first and the labels after them, so bricks, their numbers and balls each form one
/// batch from one texture. The walk reuses its arrays and each widget keeps what its drawing looked up
/// (its baked look, its colour, its text layout) until that changes; a steady frame allocates nothing.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private static readonly SpriteLook Neutral = new(LookShape.RoundRect, EColor.FromBytes(120, 126, 150), 64, 64, 0.2f, tint: true);

    private const byte KindSprite = 0, KindLabel = 1, KindPicture = 2;
    // More distinct draw keys than this in one frame and the order comes from a general sort.
    private const int MaxBuckets = 64;

    private readonly LookTextures _looks;
    private readonly TextRenderer _text;
    private readonly Dictionary<string, Texture2D?> _pictures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private readonly List<string> _mipsLater = new();

    private Item[] _items = new Item[1024];
    private int[] _order = new int[1024];
    private long[] _sortKeys = Array.Empty<long>();
    private int _count;
    private Rectangle[] _clips = new Rectangle[8];
    private int _clipCount;
    private readonly long[] _bucketKey = new long[MaxBuckets];
    private readonly int[] _bucketStart = new int[MaxBuckets];
    private readonly int[] _bucketOf = new int[MaxBuckets];
    private int _bucketCount, _lastBucket = -1;
    private bool _bucketsOverflow;

    public int lastDrawn => _count;

    private struct Item
    {
        public Widget widget;
        public Affine at;
        public int clip;
        public int bucket;
        public byte kind;
    }

    /// <summary>What a sprite's drawing looked up, kept on the sprite while its name and colour stay.</summary>
    private sealed class SpriteMemo
    {
        public SceneRenderer? owner;
        public string? name;
        public long stamp;
        public BakedLook baked = null!;
        public EColor color;
        public RColor drawn;
    }

    /// <summary>Maps local points to screen pixels (y down): p' = M·p + t.</summary>
    private struct Affine
    {
        public float m00, m01, m10, m11, tx, ty;

        public readonly Affine Then(Transform t)
        {
            var pos = t.localPosition;
            var s = t.localScale;
            var rot = t.localRotation;
            float c = 1, sn = 0;
            if (rot != 0) (sn, c) = MathF.SinCos(rot * (MathF.PI / 180f));
            float l00 = c * s.X, l01 = -sn * s.Y, l10 = sn * s.X, l11 = c * s.Y;
            return new Affine
            {
                m00 = m00 * l00 + m01 * l10,
                m01 = m00 * l01 + m01 * l11,
                m10 = m10 * l00 + m11 * l10,
                m11 = m10 * l01 + m11 * l11,
                tx = m00 * pos.X + m01 * pos.Y + tx,
                ty = m10 * pos.X + m11 * pos.Y + ty,
            };
        }

        // Unturned frames (nearly all) skip the root and the arc tangent; the results are the same numbers.
        public readonly float scaleX => m10 == 0 ? MathF.Abs(m00) : MathF.Sqrt(m00 * m00 + m10 * m10);
        public readonly float scaleY => m01 == 0 ? MathF.Abs(m11) : MathF.Sqrt(m01 * m01 + m11 * m11);
        public readonly float rotation => m10 == 0 && m00 > 0 ? 0f : MathF.Atan2(m10, m00) * (180f / MathF.PI);
        /// <summary>Mirrored relative to the root frame (whose y flip makes the normal cross negative).</summary>
        public readonly bool mirrored => m00 * m11 - m10 * m01 > 0;
    }

    public SceneRenderer(LookTextures looks, TextRenderer text)
    {
        _looks = looks;
        _text = text;
    }

    public void Draw(World world, Viewport vp)
    {
        _count = 0;
        _clipCount = 0;
        _bucketCount = 0;
        _bucketsOverflow = false;
        _lastBucket = -1;
        var k = vp.height / 1280f;
        var root = new Affine { m00 = k, m11 = -k, tx = vp.x + vp.width * 0.5f, ty = vp.y + vp.height * 0.5f };
        var roots = world.roots;
        for (var i = 0; i < roots.Count; i++) Walk(roots[i], root, -1);
        Order();

        var clip = -1;
        var items = _items;
        var order = _order;
        for (var n = 0; n < _count; n++)
        {
            ref var it = ref items[order[n]];
            if (it.clip != clip)
            {
                if (clip >= 0) Raylib.EndScissorMode();
                clip = it.clip;
                if (clip >= 0)
                {
                    var r = _clips[clip];
                    Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
                }
            }
            switch (it.kind)
            {
                case KindSprite: DrawSprite(world, Unsafe.As<Sprite>(it.widget), it.at); break;
                case KindLabel: DrawLabel(Unsafe.As<Label>(it.widget), it.at); break;
                default: DrawPicture(world, Unsafe.As<TextureView>(it.widget), it.at); break;
            }
        }
        if (clip >= 0) Raylib.EndScissorMode();
    }

    /// <summary>
    /// Puts the items in drawing order: depth, then sprites and pictures before labels, then tree order.
    /// A frame has only a few such keys, so a counting pass places every item without comparing.
    /// </summary>
    private void Order()
    {
        if (_order.Length < _count) _order = new int[_items.Length];
        if (_bucketsOverflow)
        {
            if (_sortKeys.Length < _count) _sortKeys = new long[_items.Length];
            for (var i = 0; i < _count; i++)
            {
                ref var it = ref _items[i];
                _sortKeys[i] = ((long)it.widget.depth << 33) | ((long)(it.kind == KindLabel ? 1 : 0) << 32) | (uint)i;
            }
            Array.Sort(_sortKeys, 0, _count);
            for (var i = 0; i < _count; i++) _order[i] = (int)(_sortKeys[i] & 0xFFFFFFFF);
            return;
        }
        // Buckets by key; their starts follow from the counts in key order.
        Span<int> counts = stackalloc int[MaxBuckets];
        counts.Clear();
        for (var i = 0; i < _count; i++) counts[_items[i].bucket]++;
        for (var b = 0; b < _bucketCount; b++) _bucketOf[b] = b;
        for (var b = 1; b < _bucketCount; b++)
        {
            var x = _bucketOf[b];
            var j = b - 1;
            while (j >= 0 && _bucketKey[_bucketOf[j]] > _bucketKey[x]) { _bucketOf[j + 1] = _bucketOf[j]; j--; }
            _bucketOf[j + 1] = x;
        }
        var at = 0;
        for (var n = 0; n < _bucketCount; n++)
        {
            var b = _bucketOf[n];
            _bucketStart[b] = at;
            at += counts[b];
        }
        for (var i = 0; i < _count; i++) _order[_bucketStart[_items[i].bucket]++] = i;
    }

    private int Bucket(long key, ref int last)
    {
        if (last >= 0 && _bucketKey[last] == key) return last;
        for (var b = 0; b < _bucketCount; b++)
            if (_bucketKey[b] == key) return last = b;
        if (_bucketCount == MaxBuckets) { _bucketsOverflow = true; return last = 0; }
        _bucketKey[_bucketCount] = key;
        return last = _bucketCount++;
    }

    private void Walk(GameObject go, Affine parent, int clip)
    {
        if (!go.activeSelf || go.destroyed) return;
        var t = go.transform;
        var at = parent.Then(t);
        var childClip = clip;
        foreach (var c in go.componentSpan)
        {
            byte kind;
            if (c is Sprite) kind = KindSprite;
            else if (c is Label) kind = KindLabel;
            else if (c is TextureView) kind = KindPicture;
            else
            {
                if (c is ScrollView sv && sv.enabled) childClip = AddClip(at, sv, clip);
                continue;
            }
            var w = Unsafe.As<Widget>(c);
            if (!w.enabled) continue;
            if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
            ref var it = ref _items[_count++];
            it.widget = w;
            it.at = at;
            it.clip = clip;
            it.kind = kind;
            it.bucket = Bucket(((long)w.depth << 1) | (kind == KindLabel ? 1L : 0L), ref _lastBucket);
        }
        foreach (var child in t.childSpan) Walk(child.gameObject, at, childClip);
    }

    private int AddClip(Affine at, ScrollView sv, int parentClip)
    {
        var hw = sv.viewWidth * 0.5f; var hh = sv.viewHeight * 0.5f;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var lx = (i & 1) == 0 ? -hw : hw; var ly = (i & 2) == 0 ? -hh : hh;
            var x = at.m00 * lx + at.m01 * ly + at.tx; var y = at.m10 * lx + at.m11 * ly + at.ty;
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x); y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        if (parentClip >= 0)
        {
            var p = _clips[parentClip];
            x0 = MathF.Max(x0, p.X); y0 = MathF.Max(y0, p.Y);
            x1 = MathF.Min(x1, p.X + p.Width); y1 = MathF.Min(y1, p.Y + p.Height);
        }
        if (_clipCount == _clips.Length) Array.Resize(ref _clips, _clipCount * 2);
        _clips[_clipCount] = new Rectangle(MathF.Floor(x0), MathF.Floor(y0), MathF.Max(0, MathF.Ceiling(x1 - x0)), MathF.Max(0, MathF.Ceiling(y1 - y0)));
        return _clipCount++;
    }

    private static RColor ToRl(EColor c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    private void DrawSprite(World world, Sprite s, in Affine at)
    {
        if (s.color.a <= 0 || s.fillAmount <= 0) return;
        var memo = s.rendererCache as SpriteMemo;
        if (memo == null || memo.owner != this) s.rendererCache = memo = new SpriteMemo { owner = this };
        var stamp = _looks.stamp;
        if (!ReferenceEquals(memo.name, s.spriteName) || memo.stamp != stamp)
        {
            var found = _looks.Get(s.spriteName);
            if (found == null)
            {
                if (_missing.Add(s.spriteName)) world.logSink?.Invoke(LogLevel.Warn, $"no look for sprite \"{s.spriteName}\"");
                found = _looks.ForLook(Neutral);
            }
            memo.name = s.spriteName;
            memo.stamp = _looks.stamp;
            memo.baked = found;
            memo.color = s.color;
            memo.drawn = ToRl(found.look.tint ? s.color : EColor.white.WithAlpha(s.color.a));
        }
        else if (memo.color != s.color)
        {
            memo.color = s.color;
            memo.drawn = ToRl(memo.baked.look.tint ? s.color : EColor.white.WithAlpha(s.color.a));
        }
        var baked = memo.baked;
        var color = memo.drawn;
        var sx = at.scaleX; var sy = at.scaleY;
        var w = s.width * sx; var h = s.height * sy;
        if (w < 0.25f || h < 0.25f) return;
        var rot = at.rotation;
        var fill = Math.Clamp(s.fillAmount, 0f, 1f);

        var bakedAspect = baked.unitsW / baked.unitsH;
        var aspect = w / h;
        var unitPx = MathF.Min(sx, sy);
        var fitsWhole = MathF.Abs(aspect - bakedAspect) < bakedAspect * 0.04f && w <= baked.unitsW * unitPx * 1.05f + 1f;
        if (!baked.sliceable || fitsWhole)
        {
            var src = baked.source;
            // A negative height draws the rectangle upside down; Raylib moves its origin itself.
            if (at.mirrored) src.Height = -src.Height;
            Piece(baked.texture, src, 0, 0, w, h, w, h, at.tx, at.ty, rot, color, fill, s.fillVertical);
            return;
        }

        // Nine-slice: corners keep their size, edges and middle stretch.
        var srcBorder = baked.border * baked.source.Width / baked.unitsW;
        var b = MathF.Min(baked.border * unitPx, MathF.Min(w, h) * 0.5f);
        // A border squeezed by a small sprite keeps the whole corner picture, only smaller.
        var sb = srcBorder;
        Span<float> sxs = stackalloc float[4] { 0, sb, baked.source.Width - sb, baked.source.Width };
        Span<float> sys = stackalloc float[4] { 0, sb, baked.source.Height - sb, baked.source.Height };
        Span<float> dxs = stackalloc float[4] { 0, b, w - b, w };
        Span<float> dys = stackalloc float[4] { 0, b, h - b, h };
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                var dw = dxs[col + 1] - dxs[col]; var dh = dys[row + 1] - dys[row];
                if (dw <= 0.01f || dh <= 0.01f) continue;
                var src = new Rectangle(baked.source.X + sxs[col], baked.source.Y + sys[row], sxs[col + 1] - sxs[col], sys[row + 1] - sys[row]);
                // Mirrored, the frame is turned half round: each piece and the rows are flipped back upright.
                var dy = dys[row];
                if (at.mirrored) { src.Height = -src.Height; dy = h - dys[row + 1]; }
                Piece(baked.texture, src, dxs[col], dy, dw, dh, w, h, at.tx, at.ty, rot, color, fill, s.fillVertical);
            }
    }

    /// <summary>
    /// Draws one rectangle of a widget w × h pixels centred on (cx, cy), at (dx, dy) from its top-left,
    /// cropped to the filled part (from the left, or from the bottom).
    /// </summary>
    private static void Piece(Texture2D tex, Rectangle src, float dx, float dy, float dw, float dh, float w, float h,
        float cx, float cy, float rot, RColor color, float fill, bool vertical)
    {
        if (fill < 1f)
        {
            if (!vertical)
            {
                var limit = w * fill;
                if (dx >= limit) return;
                if (dx + dw > limit) { var k = (limit - dx) / dw; src.Width *= k; dw = limit - dx; }
            }
            else
            {
                var top = h * (1 - fill);
                if (dy + dh <= top) return;
                if (dy < top) { var k = (dy + dh - top) / dh; var cut = src.Height * (1 - k); src.Y += cut; src.Height -= cut; dh -= top - dy; dy = top; }
            }
        }
        Raylib.DrawTexturePro(tex, src, new Rectangle(cx, cy, dw, dh), new Vector2(w * 0.5f - dx, h * 0.5f - dy), rot, color);
    }

    private void DrawLabel(Label l, in Affine at)
    {
        if (l.color.a <= 0 || l.text.Length == 0) return;
        var hasOutline = l.outline.a > 0;
        _text.Draw(l, at.tx, at.ty, at.scaleY, at.rotation, ToRl(l.color), hasOutline ? ToRl(l.outline.WithAlpha(l.outline.a * l.color.a)) : default, hasOutline);
    }

    private void DrawPicture(World world, TextureView t, in Affine at)
    {
        if (t.color.a <= 0) return;
        var tex = Picture(world, t.textureName);
        var w = t.width * at.scaleX; var h = t.height * at.scaleY;
        var color = ToRl(t.color);
        if (tex is { } texture)
        {
            var src = new Rectangle(0, 0, texture.Width, at.mirrored ? -texture.Height : texture.Height);
            Piece(texture, src, 0, 0, w, h, w, h, at.tx, at.ty, at.rotation, color, 1f, false);
        }
        else
        {
            // A picture name that is also a sprite look (procedural art) is drawn as that look.
            var baked = _looks.ForLook(SpriteLooks.TryGet(t.textureName, out var look) ? look : Neutral);
            var src = baked.source;
            if (at.mirrored) src.Height = -src.Height;
            Piece(baked.texture, src, 0, 0, w, h, w, h, at.tx, at.ty, at.rotation, color, 1f, false);
        }
    }

    /// <summary>The picture behind a texture name, loaded once; null when there is none.</summary>
    internal Texture2D? Picture(World world, string name)
    {
        if (_pictures.TryGetValue(name, out var tex)) return tex;
        tex = null;
        var path = world.content.PicturePath(name);
        if (world.pictures.TryGet(name, out var png))
        {
            var img = Raylib.LoadImageFromMemory(".png", png);
            if (img.Width > 0 && img.Height > 0)
            {
                var t = Raylib.LoadTextureFromImage(img);
                // Small pictures (pixel-art avatars) stay crisp when drawn large.
                Raylib.SetTextureFilter(t, img.Width < 64 ? TextureFilter.Point : TextureFilter.Bilinear);
                if (t.Id != 0) tex = t;
            }
            Raylib.UnloadImage(img);
            if (tex == null) world.logSink?.Invoke(LogLevel.Warn, $"picture {name} could not be decoded");
        }
        else if (path != null)
        {
            var t = Raylib.LoadTexture(path);
            if (t.Id != 0)
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                _mipsLater.Add(name);
                tex = t;
            }
            else world.logSink?.Invoke(LogLevel.Error, $"picture {name} could not be loaded");
        }
        else if (Backgrounds.Number(name) is var n and > 0)
        {
            tex = _looks.Background(n);
            if (tex == null)
            {
                tex = GpuTextures.UploadLevelZero(Backgrounds.Rgba(n), Backgrounds.Width, Backgrounds.Height, PixelFormat.UncompressedR8G8B8A8);
                _mipsLater.Add(name);
            }
        }
        else if (!SpriteLooks.TryGet(name, out _)) world.logSink?.Invoke(LogLevel.Warn, $"no picture \"{name}\"");
        _pictures[name] = tex;
        return tex;
    }

    /// <summary>
    /// Gives the pictures loaded during the last frame their mip levels; call it between frames. Mip levels
    /// made in the middle of a frame cost the software rasteriser a stall at every later use of the picture
    /// (about a millisecond a frame for a background), so a new picture is drawn for one frame from its
    /// full-size level only, which is what a picture drawn at its size or larger shows anyway.
    /// </summary>
    public void FinishTextures()
    {
        if (_mipsLater.Count == 0) return;
        foreach (var name in _mipsLater)
        {
            if (_pictures.GetValueOrDefault(name) is not { } t) continue;
            GpuTextures.MakeLevels(ref t);
            _pictures[name] = t;
        }
        _mipsLater.Clear();
    }

    public void Dispose()
    {
        foreach (var t in _pictures.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        _pictures.Clear();
    }
}
