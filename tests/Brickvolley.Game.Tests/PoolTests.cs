/*
 * Exercises the ball pool: handing balls out, parking them, reusing them and moving to a new field
 * panel. Each test gets a freshly booted headless host and swaps the pool's factory for one that
 * counts what it builds, so `made` tells a reused ball from a new one. A test first makes a panel
 * controller, then calls init so the pool takes that panel as its parent, and only then pops and
 * pushes balls.
 */
using System.Numerics;
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

public class PoolTests
{
    private readonly HeadlessHost host = GameBoot.Headless();
    private readonly ObjectPool pool;
    private int made;

    public PoolTests()
    {
        // Field initialisers run before this body, so the host is already booted when the pool
        // instance is read.
        pool = ObjectPool.Instance!;
        pool.ball = parent =>
        {
            made++;
            var go = new GameObject("ball" + made, parent) { tag = "BALL" };
            // Places the new ball at (5, 5, 0), so the later parkPosition checks depend on the
            // pool moving it.
            go.transform.localPosition = new Vector3(5, 5, 0);
            return go;
        };
    }

    [Fact]
    public void EmptyPoolMakesExactlyOneBallAndGetsItBack()
    {
        var ctrl = PanelController.Make("Stage");
        pool.init();

        var ball = pool.popBall();
        Assert.Equal(1, made);
        Assert.Same(ctrl.panel, ball.transform.parent);
        Assert.Equal(ObjectPool.parkPosition, ball.transform.localPosition);

        pool.pushBall(ball);
        Assert.Null(ball.transform.parent); // off the field panel, beside the pool
        Assert.Equal(ObjectPool.parkPosition, ball.transform.localPosition);

        Assert.Same(ball, pool.popBall());
        Assert.Equal(1, made);
        Assert.Same(ctrl.panel, ball.transform.parent);
    }

    [Fact]
    public void BallsComeOutInTheOrderTheyWentIn()
    {
        PanelController.Make("Stage");
        pool.init();
        var balls = Enumerable.Range(0, 4).Select(_ => pool.popBall()).ToList();
        Assert.Equal(4, made);
        foreach (var b in new[] { balls[2], balls[0], balls[3], balls[1] }) pool.pushBall(b);

        // First in, first out: the balls return as 2, 0, 3, 1, where a stack would give 1, 3, 0,
        // 2.
        Assert.Equal(new[] { balls[2], balls[0], balls[3], balls[1] }, Enumerable.Range(0, 4).Select(_ => pool.popBall()));
        Assert.Equal(4, made);
    }

    [Fact]
    public void InitTargetsTheNewFieldPanelAndForgetsIdleBalls()
    {
        PanelController.Make("First");
        pool.init();
        var old = pool.popBall();
        pool.pushBall(old);

        host.LoadScreen("ART");
        var second = PanelController.Make("Second");
        pool.init();

        Assert.Same(second.panel, pool.parent);
        // The idle ball belonged to the first screen, so init drops it and the next pop has to
        // build a second one.
        Assert.Empty(pool.ballList);
        var fresh = pool.popBall();
        Assert.NotSame(old, fresh);
        Assert.Equal(2, made);
        Assert.Same(second.panel, fresh.transform.parent);
        Assert.False(pool.gameObject.destroyed, "the pool did not survive the screen change");
    }

    [Fact]
    public void InitWithoutAModeKeepsTheParent()
    {
        var ctrl = PanelController.Make("Stage");
        pool.init();
        // With no controller to ask, the second init has no panel to take and must leave the
        // earlier parent in place.
        Vars.standInController = null;
        pool.init();
        Assert.Same(ctrl.panel, pool.parent);
    }

    [Fact]
    public void IdleBallsStopBeingDetectedFromTheNextStepAndComeBackWhole()
    {
        PanelController.Make("Stage");
        // The counting factory builds bare objects; this test needs balls that carry a
        // CircleCollider.
        pool.ball = FieldTemplates.ball;
        pool.init();
        var a = pool.popBall();
        var b = pool.popBall();
        var c = pool.popBall();
        CircleCollider Coll(GameObject go) => go.GetComponent<CircleCollider>()!;
        // Switched off by a bounce when it went idle: it must come back as it went.
        Coll(c).enabled = false;
        foreach (var go in new[] { a, b, c }) pool.pushBall(go);

        // Taken again before any step: untouched, so it still knows what it overlapped.
        Assert.Same(a, pool.popBall());
        // Pushing alone does not touch colliders: b is idle here and still enabled until the next
        // step.
        Assert.True(Coll(a).enabled);
        Assert.True(Coll(b).enabled);

        host.Frame(0.02f);
        Assert.False(Coll(b).enabled, "an idle ball is still looked at by every detection");
        Assert.True(Coll(a).enabled, "a ball in play lost its collider");

        Assert.Same(b, pool.popBall());
        Assert.True(Coll(b).enabled, "a ball handed out again came without its collider");
        Assert.Same(c, pool.popBall());
        // The pool gives back the collider state the ball had when pushed, so c stays off instead
        // of being switched on.
        Assert.False(Coll(c).enabled);
    }
}
