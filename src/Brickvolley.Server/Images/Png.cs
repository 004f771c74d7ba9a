/*
 * Writes RGB pixels as a minimal PNG of three chunks, and checks the structure of PNG bytes from
 * elsewhere. Both directions rely on the same signature and the same Crc, computed from a table
 * built once. IsValid walks the chunks without decompressing the pixel data, so it vouches for the
 * framing and not for the picture inside.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brickvolley.Server.Images;

/// <summary>Just enough PNG: write an RGB picture, and check that bytes are a well-formed PNG.</summary>
public static class Png
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // One step per bit of the reflected CRC-32 that PNG uses, so Crc can then handle a
            // whole byte per lookup.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Covers the chunk's type and data but not its length field, as PNG requires.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in type) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>Encodes 8-bit RGB rows (3 bytes a pixel, top row first).</summary>
    public static byte[] EncodeRgb(int width, int height, ReadOnlySpan<byte> rgb)
    {
        if (rgb.Length != width * height * 3) throw new ArgumentException("pixel buffer size does not match", nameof(rgb));
        using var raw = new MemoryStream();
        // The inner block must close before raw is read, because disposing the ZLibStream writes
        // the last compressed bytes and the checksum; leaveOpen keeps raw usable after that.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // Every PNG row starts with a filter byte; 0 means the row is stored unfiltered.
                z.WriteByte(0);
                z.Write(rgb.Slice(y * width * 3, width * 3));
            }
        }
        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        // 8 bits a channel, colour type 2 (RGB), then the standard compression and filter methods
        // and no interlacing.
        ihdr[8] = 8; ihdr[9] = 2; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        Chunk(png, "IHDR"u8, ihdr);
        Chunk(png, "IDAT"u8, raw.ToArray());
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>
    /// Layout is length, type, data, CRC, with both numbers big-endian, which adds 12 bytes to the
    /// data.
    /// </summary>
    static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(type, data));
        s.Write(word);
    }

    /// <summary>
    /// True for a complete PNG: signature, IHDR first with a sane size, every chunk's CRC right, IDAT present,
    /// IEND last with nothing after it.
    /// </summary>
    public static bool IsValid(ReadOnlySpan<byte> bytes, int maxSide = 8192)
    {
        // The smallest size is 8 signature bytes, three chunks of 12 bytes overhead and 13 of IHDR
        // data: 57.
        if (bytes.Length < Signature.Length + 12 * 3 + 13 || !bytes[..8].SequenceEqual(Signature)) return false;
        var pos = 8;
        var first = true;
        var sawData = false;
        while (pos + 12 <= bytes.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes[pos..]);
            // The length comes from the input: it may read as negative, and 12L makes the sum a
            // long so a huge value cannot overflow past the check. The slices below depend on
            // this.
            if (length < 0 || pos + 12L + length > bytes.Length) return false;
            var type = bytes.Slice(pos + 4, 4);
            var data = bytes.Slice(pos + 8, length);
            if (BinaryPrimitives.ReadUInt32BigEndian(bytes[(pos + 8 + length)..]) != Crc(type, data)) return false;
            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return false;
                var w = BinaryPrimitives.ReadInt32BigEndian(data);
                var h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (w <= 0 || h <= 0 || w > maxSide || h > maxSide) return false;
                first = false;
            }
            if (type.SequenceEqual("IDAT"u8)) sawData = true;
            pos += 12 + length;
            // Stops at the first IEND, which must end exactly at the last byte; running out of
            // chunks without one gives false.
            if (type.SequenceEqual("IEND"u8)) return sawData && pos == bytes.Length;
        }
        return false;
    }
}
