using Brickvolley.Protocol.Rooms;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace Brickvolley.Server.Rooms;

/// <summary>
/// Keeps this node's presence alive in the shared store and takes away the seats of nodes that stopped renewing
/// theirs, telling the survivors of each room. The backplane alone never notices a killed node: its connections
/// simply fall silent on the other side.
/// </summary>
public sealed class RoomPresence(
    IRoomStore store, RoomNode node, RoomRegistry registry, RoomEvents events,
    IOptions<RoomsOptions> options, TimeProvider clock, ILogger<RoomPresence> log) : BackgroundService
{
    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        // Present before the first player can queue here, or another node would take this node's queue for dead.
        await store.RenewPresenceAsync(node.Id, options.Value.PresenceTtl);
        log.LogInformation("Room node {Node} present", node.Id);
        await base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var o = options.Value;
        var nextReap = clock.GetTimestamp();
        using var timer = new PeriodicTimer(o.PresenceRenewInterval < o.ReapInterval ? o.PresenceRenewInterval : o.ReapInterval, clock);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                if (!await store.RenewPresenceAsync(node.Id, o.PresenceTtl)) Lapsed();
                if (clock.GetElapsedTime(nextReap) >= TimeSpan.Zero)
                {
                    nextReap = clock.GetTimestamp() + (long)(o.ReapInterval.TotalSeconds * clock.TimestampFrequency);
                    foreach (var seat in await store.ReapDeadNodesAsync(node.Id))
                        await events.TellLeftAsync(seat.RoomId, seat.ParticipantId, seat.DisplayName);
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("Room presence round failed: {Error}", e.Message);
            }
        }
    }

    /// <summary>
    /// This node was taken for dead (a long stall, or the store lost its data): its seats may be gone and its
    /// peers told. Its players are disconnected, so that they start over rather than play on in a room nobody shares.
    /// </summary>
    void Lapsed()
    {
        log.LogWarning("Room node {Node} had lost its presence; closing its {Count} room connections", node.Id, registry.Count);
        foreach (var e in registry.All) e.Context.Abort();
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken);
        try { await store.RetirePresenceAsync(node.Id); }
        catch (Exception e) { log.LogWarning("Room presence not retired: {Error}", e.Message); }
    }
}
