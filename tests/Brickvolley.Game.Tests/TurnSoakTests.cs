/*
 * Plays a shipped stage in the headless host through pointer input, one volley per turn, until the
 * game ends or 40 turns have passed. A turn aims, presses and releases with a frame after both,
 * then waits for isShot to drop before it compares the balls shot with the balls returned. The
 * stage number is set before the GAME screen is loaded, and the first frame runs before the bricks
 * are counted.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

public class TurnSoakTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void ShippedStagePlaysTurnAfterTurnUntilItEnds(int stage)
    {
        var host = GameBoot.Headless();
        Vars.selectStage = stage;
        host.LoadScreen("GAME");
        host.Frame();
        var gm = Vars.gameManager!;
        Assert.True(gm.brickArr.Count > 0, "the stage did not build");

        float[] aims = { 60, 120, 80, 100, 30, 150, 45, 135 };
        var turns = 0;
        while (!gm.gameEnd && turns < 40)
        {
            var a = aims[turns % aims.Length] * MathF.PI / 180f;
            // The target lies 300 units from the ball along the aim: 30 degrees gives about (+260,
            // +150). RootToScreen then turns that point into pointer coordinates.
            var from = gm.ballPos.transform.localPosition;
            var to = (x: from.X + 300 * MathF.Cos(a), y: from.Y + 300 * MathF.Sin(a));
            var p = host.world.RootToScreen(new(to.x, to.y));
            host.PointerDown(p.X, p.Y);
            host.Frame();
            host.PointerUp(p.X, p.Y);
            host.Frame();
            Assert.True(gm.isShot, $"turn {turns}: the volley did not start");
            // A ball caught in a loop between bricks is what the recall button is for.
            var ended = host.RunUntil(() => !gm.isShot, 30);
            if (!ended) gm.callBall();
            ended = host.RunUntil(() => !gm.isShot, 10);
            Assert.True(ended, $"turn {turns}: the turn did not end: shot {gm.isShotCount} home {gm.removeBallCount} routine {gm.c != null} end {gm.gameEnd} clear {gm.isClear} flying {string.Join(";", gm.ballList.Select(b => b.transform.localPosition + " " + b.GetComponent<BallScript>()!.velocity))}");
            Assert.Equal(gm.isShotCount, gm.removeBallCount);
            turns++;
        }
        Assert.DoesNotContain(host.logs, l => l.level == LogLevel.Error);
        foreach (var b in gm.brickArr) Assert.False(b.gameObject.destroyed, "a destroyed brick is still counted");
    }
}
