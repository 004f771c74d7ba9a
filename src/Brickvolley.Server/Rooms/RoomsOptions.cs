namespace Brickvolley.Server.Rooms;

/// <summary>Limits and timings of the rooms hub.</summary>
public sealed class RoomsOptions
{
    /// <summary>Sustained messages a second one connection may send to its room.</summary>
    public double MessagesPerSecond { get; set; } = 50;

    /// <summary>Messages one connection may send in a burst above the sustained rate.</summary>
    public int MessageBurst { get; set; } = 100;

    /// <summary>How long a computer-opponent ticket can be used.</summary>
    public TimeSpan TicketValidity { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A connection silent this long is dropped and its peers told. Clients ping every
    /// <see cref="KeepAliveInterval"/>, so this also bounds how long a vanished player goes unnoticed.
    /// </summary>
    public TimeSpan ClientTimeout { get; set; } = TimeSpan.FromSeconds(4);

    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Life of a node's presence key in Redis; the node renews it every <see cref="PresenceRenewInterval"/>.</summary>
    public TimeSpan PresenceTtl { get; set; } = TimeSpan.FromSeconds(4);

    public TimeSpan PresenceRenewInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>How often a node looks for dead nodes whose seats to take away.</summary>
    public TimeSpan ReapInterval { get; set; } = TimeSpan.FromSeconds(1);
}
