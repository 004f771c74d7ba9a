namespace Brickvolley.Desktop.Tests;

/// <summary>A sprite turned with a negative x scale is drawn as the mirror image of its own look.</summary>
public class MirroredSpriteTests
{
    [Fact]
    public async Task AMirroredMascotIsTheMirrorImageOfTheMascot()
    {
        var dir = Directory.CreateTempSubdirectory("brickvolley-mirror-");
        try
        {
            var pic = await GameRun.Screenshot(dir.FullName, "MIRROR", 3);

            // 540 × 960 shows the whole 720 × 1280 virtual screen at 0.75 px a unit: the mascots stand at
            // x = 270 ∓ 135 px, 225 px wide, centred on the middle row.
            const int half = 100, cy = 480, left = 135, right = 405;
            long diff = 0, ink = 0;
            var n = 0;
            for (var dy = -half; dy <= half; dy++)
                for (var dx = -half; dx <= half; dx++)
                {
                    var a = pic.Pixel(left + dx, cy + dy);
                    var b = pic.Pixel(right - dx, cy + dy);
                    var back = pic.Pixel(4, 4);
                    diff += Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);
                    ink += Math.Abs(a.r - back.r) + Math.Abs(a.g - back.g) + Math.Abs(a.b - back.b);
                    n++;
                }
            Assert.True(ink / n > 20, "the mascot was not drawn on the left");
            // Rounding of the two placements may differ by a pixel at edges; a wrong part of the atlas differs everywhere.
            Assert.True(diff * 10 < ink, $"the mirrored mascot is not the mirror image: mean difference {diff / (double)n:F1} against ink {ink / (double)n:F1}");
        }
        finally { dir.Delete(recursive: true); }
    }
}
