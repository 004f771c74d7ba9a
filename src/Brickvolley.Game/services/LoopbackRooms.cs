namespace Brickvolley.Game;

/// <summary>
/// An in-process room server for tests and tools: quick matches pair first come, first served, one opponent
/// per room; messages go to the other member's queue. Each <see cref="LoopbackRoomService"/> is one player;
/// its events reach its listener when that player's game calls <see cref="IRoomService.Poll"/>.
/// </summary>
public sealed class LoopbackRooms
{
    private readonly object _lock = new();
    private readonly List<LoopbackRoomService> _waiting = new();
    private readonly Dictionary<string, LoopbackRoomService> _tickets = new();
    private int _nextId;
    private int _nextTicket;

    /// <summary>Messages sent through this server, in order, as (sender id, text).</summary>
    public readonly List<(string sender, string text)> sent = new();

    public LoopbackRoomService Join(string name, string avatarUrl = "")
    {
        lock (_lock) return new LoopbackRoomService(this, "p" + ++_nextId, name, avatarUrl);
    }

    internal void Queue(LoopbackRoomService who)
    {
        LoopbackRoomService? other = null;
        lock (_lock)
        {
            _waiting.Remove(who);
            foreach (var w in _waiting)
                if (w != who) { other = w; break; }
            if (other == null) { _waiting.Add(who); return; }
            _waiting.Remove(other);
        }
        Pair(other, who);
    }

    internal ComputerTicket? Ticket(LoopbackRoomService who)
    {
        lock (_lock)
        {
            if (!_waiting.Contains(who)) return null;
            var t = "ticket-" + ++_nextTicket;
            _tickets[t] = who;
            return new ComputerTicket(t);
        }
    }

    internal bool JoinTicket(LoopbackRoomService joiner, string ticket)
    {
        LoopbackRoomService? waiter;
        lock (_lock)
        {
            // One use only, and only while its player is still waiting.
            if (!_tickets.Remove(ticket, out waiter) || !_waiting.Remove(waiter)) return false;
        }
        Pair(waiter, joiner);
        return true;
    }

    internal void Unqueue(LoopbackRoomService who)
    {
        lock (_lock) _waiting.Remove(who);
    }

    private static void Pair(LoopbackRoomService a, LoopbackRoomService b)
    {
        a.peer = b;
        b.peer = a;
        foreach (var (me, other) in new[] { (a, b), (b, a) })
        {
            var id = other.participantId;
            me.events.Post(l => l.OnRoomSetupProgress(100f));
            me.events.Post(l => l.OnPeersConnected(new[] { id }));
            me.events.Post(l => l.OnRoomConnected(true));
        }
    }

    internal void Record(string sender, byte[] data)
    {
        lock (_lock) sent.Add((sender, System.Text.Encoding.UTF8.GetString(data)));
    }
}

/// <summary>One player's view of <see cref="LoopbackRooms"/>.</summary>
public sealed class LoopbackRoomService : IRoomService
{
    private readonly LoopbackRooms _server;
    internal readonly RoomEventQueue events = new();
    internal volatile LoopbackRoomService? peer;
    public readonly string participantId;

    internal LoopbackRoomService(LoopbackRooms server, string id, string name, string avatarUrl)
    {
        _server = server;
        participantId = id;
        LocalPlayerName = name;
        LocalPlayerAvatarUrl = avatarUrl;
    }

    public string LocalPlayerName { get; }
    public string LocalPlayerAvatarUrl { get; }

    /// <summary>Quick matches asked for so far.</summary>
    public int quickGames { get; private set; }

    public void CreateQuickGame(uint minOpponents, uint maxOpponents, uint variant, IRoomListener listener)
    {
        quickGames++;
        events.Attach(listener);
        events.Post(l => l.OnRoomSetupProgress(20f));
        _server.Queue(this);
    }

    public void SendMessageToAll(bool reliable, byte[] data)
    {
        var to = peer;
        _server.Record(participantId, data);
        if (to == null) return;
        var copy = (byte[])data.Clone();
        var from = participantId;
        to.events.Post(l => l.OnRealTimeMessageReceived(reliable, from, copy));
    }

    public void LeaveRoom()
    {
        _server.Unqueue(this);
        events.Detach();
        Drop(leftOnPurpose: true);
    }

    /// <summary>The process is gone without a word: the peer hears of it as a lost connection.</summary>
    public void Vanish()
    {
        _server.Unqueue(this);
        events.Detach();
        Drop(leftOnPurpose: false);
    }

    private void Drop(bool leftOnPurpose)
    {
        var other = peer;
        peer = null;
        if (other == null) return;
        other.peer = null;
        var me = new RoomParticipant(participantId, LocalPlayerName);
        if (leftOnPurpose) other.events.Post(l => l.OnParticipantLeft(me));
        other.events.Post(l => l.OnPeersDisconnected(new[] { me.ParticipantId }));
    }

    public void RequestComputerOpponent(Action<ComputerTicket?> done)
    {
        var t = _server.Ticket(this);
        events.PostAnswer(() => done(t));
    }

    public void JoinByTicket(ComputerTicket ticket, IRoomListener listener)
    {
        events.Attach(listener);
        if (!_server.JoinTicket(this, ticket.Ticket)) events.Post(l => l.OnRoomConnected(false));
    }

    public void Poll() => events.Drain();
}
