/*
 * Runs matchmaking as Lua scripts whose replies are decoded by position, so the order of fields in
 * a script and the indexes in its C# method must change together. ARGV[1] is the key prefix in
 * each script, and ids and tickets are made in C# and passed in. A waiting player can be paired
 * only while its node's presence key exists, so a node has to renew its presence before its
 * players queue and keep doing so. When that key is gone, another node's reaping removes the seats
 * and queue places left behind and returns the seats whose rooms still have someone to tell.
 */
using StackExchange.Redis;

namespace Brickvolley.Server.Rooms;

/// <summary>
/// The room store shared by every node of a scaled-out server. Each operation is one Lua script, so it runs
/// atomically in Redis: a waiting player is popped by exactly one pairing, a ticket is spent once, a dead node's
/// seats are reaped by one survivor. Keys (under the prefix): "q" the queue of waiting connection ids, oldest first;
/// "m:CONN" a connection's hash (node, player, name, pid, state wait|room, room, ticket); "r:ROOM" the set of a room's
/// connection ids; "t:HASH" a ticket's holder, expiring; "n:NODE" a node's presence, expiring unless renewed;
/// "nodes" the set of known nodes; "nc:NODE" the connections a node holds seats or queue places for.
/// The scripts touch keys they compute, so they suit one Redis server (or a replicated pair), not a cluster.
/// </summary>
public sealed class RedisRoomStore(IConnectionMultiplexer redis, string prefix = RedisRoomStore.DefaultPrefix) : IRoomStore
{
    /// <summary>
    /// Nodes see each other's players only when they use the same prefix.
    /// </summary>
    public const string DefaultPrefix = "bv:rooms:";

    /// <summary>
    /// GetDatabase returns a light pass-through object over the shared multiplexer, so it is
    /// fetched per use and not disposed.
    /// </summary>
    IDatabase Db => redis.GetDatabase();

    /// <summary>
    /// Writes the caller as waiting, then pops the queue until a usable partner turns up. Popped
    /// ids that are the caller's own, no longer waiting or on a node without presence are
    /// discarded. The state test comes first because a missing hash yields false for the node,
    /// which could not be joined into a key. Replies with an empty list when the caller was queued,
    /// otherwise with the partner's connection, node, player, name and pid.
    /// </summary>
    const string QuickMatchScript = """
        local p, me = ARGV[1], ARGV[2]
        local q = p .. 'q'
        redis.call('HSET', p .. 'm:' .. me, 'node', ARGV[3], 'player', ARGV[4], 'name', ARGV[5], 'pid', ARGV[6], 'state', 'wait', 'room', '', 'ticket', '')
        redis.call('SADD', p .. 'nodes', ARGV[3])
        redis.call('SADD', p .. 'nc:' .. ARGV[3], me)
        while true do
          local other = redis.call('LPOP', q)
          if not other then
            redis.call('RPUSH', q, me)
            return {}
          end
          if other ~= me then
            local f = redis.call('HMGET', p .. 'm:' .. other, 'state', 'node', 'player', 'name', 'pid', 'ticket')
            if f[1] == 'wait' and redis.call('EXISTS', p .. 'n:' .. f[2]) == 1 then
              local room = ARGV[7]
              redis.call('HSET', p .. 'm:' .. me, 'state', 'room', 'room', room)
              redis.call('HSET', p .. 'm:' .. other, 'state', 'room', 'room', room, 'ticket', '')
              if f[6] and f[6] ~= '' then redis.call('DEL', p .. 't:' .. f[6]) end
              redis.call('SADD', p .. 'r:' .. room, me, other)
              return {other, f[2], f[3], f[4], f[5]}
            end
          end
        end
        """;

    /// <summary>
    /// Replies 0 unless the connection is waiting. An earlier ticket is deleted before the new one
    /// is stored, so one is live at a time. The player keeps its place in the queue and may still
    /// be paired from there, which cancels the ticket.
    /// </summary>
    const string IssueTicketScript = """
        local p, me = ARGV[1], ARGV[2]
        local m = p .. 'm:' .. me
        local f = redis.call('HMGET', m, 'state', 'ticket')
        if f[1] ~= 'wait' then return 0 end
        if f[2] and f[2] ~= '' then redis.call('DEL', p .. 't:' .. f[2]) end
        redis.call('SET', p .. 't:' .. ARGV[3], me, 'PX', ARGV[4])
        redis.call('HSET', m, 'ticket', ARGV[3])
        return 1
        """;

    /// <summary>
    /// The ticket is deleted as soon as it is found, so a redeemer that gets 'self' or 'gone' has
    /// spent it too. The caller's hash is written only after the checks pass, so a refusal leaves
    /// no record of the caller. The holder is taken out of the queue, as it was not popped from
    /// there.
    /// </summary>
    const string RedeemTicketScript = """
        local p, me = ARGV[1], ARGV[2]
        local t = p .. 't:' .. ARGV[3]
        local holder = redis.call('GET', t)
        if not holder then return {'ticket'} end
        redis.call('DEL', t)
        if holder == me then return {'self'} end
        local f = redis.call('HMGET', p .. 'm:' .. holder, 'state', 'node', 'player', 'name', 'pid')
        if f[1] ~= 'wait' or redis.call('EXISTS', p .. 'n:' .. f[2]) == 0 then return {'gone'} end
        redis.call('LREM', p .. 'q', 0, holder)
        local room = ARGV[8]
        redis.call('HSET', p .. 'm:' .. me, 'node', ARGV[4], 'player', ARGV[5], 'name', ARGV[6], 'pid', ARGV[7], 'state', 'room', 'room', room, 'ticket', '')
        redis.call('HSET', p .. 'm:' .. holder, 'state', 'room', 'room', room, 'ticket', '')
        redis.call('SADD', p .. 'nodes', ARGV[4])
        redis.call('SADD', p .. 'nc:' .. ARGV[4], me)
        redis.call('SADD', p .. 'r:' .. room, me, holder)
        return {'ok', holder, f[2], f[3], f[4], f[5]}
        """;

    /// <summary>
    /// Reads the hash before deleting it, since the node, room and ticket fields name the other
    /// keys to clean up. An empty reply means there was no such connection, 'wait' that it was only
    /// queued, and 'room' is followed by room, node, pid, name and player.
    /// </summary>
    const string LeaveScript = """
        local p, me = ARGV[1], ARGV[2]
        local m = p .. 'm:' .. me
        local f = redis.call('HMGET', m, 'state', 'room', 'node', 'pid', 'name', 'player', 'ticket')
        if not f[1] then return {} end
        redis.call('DEL', m)
        redis.call('SREM', p .. 'nc:' .. f[3], me)
        if f[7] and f[7] ~= '' then redis.call('DEL', p .. 't:' .. f[7]) end
        if f[1] == 'wait' then
          redis.call('LREM', p .. 'q', 0, me)
          return {'wait'}
        end
        local r = p .. 'r:' .. f[2]
        redis.call('SREM', r, me)
        if redis.call('SCARD', r) == 0 then redis.call('DEL', r) end
        return {'room', f[2], f[3], f[4], f[5], f[6]}
        """;

    /// <summary>
    /// Existence is read before the key is set, so the reply tells whether presence had held until
    /// now. It is 0 on a node's first call, which RoomPresence ignores at start, and 0 later means
    /// a lapse.
    /// </summary>
    const string RenewScript = """
        local p, node = ARGV[1], ARGV[2]
        local existed = redis.call('EXISTS', p .. 'n:' .. node)
        redis.call('SET', p .. 'n:' .. node, '1', 'PX', ARGV[3])
        redis.call('SADD', p .. 'nodes', node)
        return existed
        """;

    // Every seat of the node goes first; then only those whose room still holds somebody are returned: those
    // rooms have survivors to tell.
    const string ReapScript = """
        local p, node = ARGV[1], ARGV[2]
        if redis.call('EXISTS', p .. 'n:' .. node) == 1 then return {} end
        local gone = {}
        local nc = p .. 'nc:' .. node
        for _, c in ipairs(redis.call('SMEMBERS', nc)) do
          local m = p .. 'm:' .. c
          local f = redis.call('HMGET', m, 'state', 'room', 'pid', 'name', 'ticket', 'node')
          if f[1] and f[6] == node then
            redis.call('DEL', m)
            if f[5] and f[5] ~= '' then redis.call('DEL', p .. 't:' .. f[5]) end
            if f[1] == 'wait' then
              redis.call('LREM', p .. 'q', 0, c)
            else
              redis.call('SREM', p .. 'r:' .. f[2], c)
              table.insert(gone, {f[2], f[3], f[4]})
            end
          end
        end
        local out = {}
        for _, g in ipairs(gone) do
          if redis.call('SCARD', p .. 'r:' .. g[1]) > 0 then
            table.insert(out, g[1]); table.insert(out, g[2]); table.insert(out, g[3])
          end
        end
        redis.call('DEL', nc)
        redis.call('SREM', p .. 'nodes', node)
        return out
        """;

    /// <summary>
    /// Gathers mixed strings and numbers through RedisValue's implicit conversions. The first
    /// argument becomes ARGV[1], the second ARGV[2], and so on.
    /// </summary>
    static RedisValue[] Args(params RedisValue[] values) => values;

    public async Task<MatchOutcome> QuickMatchAsync(RoomMember me)
    {
        // Made before the outcome is known, because the script stores it within the same atomic
        // step; it goes unused when the caller has to wait.
        var room = RoomIds.NewRoomId();
        var r = (RedisResult[])(await Db.ScriptEvaluateAsync(QuickMatchScript, values:
            Args(prefix, me.ConnectionId, me.NodeId, me.PlayerId, me.DisplayName, me.ParticipantId, room)))!;
        if (r.Length == 0) return new MatchOutcome.Waiting();
        var other = new RoomMember((string)r[0]!, (string)r[1]!, (string)r[2]!, (string)r[3]!, (string)r[4]!);
        return new MatchOutcome.Paired(room, [me, other]);
    }

    public async Task<string?> IssueTicketAsync(string connectionId, TimeSpan validity)
    {
        var ticket = RoomIds.NewTicket();
        // Only the hash goes to Redis; the ticket itself is returned to the caller alone. PX takes
        // whole milliseconds, so 60 s is sent as 60000, and a validity below 1 ms would become 0,
        // which Redis refuses.
        var ok = (int)await Db.ScriptEvaluateAsync(IssueTicketScript, values:
            Args(prefix, connectionId, RoomIds.TicketHash(ticket), (long)validity.TotalMilliseconds));
        return ok == 1 ? ticket : null;
    }

    public async Task<MatchOutcome> RedeemTicketAsync(string ticket, RoomMember me)
    {
        var room = RoomIds.NewRoomId();
        var r = (RedisResult[])(await Db.ScriptEvaluateAsync(RedeemTicketScript, values:
            Args(prefix, me.ConnectionId, RoomIds.TicketHash(ticket), me.NodeId, me.PlayerId, me.DisplayName, me.ParticipantId, room)))!;
        switch ((string)r[0]!)
        {
            case "ok":
                var holder = new RoomMember((string)r[1]!, (string)r[2]!, (string)r[3]!, (string)r[4]!, (string)r[5]!);
                return new MatchOutcome.Paired(room, [me, holder]);
            case "ticket": return new MatchOutcome.Failed("unknown or expired ticket");
            // Covers both 'self' and 'gone', matching the memory store, which gives the same
            // reason for either.
            default: return new MatchOutcome.Failed("the player is no longer waiting");
        }
    }

    public async Task<LeaveOutcome> LeaveAsync(string connectionId)
    {
        var r = (RedisResult[])(await Db.ScriptEvaluateAsync(LeaveScript, values: Args(prefix, connectionId)))!;
        if (r.Length == 0) return new LeaveOutcome.NotInRoom();
        if ((string)r[0]! == "wait") return new LeaveOutcome.StoppedWaiting();
        // The script replies in the order pid, name, player, while RoomMember takes player, name,
        // pid, hence the descending indexes 5, 4, 3.
        var member = new RoomMember(connectionId, (string)r[2]!, (string)r[5]!, (string)r[4]!, (string)r[3]!);
        return new LeaveOutcome.LeftRoom(new Seat((string)r[1]!, member));
    }

    public async Task<Seat?> FindSeatAsync(string connectionId)
    {
        var f = await Db.HashGetAsync(prefix + "m:" + connectionId, ["state", "room", "node", "player", "name", "pid"]);
        // A missing hash gives null fields and a waiting player has state "wait"; neither equals
        // "room", so both yield null.
        if (f[0] != "room") return null;
        return new Seat((string)f[1]!, new RoomMember(connectionId, (string)f[2]!, (string)f[3]!, (string)f[4]!, (string)f[5]!));
    }

    public async Task<bool> RenewPresenceAsync(string nodeId, TimeSpan ttl) =>
        (int)await Db.ScriptEvaluateAsync(RenewScript, values: Args(prefix, nodeId, (long)ttl.TotalMilliseconds)) == 1;

    public async Task<IReadOnlyList<OrphanedSeat>> ReapDeadNodesAsync(string selfNodeId)
    {
        var db = Db;
        var seats = new List<OrphanedSeat>();
        foreach (var node in await db.SetMembersAsync(prefix + "nodes"))
        {
            var id = (string)node!;
            // Spares live nodes a script call. The script checks presence again, so a node that
            // renews in between keeps its seats.
            if (id == selfNodeId || await db.KeyExistsAsync(prefix + "n:" + id)) continue;
            var r = (RedisResult[])(await db.ScriptEvaluateAsync(ReapScript, values: Args(prefix, id)))!;
            // The reply is flat, three values per seat: room, pid, name. Six values give two
            // seats, at i = 0 and i = 3. If both players of a room were on the dead node, the room
            // is empty by then and adds nothing.
            for (var i = 0; i + 2 < r.Length; i += 3)
                seats.Add(new OrphanedSeat((string)r[i]!, (string)r[i + 1]!, (string)r[i + 2]!));
        }
        return seats;
    }

    /// <summary>
    /// Removes only the presence key. The node stays in "nodes", so another node's next reaping
    /// finds it and clears what it still held. Renewal must have stopped first, or it would set the
    /// key again.
    /// </summary>
    public Task RetirePresenceAsync(string nodeId) => Db.KeyDeleteAsync(prefix + "n:" + nodeId);
}
