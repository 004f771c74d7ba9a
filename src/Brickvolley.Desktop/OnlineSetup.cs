using Brickvolley.Engine;
using Brickvolley.Game;
using Brickvolley.Online;
using Brickvolley.Online.Rooms;

namespace Brickvolley.Desktop;

/// <summary>
/// Which game services this run has: none (--offline), a shared server (--server URL), or by default the
/// server the game hosts itself on this computer. Nothing here waits for the network.
/// </summary>
public sealed class OnlineSetup : IAsyncDisposable
{
    public readonly IGameServices services;
    public readonly EmbeddedServer? embedded;
    /// <summary>The battle rooms on the same server, signed in as the same player; null offline.</summary>
    public readonly SignalRRoomService? rooms;
    private readonly OnlineGameServices? _client;
    private readonly string _profileFolder;

    private OnlineSetup(IGameServices services, EmbeddedServer? embedded, OnlineGameServices? client, string profileFolder)
    {
        this.services = services;
        this.embedded = embedded;
        _client = client;
        _profileFolder = profileFolder;
        if (client != null)
            rooms = new SignalRRoomService(client.Server, () => client.AccessTokenAsync(),
                () => client.LocalPlayer?.DisplayName ?? "", () => client.LocalPlayer?.AvatarUrl ?? "", line => Log.Info(line));
    }

    public static OnlineSetup Create(Options opts, string profileFolder)
    {
        if (opts.offline) return new OnlineSetup(new LocalGameServices(), null, null, profileFolder);
        if (opts.server != null)
        {
            var shared = new OnlineGameServices(opts.server, profileFolder);
            Log.Info($"game server: {opts.server}");
            return new OnlineSetup(shared, null, shared, profileFolder);
        }
        var embedded = EmbeddedServer.Start(line => Log.Info(line));
        var client = new OnlineGameServices(EmbeddedServer.Address, profileFolder);
        // Requests made before the server serves (the automatic sign-in at start) wait for it.
        return new OnlineSetup(new GatedGameServices(client, () => embedded.Ready), embedded, client, profileFolder);
    }

    /// <summary>Installs the services, the platform's screens and the cover picture into the game.</summary>
    public void Install(Func<byte[]?> cover)
    {
        var nm = NativeManager.Instance!;
        nm.services = services;
        nm.screens = new PlatformScreens(() => nm.services);
        nm.screenReader = cover;
        if (rooms != null) nm.rooms = rooms;
        // The computer opponent is a process of its own, signed in to the same server as its own device.
        if (_client != null) nm.computerOpponent = new ComputerOpponentProcess(_client.Server, Path.Combine(_profileFolder, "computer"));
    }

    public async ValueTask DisposeAsync()
    {
        if (rooms != null) await rooms.DisposeAsync().ConfigureAwait(false);
        _client?.Dispose();
        if (embedded != null) await embedded.DisposeAsync().ConfigureAwait(false);
    }
}
