using System.Buffers.Binary;
using System.IO.Hashing;
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Desktop.Render;

/// <summary>
/// Pictures made at start-up kept on disk between runs, in the form the GPU takes them, so a start needs not
/// paint, pack or filter them again. A file is a list of byte sections under a key that covers everything the
/// pictures depend on (the build of the painting code and its inputs) and a checksum of the whole body. It is
/// read with one bounded read into memory that stays put, so textures upload straight from it. A missing,
/// stale, short or damaged file is one log line and a fresh bake, never an exception.
/// </summary>
public static class BakeCache
{
    private const uint Magic = 0x4B4C5642; // "BVLK"
    private const uint Version = 2;
    private const int HeaderSize = 40;
    /// <summary>No cache file is larger; a larger one is not read.</summary>
    public const long MaxBytes = 512L << 20;

    /// <summary>The sections of a cache file that was read and checked; the memory does not move.</summary>
    public sealed class Sections
    {
        internal readonly byte[] data;
        private readonly (int offset, int length)[] _parts;

        internal Sections(byte[] data, (int, int)[] parts) { this.data = data; _parts = parts; }

        public int count => _parts.Length;
        public ReadOnlySpan<byte> this[int i] => data.AsSpan(_parts[i].offset, _parts[i].length);
        public int Offset(int i) => _parts[i].offset;
        public int Length(int i) => _parts[i].length;
    }

    /// <summary>The cache folder: XDG_CACHE_HOME (or ~/.cache) on Linux, the local application data elsewhere.</summary>
    public static string? DefaultDir()
    {
        try
        {
            if (OperatingSystem.IsLinux())
            {
                var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
                var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                var root = !string.IsNullOrEmpty(xdg) ? xdg : string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache");
                return root == null ? null : Path.Combine(root, "Brickvolley");
            }
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            return string.IsNullOrEmpty(local) ? null : Path.Combine(local, "Brickvolley", "cache");
        }
        catch (Exception) { return null; }
    }

    /// <summary>A 64-bit FNV-1a hash, for building keys.</summary>
    public struct KeyHash
    {
        private ulong _h;
        public static KeyHash Start() => new() { _h = 14695981039346656037UL };
        public readonly ulong value => _h;
        public void Mix(ulong v)
        {
            for (var i = 0; i < 8; i++) { _h ^= (byte)(v >> (8 * i)); _h *= 1099511628211UL; }
        }
        public void Mix(float f) => Mix(BitConverter.SingleToUInt32Bits(f));
        public void Mix(Color c) { Mix(c.r); Mix(c.g); Mix(c.b); Mix(c.a); }
        public void Mix(string s) { Mix((ulong)s.Length); foreach (var ch in s) Mix(ch); }
        /// <summary>The builds of the painting code: any rebuild makes every cache stale.</summary>
        public void MixBuild()
        {
            foreach (var asm in new[] { typeof(BakeCache).Assembly, typeof(SpriteLook).Assembly })
                foreach (var b in asm.ManifestModule.ModuleVersionId.ToByteArray()) Mix(b);
        }
    }

    /// <summary>The key of a list of looks, in order, with the painting code's build and <paramref name="extra"/>.</summary>
    public static ulong Key(IReadOnlyList<SpriteLook> looks, ulong extra = 0)
    {
        var h = KeyHash.Start();
        h.MixBuild();
        h.Mix(extra);
        h.Mix((ulong)looks.Count);
        foreach (var l in looks)
        {
            h.Mix((ulong)l.shape); h.Mix(l.fill); h.Mix(l.nativeWidth); h.Mix(l.nativeHeight); h.Mix(l.corner);
            h.Mix((ulong)l.icon); h.Mix(l.iconColor.HasValue ? 1UL : 0UL); h.Mix(l.iconColor ?? default);
            h.Mix(l.outline.HasValue ? 1UL : 0UL); h.Mix(l.outline ?? default); h.Mix(l.outlineWidth);
            h.Mix((ulong)l.triangleCorner); h.Mix(l.tint ? 1UL : 0UL); h.Mix((ulong)l.frame);
        }
        return h.value;
    }

    /// <summary>The sections stored under <paramref name="key"/>, or null (said in the log unless the file is simply absent).</summary>
    public static Sections? Read(string dir, string name, ulong key)
    {
        var path = Path.Combine(dir, name);
        try
        {
            using var f = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var length = RandomAccess.GetLength(f);
            if (length < HeaderSize || length > MaxBytes) return Refuse(path, $"its size {length} is out of bounds");
            // After every rebuild the file is stale: its header says so without reading the rest.
            Span<byte> head = stackalloc byte[HeaderSize];
            if (RandomAccess.Read(f, head, 0) == HeaderSize && Stale(head, key)) return null;
            var data = GC.AllocateUninitializedArray<byte>((int)length, pinned: true);
            var got = 0;
            while (got < data.Length)
            {
                var n = RandomAccess.Read(f, data.AsSpan(got), got);
                if (n <= 0) return Refuse(path, "it ended early");
                got += n;
            }
            return Parse(data, key, out var why) ?? (why == null ? null : Refuse(path, why));
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException) { return null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or OutOfMemoryException or NotSupportedException)
        {
            return Refuse(path, ex.Message);
        }
    }

    private static Sections? Refuse(string path, string why)
    {
        Log.Warn($"bake cache {path} not used ({why}); baking afresh");
        return null;
    }

    /// <summary>Checks a whole cache file; <paramref name="why"/> is null when it is merely stale (another key).</summary>
    internal static Sections? Parse(byte[] data, ulong key, out string? why)
    {
        why = "it is damaged";
        var span = data.AsSpan();
        if (span.Length < HeaderSize || BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic) return null;
        if (Stale(span, key))
        {
            why = null;
            return null;
        }
        var bodyLength = BinaryPrimitives.ReadInt64LittleEndian(span[16..]);
        if (bodyLength != span.Length - HeaderSize) return null;
        var body = span[HeaderSize..];
        if (XxHash3.HashToUInt64(body) != BinaryPrimitives.ReadUInt64LittleEndian(span[24..])) return null;
        var count = BinaryPrimitives.ReadInt32LittleEndian(span[32..]);
        if (count < 0 || count > 4096 || 8L * count > body.Length) return null;
        var parts = new (int, int)[count];
        long at = HeaderSize + 8L * count;
        for (var i = 0; i < count; i++)
        {
            var len = BinaryPrimitives.ReadInt32LittleEndian(body[(8 * i + 4)..]);
            if (len < 0 || at + len > span.Length) return null;
            parts[i] = ((int)at, len);
            at += len;
        }
        if (at != span.Length) return null;
        why = null;
        return new Sections(data, parts);
    }

    /// <summary>Whether a header of this format was written by another version or under another key.</summary>
    private static bool Stale(ReadOnlySpan<byte> head, ulong key) =>
        BinaryPrimitives.ReadUInt32LittleEndian(head) == Magic &&
        (BinaryPrimitives.ReadUInt32LittleEndian(head[4..]) != Version || BinaryPrimitives.ReadUInt64LittleEndian(head[8..]) != key);

    /// <summary>Writes the sections under <paramref name="key"/>; a failure is one log line.</summary>
    public static void Write(string dir, string name, ulong key, IReadOnlyList<ReadOnlyMemory<byte>> sections)
    {
        var path = Path.Combine(dir, name);
        var tmp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(dir);
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                var table = new byte[8 * sections.Count];
                long bodyLength = table.Length;
                for (var i = 0; i < sections.Count; i++)
                {
                    BinaryPrimitives.WriteInt32LittleEndian(table.AsSpan(8 * i), 0);
                    BinaryPrimitives.WriteInt32LittleEndian(table.AsSpan(8 * i + 4), sections[i].Length);
                    bodyLength += sections[i].Length;
                }
                if (bodyLength + HeaderSize > MaxBytes) throw new IOException($"{bodyLength} bytes is more than a cache holds");
                var hash = new XxHash3();
                hash.Append(table);
                foreach (var s in sections) hash.Append(s.Span);
                var head = new byte[HeaderSize];
                BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
                BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(4), Version);
                BinaryPrimitives.WriteUInt64LittleEndian(head.AsSpan(8), key);
                BinaryPrimitives.WriteInt64LittleEndian(head.AsSpan(16), bodyLength);
                BinaryPrimitives.WriteUInt64LittleEndian(head.AsSpan(24), hash.GetCurrentHashAsUInt64());
                BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(32), sections.Count);
                f.Write(head);
                f.Write(table);
                foreach (var s in sections) f.Write(s.Span);
            }
            // Two copies starting at once each write their own file; the last rename wins, both are whole.
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warn($"bake cache {path} not written: {ex.Message}");
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
