// A bounded load loop for the rooms hub, on loopback only. Server nodes run as their own processes (the built
// Brickvolley.Server next to this tool), so the figures include no shared CPU or GC with the load.
//
//   dotnet run -c Release --project bench/Brickvolley.RoomsLoad -- [--rooms 100] [--messages 1000] [--rate 40]
//       [--detect 20] [--redis 127.0.0.1:PORT] [--baseline]
//
// Relay: every room has a sender and an echoer; the sender sends --messages numbered messages at --rate a second,
// the echoer answers each at once; the sender times the round trip. Both sides check that nothing is lost,
// doubled or reordered. Detection: --detect rooms whose far player vanishes (socket reset, as for a killed process;
// link frozen, as for a pulled cable), and with --redis, rooms split over two nodes of which one is SIGKILLed.
// --baseline first runs the same relay through a bare SignalR hub (one group per room, no sign-in, no checks, in its
// own process), so that figures taken on a busy machine can be read against what SignalR alone gives there.
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Brickvolley.Protocol.Rooms;
using Brickvolley.Server;
using Brickvolley.Server.Identity;
using Brickvolley.Server.Tests.Rooms;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

// Node.StartAsync runs this same program with this one argument to host the baseline. The pattern
// matches only when it is the sole argument, and the test must come before everything else, or the
// child would start a load run of its own.
if (args is ["--bare-server"]) { await BareRelay.RunAsync(); return; }

var rooms = Arg("--rooms", 100);
var messages = Arg("--messages", 1000);
var rate = Arg("--rate", 40);
var detect = Arg("--detect", 20);
var redis = ArgText("--redis");
// A fresh random key for each run. The issuer signs with it here and StartAsync hands it to every
// node through the environment, so tokens made in this process are accepted there without a
// sign-in call.
var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
var issuer = new TokenIssuer(SigningKey.Load(new ServerOptions { SigningKey = key }, NullLogger.Instance), TimeProvider.System);

// The load average is read from /proc, so the tool needs Linux.
Console.WriteLine($"rooms load: {rooms} rooms x {messages} messages at {rate}/s each way, {Environment.ProcessorCount} cores, " +
    $"load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
// The block's await using stops the baseline process before the next node starts, so the two never
// compete for the cores.
if (args.Contains("--baseline"))
{
    await using var bare = await Node.StartAsync(key, null, bare: true);
    await Relay(bare.Address, bare.Address, "bare SignalR hub (baseline)", bare: true);
}
await using (var node = await Node.StartAsync(key, null))
{
    await Relay(node.Address, node.Address, "one node");
    await DetectOnOneNode(node.Address);
}
if (redis != null)
{
    await using var one = await Node.StartAsync(key, redis);
    await using var two = await Node.StartAsync(key, redis);
    // The relay has to run before the detection, which kills node one for good.
    await Relay(one.Address, two.Address, "two nodes on Redis");
    await DetectAcrossNodes(one, two);
}
return;

async Task Relay(Uri senders, Uri echoers, string label, bool bare = false)
{
    var pairs = bare ? await BarePairAsync(rooms, senders) : await PairAsync(rooms, senders, echoers);
    var rtts = new ConcurrentBag<double>();
    long lost = 0, reordered = 0;
    // One stopwatch stamps the messages and times their echoes, so no clocks need to agree. It
    // starts after all pairs are connected, which keeps connection time out of the figures.
    var clock = Stopwatch.StartNew();
    var rooms_ = pairs.Select(async p =>
    {
        var (a, b) = p;
        var echoed = new TaskCompletionSource();
        // The number each side expects next. A mismatch counts once and the expectation then
        // restarts from what arrived: 0, 1, 1, 2 adds one, while a swap such as 0, 2, 1, 3 adds
        // three. The counters are shared by all rooms, hence Interlocked.
        int nextAtB = 0, nextAtA = 0;
        b.Message = m =>
        {
            var seq = BinaryPrimitives.ReadInt32LittleEndian(m.Data);
            if (seq != nextAtB) Interlocked.Increment(ref reordered);
            nextAtB = seq + 1;
            // The bytes go back unchanged, so the sender finds its own number and time stamp in
            // the echo. The handler does not wait for the send.
            _ = b.Connection.SendAsync(nameof(IRoomsHub.SendToAll), m.Data);
        };
        a.Message = m =>
        {
            var seq = BinaryPrimitives.ReadInt32LittleEndian(m.Data);
            var sent = BinaryPrimitives.ReadInt64LittleEndian(m.Data.AsSpan(4));
            rtts.Add((clock.ElapsedTicks - sent) * 1000.0 / Stopwatch.Frequency);
            if (seq != nextAtA) Interlocked.Increment(ref reordered);
            nextAtA = seq + 1;
            // The last number ends the room's wait. TrySetResult tolerates a doubled last echo,
            // where SetResult would throw.
            if (seq == messages - 1) echoed.TrySetResult();
        };
        // Rooms start spread over one period, as games would, not all on the same tick.
        await Task.Delay(Random.Shared.Next(1000 / rate));
        var start = clock.Elapsed;
        var payload = new byte[64];
        for (var i = 0; i < messages; i++)
        {
            // Due times count from the room's start, not from the previous send, so late wake-ups
            // do not add up: at 40 a second, message 80 is due 2 s after the start. A sender that
            // has fallen behind sends without waiting until it has caught up.
            var due = start + TimeSpan.FromSeconds((double)i / rate);
            if (due > clock.Elapsed) await Task.Delay(due - clock.Elapsed);
            BinaryPrimitives.WriteInt32LittleEndian(payload, i);
            // Stamped after the wait, so a late wake-up does not lengthen the round trip. The
            // number fills bytes 0 to 3 and the ticks bytes 4 to 11, the offsets both handlers
            // read; the rest is padding.
            BinaryPrimitives.WriteInt64LittleEndian(payload.AsSpan(4), clock.ElapsedTicks);
            // The copy lets the loop overwrite payload for the next message without touching the
            // one handed over.
            await a.Connection.SendAsync(nameof(IRoomsHub.SendToAll), payload.ToArray());
        }
        // Gives the last echo 10 s after the final send, so that a missing one cannot hang the
        // run.
        await Task.WhenAny(echoed.Task, Task.Delay(TimeSpan.FromSeconds(10)));
        Interlocked.Add(ref lost, messages - nextAtA);
    }).ToList();
    await Task.WhenAll(rooms_);
    var sorted = rtts.Order().ToArray();
    Console.WriteLine($"relay, {label}: {sorted.Length} round trips in {clock.Elapsed.TotalSeconds:F1} s; " +
        $"p50 {Pct(sorted, 0.50):F2} ms, p99 {Pct(sorted, 0.99):F2} ms, max {sorted.LastOrDefault():F2} ms; " +
        $"lost {Interlocked.Read(ref lost)} of {rooms * messages}, reordered {Interlocked.Read(ref reordered)} (of {2L * rooms * messages} deliveries)");
    await Task.WhenAll(pairs.SelectMany(p => new[] { p.a.DisposeAsync().AsTask(), p.b.DisposeAsync().AsTask() }));
}

async Task DetectOnOneNode(Uri server)
{
    foreach (var (how, cut) in new (string, Action<LoopbackProxy>)[] { ("socket reset (killed process)", p => p.Kill()), ("link frozen (pulled cable)", p => p.Freeze()) })
    {
        await using var proxy = new LoopbackProxy(server);
        // Only the vanishing player goes through the proxy. The survivor connects directly, so the
        // cut leaves its link alone and it can learn of the loss only from the server.
        var pairs = await PairAsync(detect, proxy.Address, server);
        var clock = Stopwatch.StartNew();
        // The continuations are attached before the cut, and each records the time at which its
        // survivor was told. A survivor that is never told leaves its task unfinished, and Report
        // leaves it out.
        var told = pairs.Select(p => p.b.Disconnected.Task.ContinueWith(_ => clock.Elapsed.TotalSeconds)).ToArray();
        cut(proxy);
        await Task.WhenAny(Task.WhenAll(told), Task.Delay(TimeSpan.FromSeconds(20)));
        Report($"detection, one node, {how}", told);
        await Task.WhenAll(pairs.SelectMany(p => new[] { p.a.DisposeAsync().AsTask(), p.b.DisposeAsync().AsTask() }));
    }
}

async Task DetectAcrossNodes(Node one, Node two)
{
    var pairs = await PairAsync(detect, one.Address, two.Address);
    var clock = Stopwatch.StartNew();
    var told = pairs.Select(p => p.b.Disconnected.Task.ContinueWith(_ => clock.Elapsed.TotalSeconds)).ToArray();
    // All the a clients are on this node and all the b clients on the other. Kill returns only
    // after the process has exited; that time is included, since the clock is already running.
    one.Kill();
    await Task.WhenAny(Task.WhenAll(told), Task.Delay(TimeSpan.FromSeconds(30)));
    Report("detection, across nodes, node SIGKILLed", told);
    await Task.WhenAll(pairs.SelectMany(p => new[] { p.a.DisposeAsync().AsTask(), p.b.DisposeAsync().AsTask() }));
}

void Report(string what, Task<double>[] told)
{
    // Filtering on completed tasks first means that reading Result cannot block.
    var done = told.Where(t => t.IsCompletedSuccessfully).Select(t => t.Result).Order().ToArray();
    Console.WriteLine($"{what}: {done.Length} of {told.Length} survivors told; " +
        (done.Length == 0 ? "" : $"min {done[0]:F2} s, median {Pct(done, 0.5):F2} s, max {done[^1]:F2} s"));
}

// Pairs in arrival order: each sender queues, then its echoer comes and takes it.
async Task<List<(Client a, Client b)>> PairAsync(int count, Uri aServer, Uri bServer)
{
    var pairs = new List<(Client, Client)>();
    for (var i = 0; i < count; i++)
    {
        var a = await Client.ConnectAsync(aServer, issuer.Issue("load-a" + i, "dev-a" + i).Token);
        var b = await Client.ConnectAsync(bServer, issuer.Issue("load-b" + i, "dev-b" + i).Token);
        var match = new QuickMatchRequest(1, 1, 0);
        await a.Connection.InvokeAsync<QuickMatchReply>(nameof(IRoomsHub.QuickMatch), match);
        await b.Connection.InvokeAsync<QuickMatchReply>(nameof(IRoomsHub.QuickMatch), match);
        // Waiting here before the next pair begins leaves one sender in the queue at a time, which
        // is what matches sender i with echoer i. A pair not connected within 10 s ends the run
        // with a TimeoutException.
        await Task.WhenAll(a.Connected.Task, b.Connected.Task).WaitAsync(TimeSpan.FromSeconds(10));
        pairs.Add((a, b));
    }
    return pairs;
}

async Task<List<(Client a, Client b)>> BarePairAsync(int count, Uri server)
{
    var pairs = new List<(Client, Client)>();
    for (var i = 0; i < count; i++)
    {
        var a = await Client.ConnectAsync(new Uri(server, "bare/"), "", stateful: false);
        var b = await Client.ConnectAsync(new Uri(server, "bare/"), "", stateful: false);
        // The bare hub has no matchmaking and sends no RoomConnected event, so a shared group name
        // makes the pair. Awaiting both joins ensures that both are members before any message is
        // sent.
        await a.Connection.InvokeAsync("Join", "room" + i);
        await b.Connection.InvokeAsync("Join", "room" + i);
        pairs.Add((a, b));
    }
    return pairs;
}

// Takes the element at index q times the length, without interpolation: of 20 values the median is
// the one at index 10, the eleventh. The Min keeps q = 1 inside the array.
static double Pct(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
int Arg(string name, int fallback) => ArgText(name) is { } v ? int.Parse(v, System.Globalization.CultureInfo.InvariantCulture) : fallback;
// An option that is absent, or last with no value after it, gives null, and Arg then uses its
// fallback.
string? ArgText(string name) { var i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : null; }

sealed class Client : IAsyncDisposable
{
    public required HubConnection Connection { get; init; }
    public readonly TaskCompletionSource Connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public readonly TaskCompletionSource Disconnected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public Action<RoomMessage> Message = _ => { };

    public static async Task<Client> ConnectAsync(Uri server, string token, bool stateful = true)
    {
        // A path with a leading slash would resolve from the host root and drop the "bare/" part
        // of the baseline's address, so the slash is trimmed.
        var builder = new HubConnectionBuilder()
            .WithUrl(new Uri(server, RoomsHubRoute.Path.TrimStart('/')), o =>
            {
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
                o.Transports = HttpTransportType.WebSockets;
            })
            .WithServerTimeout(TimeSpan.FromSeconds(4))
            .WithKeepAliveInterval(TimeSpan.FromSeconds(1));
        if (stateful) builder.WithStatefulReconnect();
        var connection = builder.Build();
        var c = new Client { Connection = connection };
        // Handlers are registered before StartAsync so that no early event is missed. The message
        // handler is a lambda that reads the field on each call, because Relay replaces Message
        // after connecting.
        connection.On<RoomConnectedEvent>(nameof(IRoomsClient.RoomConnected), _ => c.Connected.TrySetResult());
        connection.On<string, string[]>(nameof(IRoomsClient.PeersDisconnected), (_, _) => c.Disconnected.TrySetResult());
        connection.On<RoomMessage>(nameof(IRoomsClient.MessageReceived), m => c.Message(m));
        await connection.StartAsync();
        return c;
    }

    public ValueTask DisposeAsync() => Connection.DisposeAsync();
}

/// <summary>A server node as its own process on a free loopback port.</summary>
sealed partial class Node : IAsyncDisposable
{
    readonly Process _process;
    readonly string _data;
    public Uri Address { get; }

    Node(Process p, Uri address, string data) { _process = p; Address = address; _data = data; }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    public static async Task<Node> StartAsync(string key, string? redis, bool bare = false)
    {
        var data = Path.Combine(Path.GetTempPath(), "bv-load-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Port 0 lets the system pick a free port, so the real address is known only from the
        // child's log.
        string[] command = bare
            ? [Path.Combine(AppContext.BaseDirectory, "Brickvolley.RoomsLoad.dll"), "--bare-server"]
            : [Path.Combine(AppContext.BaseDirectory, "Brickvolley.Server.dll"), "--address", "http://127.0.0.1:0", "--data", data];
        foreach (var a in command) start.ArgumentList.Add(a);
        if (redis != null) { start.ArgumentList.Add("--redis"); start.ArgumentList.Add(redis); }
        start.Environment["Brickvolley__SigningKey"] = key;
        // Every load client comes from one address: lift the per-address HTTP limit for the connects.
        start.Environment["Brickvolley__RateLimits__PerAddressPerSecond"] = "100000";
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        // Keeps the "Now listening on" line in the log although the default level is Warning;
        // without it StartAsync would time out after 60 s.
        start.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        var p = Process.Start(start)!;
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) => { if (e.Data != null && Listening().Match(e.Data) is { Success: true } m) address.TrySetResult(new Uri(m.Groups[1].Value + "/")); };
        // The error text is dropped, but it must still be read: a child blocks once a redirected
        // pipe is full.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return new Node(p, await address.Task.WaitAsync(TimeSpan.FromSeconds(60)), data);
    }

    public void Kill() { if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(); } }

    public ValueTask DisposeAsync()
    {
        Kill();
        _process.Dispose();
        // The bare server is not given the data folder, so there may be nothing to delete; the
        // resulting DirectoryNotFoundException is an IOException and is swallowed here.
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return ValueTask.CompletedTask;
    }
}

/// <summary>The baseline: SignalR's own group relay and nothing else, on a free loopback port.</summary>
static class BareRelay
{
    public static async Task RunAsync()
    {
        var builder = Microsoft.AspNetCore.Builder.WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.SetMinimumLevel(LogLevel.Warning).AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        builder.Services.AddSignalR();
        var app = builder.Build();
        app.MapHub<Hub>("/bare" + RoomsHubRoute.Path);
        await app.RunAsync();
    }

    sealed class Hub : Microsoft.AspNetCore.SignalR.Hub
    {
        public Task Join(string room)
        {
            // SignalR makes a new hub object for each call, so the room is kept in the
            // connection's Items, where SendToAll finds it. Join must therefore come first.
            Context.Items["room"] = room;
            return Groups.AddToGroupAsync(Context.ConnectionId, room);
        }

        public Task SendToAll(byte[] data)
        {
            var room = (string)Context.Items["room"]!;
            // Leaving out the caller matters: an echoer that received its own message would answer
            // it again without end. The event name and type match the real hub's, so the same
            // Client handles both.
            return Clients.OthersInGroup(room).SendAsync(nameof(IRoomsClient.MessageReceived), new RoomMessage(room, "", true, data));
        }
    }
}
