/*
 * Runs the game server in the test process on a real loopback socket and gives tests raw SignalR
 * clients for its rooms hub. A test initializes the server, then asks for a probe by player id,
 * which connects with a token signed by the key the server was built with. The probe's handlers
 * put the room events they listen for into one channel, and the test takes them out one at a time
 * in arrival order. Reading consumes an event, so a test has to account for events in the sequence
 * they come.
 */
using System.Security.Cryptography;
using System.Threading.Channels;
using Brickvolley.Protocol.Rooms;
using Brickvolley.Server.Identity;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brickvolley.Server.Tests.Rooms;

/// <summary>A real server on a loopback port (Kestrel), with tokens minted for any player id.</summary>
public sealed class RoomsTestServer : IAsyncLifetime
{
    /// <summary>
    /// Random per test process and static, so tokens can be minted without a server instance, and
    /// other server processes given this key accept the same tokens.
    /// </summary>
    public static readonly string Key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
    readonly string _data = Path.Combine(Path.GetTempPath(), "bv-rooms-" + Guid.NewGuid().ToString("N"));
    WebApplication? _app;

    public Uri BaseAddress { get; private set; } = null!;
    public IServiceProvider Services => _app!.Services;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so servers running side by side do not collide.
        _app = ServerApp.Build(new ServerOptions { Address = "http://127.0.0.1:0", DataFolder = _data, SigningKey = Key });
        await _app.StartAsync();
        // The port actually bound is known only after StartAsync, so the address must be read here
        // and not from the options.
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = new Uri(address.TrimEnd('/') + "/");
    }

    public async Task DisposeAsync()
    {
        // The server stops before the folder is deleted, because it may hold files there open.
        if (_app != null) { await _app.StopAsync(); await _app.DisposeAsync(); }
        // A folder that is missing or still in use raises an IOException, which must not fail a
        // finished test.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Signs directly with the server's issuer classes and the shared key, with no sign-in request.
    /// Player "ann" gets a token for device "device-ann".
    /// </summary>
    public static string Token(string playerId) =>
        new TokenIssuer(SigningKey.Load(new ServerOptions { SigningKey = Key }, NullLogger.Instance), TimeProvider.System)
            .Issue(playerId, "device-" + playerId).Token;

    /// <summary>
    /// A given via address replaces the server's own, while the token stays the same.
    /// </summary>
    public Task<HubProbe> ConnectAsync(string playerId, Uri? via = null, bool stateful = false) =>
        HubProbe.ConnectAsync(via ?? BaseAddress, Token(playerId), stateful);
}

/// <summary>A raw hub connection that records every event it receives, in order.</summary>
public sealed class HubProbe : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Unbounded, so TryWrite never drops an event while the test is busy elsewhere.
    /// </summary>
    readonly Channel<(string name, object?[] args)> _events = Channel.CreateUnbounded<(string, object?[])>();
    public HubConnection Connection { get; }

    HubProbe(HubConnection connection)
    {
        Connection = connection;
        // The params array becomes the stored arguments: a peers event is kept as [room, ids], so
        // its ids are at index 1.
        void Record(string name, params object?[] args) => _events.Writer.TryWrite((name, args));
        connection.On<RoomConnectedEvent>(nameof(IRoomsClient.RoomConnected), e => Record(nameof(IRoomsClient.RoomConnected), e));
        connection.On<string, string[]>(nameof(IRoomsClient.PeersConnected), (r, ids) => Record(nameof(IRoomsClient.PeersConnected), r, ids));
        connection.On<string, string[]>(nameof(IRoomsClient.PeersDisconnected), (r, ids) => Record(nameof(IRoomsClient.PeersDisconnected), r, ids));
        connection.On<string, RoomParticipantInfo>(nameof(IRoomsClient.ParticipantLeft), (r, p) => Record(nameof(IRoomsClient.ParticipantLeft), r, p));
        connection.On<string>(nameof(IRoomsClient.LeftRoom), r => Record(nameof(IRoomsClient.LeftRoom), r));
        connection.On<RoomMessage>(nameof(IRoomsClient.MessageReceived), m => Record(nameof(IRoomsClient.MessageReceived), m));
    }

    public static async Task<HubProbe> ConnectAsync(Uri server, string? token, bool stateful = false)
    {
        // Without TrimStart a leading slash would resolve from the host root and lose any path in
        // the server address.
        var builder = new HubConnectionBuilder()
            .WithUrl(new Uri(server, RoomsHubRoute.Path.TrimStart('/')), o =>
            {
                o.AccessTokenProvider = () => Task.FromResult(token);
                o.Transports = HttpTransportType.WebSockets;
            })
            .WithServerTimeout(TimeSpan.FromSeconds(4))
            .WithKeepAliveInterval(TimeSpan.FromSeconds(1));
        if (stateful) builder.WithStatefulReconnect();
        var connection = builder.Build();
        // The probe registers its handlers before StartAsync, so events sent right after
        // connecting are not missed.
        var probe = new HubProbe(connection);
        await connection.StartAsync();
        return probe;
    }

    public Task<QuickMatchReply> QuickMatchAsync(int min = 1, int max = 1, int variant = 0) =>
        Connection.InvokeAsync<QuickMatchReply>(nameof(IRoomsHub.QuickMatch), new QuickMatchRequest(min, max, variant));

    /// <summary>
    /// InvokeAsync completes when the hub method has finished, so awaited sends keep their order
    /// and a hub error surfaces in the test.
    /// </summary>
    public Task SendAsync(byte[] data) => Connection.InvokeAsync(nameof(IRoomsHub.SendToAll), data);

    /// <summary>The next event, which must be <paramref name="name"/>.</summary>
    public async Task<object?[]> NextAsync(string name, TimeSpan? within = null)
    {
        using var cts = new CancellationTokenSource(within ?? Patience);
        // Takes the event out even when its name turns out wrong; running out of time throws
        // OperationCanceledException.
        var (got, args) = await _events.Reader.ReadAsync(cts.Token);
        Assert.True(got == name, $"expected event {name}, got {got}");
        return args;
    }

    /// <summary>The room-connected and peers-connected pair; returns (room, my participant id, peer ids).</summary>
    public async Task<(string room, string me, string[] peers)> ConnectedAsync()
    {
        // The order is part of the check: room-connected has to come first, then peers-connected
        // for the same room.
        var e = (RoomConnectedEvent)(await NextAsync(nameof(IRoomsClient.RoomConnected)))[0]!;
        Assert.True(e.Success, "room-connected without success: " + e.Reason);
        var peers = await NextAsync(nameof(IRoomsClient.PeersConnected));
        Assert.Equal(e.RoomId, peers[0]);
        return (e.RoomId!, e.ParticipantId!, (string[])peers[1]!);
    }

    public async Task<RoomMessage> MessageAsync() => (RoomMessage)(await NextAsync(nameof(IRoomsClient.MessageReceived)))[0]!;

    /// <summary>True when no event arrives within <paramref name="quiet"/>.</summary>
    public async Task<bool> NothingWithinAsync(TimeSpan quiet)
    {
        using var cts = new CancellationTokenSource(quiet);
        // WaitToReadAsync only looks, so an event that breaks the silence stays queued for
        // NextAsync. One already buffered gives false at once.
        try { await _events.Reader.WaitToReadAsync(cts.Token); return false; }
        catch (OperationCanceledException) { return true; }
    }

    public ValueTask DisposeAsync() => Connection.DisposeAsync();
}
