/*
 * Provides a small field without a mode screen, for testing bricks, balls and pickups one at a
 * time. FieldKit starts a headless host, adds a panel and registers a RecordingController in Vars.
 * Tests then place objects on the panel, deliver contacts by hand or run frames, and read the
 * controller's lists to see what was asked of it.
 */
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

/// <summary>A mode controller that records every call the field makes on it.</summary>
internal sealed class RecordingController : ModeController
{
    public readonly List<BRICK> removedBricks = new();
    public readonly List<GameObject> removedBalls = new();
    public readonly List<GameObject> holes = new();
    public readonly List<BRICK> addBalls = new();
    public readonly List<int> lazerV = new();
    public readonly List<int> lazerH = new();
    public readonly List<(int x, int y)> bombs = new();
    public readonly List<BRICK> removedItems = new();
    public int ballAdds;
    /// <summary>
    /// Optional hook, run after the call is recorded. Without it the controller leaves the brick in
    /// the scene, so a test that needs it gone must destroy it here.
    /// </summary>
    public Action<BRICK>? onRemoveBrick;
    public Action<GameObject>? onRemoveBall;

    public override void removeBrick(BRICK obj) { removedBricks.Add(obj); onRemoveBrick?.Invoke(obj); }
    public override void removeBall(GameObject ballObj) { removedBalls.Add(ballObj); onRemoveBall?.Invoke(ballObj); }
    public override void inHole(GameObject ballObj) => holes.Add(ballObj);
    public override void addBall(BRICK obj) => addBalls.Add(obj);
    public override void ballAdd() => ballAdds++;
    public override void Lazer_V(int y) => lazerV.Add(y);
    public override void Lazer_H(int x) => lazerH.Add(x);
    public override void bomb(int x, int y) => bombs.Add((x, y));
    public override void removeItem(BRICK obj) => removedItems.Add(obj);
}

/// <summary>A headless world with a field panel and a recording controller.</summary>
internal sealed class FieldKit
{
    public readonly HeadlessHost host;
    public readonly GameObject panel;
    public readonly RecordingController ctl;

    public FieldKit(bool walls = false)
    {
        host = GameBoot.Headless();
        panel = new GameObject("gamePanel");
        ctl = new GameObject("controller").AddComponent<RecordingController>();
        // Vars is static, so a later kit replaces this controller and two kits cannot be used side
        // by side.
        Vars.standInController = ctl;
        if (walls) FieldTemplates.walls(panel.transform);
    }

    public static Vector3 Cell(int c, int r) => FieldGeometry.CellCentre(c, r);

    /// <summary>A cell set up the way the builder does it: position, hit points, dressing, then x and y.</summary>
    public BRICK Brick(Func<Transform, GameObject> template, int col, int row, int hp, int type)
    {
        // Only the object is set up here; this method makes no entry for it in Vars.bricksArr.
        var go = template(panel.transform);
        go.transform.localPosition = Cell(col, row);
        var b = go.GetComponent<BRICK>()!;
        b.setHp(hp);
        b.setItem(type);
        b.x = col;
        b.y = row;
        return b;
    }

    public BallScript Ball(Vector3 at, float? angle = null)
    {
        var go = FieldTemplates.ball(panel.transform);
        go.transform.localPosition = at;
        var b = go.GetComponent<BallScript>()!;
        // Without an angle setVelocity is not called, which suits tests that only need a ball to
        // touch something.
        if (angle is float a) b.setVelocity(a);
        return b;
    }

    /// <summary>Delivers a contact the way the physics step does, with the ball where it stands.</summary>
    public static void Touch(BRICK brick, BallScript ball) => brick.OnTriggerEnter(ball.coll);

    /// <summary>
    /// Unit vector for an angle measured from the positive X axis towards positive Y: 0 gives (1,
    /// 0, 0) and 90 gives (0, 1, 0) within rounding.
    /// </summary>
    public static Vector3 Dir(float degrees)
        => new(MathF.Cos(degrees * BallScript.Deg2Rad), MathF.Sin(degrees * BallScript.Deg2Rad), 0);

    /// <summary>
    /// Compares by distance with a strict limit, because sines and cosines rarely give exact
    /// values.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, string what, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"{what}: expected {expected}, got {actual}");
}
