using System.Buffers.Binary;
using System.Reflection;
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Desktop.Render;

/// <summary>
/// The painted looks kept on disk between runs, so a start needs not paint them again. The file is keyed by
/// everything a picture depends on: every look's settings in order and the build of the painting code. Any
/// mismatch, a short or damaged file, or an unwritable folder simply means painting afresh.
/// </summary>
public static class BakeCache
{
    public readonly record struct Entry(int w, int h, float unitsW, float unitsH, byte[] rgba);

    private const uint Magic = 0x4B4C5642; // "BVLK"
    private const string FileName = "looks.bake";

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

    /// <summary>A 64-bit FNV-1a hash of the looks' settings, in order, and of the painting code's build.</summary>
    public static ulong Key(IReadOnlyList<SpriteLook> looks)
    {
        var h = 14695981039346656037UL;
        void Mix(ulong v)
        {
            for (var i = 0; i < 8; i++) { h ^= (byte)(v >> (8 * i)); h *= 1099511628211UL; }
        }
        void MixF(float f) => Mix(BitConverter.SingleToUInt32Bits(f));
        void MixC(Color c) { MixF(c.r); MixF(c.g); MixF(c.b); MixF(c.a); }
        foreach (var asm in new[] { typeof(BakeCache).Assembly, typeof(SpriteLook).Assembly })
            foreach (var b in asm.ManifestModule.ModuleVersionId.ToByteArray()) Mix(b);
        Mix((ulong)looks.Count);
        foreach (var l in looks)
        {
            Mix((ulong)l.shape); MixC(l.fill); MixF(l.nativeWidth); MixF(l.nativeHeight); MixF(l.corner);
            Mix((ulong)l.icon); Mix(l.iconColor.HasValue ? 1UL : 0UL); MixC(l.iconColor ?? default);
            Mix(l.outline.HasValue ? 1UL : 0UL); MixC(l.outline ?? default); MixF(l.outlineWidth);
            Mix((ulong)l.triangleCorner); Mix(l.tint ? 1UL : 0UL); Mix((ulong)l.frame);
        }
        return h;
    }

    public static Entry[]? Load(string dir, IReadOnlyList<SpriteLook> looks)
    {
        var path = Path.Combine(dir, FileName);
        try
        {
            if (!File.Exists(path)) return null;
            var data = File.ReadAllBytes(path);
            var span = data.AsSpan();
            if (span.Length < 16 || BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic) return null;
            if (BinaryPrimitives.ReadUInt64LittleEndian(span[4..]) != Key(looks)) return null;
            var count = BinaryPrimitives.ReadInt32LittleEndian(span[12..]);
            if (count != looks.Count) return null;
            var entries = new Entry[count];
            var at = 16;
            for (var i = 0; i < count; i++)
            {
                if (at + 16 > span.Length) return null;
                var w = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
                var h = BinaryPrimitives.ReadInt32LittleEndian(span[(at + 4)..]);
                var uw = BinaryPrimitives.ReadSingleLittleEndian(span[(at + 8)..]);
                var uh = BinaryPrimitives.ReadSingleLittleEndian(span[(at + 12)..]);
                at += 16;
                if (w <= 0 || h <= 0 || w > 4096 || h > 4096) return null;
                var n = w * h * 4;
                if (at + n > span.Length) return null;
                entries[i] = new Entry(w, h, uw, uh, span.Slice(at, n).ToArray());
                at += n;
            }
            return at == span.Length ? entries : null;
        }
        catch (Exception ex)
        {
            Log.Warn($"look cache {path} not read: {ex.Message}");
            return null;
        }
    }

    public static void Save(string dir, IReadOnlyList<SpriteLook> looks, Entry[] entries)
    {
        var path = Path.Combine(dir, FileName);
        var tmp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(dir);
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            {
                Span<byte> head = stackalloc byte[16];
                BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
                BinaryPrimitives.WriteUInt64LittleEndian(head[4..], Key(looks));
                BinaryPrimitives.WriteInt32LittleEndian(head[12..], entries.Length);
                f.Write(head);
                foreach (var e in entries)
                {
                    BinaryPrimitives.WriteInt32LittleEndian(head, e.w);
                    BinaryPrimitives.WriteInt32LittleEndian(head[4..], e.h);
                    BinaryPrimitives.WriteSingleLittleEndian(head[8..], e.unitsW);
                    BinaryPrimitives.WriteSingleLittleEndian(head[12..], e.unitsH);
                    f.Write(head);
                    f.Write(e.rgba);
                }
            }
            // Two copies starting at once each write their own file; the last rename wins, both are whole.
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex)
        {
            Log.Warn($"look cache {path} not written: {ex.Message}");
            try { File.Delete(tmp); } catch (Exception) { }
        }
    }
}
