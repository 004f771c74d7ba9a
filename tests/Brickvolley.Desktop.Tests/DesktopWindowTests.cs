/*
 * Starts the built desktop program as a separate process and judges it from outside, by its exit
 * code, its messages and the files it leaves. The cases cover a normal scripted run, bad or
 * informational arguments, a missing display and a read-only program folder. The exit codes form a
 * contract: 0 for success, 2 for arguments it cannot use and 4 when no window can be opened.
 * RunGame serves the display cases, and Sh runs the system commands that set up the read-only
 * disk.
 */
using System.Diagnostics;

namespace Brickvolley.Desktop.Tests;

public class DesktopWindowTests
{
    [Fact]
    public async Task ScriptedRunOpensTheWindowAndWritesAPictureOfTheScreen()
    {
        // Without a display on Linux the test fails with instructions instead of passing
        // unnoticed.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("the desktop smoke test needs a display: run the tests under xvfb-run -a (see .ci/run)");
        var dll = GameRun.DesktopDll();
        Assert.True(File.Exists(dll), $"the desktop program was not built at {dll}");

        var dir = Directory.CreateTempSubdirectory("brickvolley-smoke-");
        try
        {
            var png = Path.Combine(dir.FullName, "shot.png");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = dir.FullName };
            foreach (var a in new[] { dll, "--frames", "120", "--screenshot", png, "--data", Path.Combine(dir.FullName, "data"), "--seed", "7" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Reading of both streams starts before the wait, because a child that fills an unread
            // pipe stops and would never exit.
            var stderrTask = p.StandardError.ReadToEndAsync();
            var stdoutTask = p.StandardOutput.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            try { await p.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
                // The wait's timeout does not end the process, so it is killed here, with its
                // children, before the test fails and the folder is deleted.
                p.Kill(entireProcessTree: true);
                Assert.Fail("the desktop program did not finish 120 frames within two minutes");
            }
            var stderr = await stderrTask;
            var stdout = await stdoutTask;
            Assert.True(p.ExitCode == 0, $"the desktop program exited with {p.ExitCode}: {stderr}{stdout}");
            Assert.True(File.Exists(png), $"no screenshot was written; stderr: {stderr}");

            var pic = PngPicture.Read(png);
            Assert.True(pic.width >= 100 && pic.height >= 100, $"screenshot is only {pic.width} × {pic.height}");
            // A blank or single-colour window would still give a valid picture of the right size;
            // more than 50 distinct colours shows that something was drawn.
            Assert.True(pic.DistinctColours() > 50, $"screenshot has {pic.DistinctColours()} colours: the screen was not drawn");
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// An option the program does not know must end it with code 2 and the usage text on stderr,
    /// without a window.
    /// </summary>
    [Fact]
    public async Task UnknownOptionPrintsUsageAndExitsWithTwo()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(GameRun.DesktopDll());
        psi.ArgumentList.Add("--no-such-option");
        using var p = Process.Start(psi)!;
        var stderr = await p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await p.WaitForExitAsync(limit.Token);
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("usage:", stderr);
    }

    /// <summary>
    /// Asking for help is a success with code 0, while a stage that does not exist is an argument
    /// error with code 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, 0, "usage:")]
    [InlineData(new[] { "--stage", "1501" }, 2, "no stage 1501")]
    public async Task HelpAndAMissingStageAnswerBeforeAnyWindowOpens(string[] args, int code, string said)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(GameRun.DesktopDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // No display: the answer must come before the game looks for one.
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = await p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await p.WaitForExitAsync(limit.Token);
        Assert.Equal(code, p.ExitCode);
        // The two streams are joined, so the test does not fix which of them carries the message.
        Assert.Contains(said, await stdout + stderr);
    }

    /// <summary>Runs the game with the given arguments and environment changes (null removes a variable).</summary>
    internal static async Task<(int code, string stderr)> RunGame(string[] args, params (string name, string? value)[] env)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(GameRun.DesktopDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child starts with a copy of this process's environment, so a variable has to be
        // removed explicitly to be absent; the changes do not reach the test process itself.
        foreach (var (name, value) in env)
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game with {string.Join(" ", args)} did not exit within a minute");
        }
        // Stdout is read to its end only to keep the pipe empty; callers get just the exit code
        // and stderr.
        await stdout;
        return (p.ExitCode, await stderr);
    }

    /// <summary>
    /// Two different failures share exit code 4 but need their own message: null removes DISPLAY
    /// altogether, while ":97" names a display that is expected not to answer.
    /// </summary>
    [Theory]
    [InlineData(null, "no display (DISPLAY is not set)")]
    [InlineData(":97", "the display :97 cannot be reached")]
    public async Task WithoutADisplayTheGameSaysSoAndExitsWithFour(string? display, string says)
    {
        var dir = Directory.CreateTempSubdirectory("brickvolley-nodisplay-");
        try
        {
            // WAYLAND_DISPLAY is removed too, so that a Wayland session on the test machine cannot
            // provide the window this test needs to be refused.
            var (code, stderr) = await RunGame(new[] { "--frames", "1", "--data", dir.FullName }, ("DISPLAY", display), ("WAYLAND_DISPLAY", null));
            Assert.True(code == 4, $"exit {code}: {stderr}");
            Assert.Contains("could not open a window: " + says, stderr);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// Gives true only if the command ended within 30 seconds with exit code 0. A program that
    /// cannot be started, for instance because it is not installed, counts as false instead of
    /// throwing, so callers can use it to probe what the machine allows.
    /// </summary>
    private static bool Sh(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit(30_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>The game copied onto a read-only disk runs with its profile elsewhere (where this machine lets the test mount one).</summary>
    [Fact]
    public async Task TheGameRunsFromReadOnlyMediaWithItsProfileElsewhere()
    {
        var dir = Directory.CreateTempSubdirectory("brickvolley-romedia-");
        var media = Path.Combine(dir.FullName, "media");
        Directory.CreateDirectory(media);
        try
        {
            // Mounting usually needs root, so where it is refused, or on another system, the test
            // returns early and counts as passed. The disk is mounted writable first because the
            // game still has to be copied onto it.
            if (!OperatingSystem.IsLinux() || !Sh("mount", "-t", "tmpfs", "-o", "size=400m", "tmpfs", media)) return;
            try
            {
                var build = Path.GetDirectoryName(GameRun.DesktopDll())!;
                // The trailing "/." copies the folder's contents, not the folder itself, so the
                // program lies directly under the mount point, where it is started from below.
                Assert.True(Sh("cp", "-r", build + "/.", media), "copying the game failed");
                // From here on, writes beside the program or in its working directory fail, so the
                // run succeeds only if the game keeps its files in the --data folder.
                Assert.True(Sh("mount", "-o", "remount,ro", media), "the copy could not be made read-only");
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = media };
                foreach (var a in new[] { Path.Combine(media, Path.GetFileName(GameRun.DesktopDll())), "--screen", "TITLE", "--frames", "3", "--data", Path.Combine(dir.FullName, "profile") })
                    psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                var stderr = p.StandardError.ReadToEndAsync();
                var stdout = p.StandardOutput.ReadToEndAsync();
                using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
                await p.WaitForExitAsync(limit.Token);
                await stdout;
                Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await stderr}");
                // Exit code 0 alone would not show that anything was saved, so the profile file
                // itself is looked for.
                Assert.True(File.Exists(Path.Combine(dir.FullName, "profile", "profile.json")), "the profile was not written elsewhere");
            }
            finally { Sh("umount", media); }
        }
        finally { dir.Delete(recursive: true); }
    }
}
