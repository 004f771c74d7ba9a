/*
 * Checks the in-process room service: events wait in a queue per player until that player polls,
 * leaving cuts off delivery, and a ticket admits one computer opponent. The listener turns each
 * callback into a short string, so a test can compare content and order at once. Players share one
 * LoopbackRooms, and each must call Poll before its own listener hears anything.
 */
using System.Text;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

/// <summary>Records room events in the order the game thread sees them.</summary>
public sealed class RecordingRoomListener : IRoomListener
{
    public readonly List<string> events = new();
    public void OnRoomSetupProgress(float percent) => events.Add("progress");
    public void OnRoomConnected(bool success) => events.Add("connected " + success);
    public void OnLeftRoom() => events.Add("left");
    public void OnParticipantLeft(RoomParticipant participant) => events.Add("participant left " + participant.DisplayName);
    public void OnPeersConnected(string[] participantIds) => events.Add("peers " + string.Join(",", participantIds));
    public void OnPeersDisconnected(string[] participantIds) => events.Add("gone " + string.Join(",", participantIds));
    /// <summary>
    /// The sender's id leads the text, which lets tests pick out one player's messages by prefix.
    /// </summary>
    public void OnRealTimeMessageReceived(bool isReliable, string senderId, byte[] data)
        => events.Add(senderId + ": " + Encoding.UTF8.GetString(data));
}

public class RoomQueueTests
{
    [Fact]
    public void EventsWaitForPollAndStopAtLeave()
    {
        var rooms = new LoopbackRooms();
        var a = rooms.Join("Ann");
        var b = rooms.Join("Bob");
        var la = new RecordingRoomListener();
        var lb = new RecordingRoomListener();
        a.CreateQuickGame(1, 1, 0, la);
        b.CreateQuickGame(1, 1, 0, lb);
        // The room already has both players, yet nothing is heard before the first Poll.
        Assert.Empty(la.events);

        a.Poll();
        Assert.Equal(new[] { "progress", "progress", "peers p2", "connected True" }, la.events);

        a.SendMessageToAll(true, Encoding.UTF8.GetBytes("one"));
        a.SendMessageToAll(true, Encoding.UTF8.GetBytes("two"));
        b.Poll();
        // Filtered by sender, because b's first poll also delivers its own room setup events.
        Assert.Equal(new[] { "p1: one", "p1: two" }, lb.events.Where(e => e.StartsWith("p1")));
        Assert.DoesNotContain(la.events, e => e.StartsWith("p1"));

        // Queued but not yet delivered when b leaves: it must never reach b's listener.
        a.SendMessageToAll(true, Encoding.UTF8.GetBytes("late"));
        b.LeaveRoom();
        b.Poll();
        // "left" must stay the last event even after another Poll, so the queued message is
        // dropped and not just delayed.
        Assert.Equal("left", lb.events[^1]);
        Assert.DoesNotContain("p1: late", lb.events);

        // The other player learns of the departure only on its own poll.
        a.Poll();
        Assert.Equal(new[] { "participant left Bob", "gone p2" }, la.events.TakeLast(2));
    }

    [Fact]
    public void TicketJoinsTheWaitingPlayerOnce()
    {
        var rooms = new LoopbackRooms();
        var human = rooms.Join("Ann");
        var lh = new RecordingRoomListener();
        ComputerTicket? ticket = null;
        human.RequestComputerOpponent(t => ticket = t);
        human.Poll();
        // Ann is not waiting in a room yet, so there is nobody for a ticket to lead to.
        Assert.Null(ticket);

        human.CreateQuickGame(1, 1, 0, lh);
        human.RequestComputerOpponent(t => ticket = t);
        human.Poll();
        Assert.NotNull(ticket);

        var bot = rooms.Join("CPU");
        var lbot = new RecordingRoomListener();
        bot.JoinByTicket(ticket!, lbot);
        bot.Poll();
        human.Poll();
        Assert.Contains("connected True", lbot.events);
        Assert.Contains("connected True", lh.events);

        var again = rooms.Join("CPU2");
        var lagain = new RecordingRoomListener();
        again.JoinByTicket(ticket!, lagain);
        again.Poll();
        // The ticket is already spent: the second bot gets a single refusal, with no progress or
        // peer events before it.
        Assert.Equal(new[] { "connected False" }, lagain.events);
    }
}
