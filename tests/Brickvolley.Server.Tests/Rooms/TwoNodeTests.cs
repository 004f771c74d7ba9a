/*
 * Starts two server processes that share one Redis and checks that players on different nodes are
 * paired, can talk, and learn when the other's node dies. ServerNode launches a process, reads its
 * port from the console output, and kills it and removes its data on disposal. The test connects
 * one probe to each node and goes through queueing, matching, messages both ways and a hard kill,
 * each stage relying on the one before.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Brickvolley.Protocol.Rooms;

namespace Brickvolley.Server.Tests.Rooms;

/// <summary>One server node as its own process on a loopback port, sharing a Redis with the others.</summary>
public sealed partial class ServerNode : IAsyncDisposable
{
    readonly Process _process;
    readonly string _data;
    public Uri Address { get; }

    ServerNode(Process process, Uri address, string data) { _process = process; Address = address; _data = data; }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    public static async Task<ServerNode> StartAsync(string redis)
    {
        var data = Path.Combine(Path.GetTempPath(), "bv-node-" + Guid.NewGuid().ToString("N"));
        var dll = Path.Combine(AppContext.BaseDirectory, "Brickvolley.Server.dll");
        // Prefers the dotnet host named by the environment and falls back to the one on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { dll, "--address", "http://127.0.0.1:0", "--redis", redis, "--data", data },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The double underscore is the configuration separator in environment variables. Sharing
        // the key lets one token issuer serve all nodes.
        start.Environment["Brickvolley__SigningKey"] = RoomsTestServer.Key;
        start.Environment["DOTNET_ENVIRONMENT"] = "Production";
        var process = Process.Start(start)!;
        // Continuations run asynchronously so the awaiting test does not continue on the thread
        // that delivers process output.
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            // Data is null when the stream ends. TrySetResult tolerates a second matching line or
            // an exit that came first.
            if (e.Data != null && Listening().Match(e.Data) is { Success: true } m) address.TrySetResult(new Uri(m.Groups[1].Value + "/"));
        };
        process.ErrorDataReceived += (_, _) => { };
        process.EnableRaisingEvents = true;
        // An early exit fails the start at once instead of after the full minute; once the address
        // is set, a later exit changes nothing here.
        process.Exited += (_, _) => address.TrySetException(new InvalidOperationException("server node exited at start"));
        process.BeginOutputReadLine();
        // Both streams must be drained, or the node could block on a full pipe.
        process.BeginErrorReadLine();
        try { return new ServerNode(process, await address.Task.WaitAsync(TimeSpan.FromSeconds(60)), data); }
        catch { process.Kill(); throw; }
    }

    /// <summary>SIGKILL: no shutdown, no goodbye to Redis or to the clients.</summary>
    public void Kill()
    {
        _process.Kill();
        // Waiting makes sure the process is really gone before the caller goes on.
        _process.WaitForExit();
    }

    public async ValueTask DisposeAsync()
    {
        // A test may have killed the node already, in which case only the cleanup is left.
        if (!_process.HasExited) Kill();
        _process.Dispose();
        await Task.Yield();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}

public sealed class TwoNodeTests
{
    [RedisFact]
    public async Task PlayersOnTwoNodesArePairedTalkAndTheSurvivorOfAKilledNodeIsTold()
    {
        // A database of its own, so no earlier run's queue is in the way.
        var redis = TestRedis.Address + ",defaultDatabase=3";
        await using var one = await ServerNode.StartAsync(redis);
        await using var two = await ServerNode.StartAsync(redis);
        await using var a = await HubProbe.ConnectAsync(one.Address, RoomsTestServer.Token("node-one-player"));
        await using var b = await HubProbe.ConnectAsync(two.Address, RoomsTestServer.Token("node-two-player"));

        // Awaiting this reply puts the first player in the queue before the second asks, which
        // makes Waiting and then Matched certain to be the expected order.
        Assert.Equal(QuickMatchStatus.Waiting, (await a.QuickMatchAsync()).Status);
        Assert.Equal(QuickMatchStatus.Matched, (await b.QuickMatchAsync()).Status);
        var (room, bId, _) = await b.ConnectedAsync();
        var (roomA, aId, peersA) = await a.ConnectedAsync();
        Assert.Equal(room, roomA);
        Assert.Equal([bId], peersA);

        // All sends finish before any read, so the probes buffer 100 messages each. The offset
        // tells directions apart: round 7 sends 7 to b and 1007 to a.
        for (var i = 0; i < 100; i++)
        {
            await a.SendAsync(BitConverter.GetBytes(i));
            await b.SendAsync(BitConverter.GetBytes(1000 + i));
        }
        for (var i = 0; i < 100; i++)
        {
            var toB = await b.MessageAsync();
            Assert.Equal((aId, i), (toB.SenderId, BitConverter.ToInt32(toB.Data)));
            var toA = await a.MessageAsync();
            Assert.Equal((bId, 1000 + i), (toA.SenderId, BitConverter.ToInt32(toA.Data)));
        }

        one.Kill();
        var told = Stopwatch.StartNew();
        var left = await b.NextAsync(nameof(IRoomsClient.ParticipantLeft), TimeSpan.FromSeconds(10));
        Assert.Equal(room, left[0]);
        Assert.Equal([aId], (string[])(await b.NextAsync(nameof(IRoomsClient.PeersDisconnected)))[1]!);
        // Covers both events together, since the second wait alone would allow the longer default
        // patience.
        Assert.True(told.Elapsed < TimeSpan.FromSeconds(10), $"told after {told.Elapsed}");
    }
}
