/*
 * Checks how the desktop program decides where online play comes from. An embedded server starts
 * in the background at a given address; a second one at the same address becomes ready by using
 * the first instead of hosting. The remaining tests cover the --server and --offline options and
 * the local services that --offline leads to.
 */
using System.Net;
using System.Net.Sockets;
using Brickvolley.Desktop;
using Brickvolley.Game;

namespace Brickvolley.Desktop.Tests;

public class OnlineStartTests
{
    /// <summary>
    /// Binding to port 0 makes the system choose a free port. It is read while the listener still
    /// runs, and the listener is then stopped so that a server can bind the same port.
    /// </summary>
    private static Uri FreeLoopback()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    [Fact]
    public async Task ASecondCopyUsesTheServerTheFirstOneHosts()
    {
        var address = FreeLoopback();
        var folder = Directory.CreateTempSubdirectory("bv-embedded-");
        var lines = new List<string>();
        // The lock is needed because both servers share this list and may log from background
        // threads.
        void Log(string line) { lock (lines) lines.Add(line); }
        await using var first = EmbeddedServer.Start(Log, address, folder.FullName);
        Assert.Null(first.Ready); // started in the background, answered nothing yet
        await first.Started.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(first.Ready);
        Assert.True(first.Hosting);

        // The first server is still running here, so the second finds the address already served:
        // it is ready without hosting anything.
        await using (var second = EmbeddedServer.Start(Log, address, folder.FullName))
        {
            await second.Started.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.True(second.Ready);
            Assert.False(second.Hosting);
        }
        Assert.Contains(lines, l => l.Contains("using the one already serving", StringComparison.Ordinal));
        folder.Delete(true);
    }

    /// <summary>
    /// A row with a null server and offline false stands for a refused command line, as with ftp,
    /// an address without a scheme, or both options together in either order.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--offline" }, null, true)]
    [InlineData(new[] { "--server", "http://192.168.1.20:5180" }, "http://192.168.1.20:5180", false)]
    [InlineData(new[] { "--server", "https://games.example.org/" }, "https://games.example.org/", false)]
    [InlineData(new[] { "--server", "ftp://x" }, null, false)]
    [InlineData(new[] { "--server", "127.0.0.1:5180" }, null, false)]
    [InlineData(new[] { "--offline", "--server", "http://a" }, null, false)]
    [InlineData(new[] { "--server", "http://a", "--offline" }, null, false)]
    public void ServerAndOfflineOptions(string[] args, string? server, bool offline)
    {
        var o = Options.Parse(args, out var error);
        var accepted = server != null || offline;
        Assert.Equal(accepted, o != null);
        if (o == null) { Assert.False(string.IsNullOrWhiteSpace(error)); return; }
        Assert.Equal(server, o.server?.OriginalString);
        Assert.Equal(offline, o.offline);
    }

    [Fact]
    public void OfflineRunsWithoutAnyServer()
    {
        var setup = OnlineSetup.Create(Options.Parse(new[] { "--offline" }, out _)!, Path.GetTempPath());
        Assert.IsType<LocalGameServices>(setup.services);
        Assert.Null(setup.embedded);
    }
}
