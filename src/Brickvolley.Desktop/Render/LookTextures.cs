using System.Runtime.InteropServices;
using Brickvolley.Desktop.Art;
using Brickvolley.Engine;
using Brickvolley.Game;
using Raylib_cs;

namespace Brickvolley.Desktop.Render;

/// <summary>A look baked into a texture region.</summary>
public sealed class BakedLook
{
    public required SpriteLook look;
    public Texture2D texture;
    public Rectangle source;
    /// <summary>Size in look units that the source region shows.</summary>
    public float unitsW, unitsH;
    public bool sliceable;
    /// <summary>Nine-slice border in look units.</summary>
    public float border;
}

/// <summary>
/// Bakes every look once, at twice its native size, on the CPU (in parallel) and packs the small ones
/// into shared atlas pages, so a field of bricks, balls and icons draws from one texture without
/// breaking the batch. Big looks get textures of their own.
/// </summary>
public sealed class LookTextures : IDisposable
{
    public const float PixelsPerUnit = 2f;
    private const int PageSize = 2048;
    private const int MaxAtlasSide = 400;
    private const int Pad = 6;
    private const float MaxBakeSide = 1024;

    private readonly Dictionary<string, BakedLook> _baked = new(StringComparer.Ordinal);
    private readonly Dictionary<SpriteLook, BakedLook> _byLook = new();
    private readonly List<Texture2D> _textures = new();

    // Bumped whenever a sprite name may come to map to another baked look.
    private int _generation;

    /// <summary>
    /// Changes whenever a name could map to another baked look (a registration, a late bake): a result of
    /// <see cref="Get"/> kept by a caller stays right while this stays the same.
    /// </summary>
    public long stamp => ((long)SpriteLooks.version << 32) | (uint)_generation;

    public int pageCount { get; private set; }
    public double bakeMilliseconds { get; private set; }

    private sealed record Bitmap(SpriteLook look, int w, int h, float unitsW, float unitsH, byte[] rgba);

    private Task<(IReadOnlyList<KeyValuePair<string, SpriteLook>> all, Bitmap[] bitmaps)>? _prepared;
    // The registry's version the baked names were last known to match, and the one the bake started from.
    private int _seenVersion = -1, _bakedVersion = -1;

    /// <summary>
    /// Starts painting every look registered now on worker threads (or reading them from the bake cache), so
    /// the window can open meanwhile; <see cref="BakeAll"/> then only packs and uploads. Touches no GPU state.
    /// </summary>
    public void Prepare(string? cacheDir)
    {
        _bakedVersion = SpriteLooks.version;
        var all = SpriteLooks.All();
        _prepared = Task.Run(() => (all, PaintOrLoad(all, cacheDir)));
    }

    private static Bitmap[] PaintOrLoad(IReadOnlyList<KeyValuePair<string, SpriteLook>> all, string? cacheDir)
    {
        var distinct = all.Select(kv => kv.Value).Distinct().ToArray();
        var cached = cacheDir == null ? null : BakeCache.Load(cacheDir, distinct);
        if (cached != null)
            return distinct.Select((l, i) => new Bitmap(l, cached[i].w, cached[i].h, cached[i].unitsW, cached[i].unitsH, cached[i].rgba)).ToArray();
        var bitmaps = new Bitmap[distinct.Length];
        Parallel.For(0, distinct.Length, i => bitmaps[i] = Rasterise(distinct[i]));
        if (cacheDir != null)
            BakeCache.Save(cacheDir, distinct, bitmaps.Select(b => new BakeCache.Entry(b.w, b.h, b.unitsW, b.unitsH, b.rgba)).ToArray());
        return bitmaps;
    }

    /// <summary>Bakes every look registered now (or when <see cref="Prepare"/> was called).</summary>
    public void BakeAll()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_prepared == null) Prepare(null);
        var (all, prepared) = _prepared!.GetAwaiter().GetResult();
        _prepared = null;
        var bitmaps = prepared.Where(b => !_byLook.ContainsKey(b.look)).ToArray();

        // Shelf packing, tallest first.
        var small = bitmaps.Where(b => b.w + 2 * Pad <= MaxAtlasSide && b.h + 2 * Pad <= MaxAtlasSide)
            .OrderByDescending(b => b.h).ThenByDescending(b => b.w).ToList();
        var page = new byte[PageSize * PageSize * 4];
        var placed = new List<(Bitmap bmp, int x, int y)>();
        int cx = 0, cy = 0, shelf = 0;
        void FlushPage()
        {
            if (placed.Count == 0) return;
            var tex = Upload(page, PageSize, PageSize);
            foreach (var (bmp, x, y) in placed) Add(bmp, tex, new Rectangle(x, y, bmp.w, bmp.h));
            placed.Clear();
            page = new byte[PageSize * PageSize * 4];
            cx = cy = shelf = 0;
            pageCount++;
        }
        foreach (var b in small)
        {
            var w = b.w + 2 * Pad; var h = b.h + 2 * Pad;
            if (cx + w > PageSize) { cx = 0; cy += shelf; shelf = 0; }
            if (cy + h > PageSize) FlushPage();
            Blit(b, page, cx + Pad, cy + Pad);
            placed.Add((b, cx + Pad, cy + Pad));
            cx += w; shelf = Math.Max(shelf, h);
        }
        FlushPage();
        foreach (var b in bitmaps.Except(small))
        {
            var tex = Upload(b.rgba, b.w, b.h);
            Add(b, tex, new Rectangle(0, 0, b.w, b.h));
        }
        foreach (var kv in all) _baked[kv.Key] = _byLook[kv.Value];
        _generation++;
        _seenVersion = _bakedVersion;
        bakeMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>The baked look of a sprite name; a look registered after start-up is baked on first use.</summary>
    public BakedLook? Get(string spriteName)
    {
        if (_baked.TryGetValue(spriteName, out var b))
        {
            // A name may be registered again with a different look: after any registration every baked
            // name is checked once; otherwise the name's entry stands.
            if (_seenVersion != SpriteLooks.version) Revalidate();
            return _baked[spriteName];
        }
        return SpriteLooks.TryGet(spriteName, out var look) ? Late(spriteName, look) : null;
    }

    private void Revalidate()
    {
        var version = SpriteLooks.version;
        foreach (var name in _baked.Keys.ToArray())
            if (SpriteLooks.TryGet(name, out var now) && !ReferenceEquals(now, _baked[name].look) && now != _baked[name].look)
                Late(name, now);
        _seenVersion = version;
    }

    /// <summary>The baked form of a look that has no name (fallbacks).</summary>
    public BakedLook ForLook(SpriteLook look)
    {
        if (_byLook.TryGetValue(look, out var baked)) return baked;
        var bmp = Rasterise(look);
        return Add(bmp, Upload(bmp.rgba, bmp.w, bmp.h), new Rectangle(0, 0, bmp.w, bmp.h));
    }

    private BakedLook Late(string name, SpriteLook look)
    {
        if (!_byLook.TryGetValue(look, out var baked))
        {
            var bmp = Rasterise(look);
            baked = Add(bmp, Upload(bmp.rgba, bmp.w, bmp.h), new Rectangle(0, 0, bmp.w, bmp.h));
        }
        _baked[name] = baked;
        _generation++;
        return baked;
    }

    private BakedLook Add(Bitmap bmp, Texture2D tex, Rectangle src)
    {
        var baked = new BakedLook
        {
            look = bmp.look,
            texture = tex,
            source = src,
            unitsW = bmp.unitsW,
            unitsH = bmp.unitsH,
            sliceable = LookPainter.IsSliceable(bmp.look),
            border = LookPainter.SliceBorder(bmp.look),
        };
        _byLook[bmp.look] = baked;
        return baked;
    }

    private static Bitmap Rasterise(SpriteLook look)
    {
        var (uw, uh) = LookPainter.BakeSize(look);
        uw = MathF.Max(uw, 1); uh = MathF.Max(uh, 1);
        var ppu = PixelsPerUnit;
        // Very large looks are baked coarser; they are soft shapes, never drawn much above 1000 pixels.
        var longest = MathF.Max(uw, uh) * ppu;
        if (longest > MaxBakeSide) ppu *= MaxBakeSide / longest;
        var w = Math.Max(2, (int)MathF.Ceiling(uw * ppu));
        var h = Math.Max(2, (int)MathF.Ceiling(uh * ppu));
        var canvas = new Canvas(w, h, MathF.Min(w / uw, h / uh));
        try { LookPainter.Paint(canvas, look); }
        catch (Exception ex) { Log.Error($"look could not be painted: {ex.Message}"); }
        return new Bitmap(look, w, h, uw, uh, canvas.ToRgba());
    }

    private static void Blit(Bitmap b, byte[] page, int x0, int y0)
    {
        // Edge pixels are repeated into the padding so filtering and mip levels never pick up a neighbour.
        for (var y = -Pad; y < b.h + Pad; y++)
        {
            var sy = Math.Clamp(y, 0, b.h - 1);
            for (var x = -Pad; x < b.w + Pad; x++)
            {
                var sx = Math.Clamp(x, 0, b.w - 1);
                var s = (sy * b.w + sx) * 4;
                var d = ((y0 + y) * PageSize + x0 + x) * 4;
                page[d] = b.rgba[s]; page[d + 1] = b.rgba[s + 1]; page[d + 2] = b.rgba[s + 2];
                page[d + 3] = x == sx && y == sy ? b.rgba[s + 3] : (byte)0;
            }
        }
    }

    private Texture2D Upload(byte[] rgba, int w, int h)
    {
        var tex = UploadStandalone(rgba, w, h);
        _textures.Add(tex);
        return tex;
    }

    /// <summary>A mipmapped, filtered texture from straight-alpha RGBA rows; the caller unloads it.</summary>
    public static Texture2D UploadStandalone(byte[] rgba, int w, int h)
    {
        var tex = UploadLevelZero(rgba, w, h);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    /// <summary>
    /// A bilinear texture of one level from straight-alpha RGBA rows; the caller unloads it. For uploads in
    /// the middle of a frame, which get their mip levels between frames.
    /// </summary>
    public static Texture2D UploadLevelZero(byte[] rgba, int w, int h)
    {
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        Texture2D tex;
        try
        {
            unsafe
            {
                var img = new Image { Data = (void*)handle.AddrOfPinnedObject(), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
        }
        finally { handle.Free(); }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
        _baked.Clear();
        _byLook.Clear();
    }
}
