using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brickvolley.Engine;

namespace Brickvolley.Benchmarks;

/// <summary>
/// One fixed step of a full field: 154 brick areas on the 65-unit grid, three walls, and N balls flying
/// 9.5 units a step in random directions. Divide the mean by <see cref="Balls"/> for the cost per ball-step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    [Params(100, 1000)]
    public int Balls;

    private World _world = null!;

    /// <summary>Moves its ball like a volley ball and turns it back at the field bounds.</summary>
    private sealed class Mover : Behaviour
    {
        public Vector2 velocity;

        public override void FixedUpdate()
        {
            var t = transform;
            var p = t.localPosition;
            p.X += velocity.X;
            p.Y += velocity.Y;
            if (p.X < -360f || p.X > 360f) { velocity.X = -velocity.X; p.X = Math.Clamp(p.X, -360f, 360f); }
            if (p.Y < -496f || p.Y > 340f) { velocity.Y = -velocity.Y; p.Y = Math.Clamp(p.Y, -496f, 340f); }
            t.localPosition = p;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = BuildField(Balls, seed: 7);
        World.SetCurrent(_world);
        // Warm up past the first contacts and the first grid build.
        var before = _world.clock.fixedStepCount;
        for (var i = 0; i < 200; i++) _world.Frame(0.008f);
        if (_world.clock.fixedStepCount - before != 200)
            throw new InvalidOperationException("a 0.008 s frame must hold exactly one fixed step");
    }

    internal static World BuildField(int balls, ulong seed)
    {
        var world = new World(seed: seed);
        World.SetCurrent(world);
        var field = new GameObject(world, "field");
        for (var r = 0; r < 14; r++)
            for (var c = 0; c < 11; c++)
            {
                var brick = new GameObject(world, $"brick {c},{r}", field.transform);
                brick.transform.localPosition = new Vector3(-325 + 65 * c, 310 - 65 * r, 0);
                brick.AddComponent<AreaTrigger>().size = new Vector2(62, 62);
            }
        Wall(world, field, new Vector3(-385, -78, 0), new Vector2(50, 1000));
        Wall(world, field, new Vector3(385, -78, 0), new Vector2(50, 1000));
        Wall(world, field, new Vector3(0, 368, 0), new Vector2(820, 50));

        var rand = world.random;
        for (var i = 0; i < balls; i++)
        {
            var ball = new GameObject(world, "ball", field.transform) { tag = "BALL" };
            ball.transform.localPosition = new Vector3(rand.Range(-360f, 360f), rand.Range(-496f, 340f), 0);
            ball.AddComponent<CircleCollider>().radius = 12f;
            var angle = rand.Range(0f, MathF.Tau);
            ball.AddComponent<Mover>().velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 9.5f;
        }
        return world;
    }

    private static void Wall(World world, GameObject field, Vector3 at, Vector2 size)
    {
        var wall = new GameObject(world, "wall", field.transform);
        wall.transform.localPosition = at;
        wall.AddComponent<AreaTrigger>().size = size;
    }

    /// <summary>A whole frame holding exactly one fixed step: ball motion, detection, contacts.</summary>
    [Benchmark]
    public void FixedStep() => _world.Frame(0.008f);

    /// <summary>Trigger detection and delivery alone, on the balls where the last step left them.</summary>
    [Benchmark]
    public void DetectOnly()
    {
        _world.physics.Detect();
        _world.physics.Deliver();
    }
}
