using System.Collections.Concurrent;

namespace Brickvolley.Game;

/// <summary>
/// Carries room events from the network's threads to the game thread: anything may post, only the game
/// thread drains. Events posted for a room are dropped once that room is left, so a listener never hears
/// from a room it has already given up.
/// </summary>
public sealed class RoomEventQueue
{
    private readonly ConcurrentQueue<(int room, IRoomListener? to, Action<IRoomListener>? ev, Action? answer)> _queue = new();
    private readonly object _lock = new();
    private IRoomListener? _listener;
    private int _room;

    /// <summary>The listener of the room being set up or played; null while in no room.</summary>
    public IRoomListener? Listener { get { lock (_lock) return _listener; } }

    /// <summary>A new room starts: later room events go to <paramref name="listener"/>.</summary>
    public void Attach(IRoomListener listener)
    {
        lock (_lock) { _room++; _listener = listener; }
    }

    /// <summary>
    /// The room is left: events still queued for it are dropped, and the old listener gets
    /// <see cref="IRoomListener.OnLeftRoom"/> as its last event.
    /// </summary>
    public void Detach()
    {
        IRoomListener? old;
        lock (_lock) { old = _listener; _listener = null; _room++; }
        if (old != null) _queue.Enqueue((0, old, l => l.OnLeftRoom(), null));
    }

    /// <summary>An event of the current room; dropped when no room is set up.</summary>
    public void Post(Action<IRoomListener> ev)
    {
        lock (_lock)
        {
            if (_listener == null) return;
            _queue.Enqueue((_room, null, ev, null));
        }
    }

    /// <summary>An answer to a request (a callback), delivered whether or not a room is on.</summary>
    public void PostAnswer(Action answer) => _queue.Enqueue((0, null, null, answer));

    /// <summary>Deliver everything queued so far, in order. Game thread only.</summary>
    public void Drain()
    {
        // Bounded by what is queued now, so a handler that causes more events cannot keep the frame here.
        var n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var item))
        {
            if (item.answer != null) { item.answer(); continue; }
            if (item.to != null) { item.ev!(item.to); continue; }
            IRoomListener? target;
            lock (_lock) target = item.room == _room ? _listener : null;
            if (target != null) item.ev!(target);
        }
    }
}
