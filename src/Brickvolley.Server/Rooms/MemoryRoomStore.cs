/*
 * Pairs waiting connections into two-seat rooms, either from a first-come queue or by a ticket
 * that one player hands to another. An entry without a room id is waiting; pairing gives both
 * entries the same room id, and leaving deletes the entry. Queue, entries, rooms and tickets refer
 * to each other by connection id or ticket hash, so each operation on them runs wholly under the
 * one lock and returns an already completed task. The static helper at the end makes the ids and
 * tickets, which the Redis store uses too.
 */
using System.Buffers.Text;
using System.Security.Cryptography;

namespace Brickvolley.Server.Rooms;

/// <summary>The room store of a single node: everything in this process, under one lock.</summary>
public sealed class MemoryRoomStore(TimeProvider clock) : IRoomStore
{
    /// <summary>
    /// RoomId stays null while the player waits. TicketHash is set only while a ticket is
    /// outstanding, so that pairing or leaving can remove it from _tickets.
    /// </summary>
    sealed class Entry(RoomMember member)
    {
        public RoomMember Member = member;
        public string? RoomId;
        public string? TicketHash;
    }

    readonly object _lock = new();
    readonly LinkedList<string> _queue = new();
    readonly Dictionary<string, Entry> _entries = new();
    readonly Dictionary<string, HashSet<string>> _rooms = new();
    /// <summary>
    /// Keyed by ticket hash. ExpiresAt is in the clock's timestamp units, not milliseconds.
    /// </summary>
    readonly Dictionary<string, (string ConnectionId, long ExpiresAt)> _tickets = new();

    public Task<MatchOutcome> QuickMatchAsync(RoomMember me)
    {
        lock (_lock)
        {
            _entries[me.ConnectionId] = new Entry(me);
            while (_queue.First is { } first)
            {
                _queue.RemoveFirst();
                // Popped ids that are the caller's own, unknown or already seated are dropped for
                // good; the caller is queued again below if nobody else is left.
                if (first.Value == me.ConnectionId || !_entries.TryGetValue(first.Value, out var other) || other.RoomId != null)
                    continue;
                return Task.FromResult<MatchOutcome>(Pair(me, other.Member));
            }
            _queue.AddLast(me.ConnectionId);
            return Task.FromResult<MatchOutcome>(new MatchOutcome.Waiting());
        }
    }

    public Task<string?> IssueTicketAsync(string connectionId, TimeSpan validity)
    {
        lock (_lock)
        {
            if (!_entries.TryGetValue(connectionId, out var e) || e.RoomId != null) return Task.FromResult<string?>(null);
            // A player has one live ticket at most: a new one cancels the last.
            if (e.TicketHash != null) _tickets.Remove(e.TicketHash);
            var ticket = RoomIds.NewTicket();
            e.TicketHash = RoomIds.TicketHash(ticket);
            // Converts the validity to clock ticks: 60 s at a frequency of 10,000,000 adds
            // 600,000,000.
            _tickets[e.TicketHash] = (connectionId, clock.GetTimestamp() + (long)(validity.TotalSeconds * clock.TimestampFrequency));
            return Task.FromResult<string?>(ticket);
        }
    }

    public Task<MatchOutcome> RedeemTicketAsync(string ticket, RoomMember me)
    {
        lock (_lock)
        {
            var hash = RoomIds.TicketHash(ticket);
            // Removal comes before the checks, so an expired or otherwise refused ticket is spent
            // as well. At exactly ExpiresAt it still counts.
            if (!_tickets.Remove(hash, out var t) || clock.GetTimestamp() > t.ExpiresAt)
                return Task.FromResult<MatchOutcome>(new MatchOutcome.Failed("unknown or expired ticket"));
            if (t.ConnectionId == me.ConnectionId || !_entries.TryGetValue(t.ConnectionId, out var holder) || holder.RoomId != null)
                return Task.FromResult<MatchOutcome>(new MatchOutcome.Failed("the player is no longer waiting"));
            _queue.Remove(t.ConnectionId);
            // Pair looks both ids up in _entries, so the caller needs its entry first. Refusals
            // above return before this and leave no entry behind.
            _entries[me.ConnectionId] = new Entry(me);
            return Task.FromResult<MatchOutcome>(Pair(me, holder.Member));
        }
    }

    /// <summary>
    /// Call with the lock held and both entries present. Both outstanding tickets are cancelled,
    /// and the caller comes first in the member list, the order in which RoomEvents tells them.
    /// </summary>
    MatchOutcome.Paired Pair(RoomMember me, RoomMember other)
    {
        var roomId = RoomIds.NewRoomId();
        _rooms[roomId] = [me.ConnectionId, other.ConnectionId];
        foreach (var id in (string[])[me.ConnectionId, other.ConnectionId])
        {
            var e = _entries[id];
            e.RoomId = roomId;
            if (e.TicketHash != null) { _tickets.Remove(e.TicketHash); e.TicketHash = null; }
        }
        return new MatchOutcome.Paired(roomId, [me, other]);
    }

    public Task<LeaveOutcome> LeaveAsync(string connectionId)
    {
        lock (_lock)
        {
            if (!_entries.Remove(connectionId, out var e)) return Task.FromResult<LeaveOutcome>(new LeaveOutcome.NotInRoom());
            if (e.TicketHash != null) _tickets.Remove(e.TicketHash);
            if (e.RoomId == null)
            {
                _queue.Remove(connectionId);
                return Task.FromResult<LeaveOutcome>(new LeaveOutcome.StoppedWaiting());
            }
            if (_rooms.TryGetValue(e.RoomId, out var members))
            {
                members.Remove(connectionId);
                // The first of two leavers brings the count to 1 and the room stays; the second
                // brings it to 0 and removes it.
                if (members.Count == 0) _rooms.Remove(e.RoomId);
            }
            return Task.FromResult<LeaveOutcome>(new LeaveOutcome.LeftRoom(new Seat(e.RoomId, e.Member)));
        }
    }

    public Task<Seat?> FindSeatAsync(string connectionId)
    {
        lock (_lock)
            return Task.FromResult(_entries.TryGetValue(connectionId, out var e) && e.RoomId != null ? new Seat(e.RoomId, e.Member) : null);
    }

    // One process is one node: there is nobody else to reap or be reaped by.
    public Task<bool> RenewPresenceAsync(string nodeId, TimeSpan ttl) => Task.FromResult(true);
    /// <summary>
    /// With no orphans to report and a renewal that is always true, RoomPresence neither announces
    /// departures nor closes connections here.
    /// </summary>
    public Task<IReadOnlyList<OrphanedSeat>> ReapDeadNodesAsync(string selfNodeId) => Task.FromResult<IReadOnlyList<OrphanedSeat>>([]);
    public Task RetirePresenceAsync(string nodeId) => Task.CompletedTask;

    /// <summary>Queue length, for tests.</summary>
    internal int Waiting { get { lock (_lock) return _queue.Count; } }
}

static class RoomIds
{
    /// <summary>
    /// 12 random bytes give 24 hex digits, 25 characters with the letter.
    /// </summary>
    public static string NewRoomId() => "r" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
    public static string NewParticipantId() => "p" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
    public static string NewNodeId() => "n" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    /// <summary>256 random bits, URL-safe.</summary>
    public static string NewTicket() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    /// <summary>Tickets are kept only as their hash, so a look at the store does not yield a usable one.</summary>
    public static string TicketHash(string ticket) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(ticket)));
}
