/*
 * Runs balls through the world's fixed steps, or through Step directly, and checks where they end
 * up and what FieldKit's controller hears about landings. A step moves a ball by 9.5 units, and a
 * ball that passes the line at Y -496 is put on it and reported once. Recall, gathering and
 * removal instead take a ball out of flight and place it themselves. Pause, time scale and
 * contacts left pending between steps must not change these results.
 */
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

/// <summary>The motion step, the bottom line, recall and gathering, in real frames.</summary>
public class BallFlightTests
{
    [Fact]
    public void BallCrossingTheBottomLineIsPlacedOnItAndReportedOnce()
    {
        var kit = new FieldKit();
        var b = kit.Ball(new Vector3(20, -490, 0), -90);
        // One step is enough to land, from -490 to -499.5 and back onto -496; the other frames
        // would show a second report.
        kit.host.Frames(10);
        Assert.Single(kit.ctl.removedBalls);
        Assert.Same(b.gameObject, kit.ctl.removedBalls[0]);
        Assert.Equal(new Vector3(20, -496, 0), b.transform.localPosition);
        Assert.False(b.isSet);
    }

    [Fact]
    public void ALandingSeesTheBallsMovedBeforeItAtTheirNewPlacesAndMayMoveTheOthers()
    {
        var kit = new FieldKit();
        var before = kit.Ball(new Vector3(-100, 0, 0), 90);
        var lander = kit.Ball(new Vector3(20, -490, 0), -90);
        var after = kit.Ball(new Vector3(100, 0, 0), 90);
        var seen = new List<Vector3>();
        // Runs in the middle of the step, when the first ball has moved and the third has not.
        // Landing code may therefore read or move other balls while the loop is still going
        // through them.
        kit.ctl.onRemoveBall = _ =>
        {
            seen.Add(before.transform.localPosition);
            seen.Add(after.transform.localPosition);
            // Moved from outside the step before its own move: it goes on from here.
            after.transform.localPosition = new Vector3(100, 50, 0);
        };
        // Advances the world by a single fixed step, so each ball moves 9.5 units at most once.
        kit.host.world.Frame(0.008f);
        Assert.Equal(new[] { new Vector3(-100, 9.5f, 0), new Vector3(100, 0, 0) }, seen);
        Assert.Equal(new Vector3(-100, 9.5f, 0), before.transform.localPosition);
        Assert.Equal(new Vector3(100, 59.5f, 0), after.transform.localPosition);
        // The collider must follow the position set from the callback, or the next contacts would
        // be tested at the old place.
        Assert.Equal(new Vector2(100, 59.5f), after.coll.center);
    }

    /// <summary>
    /// States a ball may carry into a step, the first being the untouched one. Negative zeros equal
    /// zero in a comparison but differ in their bits, and NaN equals nothing, so they expose a loop
    /// that tests for a pending vector differently from Step.
    /// </summary>
    private static readonly Action<BallScript>[] Leftovers =
    {
        _ => { },
        b => b.firstNum = 12,
        b => b.secondNum = 3,
        b => b.collCount = 2,
        b => b.isSide = true,
        b => b.velocity_normal = new Vector3(-0f, 0, 0),
        b => b.velocity_edge = new Vector3(-0f, -0f, 0),
        b => b.velocity_normal = new Vector3(0.6f, -0.8f, 0),
        b => { b.velocity_edge = new Vector3(-0.28f, 0.96f, 0); b.firstNum = 21; },
        b => { b.velocity_normal = new Vector3(0.6f, -0.8f, 0); b.velocity_edge = new Vector3(-1, 0, 0); },
        b => { b.velocity_edge = new Vector3(0.28f, 0.96f, 0); b.isSide = true; },
        b => b.velocity_edge = new Vector3(0, 0, -0.5f),
        b => b.velocity_normal = new Vector3(float.NaN, 0, 0),
        b => b.velocity = new Vector3(0.6f, 0.8f, 0.25f),
        b => b.coll.enabled = false,
        b => { b.isSet = false; b.collCount = 3; },
        b => b.transform.localPosition = new Vector3(355, 0, 0),
        b => b.transform.localPosition = new Vector3(-0f, -0f, -0f),
    };

    /// <summary>
    /// Runs each leftover twice, once through the world's loop and once through the ball's own
    /// Step, and demands identical results. A change to the motion rules in one of the two must be
    /// made in the other as well.
    /// </summary>
    [Fact]
    public void TheBallLoopLeavesTheSameBitsAsEachBallsOwnStepWhateverContactsLeftPending()
    {
        var kit = new FieldKit();
        var looped = new List<BallScript>();
        var alone = new List<BallScript>();
        // Twins side by side in one place: balls never meet each other.
        foreach (var leftover in Leftovers)
        {
            // Worked out before the inner loop adds to the list, so both twins get the same place.
            var at = new Vector3(-50 + 7 * looped.Count, 100, 0);
            foreach (var into in new[] { looped, alone })
            {
                var b = kit.Ball(at, 30);
                leftover(b);
                into.Add(b);
            }
        }
        // The world's loop skips a switched-off ball; its own step does not ask.
        foreach (var b in alone) b.enabled = false;
        // The first step uses up what was pending; the later ones show whether it left different
        // state behind.
        for (var step = 0; step < 3; step++)
        {
            kit.host.world.Frame(0.008f);
            foreach (var b in alone) b.Step();
            for (var i = 0; i < looped.Count; i++)
            {
                var (l, a) = (looped[i], alone[i]);
                Assert.True(
                    (Bits(l.transform.localPosition), Bits(l.velocity), Bits(l.velocity_normal), Bits(l.velocity_edge))
                    == (Bits(a.transform.localPosition), Bits(a.velocity), Bits(a.velocity_normal), Bits(a.velocity_edge)),
                    $"leftover {i}, step {step}: {l.transform.localPosition} {l.velocity} against {a.transform.localPosition} {a.velocity}");
                Assert.Equal(
                    (l.firstNum, l.secondNum, l.collCount, l.isSide, l.isSet, l.coll.enabled, l.coll.center),
                    (a.firstNum, a.secondNum, a.collCount, a.isSide, a.isSet, a.coll.enabled, a.coll.center));
            }
        }
    }

    /// <summary>
    /// Compares stored bits because == on floats would accept 0 against -0 and reject NaN against
    /// itself.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    [Fact]
    public void EveryStepCoversTheSameDistanceWhateverTheTimeScale()
    {
        var kit = new FieldKit();
        var b = kit.Ball(new Vector3(0, -400, 0), 90);
        Time.timeScale = 2.2f;
        // The number of steps in six frames depends on the time scale, so it is counted rather
        // than assumed. Ten steps, for example, would put the ball at -400 + 95 = -305.
        var steps0 = kit.host.world.clock.fixedStepCount;
        kit.host.Frames(6);
        var steps = kit.host.world.clock.fixedStepCount - steps0;
        Assert.Equal(-400 + 9.5f * steps, b.transform.localPosition.Y, 2);
    }

    [Fact]
    public void PauseHoldsTheBallAndItsPendingReflection()
    {
        var kit = new FieldKit();
        var b = kit.Ball(new Vector3(0, 0, 0), -45);
        // Leaves an upward reflection pending on a ball that is falling, so any rise after the
        // pause can come only from it.
        b.bounce(1);
        Vars.pause = true;
        kit.host.Frames(10);
        Assert.Equal(Vector3.Zero, b.transform.localPosition);
        Assert.NotEqual(Vector3.Zero, b.velocity_normal);
        Vars.pause = false;
        kit.host.Frame();
        Assert.True(b.transform.localPosition.Y > 0, "the pending reflection was lost during the pause");
    }

    [Fact]
    public void PastTheSideBoundTheBallTurnsOnTheNextStep()
    {
        var kit = new FieldKit();
        var b = kit.Ball(new Vector3(355, 0, 0), 0);
        // The first step only notes the side contact and the ball keeps heading right. The flip
        // comes at the start of the second step, which also clears the mark.
        b.Step();
        Assert.True(b.isSide);
        Assert.True(b.velocity.X > 0);
        b.Step();
        Assert.True(b.velocity.X < 0, "no side flip at the start of the next step");
        Assert.False(b.isSide);
    }

    [Fact]
    public void RecallFliesHomeAndLandsOnceAfterDistanceOver1000RealSeconds()
    {
        var kit = new FieldKit();
        var b = kit.Ball(new Vector3(0, 4, 0), 90);
        Time.timeScale = 2f;
        var home = new Vector3(0, -496, 0);
        b.callHome(home);
        b.callHome(new Vector3(300, -496, 0)); // ignored: already recalled
        // From Y 4 to -496 is 500 units, so the slide takes 0.25 s and the landing is due after
        // 0.5 s. At 0.45 s the ball is home but unreported, at 0.55 s it has landed. With the time
        // scale at 2, a landing timed in game seconds would already have come at 0.25 s.
        Assert.Equal(500, b.calltime, 3);
        Assert.False(b.isSet);
        kit.host.RunFor(0.45f);
        Assert.Empty(kit.ctl.removedBalls);
        FieldKit.Near(home, b.transform.localPosition, "the slide lasts distance / 2000 s", 0.01f);
        kit.host.RunFor(0.1f);
        Assert.Single(kit.ctl.removedBalls);
        // Runs on to show that neither the ignored second recall nor a leftover timer reports
        // another landing.
        kit.host.RunFor(1f);
        Assert.Single(kit.ctl.removedBalls);
    }

    [Fact]
    public void GatheringSlidesToTheFirstBallThenParksIt()
    {
        var kit = new FieldKit();
        var b = kit.Ball(new Vector3(-200, -496, 0));
        var first = new Vector3(100, -496, 0);
        b.move(first);
        // The ball has to be at the target by now but not parked yet; parking follows within the
        // next 0.05 s.
        kit.host.RunFor(0.31f);
        FieldKit.Near(first, b.transform.localPosition, "gather slide", 0.01f);
        kit.host.RunFor(0.05f);
        Assert.Equal(BallScript.ParkingPlace, b.transform.localPosition);
    }

    [Fact]
    public void RemoveParksTheBallAndDropsAPendingRecall()
    {
        var kit = new FieldKit();
        var b = kit.Ball(new Vector3(0, 100, 0), 90);
        b.triggerSide();
        b.callHome(new Vector3(0, -496, 0));
        b.SendMessage("remove");
        Assert.Equal(BallScript.ParkingPlace, b.transform.localPosition);
        Assert.Equal(0, b.calltime);
        Assert.False(b.isSide);
        Assert.Equal(Vector3.Zero, b.velocity);
        // The recall covers 596 units and would land after about 0.6 s, so 1.5 s is long enough to
        // show that it was dropped.
        kit.host.RunFor(1.5f);
        Assert.Empty(kit.ctl.removedBalls);
        Assert.Equal(BallScript.ParkingPlace, b.transform.localPosition);
    }

    [Fact]
    public void BallInsideTheWallsComesBackToTheBottomLine()
    {
        var kit = new FieldKit(walls: true);
        var b = kit.Ball(new Vector3(0, -496, 0), 63);
        var maxX = 0f;
        var maxY = -496f;
        // Stops at the landing; the limit of 600 frames keeps a ball that never returns from
        // hanging the test, and the check below then fails.
        for (var i = 0; i < 600 && kit.ctl.removedBalls.Count == 0; i++)
        {
            kit.host.Frame();
            maxX = MathF.Max(maxX, MathF.Abs(b.transform.localPosition.X));
            maxY = MathF.Max(maxY, b.transform.localPosition.Y);
        }
        Assert.Single(kit.ctl.removedBalls);
        // Sampled once a frame (about two steps), so the turning points are seen up to two steps early.
        var ceiling = FieldGeometry.TopWallBottom - FieldGeometry.BallRadius;
        // The lower limit allows the two missed steps of 9.5 each, and the upper one a single step
        // past the bound, as a ball turns only after crossing it.
        Assert.InRange(maxX, 348 - 19, 360 + 9.5f);
        Assert.InRange(maxY, ceiling - 19, ceiling + 9.5f);
    }

    [Fact]
    public void BallUnderABrickBouncesOffItsBottomFaceAndDamagesItOnce()
    {
        var kit = new FieldKit(walls: true);
        var brick = kit.Brick(FieldTemplates.brick_rect, 5, 6, 5, 1);
        var b = kit.Ball(new Vector3(0, -496, 0), 90);
        Assert.True(kit.host.RunUntil(() => kit.ctl.removedBalls.Count > 0, 5f), "ball never came back");
        Assert.Equal(4, brick.hp);
        // A flat bottom face changes only the vertical direction, so a drift in X would mean that
        // the ball was turned by a corner.
        Assert.Equal(0f, b.transform.localPosition.X, 2);
    }

    [Fact]
    public void BallMovingUpOntoTheSlantOfTriangleOneLeavesToTheLeft()
    {
        var kit = new FieldKit();
        kit.Brick(FieldTemplates.brick_tri_1, 5, 6, 5, 2);
        var b = kit.Ball(new Vector3(0, -300, 0), 90);
        // A ball flying straight up has an X velocity near 0, so the condition holds only after
        // the slanted face has turned it.
        Assert.True(kit.host.RunUntil(() => b.velocity.X < -0.5f, 2f), "no reflection off the slanted face");
        FieldKit.Near(FieldKit.Dir(180), b.velocity, "off the slant", 1e-3f);
    }
}
