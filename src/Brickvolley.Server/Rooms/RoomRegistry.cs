using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;

namespace Brickvolley.Server.Rooms;

/// <summary>
/// The connections of this node that wait or sit in a room, with the seat last seen. A seat made by another node
/// (it paired a player waiting here) is learnt from the store on first use.
/// </summary>
public sealed class RoomRegistry
{
    public sealed class Entry(HubCallerContext context)
    {
        public HubCallerContext Context { get; } = context;
        public volatile Seat? Seat;
    }

    readonly ConcurrentDictionary<string, Entry> _entries = new();

    public Entry Track(HubCallerContext context) => _entries.GetOrAdd(context.ConnectionId, _ => new Entry(context));

    public Entry? Find(string connectionId) => _entries.TryGetValue(connectionId, out var e) ? e : null;

    public void Forget(string connectionId) => _entries.TryRemove(connectionId, out _);

    public void SetSeat(string connectionId, Seat seat)
    {
        if (_entries.TryGetValue(connectionId, out var e)) e.Seat = seat;
    }

    /// <summary>Every tracked connection, to close them all when this node lost its place in the store.</summary>
    public IEnumerable<Entry> All => _entries.Values;

    public int Count => _entries.Count;
}

/// <summary>What the rooms relay drops, counted since start (also published as metrics).</summary>
public sealed class RoomCounters
{
    long _relayed, _tooLarge, _rateLimited, _noRoom;

    public long Relayed => Interlocked.Read(ref _relayed);
    public long DroppedTooLarge => Interlocked.Read(ref _tooLarge);
    public long DroppedRateLimited => Interlocked.Read(ref _rateLimited);
    public long DroppedNoRoom => Interlocked.Read(ref _noRoom);

    internal void CountRelayed() => Interlocked.Increment(ref _relayed);
    internal void CountTooLarge() => Interlocked.Increment(ref _tooLarge);
    internal void CountRateLimited() => Interlocked.Increment(ref _rateLimited);
    internal void CountNoRoom() => Interlocked.Increment(ref _noRoom);

    public RoomCounters(System.Diagnostics.Metrics.IMeterFactory meters)
    {
        var meter = meters.Create(new System.Diagnostics.Metrics.MeterOptions("Brickvolley.Rooms"));
        meter.CreateObservableCounter("rooms.messages.relayed", () => Relayed);
        meter.CreateObservableCounter("rooms.messages.dropped", () => new[]
        {
            new System.Diagnostics.Metrics.Measurement<long>(DroppedTooLarge, new KeyValuePair<string, object?>("reason", "too_large")),
            new System.Diagnostics.Metrics.Measurement<long>(DroppedRateLimited, new KeyValuePair<string, object?>("reason", "rate_limited")),
            new System.Diagnostics.Metrics.Measurement<long>(DroppedNoRoom, new KeyValuePair<string, object?>("reason", "no_room")),
        });
    }
}

/// <summary>A token bucket per connection: <see cref="RoomsOptions.MessageBurst"/> deep, refilled at the sustained rate.</summary>
sealed class MessageBucket(RoomsOptions options, TimeProvider clock)
{
    double _tokens = options.MessageBurst;
    long _last = clock.GetTimestamp();
    public long Dropped;

    public bool TryTake()
    {
        var now = clock.GetTimestamp();
        _tokens = Math.Min(options.MessageBurst, _tokens + clock.GetElapsedTime(_last, now).TotalSeconds * options.MessagesPerSecond);
        _last = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
