using System.Net.Http.Json;
using Brickvolley.Protocol;
using Brickvolley.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace Brickvolley.Desktop;

/// <summary>
/// The game server hosted inside the game, on 127.0.0.1 at a fixed port, with its data in the per-user data
/// folder, so one computer has sign-in, leaderboards and cloud save with nothing to set up. It starts in the
/// background; when another copy of the game already serves there, this copy uses that one.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    public const int Port = 5180;
    public static readonly Uri Address = new($"http://127.0.0.1:{Port}/");

    private readonly Task _start;
    private readonly Uri _address;
    private readonly string? _dataFolder;
    private WebApplication? _app;
    private volatile int _state; // 0 starting, 1 serving (ours or another copy's), 2 failed

    private EmbeddedServer(Action<string> log, Uri address, string? dataFolder)
    {
        _address = address;
        _dataFolder = dataFolder;
        _start = Task.Run(() => StartAsync(log));
    }

    /// <summary>Starts the server in the background and returns at once; tests give their own address and folder.</summary>
    public static EmbeddedServer Start(Action<string> log, Uri? address = null, string? dataFolder = null) => new(log, address ?? Address, dataFolder);

    /// <summary>Waits for the start to be decided; for tests and the end of the run, never a frame.</summary>
    public Task Started => _start;

    /// <summary>null while starting; true once a server answers at its address; false when none could be had.</summary>
    public bool? Ready => _state switch { 0 => null, 1 => true, _ => false };

    /// <summary>True when this process hosts the server (rather than another copy of the game).</summary>
    public bool Hosting => _app != null;

    private async Task StartAsync(Action<string> log)
    {
        try
        {
            // A port held by another copy is expected here and said in one line below, not as a host failure.
            var app = ServerApp.Build(new ServerOptions { Address = _address.AbsoluteUri.TrimEnd('/'), DataFolder = _dataFolder },
                b => b.Logging.AddFilter("Microsoft.Extensions.Hosting", Microsoft.Extensions.Logging.LogLevel.Critical)
                    .AddFilter("Microsoft.Hosting.Lifetime", Microsoft.Extensions.Logging.LogLevel.Warning));
            try
            {
                await app.StartAsync().ConfigureAwait(false);
                _app = app;
                _state = 1;
                log($"game server: serving on {_address} (data in {_dataFolder ?? ServerOptions.DefaultDataFolder()})");
                return;
            }
            catch (IOException e)
            {
                // The port is taken: most likely another copy of the game serves there.
                await app.DisposeAsync().ConfigureAwait(false);
                log($"game server: {_address} is in use ({e.Message}); looking for another copy's server there");
            }
        }
        catch (Exception e) when (e is InvalidOperationException or UnauthorizedAccessException or IOException or System.Data.Common.DbException)
        {
            log($"game server: could not start ({e.Message}); looking for another one at {_address}");
        }

        // Another copy may still be starting: give it a few seconds.
        using var http = new HttpClient { BaseAddress = _address, Timeout = TimeSpan.FromSeconds(2) };
        for (var attempt = 0; attempt < 10; attempt++)
        {
            try
            {
                var health = await http.GetFromJsonAsync("v1/health", ProtocolJson.Context.HealthAnswer).ConfigureAwait(false);
                if (health?.Status == "ok")
                {
                    _state = 1;
                    log($"game server: using the one already serving on {_address}");
                    return;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or NotSupportedException) { }
            await Task.Delay(500).ConfigureAwait(false);
        }
        _state = 2;
        log($"game server: none at {_address}; online services are off for this run");
    }

    public async ValueTask DisposeAsync()
    {
        try { await _start.ConfigureAwait(false); }
        catch (Exception e) when (e is OperationCanceledException) { }
        if (_app == null) return;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        try { await _app.StopAsync(stop.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
