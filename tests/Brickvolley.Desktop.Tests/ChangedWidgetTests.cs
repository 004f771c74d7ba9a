using System.Diagnostics;
using System.Reflection;

namespace Brickvolley.Desktop.Tests;

/// <summary>What the renderer keeps per widget between frames never outlives a change of name, colour or text.</summary>
public class ChangedWidgetTests
{
    private static string DesktopDll() =>
        typeof(ChangedWidgetTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "DesktopDll").Value!;

    [Fact]
    public async Task ASpriteAndALabelChangedAfterTheyWereDrawnShowTheirNewLook()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("this test needs a display: run the tests under xvfb-run -a (see .ci/run)");
        var dir = Directory.CreateTempSubdirectory("brickvolley-changes-");
        try
        {
            var png = Path.Combine(dir.FullName, "changes.png");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = dir.FullName };
            foreach (var a in new[] { DesktopDll(), "--screen", "CHANGES", "--size", "540x960", "--frames", "30", "--screenshot", png, "--data", Path.Combine(dir.FullName, "data"), "--offline" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await p.WaitForExitAsync(limit.Token);
            Assert.True(p.ExitCode == 0 && File.Exists(png), $"the CHANGES screen did not run: exit {p.ExitCode}, {await stderr}");

            // 0.75 px a unit from the window's centre (270, 480), y down.
            var pic = PngPicture.Read(png);
            static (int x, int y) Px(float ux, float uy) => ((int)(270 + ux * 0.75f), (int)(480 - uy * 0.75f));
            var back = Pixel(pic, 4, 4);

            var centre = Pixel(pic, Px(-180, 0));
            Assert.True(centre.r > 150 && centre.g < 100 && centre.b < 100, $"the sprite is not red after its colour changed: {centre}");
            // Inside the square, outside the ball that was there first.
            var corner = Pixel(pic, Px(-180 + 125, 125));
            Assert.True(Distance(corner, back) > 60, $"the sprite still has its first look: {corner} at a corner of the square");

            // "8888" reaches far to the right of the centre, where "1" leaves no ink.
            var ink = 0;
            for (var uy = -40; uy <= 40; uy += 4)
                if (Distance(Pixel(pic, Px(180 + 110, uy)), back) > 60) ink++;
            Assert.True(ink > 3, "the label still shows its first text");
        }
        finally { dir.Delete(recursive: true); }
    }

    private static int Distance((int r, int g, int b) a, (int r, int g, int b) b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    private static (int r, int g, int b) Pixel(PngPicture pic, (int x, int y) at) => Pixel(pic, at.x, at.y);

    private static (int r, int g, int b) Pixel(PngPicture pic, int x, int y)
    {
        var i = (y * pic.width + x) * pic.channels;
        return (pic.pixels[i], pic.pixels[i + 1], pic.pixels[i + 2]);
    }
}
