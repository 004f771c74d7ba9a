using System.Diagnostics;
using System.Reflection;

namespace Brickvolley.Desktop.Tests;

/// <summary>Runs the built desktop program on one screen and hands back what it drew.</summary>
internal static class GameRun
{
    public static string DesktopDll() =>
        typeof(GameRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "DesktopDll").Value!;

    /// <summary>
    /// A screenshot of <paramref name="screen"/> after <paramref name="frames"/> frames in a 540 × 960 window
    /// (0.75 px a unit), with a fresh data folder under <paramref name="dir"/>.
    /// </summary>
    public static async Task<PngPicture> Screenshot(string dir, string screen, int frames, params string[] extra)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("this test needs a display: run the tests under xvfb-run -a (see .ci/run)");
        var png = Path.Combine(dir, screen.ToLowerInvariant() + ".png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = dir };
        foreach (var a in new[] { DesktopDll(), "--screen", screen, "--size", "540x960", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", png, "--data", Path.Combine(dir, "data") })
            psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(limit.Token);
        Assert.True(p.ExitCode == 0 && File.Exists(png), $"the {screen} screen did not run: exit {p.ExitCode}, {await stderr}");
        return PngPicture.Read(png);
    }
}
