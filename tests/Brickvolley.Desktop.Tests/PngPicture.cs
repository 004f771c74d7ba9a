/*
 * Decodes a PNG screenshot into a flat byte array so that tests can compare pixels. Read walks the
 * chunks, joins and inflates the image data and has Unfilter undo the row filters; Pixel and
 * DistinctColours then work on the result.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brickvolley.Desktop.Tests;

/// <summary>Just enough PNG decoding to look at a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class PngPicture
{
    public int width, height, channels;
    public byte[] pixels = Array.Empty<byte>();

    public static PngPicture Read(string path)
    {
        var data = File.ReadAllBytes(path);
        byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        var png = new PngPicture();
        var idat = new MemoryStream();
        // These stay zero if no IHDR chunk is found, so such a file fails the depth check below.
        int bitDepth = 0, colorType = 0, interlace = 0;
        for (var pos = 8; pos + 8 <= data.Length;)
        {
            // A chunk is a four-byte length, a four-byte type, the body and a four-byte checksum,
            // which is skipped unread. Hence the step of 12 + len.
            var len = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                png.width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                png.height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                bitDepth = body[8]; colorType = body[9]; interlace = body[12];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        if (bitDepth != 8 || interlace != 0 || (colorType != 2 && colorType != 6))
            throw new InvalidDataException($"unsupported PNG: depth {bitDepth}, colour type {colorType}, interlace {interlace}");
        png.channels = colorType == 6 ? 4 : 3;
        // The IDAT bodies are pieces of one zlib stream, so they are inflated only after all are
        // joined, from the start again.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        png.pixels = Unfilter(raw.ToArray(), png.width, png.height, png.channels);
        return png;
    }

    /// <summary>
    /// Each raw row is one filter byte followed by stride data bytes. With w = 2 and bpp = 3, row 1
    /// has its filter at index 7 and its data from index 8.
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int w, int h, int bpp)
    {
        var stride = w * bpp;
        var outp = new byte[stride * h];
        for (var y = 0; y < h; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = y * (stride + 1) + 1;
            var row = y * stride;
            for (var x = 0; x < stride; x++)
            {
                // Left, upper and upper-left neighbours come from the decoded output, so rows and
                // bytes must be handled in order. Outside the picture they count as 0.
                int a = x >= bpp ? outp[row + x - bpp] : 0;
                int b = y > 0 ? outp[row - stride + x] : 0;
                int c = x >= bpp && y > 0 ? outp[row - stride + x - bpp] : 0;
                int v = raw[src + x];
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad PNG filter {filter}"),
                };
                // The cast keeps the sum modulo 256, as the format requires: 250 + 10 gives 4.
                outp[row + x] = (byte)v;
            }
        }
        return outp;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// x must be below width: a larger one lands in the next row. Alpha is left out.
    /// </summary>
    public (int r, int g, int b) Pixel(int x, int y)
    {
        var i = (y * width + x) * channels;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i + 2 < pixels.Length; i += channels) seen.Add(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
        return seen.Count;
    }
}
