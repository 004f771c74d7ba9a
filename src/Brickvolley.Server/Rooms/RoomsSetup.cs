using Brickvolley.Protocol.Rooms;
using Microsoft.AspNetCore.Http.Connections;
using Brickvolley.Server.Storage;
using StackExchange.Redis;

namespace Brickvolley.Server.Rooms;

public static class RoomsSetup
{
    /// <summary>
    /// The rooms hub and its store: in memory on a single node, or in Redis (with the SignalR Redis backplane and
    /// node presence) when <paramref name="redisAddress"/> is given.
    /// </summary>
    public static IServiceCollection AddBrickvolleyRooms(this IServiceCollection services, string? redisAddress, Action<RoomsOptions>? configure = null)
    {
        var options = new RoomsOptions();
        configure?.Invoke(options);
        services.AddOptions<RoomsOptions>().Configure(o =>
        {
            o.MessagesPerSecond = options.MessagesPerSecond;
            o.MessageBurst = options.MessageBurst;
            o.TicketValidity = options.TicketValidity;
            o.ClientTimeout = options.ClientTimeout;
            o.KeepAliveInterval = options.KeepAliveInterval;
            o.PresenceTtl = options.PresenceTtl;
            o.PresenceRenewInterval = options.PresenceRenewInterval;
            o.ReapInterval = options.ReapInterval;
        });
        services.AddMetrics();
        services.AddSingleton<RoomNode>();
        services.AddSingleton<RoomRegistry>();
        services.AddSingleton<RoomCounters>();
        services.AddSingleton<RoomEvents>();
        services.AddSingleton<IRoomPlayerNames>(sp => new StoredNames(sp.GetService<IServerStore>()));
        services.TryAddSingletonTimeProvider();
        var signalR = services.AddSignalR(o =>
        {
            o.KeepAliveInterval = options.KeepAliveInterval;
            o.ClientTimeoutInterval = options.ClientTimeout;
            o.EnableDetailedErrors = false;
        });
        if (redisAddress == null)
        {
            services.AddSingleton<IRoomStore>(sp => new MemoryRoomStore(sp.GetRequiredService<TimeProvider>()));
            return services;
        }
        var config = ConfigurationOptions.Parse(redisAddress);
        config.AbortOnConnectFail = false;
        config.ClientName = "brickvolley-rooms";
        // One multiplexer for the backplane and the store; it reconnects by itself when Redis comes back.
        var mux = new Lazy<ConnectionMultiplexer>(() => ConnectionMultiplexer.Connect(config));
        services.AddSingleton<IConnectionMultiplexer>(_ => mux.Value);
        services.AddSingleton<IRoomStore>(sp => new RedisRoomStore(sp.GetRequiredService<IConnectionMultiplexer>()));
        services.AddHostedService<RoomPresence>();
        signalR.AddStackExchangeRedis(o =>
        {
            o.Configuration.ChannelPrefix = RedisChannel.Literal("bv");
            o.ConnectionFactory = _ => Task.FromResult<IConnectionMultiplexer>(mux.Value);
        });
        return services;
    }

    /// <summary>The rooms hub at its route, with stateful reconnect on, so a short drop keeps the room.</summary>
    public static IEndpointConventionBuilder MapBrickvolleyRooms(this IEndpointRouteBuilder app) =>
        app.MapHub<RoomsHub>(RoomsHubRoute.Path, o =>
        {
            o.AllowStatefulReconnects = true;
            o.Transports = HttpTransportType.WebSockets;
        });

    static void TryAddSingletonTimeProvider(this IServiceCollection services)
    {
        if (!services.Any(d => d.ServiceType == typeof(TimeProvider))) services.AddSingleton(TimeProvider.System);
    }
}

/// <summary>The player's stored display name; a short name made from the id when there is none.</summary>
sealed class StoredNames(IServerStore? store) : IRoomPlayerNames
{
    public async Task<string> DisplayNameAsync(string playerId)
    {
        if (store != null && await store.GetPlayerAsync(playerId) is { DisplayName: { Length: > 0 } name }) return name;
        return "Player " + (playerId.Length > 4 ? playerId[..4] : playerId);
    }
}
