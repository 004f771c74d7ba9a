using System.Buffers.Binary;

namespace Brickvolley.Engine;

/// <summary>
/// Pictures that arrive while the game runs (avatars, save covers), as PNG bytes under a name a
/// <see cref="TextureView"/> can show. A name is given once: the renderer keeps what it first loaded.
/// </summary>
public sealed class RuntimePictures
{
    /// <summary>Larger pictures are refused: a small file can still unpack to a huge image.</summary>
    public const int MaxSide = 2048;
    public const int MaxBytes = 2 << 20;

    private readonly Dictionary<string, byte[]> _png = new(StringComparer.Ordinal);

    /// <summary>Keeps the picture when it is a PNG of a sensible size; false (and nothing kept) otherwise.</summary>
    public bool Put(string name, byte[] png)
    {
        if (png.Length > MaxBytes || !TryPngSize(png, out var w, out var h) || w > MaxSide || h > MaxSide) return false;
        _png[name] = png;
        return true;
    }

    public bool Has(string name) => _png.ContainsKey(name);

    public bool TryGet(string name, out byte[] png) => _png.TryGetValue(name, out png!);

    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Width and height from a PNG's header chunk; false when the bytes do not start like a PNG.</summary>
    public static bool TryPngSize(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = height = 0;
        if (png.Length < 24 || !png[..8].SequenceEqual(Signature)) return false;
        if (png[12] != (byte)'I' || png[13] != (byte)'H' || png[14] != (byte)'D' || png[15] != (byte)'R') return false;
        var w = BinaryPrimitives.ReadUInt32BigEndian(png[16..]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(png[20..]);
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) return false;
        width = (int)w;
        height = (int)h;
        return true;
    }
}
