/*
 * Runs a ComputerPlayer on a Battle screen frame by frame: each pass advances the host and then
 * steps the player by a sixtieth of a second. BattleFixture plays the other side, with Say for its
 * messages, Sent for what it received and Vanish for a lost peer. The events list collects the
 * player's own JSON reports, which the tests search for results.
 */
using Brickvolley.Game;
using Brickvolley.Opponent;

namespace Brickvolley.Game.Tests;

/// <summary>The computer player drives its own Battle screen through the pointer, against a scripted opponent.</summary>
public class ComputerOpponentTests
{
    [Fact]
    public void ItClearsASmallLevelAndTellsTheOpponentWithoutLeakingItsTrials()
    {
        var f = new BattleFixture(StageFixture.Grid(4, (2, 0, 1002), (5, 1, 1003), (8, 0, 1002)), startBall: 8, myShare: 3);
        var events = new List<string>();
        var cpu = new ComputerPlayer(f.host, 7, events.Add) { minThink = 0.2f, maxThink = 0.4f };
        f.StartGame(4);
        var volleys = 0;
        // At most 7200 steps, 120 seconds of the player's time, so a game that never ends fails
        // instead of hanging.
        for (var i = 0; i < 60 * 120 && !f.mm.gameEnd; i++)
        {
            // Read before the frame and the step, so that a volley is counted once, on the change
            // from not shot to shot.
            var shot = f.mm.isShot;
            f.host.Frame();
            cpu.Step(1 / 60f);
            if (!shot && f.mm.isShot) volleys++;
        }
        Assert.True(f.mm.gameEnd, "the game reached a result");
        Assert.Equal("WIN", f.mm.winLoseTxt!.text);
        Assert.Contains("END$WIN", f.Sent);
        // Removals sent are exactly the real ones, one per brick, in order: trial volleys send nothing.
        Assert.Equal(new[] { "REMOVE$1", "REMOVE$2", "REMOVE$3" }, f.Sent.Where(s => s.StartsWith("REMOVE")));
        // Either the label still reads "FREE 1" and callBallFree must be 1, or the free call is
        // used up and it must be 0.
        Assert.Equal(1, f.mm.callBallFree + (f.mm.callballPriceTxt!.text == "FREE 1" ? 0 : 1));
        Assert.True(f.mm.gameTime > 100, "trials do not run the clock");
        Assert.Contains(events, e => e.Contains("\"result\":\"WIN\""));
        Assert.True(volleys >= 1);
    }

    [Fact]
    public void ItAgreesToARematchAndLeavesWhenThePeerIsGone()
    {
        var f = new BattleFixture(StageFixture.Grid(4, (2, 0, 1900)), myShare: 3);
        var events = new List<string>();
        var cpu = new ComputerPlayer(f.host, 7, events.Add) { minThink = 0.2f, maxThink = 0.4f };
        f.StartGame(4);
        f.Say("END$WIN");
        f.Say("REPLAY$1");
        // Three seconds, well beyond the longest think time of 0.4, for the player to answer the
        // rematch request.
        for (var i = 0; i < 180; i++) { f.host.Frame(); cpu.Step(1 / 60f); }
        Assert.Contains("REPLAY$1", f.Sent);
        Assert.True(f.mm.connectPanel.activeSelf);
        f.StartGame(9);
        // A few frames let the second game get going before the peer goes, so that the loss of the
        // peer counts as a win in game 2.
        for (var i = 0; i < 5; i++) { f.host.Frame(); cpu.Step(1 / 60f); }
        f.opponent.Vanish();
        for (var i = 0; i < 180 && !cpu.done; i++) { f.host.Frame(); cpu.Step(1 / 60f); }
        Assert.Contains(events, e => e.Contains("\"result\":\"WIN\"") && e.Contains("\"game\":2"));
        Assert.Contains(events, e => e.Contains("\"event\":\"leave\""));
    }
}
