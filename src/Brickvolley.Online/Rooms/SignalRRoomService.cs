using System.Threading.Channels;
using Brickvolley.Game;
using Brickvolley.Protocol.Rooms;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

namespace Brickvolley.Online.Rooms;

/// <summary>
/// The game's rooms over the server's rooms hub. Every request goes to one background worker, in the order made,
/// so the game thread never waits and a player's messages leave in order; every answer and event is queued and
/// reaches the game in <see cref="Poll"/>. Events of a room already left, or of another room than the current one,
/// never reach the listener.
/// </summary>
public sealed class SignalRRoomService : IRoomService, IAsyncDisposable
{
    /// <summary>How long the server may stay silent before the connection counts as lost (it pings every second).</summary>
    public static readonly TimeSpan ServerTimeout = TimeSpan.FromSeconds(4);
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(1);

    const int MaxHeldEvents = 64;
    const int RememberedLeftRooms = 8;

    readonly Uri _hubUrl;
    readonly Func<Task<string?>> _accessToken;
    readonly Func<string> _name, _avatar;
    readonly Action<string> _log;
    readonly RoomEventQueue _events = new();
    readonly Channel<Func<Task>> _work = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    readonly Task _worker;

    // Room state, shared by the worker and the hub's receive loop.
    readonly object _lock = new();
    bool _active;                    // a quick match or ticket join is on, until LeaveRoom
    string? _roomId;                 // set by room-connected
    string[] _peers = [];
    readonly List<(string room, Action<IRoomListener> ev, string[]? peers, bool connected)> _held = [];
    readonly Queue<string> _leftRooms = new();

    volatile HubConnection? _connection;
    volatile bool _disposed;

    /// <param name="serverBase">The game server's base address, e.g. http://127.0.0.1:5180/.</param>
    /// <param name="accessToken">Gives a fresh access token (or null when signed out); called on each connect.</param>
    /// <param name="localPlayerName">The signed-in player's display name.</param>
    /// <param name="localPlayerAvatarUrl">The signed-in player's avatar address.</param>
    public SignalRRoomService(Uri serverBase, Func<Task<string?>> accessToken, Func<string> localPlayerName,
        Func<string> localPlayerAvatarUrl, Action<string>? log = null)
    {
        _hubUrl = new Uri(serverBase, RoomsHubRoute.Path.TrimStart('/'));
        _accessToken = accessToken;
        _name = localPlayerName;
        _avatar = localPlayerAvatarUrl;
        _log = log ?? (_ => { });
        _worker = Task.Run(WorkAsync);
    }

    /// <summary>Rooms on the same server as the game services, signed in as their player.</summary>
    public static SignalRRoomService Over(OnlineGameServices services) =>
        new(services.Server, () => services.AccessTokenAsync(), () => services.LocalPlayer?.DisplayName ?? "",
            () => services.LocalPlayer?.AvatarUrl ?? "", Brickvolley.Engine.Log.Info);

    public string LocalPlayerName => _name() ?? "";
    public string LocalPlayerAvatarUrl => _avatar() ?? "";

    public void CreateQuickGame(uint minOpponents, uint maxOpponents, uint variant, IRoomListener listener)
    {
        Begin(listener);
        var request = new QuickMatchRequest((int)Math.Min(minOpponents, int.MaxValue), (int)Math.Min(maxOpponents, int.MaxValue), (int)Math.Min(variant, int.MaxValue));
        Enqueue(async () => Answer(await (await ConnectedAsync()).InvokeAsync<QuickMatchReply>(nameof(IRoomsHub.QuickMatch), request)));
    }

    public void JoinByTicket(ComputerTicket ticket, IRoomListener listener)
    {
        Begin(listener);
        Enqueue(async () => Answer(await (await ConnectedAsync()).InvokeAsync<QuickMatchReply>(nameof(IRoomsHub.JoinWithTicket), ticket.Ticket)));
    }

    public void SendMessageToAll(bool reliable, byte[] data)
    {
        // Everything is sent reliably: the hub has one kind of delivery, and it is the stronger one.
        if (data.Length > RoomLimits.MaxMessageBytes)
        {
            _log($"rooms: message of {data.Length} bytes not sent (limit {RoomLimits.MaxMessageBytes})");
            return;
        }
        lock (_lock) if (!_active) return;
        Enqueue(async () =>
        {
            if (_connection is { State: HubConnectionState.Connected } c)
                await c.SendAsync(nameof(IRoomsHub.SendToAll), data);
        });
    }

    public void LeaveRoom()
    {
        lock (_lock) Forget();
        _events.Detach();
        // Also after a failed match: the server may have queued this player before the failure was seen.
        Enqueue(async () =>
        {
            if (_connection is { State: HubConnectionState.Connected } c)
                await c.InvokeAsync(nameof(IRoomsHub.LeaveRoom));
        });
    }

    public void RequestComputerOpponent(Action<ComputerTicket?> done)
    {
        Enqueue(async () =>
        {
            ComputerTicket? ticket = null;
            try
            {
                if (_connection is { State: HubConnectionState.Connected } c)
                {
                    var reply = await c.InvokeAsync<OpponentTicketReply>(nameof(IRoomsHub.RequestOpponentTicket));
                    if (reply.Ticket != null) ticket = new ComputerTicket(reply.Ticket);
                }
            }
            finally { _events.PostAnswer(() => done(ticket)); }
        });
    }

    public void Poll() => _events.Drain();

    void Begin(IRoomListener listener)
    {
        lock (_lock)
        {
            if (_active) Forget();
            _active = true;
        }
        _events.Attach(listener);
    }

    /// <summary>Drop the room state (under the lock); the room, if any, is remembered so its late events are dropped.</summary>
    void Forget()
    {
        if (_roomId != null)
        {
            _leftRooms.Enqueue(_roomId);
            while (_leftRooms.Count > RememberedLeftRooms) _leftRooms.Dequeue();
        }
        _active = false;
        _roomId = null;
        _peers = [];
        _held.Clear();
    }

    /// <summary>Set-up progress for the searching panel: connected to the server, then queued.</summary>
    void Progress(float percent)
    {
        lock (_lock)
            if (_active && _roomId == null) _events.Post(l => l.OnRoomSetupProgress(percent));
    }

    async Task<HubConnection> ConnectedAsync()
    {
        var c = await ConnectAsync();
        Progress(20);
        return c;
    }

    void Answer(QuickMatchReply reply)
    {
        if (reply.Status == QuickMatchStatus.Waiting) Progress(50);
        if (reply.Status != QuickMatchStatus.Rejected) return;
        _log("rooms: room refused: " + reply.Reason);
        Fail();
    }

    /// <summary>The room could not be set up; the listener hears it once.</summary>
    void Fail()
    {
        lock (_lock)
        {
            if (!_active || _roomId != null) return;
            Forget();
        }
        _events.Post(l => l.OnRoomConnected(false));
    }

    void Enqueue(Func<Task> work) => _work.Writer.TryWrite(work);

    async Task WorkAsync()
    {
        await foreach (var work in _work.Reader.ReadAllAsync())
        {
            try { await work(); }
            catch (Exception e)
            {
                _log("rooms: request failed: " + e.Message);
                Fail();
            }
        }
    }

    async Task<HubConnection> ConnectAsync()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_connection is { State: HubConnectionState.Connected } c) return c;
        if (_connection != null) await _connection.DisposeAsync();
        var connection = new HubConnectionBuilder()
            .WithUrl(_hubUrl, o =>
            {
                o.AccessTokenProvider = _accessToken;
                o.Transports = HttpTransportType.WebSockets;
            })
            .WithStatefulReconnect()
            .WithServerTimeout(ServerTimeout)
            .WithKeepAliveInterval(KeepAlive)
            .Build();
        connection.On<RoomConnectedEvent>(nameof(IRoomsClient.RoomConnected), OnRoomConnected);
        connection.On<string, string[]>(nameof(IRoomsClient.PeersConnected), (room, ids) => Deliver(room, l => l.OnPeersConnected(ids), ids, connected: true));
        connection.On<string, string[]>(nameof(IRoomsClient.PeersDisconnected), (room, ids) => Deliver(room, l => l.OnPeersDisconnected(ids), ids, connected: false));
        connection.On<string, RoomParticipantInfo>(nameof(IRoomsClient.ParticipantLeft), (room, p) =>
            Deliver(room, l => l.OnParticipantLeft(new RoomParticipant(p.ParticipantId, p.DisplayName))));
        connection.On<string>(nameof(IRoomsClient.LeftRoom), _ => { });
        connection.On<RoomMessage>(nameof(IRoomsClient.MessageReceived), m => Deliver(m.RoomId, l => l.OnRealTimeMessageReceived(m.Reliable, m.SenderId, m.Data)));
        connection.Closed += e =>
        {
            _log("rooms: connection lost" + (e == null ? "" : ": " + e.Message));
            Lost();
            return Task.CompletedTask;
        };
        _connection = connection;
        await connection.StartAsync();
        return connection;
    }

    void OnRoomConnected(RoomConnectedEvent e)
    {
        lock (_lock)
        {
            if (!_active || _roomId != null || e.RoomId == null || _leftRooms.Contains(e.RoomId)) return;
            if (!e.Success)
            {
                Forget();
                _events.Post(l => l.OnRoomConnected(false));
                return;
            }
            _roomId = e.RoomId;
            var replay = _held.Where(h => h.room == e.RoomId).ToList();
            _held.Clear();
            // Posted under the lock, so nothing of this room can overtake room-connected in the queue.
            _events.Post(l => l.OnRoomConnected(true));
            foreach (var h in replay) Post(h.ev, h.peers, h.connected);
        }
    }

    /// <summary>
    /// An event of a room: delivered when it is the current room, held when it comes before that room's
    /// room-connected (the two can travel by different server nodes), dropped otherwise.
    /// </summary>
    void Deliver(string room, Action<IRoomListener> ev, string[]? peers = null, bool connected = false)
    {
        lock (_lock)
        {
            if (!_active || _leftRooms.Contains(room)) return;
            if (_roomId == null)
            {
                if (_held.Count < MaxHeldEvents) _held.Add((room, ev, peers, connected));
                return;
            }
            if (room == _roomId) Post(ev, peers, connected);
        }
    }

    /// <summary>Post a room event, keeping the list of peers present (under the lock).</summary>
    void Post(Action<IRoomListener> ev, string[]? peers, bool connected)
    {
        if (peers != null)
            _peers = connected ? [.. _peers.Union(peers)] : [.. _peers.Except(peers)];
        _events.Post(ev);
    }

    /// <summary>The connection is gone for good (stateful reconnect did not bring it back): so is the room.</summary>
    void Lost()
    {
        lock (_lock)
        {
            if (!_active) return;
            if (_roomId == null) { Forget(); _events.Post(l => l.OnRoomConnected(false)); return; }
            var peers = _peers;
            Forget();
            // As an answer to this listener, so that detaching below cannot drop it before the game sees it.
            if (peers.Length > 0 && _events.Listener is { } listener) _events.PostAnswer(() => listener.OnPeersDisconnected(peers));
        }
        _events.Detach();
    }

    /// <summary>Closes the connection (the server then tells the opponent) without waiting long on a stuck request.</summary>
    public async ValueTask DisposeAsync()
    {
        _disposed = true;
        _work.Writer.TryComplete();
        // Closing the connection first fails any request still waiting for the server, so the worker can finish.
        var first = _connection;
        if (first != null) await first.DisposeAsync();
        try { await _worker.WaitAsync(TimeSpan.FromSeconds(2)); }
        catch (Exception e) { _log("rooms: " + e.Message); }
        if (_connection is { } late && late != first) await late.DisposeAsync();
    }
}
