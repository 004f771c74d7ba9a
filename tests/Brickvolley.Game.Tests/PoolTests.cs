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
        pool = ObjectPool.Instance!;
        pool.ball = parent =>
        {
            made++;
            var go = new GameObject("ball" + made, parent) { tag = "BALL" };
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
        Vars.standInController = null;
        pool.init();
        Assert.Same(ctrl.panel, pool.parent);
    }
}
