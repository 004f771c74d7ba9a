/*
 * Draws two stacked dot charts from bot results and the level files, and encodes them as a PNG by
 * hand. Run reads the results, looks up each stage's highest hit points and calls Panel once for
 * each chart. Panel scales the data to pixels and draws through Image, which holds one 0xRRGGBB
 * integer per pixel. ToPng comes last, because it encodes whatever has been drawn so far.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brickvolley.Levels;

/// <summary>
/// A small chart writer with no dependencies: turns to clear (top) and the highest hit points of each stage
/// (bottom) against the stage number, one dot per stage, milestones in red, with a grid and digit labels.
/// </summary>
public static class Plot
{
    private const int W = 1200, PanelH = 300, Margin = 50;

    public static int Run(Options o)
    {
        if (o.input == null) throw new ArgumentException("give --in RESULTS.jsonl");
        // The --out option also lands in dir, which is here the path of a file, not a folder.
        var outPath = o.dir ?? Path.Combine(Program.RepoRoot(), "docs", "levels.png");
        // Only lines that begin with a stage key are parsed; others in the results file are passed
        // over.
        var results = File.ReadLines(o.input).Where(l => l.StartsWith("{\"stage\"", StringComparison.Ordinal)).Select(Verify.FromJson).ToList();
        var mapDir = Path.Combine(Program.RepoRoot(), "content", "map");
        // The level files come from content/map under the repository root, whatever the options
        // say. A stage listed twice makes ToDictionary throw, and a level with no filled cell
        // makes Max throw; Main reports both.
        var hp = results.ToDictionary(r => r.stage, r =>
            LevelData.Parse(File.ReadAllText(Path.Combine(mapDir, $"{r.stage}.txt"))).Cells().Max(c => c.value % 1000));
        // 1200 by 750 pixels: two panels of 300 with a margin of 50 above, between and below them.
        var img = new Image(W, 2 * PanelH + 3 * Margin);
        img.Fill(0xFFFFFF);
        var maxStage = Math.Max(1, results.Max(r => r.stage));
        Panel(img, Margin, "TURNS", results.Select(r => (r.stage, (double)r.turns, Designer.IsMilestone(r.stage))).ToList(), maxStage);
        Panel(img, 2 * Margin + PanelH, "HP", results.Select(r => (r.stage, (double)hp[r.stage], Designer.IsMilestone(r.stage))).ToList(), maxStage);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outPath))!);
        File.WriteAllBytes(outPath, img.ToPng());
        Console.WriteLine($"wrote {outPath}");
        return 0;
    }

    private static void Panel(Image img, int top, string title, List<(int x, double y, bool mark)> pts, int maxX)
    {
        // At least 1, so that a chart of zeros does not divide by zero below.
        var maxY = Math.Max(1, pts.Max(p => p.y));
        var step = NiceStep(maxY / 5);
        // Rounds the top up to a whole step. A highest value of 37 asks for 7.4 per line, NiceStep
        // answers 10, and the axis ends at 40.
        maxY = Math.Ceiling(maxY / step) * step;
        // Image rows count downwards, so y0, the foot of the panel, is the larger number and
        // values are subtracted from it.
        int x0 = Margin + 20, x1 = W - Margin, y0 = top + PanelH, y1 = top;
        // The small allowance keeps the top grid line when repeated adding overshoots maxY by a
        // rounding error.
        for (var v = 0.0; v <= maxY + 1e-9; v += step)
        {
            var y = y0 - (int)((y0 - y1) * v / maxY);
            img.Line(x0, y, x1, y, 0xDDDDDD);
            img.Text(4, y - 3, ((int)v).ToString(System.Globalization.CultureInfo.InvariantCulture), 0x444444);
        }
        for (var s = 0; s <= maxX; s += 100)
        {
            var x = x0 + (int)((x1 - x0) * (double)s / maxX);
            img.Line(x, y0, x, y1, 0xEEEEEE);
            img.Text(x - 6, y0 + 6, s.ToString(System.Globalization.CultureInfo.InvariantCulture), 0x444444);
        }
        img.Line(x0, y0, x1, y0, 0x000000);
        img.Line(x0, y0, x0, y1, 0x000000);
        img.Text(x0 + 6, y1 + 4, title, 0x000000);
        // Dots come after the grid and axes so that they stay on top.
        foreach (var (x, yv, mark) in pts)
        {
            var px = x0 + (int)((x1 - x0) * (double)x / maxX);
            var py = y0 - (int)((y0 - y1) * yv / maxY);
            img.Dot(px, py, mark ? 0xD02020 : 0x2050C0, mark ? 2 : 1);
        }
    }

    /// <summary>
    /// Returns the smallest of 1, 2, 5 or 10 times a power of ten that reaches raw: 7.4 gives 10,
    /// 14 gives 20, 30 gives 50. The floor of 1e-9 keeps Log10 away from zero.
    /// </summary>
    private static double NiceStep(double raw)
    {
        var mag = Math.Pow(10, Math.Floor(Math.Log10(Math.Max(raw, 1e-9))));
        foreach (var m in new[] { 1, 2, 5, 10 }) if (m * mag >= raw) return m * mag;
        return 10 * mag;
    }

    private sealed class Image
    {
        public readonly int w, h;
        private readonly int[] px;
        public Image(int w, int h) { this.w = w; this.h = h; px = new int[w * h]; }
        public void Fill(int c) => Array.Fill(px, c);
        /// <summary>
        /// Points outside the image are dropped, so the drawing methods need no clipping of their
        /// own.
        /// </summary>
        public void Set(int x, int y, int c) { if (x >= 0 && y >= 0 && x < w && y < h) px[y * w + x] = c; }
        public void Line(int xa, int ya, int xb, int yb, int c)
        {
            // One step per pixel along the longer side leaves no gaps. When both ends are the same
            // point n is 0, and Max(1, n) avoids the division by zero.
            int n = Math.Max(Math.Abs(xb - xa), Math.Abs(yb - ya));
            for (var i = 0; i <= n; i++) Set(xa + (xb - xa) * i / Math.Max(1, n), ya + (yb - ya) * i / Math.Max(1, n), c);
        }
        public void Dot(int x, int y, int c, int r)
        {
            for (var dy = -r; dy <= r; dy++) for (var dx = -r; dx <= r; dx++) Set(x + dx, y + dy, c);
        }

        // 3x5 glyphs for digits and the few capitals the labels use.
        private static readonly Dictionary<char, string> Font = new()
        {
            ['0'] = "111101101101111",
            ['1'] = "010110010010111",
            ['2'] = "111001111100111",
            ['3'] = "111001111001111",
            ['4'] = "101101111001001",
            ['5'] = "111100111001111",
            ['6'] = "111100111101111",
            ['7'] = "111001001001001",
            ['8'] = "111101111101111",
            ['9'] = "111101111001111",
            ['T'] = "111010010010010",
            ['U'] = "101101101101111",
            ['R'] = "110101110101101",
            ['N'] = "101111111111101",
            ['S'] = "111100111001111",
            ['H'] = "101101111101101",
            ['P'] = "111101111100100",
            [' '] = "000000000000000",
        };

        public void Text(int x, int y, string s, int c)
        {
            foreach (var ch in s)
            {
                // The glyph string runs row by row, so i = 7 is column 1 of row 2. Each 1 becomes
                // a 2 by 2 block, making a glyph 6 wide and 10 high.
                if (Font.TryGetValue(ch, out var g))
                    for (var i = 0; i < 15; i++)
                        if (g[i] == '1') { Set(x + 2 * (i % 3), y + 2 * (i / 3), c); Set(x + 2 * (i % 3) + 1, y + 2 * (i / 3), c); Set(x + 2 * (i % 3), y + 2 * (i / 3) + 1, c); Set(x + 2 * (i % 3) + 1, y + 2 * (i / 3) + 1, c); }
                // Six pixels of glyph and two of gap. A character without a glyph still advances
                // and leaves a blank, so a new title needs its letters in Font.
                x += 8;
            }
        }

        public byte[] ToPng()
        {
            using var ms = new MemoryStream();
            ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
            var ihdr = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
            BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
            // Eight bits per channel and colour type 2, plain RGB. The three bytes left at 0
            // select the standard compression and filtering and no interlacing.
            ihdr[8] = 8; ihdr[9] = 2;
            Chunk(ms, "IHDR", ihdr);
            using var raw = new MemoryStream();
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                // Byte 0 of each row is the PNG filter type. It stays 0, meaning no filter, so the
                // pixels start at index 1.
                var line = new byte[1 + 3 * w];
                for (var y = 0; y < h; y++)
                {
                    for (var x = 0; x < w; x++)
                    {
                        var c = px[y * w + x];
                        line[1 + 3 * x] = (byte)(c >> 16); line[2 + 3 * x] = (byte)(c >> 8); line[3 + 3 * x] = (byte)c;
                    }
                    z.Write(line);
                }
            }
            // Read only after the inner using has closed the compressor, which writes its last
            // bytes on closing.
            Chunk(ms, "IDAT", raw.ToArray());
            Chunk(ms, "IEND", Array.Empty<byte>());
            return ms.ToArray();
        }

        /// <summary>
        /// Writes length, type, data and checksum. The length counts the data alone, while the
        /// checksum covers type and data, which is why those two are joined in td.
        /// </summary>
        private static void Chunk(Stream s, string type, byte[] data)
        {
            Span<byte> len = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            s.Write(len);
            var td = new byte[4 + data.Length];
            for (var i = 0; i < 4; i++) td[i] = (byte)type[i];
            data.CopyTo(td, 4);
            s.Write(td);
            BinaryPrimitives.WriteUInt32BigEndian(len, Crc(td));
            s.Write(len);
        }

        /// <summary>
        /// The CRC-32 that PNG requires, computed bit by bit from the low end. The starting value
        /// and the final inversion are both part of the standard, and readers reject a chunk if
        /// either differs.
        /// </summary>
        private static uint Crc(byte[] b)
        {
            var c = 0xFFFFFFFFu;
            foreach (var x in b)
            {
                c ^= x;
                for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            return c ^ 0xFFFFFFFFu;
        }
    }
}
