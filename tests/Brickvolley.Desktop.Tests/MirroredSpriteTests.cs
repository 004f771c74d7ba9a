using System.Diagnostics;
using System.Reflection;

namespace Brickvolley.Desktop.Tests;

/// <summary>A sprite turned with a negative x scale is drawn as the mirror image of its own look.</summary>
public class MirroredSpriteTests
{
    private static string DesktopDll() =>
        typeof(MirroredSpriteTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "DesktopDll").Value!;

    [Fact]
    public async Task AMirroredMascotIsTheMirrorImageOfTheMascot()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("this test needs a display: run the tests under xvfb-run -a (see .ci/run)");
        var dir = Directory.CreateTempSubdirectory("brickvolley-mirror-");
        try
        {
            var png = Path.Combine(dir.FullName, "mirror.png");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = dir.FullName };
            foreach (var a in new[] { DesktopDll(), "--screen", "MIRROR", "--size", "540x960", "--frames", "3", "--screenshot", png, "--data", Path.Combine(dir.FullName, "data") })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await p.WaitForExitAsync(limit.Token);
            Assert.True(p.ExitCode == 0 && File.Exists(png), $"the MIRROR screen did not run: exit {p.ExitCode}, {await stderr}");

            // 540 × 960 shows the whole 720 × 1280 virtual screen at 0.75 px a unit: the mascots stand at
            // x = 270 ∓ 135 px, 225 px wide, centred on the middle row.
            var pic = PngPicture.Read(png);
            const int half = 100, cy = 480, left = 135, right = 405;
            long diff = 0, ink = 0;
            var n = 0;
            for (var dy = -half; dy <= half; dy++)
                for (var dx = -half; dx <= half; dx++)
                {
                    var a = Pixel(pic, left + dx, cy + dy);
                    var b = Pixel(pic, right - dx, cy + dy);
                    var back = Pixel(pic, 4, 4);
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

    private static (int r, int g, int b) Pixel(PngPicture pic, int x, int y)
    {
        var i = (y * pic.width + x) * pic.channels;
        return (pic.pixels[i], pic.pixels[i + 1], pic.pixels[i + 2]);
    }
}
