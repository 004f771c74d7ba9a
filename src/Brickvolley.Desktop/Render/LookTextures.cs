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
    /// <summary>The upload still owed before <see cref="texture"/> may be drawn; null once it is there.</summary>
    internal LookTextures.PendingUpload? pending;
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
    /// <summary>Whether this start's pictures came from the bake cache.</summary>
    public bool fromCache { get; private set; }

    private const string CacheName = "looks.bake";

    private sealed record Bitmap(SpriteLook look, int w, int h, float unitsW, float unitsH, byte[] rgba);

    /// <summary>A texture's pixels: level 0 alone (the GPU makes the rest), or its whole chain of levels.</summary>
    internal sealed class Pixels
    {
        public int w, h, levels;
        public required byte[] data;
        public int offset;
        public bool chain => levels > 1;
    }

    private readonly record struct Place(int texture, Rectangle source, float unitsW, float unitsH);

    /// <summary>Everything the bake needs from the GPU: textures, where each look sits, which are backgrounds.</summary>
    private sealed class Packed
    {
        public required IReadOnlyList<KeyValuePair<string, SpriteLook>> all;
        public required SpriteLook[] distinct;
        public required ulong key;
        public readonly List<Pixels> textures = new();
        public Place[] places = Array.Empty<Place>();
        public readonly Dictionary<int, int> backgrounds = new();
        public bool fromCache;
        public int pages;
    }

    private Task<Packed>? _prepared;
    private string? _cacheDir;
    private Task? _save;
    private Action? _saveLater;
    // Backgrounds ready for the renderer: chains read from the cache, or textures made during a fresh bake.
    private readonly Dictionary<int, Pixels> _backgroundPixels = new();
    private readonly Dictionary<int, Texture2D> _backgroundTextures = new();
    // The registry's version the baked names were last known to match, and the one the bake started from.
    private int _seenVersion = -1, _bakedVersion = -1;

    /// <summary>
    /// Starts reading every look registered now from the bake cache, or painting and packing them, on worker
    /// threads, so the window can open meanwhile; <see cref="BakeAll"/> then only uploads. Touches no GPU state.
    /// </summary>
    public void Prepare(string? cacheDir)
    {
        _bakedVersion = SpriteLooks.version;
        _cacheDir = cacheDir;
        var all = SpriteLooks.All();
        _prepared = Task.Run(() => PaintOrLoad(all, cacheDir));
    }

    private static Packed PaintOrLoad(IReadOnlyList<KeyValuePair<string, SpriteLook>> all, string? cacheDir)
    {
        var distinct = all.Select(kv => kv.Value).Distinct().ToArray();
        var key = BakeCache.Key(distinct, BackgroundsKey());
        if (cacheDir != null && BakeCache.Read(cacheDir, CacheName, key) is { } sections)
        {
            var packed = Decode(sections, all, distinct, key);
            StartupTrace.Mark(packed != null ? "look cache read" : "look cache refused");
            if (packed != null) return packed;
            Log.Warn($"bake cache {Path.Combine(cacheDir, CacheName)} does not fit the looks; baking afresh");
        }
        else StartupTrace.Mark("look cache missed");
        // Only a fresh bake needs the backgrounds painted; with a cache they come from it.
        Backgrounds.PaintAhead();
        var bitmaps = new Bitmap[distinct.Length];
        // The largest first, one at a time, so no thread is left with a big one at the end.
        var order = Enumerable.Range(0, distinct.Length)
            .OrderByDescending(i => { var (w, h) = LookPainter.BakeSize(distinct[i]); return w * h; }).ToArray();
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(order, System.Collections.Concurrent.EnumerablePartitionerOptions.NoBuffering),
            i => bitmaps[i] = Rasterise(distinct[i]));
        StartupTrace.Mark("looks painted");
        var fresh = Pack(all, distinct, key, bitmaps);
        if (cacheDir != null)
            for (var n = 1; n <= Backgrounds.Count; n++)
            {
                fresh.backgrounds[n] = fresh.textures.Count;
                fresh.textures.Add(new Pixels { w = Backgrounds.Width, h = Backgrounds.Height, levels = 1, data = Backgrounds.Rgba(n) });
            }
        StartupTrace.Mark("looks packed");
        return fresh;
    }

    /// <summary>What the backgrounds' pictures depend on besides the painting code.</summary>
    private static ulong BackgroundsKey() => (ulong)Backgrounds.Count << 32 | (uint)(Backgrounds.Width << 16 | Backgrounds.Height);

    private static Packed Pack(IReadOnlyList<KeyValuePair<string, SpriteLook>> all, SpriteLook[] distinct, ulong key, Bitmap[] bitmaps)
    {
        var packed = new Packed { all = all, distinct = distinct, key = key };
        var places = new Place[distinct.Length];
        var index = new Dictionary<SpriteLook, int>();
        for (var i = 0; i < distinct.Length; i++) index[distinct[i]] = i;

        // Shelf packing, tallest first.
        var small = bitmaps.Where(b => b.w + 2 * Pad <= MaxAtlasSide && b.h + 2 * Pad <= MaxAtlasSide)
            .OrderByDescending(b => b.h).ThenByDescending(b => b.w).ToList();
        var page = new byte[PageSize * PageSize * 4];
        var placed = new List<(Bitmap bmp, int x, int y)>();
        int cx = 0, cy = 0, shelf = 0;
        void FlushPage()
        {
            if (placed.Count == 0) return;
            var tex = packed.textures.Count;
            packed.textures.Add(new Pixels { w = PageSize, h = PageSize, levels = 1, data = page });
            foreach (var (bmp, x, y) in placed) places[index[bmp.look]] = new Place(tex, new Rectangle(x, y, bmp.w, bmp.h), bmp.unitsW, bmp.unitsH);
            placed.Clear();
            page = new byte[PageSize * PageSize * 4];
            cx = cy = shelf = 0;
            packed.pages++;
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
            places[index[b.look]] = new Place(packed.textures.Count, new Rectangle(0, 0, b.w, b.h), b.unitsW, b.unitsH);
            packed.textures.Add(new Pixels { w = b.w, h = b.h, levels = 1, data = b.rgba });
        }
        packed.places = places;
        return packed;
    }

    /// <summary>Bakes every look registered now (or when <see cref="Prepare"/> was called).</summary>
    public void BakeAll()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_prepared == null) Prepare(null);
        var packed = _prepared!.GetAwaiter().GetResult();
        _prepared = null;
        StartupTrace.Mark("looks ready to upload");
        fromCache = packed.fromCache;
        var keep = !packed.fromCache && _cacheDir != null;
        var chains = new byte[]?[packed.textures.Count];
        var textures = new Texture2D[packed.textures.Count];
        var isBackground = new HashSet<int>(packed.backgrounds.Values);
        var uploads = new PendingUpload?[packed.textures.Count];
        for (var i = 0; i < packed.textures.Count; i++)
        {
            if (packed.fromCache && isBackground.Contains(i)) continue; // uploaded when first shown
            var px = packed.textures[i];
            if (packed.fromCache)
            {
                // Uploaded when first drawn, or a little every frame from the first on.
                uploads[i] = new PendingUpload(px);
                _uploads.Enqueue(uploads[i]!);
                continue;
            }
            textures[i] = UploadPixels(px);
            if (!isBackground.Contains(i)) _textures.Add(textures[i]);
            if (keep) chains[i] = GpuTextures.ReadChain(textures[i], px.data.AsSpan(px.offset, px.w * px.h * 4));
        }
        for (var i = 0; i < packed.distinct.Length; i++)
        {
            var p = packed.places[i];
            if (_byLook.ContainsKey(packed.distinct[i])) continue;
            var baked = Add(packed.distinct[i], textures[p.texture], p.source, p.unitsW, p.unitsH);
            if (uploads[p.texture] is { } up) { baked.pending = up; up.looks.Add(baked); }
        }
        foreach (var (n, t) in packed.backgrounds)
        {
            if (packed.fromCache) _backgroundPixels[n] = packed.textures[t];
            else _backgroundTextures[n] = textures[t];
        }
        foreach (var kv in packed.all) _baked[kv.Key] = _byLook[kv.Value];
        _generation++;
        pageCount = packed.pages;
        _seenVersion = _bakedVersion;
        if (keep)
        {
            // Written after the first frame is up, so the first picture does not wait for the disk.
            if (chains.All(c => c != null)) _saveLater = () => Save(_cacheDir!, packed, chains!);
            else Log.Warn("the GPU does not give back its textures; the looks are baked afresh at every start");
        }
        bakeMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>
    /// A cached texture on its way to the GPU, a strip of rows at a time, so no frame stalls on a whole page.
    /// Its looks are handed out only once it is whole.
    /// </summary>
    internal sealed class PendingUpload(Pixels px)
    {
        public readonly Pixels px = px;
        public readonly List<BakedLook> looks = new();
        public Texture2D texture;
        public bool started, done;
        public int level, row;
        public long at;
    }

    private readonly Queue<PendingUpload> _uploads = new();
    private const int StripBytes = 1 << 20;

    /// <summary>Whether work is left for <see cref="AfterFrame"/>.</summary>
    public bool busy => _uploads.Count > 0 || _saveLater != null;

    /// <summary>
    /// Between frames: starts writing a fresh bake to the cache, and moves cached textures to the GPU for about
    /// <paramref name="budgetMs"/> (at least one strip).
    /// </summary>
    public void AfterFrame(double budgetMs)
    {
        if (_saveLater is { } save)
        {
            _saveLater = null;
            _save = Task.Run(save);
        }
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_uploads.Count > 0)
        {
            var up = _uploads.Peek();
            if (!up.done) Step(up);
            if (up.done) _uploads.Dequeue();
            if (System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds >= budgetMs) return;
        }
    }

    private void Finish(PendingUpload up)
    {
        while (!up.done) Step(up);
    }

    private unsafe void Step(PendingUpload up)
    {
        var px = up.px;
        if (!up.started)
        {
            up.started = true;
            // A small texture goes in one piece (and every one does where GL offers no strips).
            if (!GpuTextures.canStream || GpuTextures.ChainBytes(px.w, px.h, 4, px.levels) <= StripBytes)
            {
                Complete(up, UploadPixels(px));
                return;
            }
            up.texture = GpuTextures.Allocate(px.w, px.h, PixelFormat.UncompressedR8G8B8A8, px.levels);
            up.at = px.offset;
        }
        var lw = Math.Max(1, px.w >> up.level); var lh = Math.Max(1, px.h >> up.level);
        var rows = Math.Clamp(StripBytes / (lw * 4), 1, lh - up.row);
        fixed (byte* p = &px.data[up.at])
            GpuTextures.UploadRows(up.texture, up.level, up.row, lw, rows, p);
        up.at += (long)rows * lw * 4;
        up.row += rows;
        if (up.row < lh) return;
        up.row = 0;
        if (++up.level < px.levels) return;
        GpuTextures.Finish(up.texture);
        Complete(up, up.texture);
    }

    private void Complete(PendingUpload up, Texture2D tex)
    {
        up.texture = tex;
        up.done = true;
        _textures.Add(tex);
        foreach (var b in up.looks) { b.texture = tex; b.pending = null; }
    }

    private static unsafe Texture2D UploadPixels(Pixels px)
    {
        if (!px.chain) return GpuTextures.UploadAndFilter(px.data, px.w, px.h, PixelFormat.UncompressedR8G8B8A8);
        fixed (byte* p = &px.data[px.offset])
            return GpuTextures.UploadChain(p, px.w, px.h, PixelFormat.UncompressedR8G8B8A8, px.levels);
    }

    /// <summary>
    /// A painted background (1..10) as a texture the caller owns, from this start's bake; null when the bake
    /// has none, and the caller paints it.
    /// </summary>
    public Texture2D? Background(int n)
    {
        if (_backgroundTextures.Remove(n, out var tex)) return tex;
        if (_backgroundPixels.Remove(n, out var px)) return UploadPixels(px);
        return null;
    }

    private static void Save(string dir, Packed packed, byte[][] chains)
    {
        using var meta = new MemoryStream();
        using (var w = new BinaryWriter(meta))
        {
            w.Write(packed.textures.Count);
            foreach (var t in packed.textures) { w.Write(t.w); w.Write(t.h); w.Write(GpuTextures.LevelCount(t.w, t.h)); }
            w.Write(packed.places.Length);
            foreach (var p in packed.places)
            {
                w.Write(p.texture); w.Write(p.source.X); w.Write(p.source.Y); w.Write(p.source.Width); w.Write(p.source.Height);
                w.Write(p.unitsW); w.Write(p.unitsH);
            }
            w.Write(packed.pages);
            w.Write(packed.backgrounds.Count);
            foreach (var (n, t) in packed.backgrounds) { w.Write(n); w.Write(t); }
        }
        var sections = new List<ReadOnlyMemory<byte>> { meta.ToArray() };
        sections.AddRange(chains.Select(c => (ReadOnlyMemory<byte>)c));
        BakeCache.Write(dir, CacheName, packed.key, sections);
        StartupTrace.Mark("look cache written");
    }

    /// <summary>The cache's textures and places, checked against the looks; null when anything does not fit.</summary>
    private static Packed? Decode(BakeCache.Sections sections, IReadOnlyList<KeyValuePair<string, SpriteLook>> all, SpriteLook[] distinct, ulong key)
    {
        if (sections.count < 2) return null;
        var r = new MetaReader(sections[0]);
        var packed = new Packed { all = all, distinct = distinct, key = key, fromCache = true };
        var count = r.Int();
        if (!r.ok || count < 1 || count != sections.count - 1) return null;
        for (var i = 0; i < count; i++)
        {
            int w = r.Int(), h = r.Int(), levels = r.Int();
            if (!r.ok || w < 1 || h < 1 || w > 4096 || h > 4096 || levels != GpuTextures.LevelCount(w, h)) return null;
            if (sections.Length(i + 1) != GpuTextures.ChainBytes(w, h, 4, levels)) return null;
            packed.textures.Add(new Pixels { w = w, h = h, levels = levels, data = sections.data, offset = sections.Offset(i + 1) });
        }
        var looks = r.Int();
        if (!r.ok || looks != distinct.Length) return null;
        packed.places = new Place[looks];
        for (var i = 0; i < looks; i++)
        {
            var t = r.Int();
            float x = r.Float(), y = r.Float(), w = r.Float(), h = r.Float(), uw = r.Float(), uh = r.Float();
            if (!r.ok || t < 0 || t >= count) return null;
            var tex = packed.textures[t];
            if (!(x >= 0 && y >= 0 && w >= 1 && h >= 1 && x + w <= tex.w && y + h <= tex.h && uw > 0 && uh > 0 && float.IsFinite(uw) && float.IsFinite(uh)))
                return null;
            packed.places[i] = new Place(t, new Rectangle(x, y, w, h), uw, uh);
        }
        packed.pages = r.Int();
        var backgrounds = r.Int();
        if (!r.ok || packed.pages < 0 || backgrounds < 0 || backgrounds > Backgrounds.Count) return null;
        for (var i = 0; i < backgrounds; i++)
        {
            int n = r.Int(), t = r.Int();
            if (!r.ok || n < 1 || n > Backgrounds.Count || t < 0 || t >= count) return null;
            var bg = packed.textures[t];
            if (bg.w != Backgrounds.Width || bg.h != Backgrounds.Height) return null;
            // A copy of its own, so the file's memory can go once the looks are on the GPU.
            packed.textures[t] = new Pixels { w = bg.w, h = bg.h, levels = bg.levels, data = sections[t + 1].ToArray() };
            packed.backgrounds[n] = t;
        }
        return r.ok && r.atEnd ? packed : null;
    }

    /// <summary>Little-endian reads that stop being <see cref="ok"/> instead of running past the end.</summary>
    private ref struct MetaReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _at;
        public bool ok = true;
        public readonly bool atEnd => _at == _data.Length;

        public int Int()
        {
            if (_at + 4 > _data.Length) { ok = false; return 0; }
            var v = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(_data[_at..]);
            _at += 4;
            return v;
        }

        public float Float() => BitConverter.Int32BitsToSingle(Int());
    }

    /// <summary>The baked look of a sprite name; a look registered after start-up is baked on first use.</summary>
    public BakedLook? Get(string spriteName)
    {
        if (_baked.TryGetValue(spriteName, out var b))
        {
            // A name may be registered again with a different look: after any registration every baked
            // name is checked once; otherwise the name's entry stands.
            if (_seenVersion != SpriteLooks.version) { Revalidate(); b = _baked[spriteName]; }
            if (b.pending != null) Finish(b.pending);
            return b;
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
        if (_byLook.TryGetValue(look, out var baked))
        {
            if (baked.pending != null) Finish(baked.pending);
            return baked;
        }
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
        if (baked.pending != null) Finish(baked.pending);
        _baked[name] = baked;
        _generation++;
        return baked;
    }

    private BakedLook Add(Bitmap bmp, Texture2D tex, Rectangle src) => Add(bmp.look, tex, src, bmp.unitsW, bmp.unitsH);

    private BakedLook Add(SpriteLook look, Texture2D tex, Rectangle src, float unitsW, float unitsH)
    {
        var baked = new BakedLook
        {
            look = look,
            texture = tex,
            source = src,
            unitsW = unitsW,
            unitsH = unitsH,
            sliceable = LookPainter.IsSliceable(look),
            border = LookPainter.SliceBorder(look),
        };
        _byLook[look] = baked;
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
    public static Texture2D UploadStandalone(byte[] rgba, int w, int h) => GpuTextures.UploadAndFilter(rgba, w, h, PixelFormat.UncompressedR8G8B8A8);

    public void Dispose()
    {
        // A run too short to reach a frame still keeps its bake.
        if (_saveLater is { } save) { _saveLater = null; _save = Task.Run(save); }
        foreach (var up in _uploads) if (up.started && !up.done) Raylib.UnloadTexture(up.texture);
        _uploads.Clear();
        // The cache file is whole or absent either way; a moment lets a fresh one land before the process ends.
        _save?.Wait(TimeSpan.FromSeconds(10));
        foreach (var t in _backgroundTextures.Values) Raylib.UnloadTexture(t);
        _backgroundTextures.Clear();
        _backgroundPixels.Clear();
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
        _baked.Clear();
        _byLook.Clear();
    }
}
