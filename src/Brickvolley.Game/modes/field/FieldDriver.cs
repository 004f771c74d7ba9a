using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>How a driven turn ended.</summary>
public enum TurnEnd
{
    /// <summary>Every launched ball is home and the player may aim again.</summary>
    AimOpen,
    /// <summary>The field was cleared.</summary>
    Cleared,
    /// <summary>The attempt was lost (and the field was given its settling time).</summary>
    GameOver,
    /// <summary>None of these within the frame limit.</summary>
    TimedOut,
}

/// <summary>The bounds and the pace of a driven turn.</summary>
public sealed record TurnLimits
{
    /// <summary>Frames at most before the turn counts as stuck.</summary>
    public int maxFrames { get; init; } = 200_000;
    /// <summary>Real seconds of each frame, unless <see cref="step"/> makes the frames.</summary>
    public float frame { get; init; } = HeadlessHost.DefaultFrame;
    /// <summary>Game seconds after the start of the turn at which the recall is used for the player; none when null.</summary>
    public double? recallAfter { get; init; } = 240;
    /// <summary>Real seconds a lost field keeps running once the loss is seen (the field steps down, pickups settle).</summary>
    public double settleAfterGameOver { get; init; } = 1.0;
    /// <summary>Makes one frame in place of a plain frame of <see cref="frame"/> seconds (a fast-forwarding player).</summary>
    public Action? step { get; init; }
    /// <summary>Runs after every frame (a benchmark counting what flies).</summary>
    public Action? afterFrame { get; init; }

    /// <summary>The simulator's and the level bot's bounds: long volleys are recalled, a lost field settles for a second.</summary>
    public static readonly TurnLimits Player = new();

    /// <summary>A test's bounds: <paramref name="maxSeconds"/> of frames, no recall, a lost field reported at once.</summary>
    public static TurnLimits Within(float maxSeconds) => new()
    {
        maxFrames = (int)MathF.Ceiling(maxSeconds / HeadlessHost.DefaultFrame),
        recallAfter = null,
        settleAfterGameOver = 0,
    };
}

/// <summary>What a driven turn came to, and the frames it took.</summary>
public readonly record struct TurnResult(TurnEnd end, int frames)
{
    public bool ended => end != TurnEnd.TimedOut;
}

/// <summary>
/// Plays a field screen on the headless host the way a player does: every aim goes through the real pointer path
/// (press and release in the aiming band, with the controller's fixed-aim override set), and a turn runs frame by
/// frame until aiming opens again or the attempt ends. The simulator, the level bot, the tests, the benchmarks and
/// the computer opponent all play through it.
/// </summary>
public sealed class FieldDriver
{
    public readonly HeadlessHost host;
    public readonly FieldController controller;

    public FieldDriver(HeadlessHost host, FieldController controller)
    {
        this.host = host;
        this.controller = controller;
    }

    /// <summary>The screen pixel of a field point (origin bottom-left).</summary>
    public static Vector2 ToScreen(float fx, float fy) => FieldController.fieldToScreen(fx, fy);

    /// <summary>The field point under a screen pixel.</summary>
    public static Vector2 ToField(Vector2 pixel) => FieldController.screenToField(pixel);

    /// <summary>An angle the field accepts: clamped to its aiming range.</summary>
    public static float Clamp(float angle) => Math.Clamp(angle, FieldController.minAngle, FieldController.maxAngle);

    /// <summary>
    /// Fires at <paramref name="angle"/> degrees: sets the fixed aim, then taps half-way between the launcher and
    /// the top of the aiming band. True when a volley started.
    /// </summary>
    public bool Fire(float angle)
    {
        controller.aaa = angle;
        var launch = controller.ballPos.transform.localPosition;
        var p = ToScreen(launch.X, (launch.Y + FieldController.aimBandTop) / 2f);
        host.Tap(p.X, p.Y);
        return controller.isShot;
    }

    /// <summary>Presses at, drags to and releases at a field point, one frame each: aiming by position.</summary>
    public void Shoot(float fx, float fy, float frame = HeadlessHost.DefaultFrame)
    {
        var p = ToScreen(fx, fy);
        host.PointerDown(p.X, p.Y);
        host.Frame(frame);
        host.PointerMove(p.X, p.Y);
        host.Frame(frame);
        host.PointerUp(p.X, p.Y);
        host.Frame(frame);
    }

    /// <summary>No ball of this volley is still to launch or still out.</summary>
    public bool AllHome => controller.c == null && controller.removeBallCount >= controller.isShotCount;

    /// <summary>Runs the turn that a fire started until aiming opens again, the field is cleared, or the attempt is lost.</summary>
    public TurnResult RunTurn(TurnLimits? limits = null) => Run(limits ?? TurnLimits.Player, untilHome: false);

    /// <summary>Runs a volley only until every ball is home: the turn end is not let run (a trial shot).</summary>
    public TurnResult RunVolley(TurnLimits? limits = null) => Run(limits ?? TurnLimits.Player, untilHome: true);

    private TurnResult Run(TurnLimits limits, bool untilHome)
    {
        var clock = host.world.clock;
        var start = clock.time;
        var recalled = false;
        for (var i = 0; i < limits.maxFrames; i++)
        {
            if (Ended(untilHome) is { } end)
            {
                if (end != TurnEnd.GameOver || limits.settleAfterGameOver <= 0) return new TurnResult(end, i);
                var settle = (int)MathF.Ceiling((float)limits.settleAfterGameOver / limits.frame - 1e-4f);
                host.Frames(settle, limits.frame);
                return new TurnResult(end, i + settle);
            }
            if (!recalled && limits.recallAfter is { } after && clock.time - start > after)
            {
                recalled = true;
                controller.callBall();
            }
            if (limits.step != null) limits.step();
            else host.Frame(limits.frame);
            limits.afterFrame?.Invoke();
        }
        return new TurnResult(Ended(untilHome) ?? TurnEnd.TimedOut, limits.maxFrames);
    }

    private TurnEnd? Ended(bool untilHome)
    {
        if (untilHome && controller.isShotCount > 0 && AllHome) return TurnEnd.AimOpen;
        // A recall can open aiming while the recalled balls are still on their way home (One-shot).
        if (!controller.isShot && AllHome) return controller.gameEnd && !controller.isClear ? TurnEnd.GameOver : TurnEnd.AimOpen;
        if (!controller.gameEnd) return null;
        return controller.isClear ? TurnEnd.Cleared : TurnEnd.GameOver;
    }
}
