using System.Net;
using System.Net.Sockets;

namespace Brickvolley.Server.Tests.Rooms;

/// <summary>
/// A TCP relay on a loopback port in front of a server, standing in for the network between a player and it:
/// <see cref="Sever"/> resets every connection (a killed process, a dropped link), <see cref="Freeze"/> stops
/// forwarding without closing anything (a pulled cable). New connections are taken unless frozen.
/// </summary>
public sealed class LoopbackProxy : IAsyncDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly IPEndPoint _target;
    readonly List<(Socket a, Socket b)> _pairs = [];
    readonly CancellationTokenSource _stop = new();
    volatile bool _frozen, _refusing;

    public LoopbackProxy(Uri target)
    {
        _target = new IPEndPoint(IPAddress.Parse(target.Host), target.Port);
        _listener.Start();
        _ = AcceptAsync();
    }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception) { return; }
            if (_refusing) { client.LingerState = new LingerOption(true, 0); client.Close(); continue; }
            var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try { await server.ConnectAsync(_target); }
            catch (SocketException) { client.Dispose(); continue; }
            lock (_pairs) _pairs.Add((client, server));
            _ = PumpAsync(client, server);
            _ = PumpAsync(server, client);
        }
    }

    async Task PumpAsync(Socket from, Socket to)
    {
        var buffer = new byte[16384];
        try
        {
            while (true)
            {
                var n = await from.ReceiveAsync(buffer, SocketFlags.None, _stop.Token);
                if (n == 0) break;
                while (_frozen) await Task.Delay(20, _stop.Token);
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, _stop.Token);
            }
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception) { }
    }

    /// <summary>Reset every open connection at once, as the kernel does for a killed process.</summary>
    public void Sever()
    {
        lock (_pairs)
        {
            foreach (var (a, b) in _pairs)
                foreach (var s in new[] { a, b })
                {
                    try { s.LingerState = new LingerOption(true, 0); s.Close(); } catch (Exception) { }
                }
            _pairs.Clear();
        }
    }

    /// <summary>Reset everything and refuse new connections: the player's process is gone for good.</summary>
    public void Kill()
    {
        _refusing = true;
        Sever();
    }

    /// <summary>Stop carrying bytes either way, closing nothing.</summary>
    public void Freeze() => _frozen = true;

    public async ValueTask DisposeAsync()
    {
        _frozen = false;
        await _stop.CancelAsync();
        _listener.Stop();
        Sever();
    }
}
