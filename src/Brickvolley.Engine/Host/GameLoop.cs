namespace Brickvolley.Engine;

/// <summary>The whole frame of a world, for any host.</summary>
public sealed class GameLoop
{
    public readonly World world;

    public GameLoop(World world) { this.world = world; }

    /// <summary>Runs one frame of <paramref name="realSeconds"/> and clears the frame's input edges.</summary>
    public void Frame(float realSeconds)
    {
        World.SetCurrent(world);
        world.Frame(realSeconds);
        world.input.EndFrame();
    }
}

/// <summary>Static holders outside the engine register their reset here, so each host starts clean.</summary>
public static class StaticState
{
    private static readonly List<Action> Resets = new();

    public static void Register(Action reset)
    {
        lock (Resets) if (!Resets.Contains(reset)) Resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] all;
        lock (Resets) all = Resets.ToArray();
        foreach (var r in all) r();
    }
}

/// <summary>
/// Drives a world without a window: a manual clock, scripted pointer and keys, an in-memory store and a
/// seed. Every game test and every tool runs through it.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrame = 1f / 60f;

    public readonly World world;
    public readonly GameLoop loop;
    public readonly MemoryStore? memoryStore;
    public readonly HeadlessPlatform platform;
    public readonly List<(LogLevel level, string line)> logs = new();
    /// <summary>Also write log lines to stderr.</summary>
    public bool echoLog;

    public HeadlessHost(ulong seed = 1, int screenWidth = 540, int screenHeight = 960, IKeyValueStore? store = null,
        IContentSource? content = null, Action<World>? install = null, HttpMessageHandler? http = null)
    {
        StaticState.ResetAll();
        memoryStore = store == null ? new MemoryStore() : store as MemoryStore;
        platform = new HeadlessPlatform();
        world = new World(store ?? memoryStore, content, seed, platform, http != null ? new Http(http) : null);
        world.input.screenWidth = screenWidth;
        world.input.screenHeight = screenHeight;
        world.logSink = (lvl, line) =>
        {
            logs.Add((lvl, line));
            if (echoLog) Console.Error.WriteLine($"[{lvl}] {line}");
        };
        loop = new GameLoop(world);
        World.SetCurrent(world);
        install?.Invoke(world);
    }

    public InputState input => world.input;

    public void Frame(float realSeconds = DefaultFrame) => loop.Frame(realSeconds);

    public void Frames(int n, float realSeconds = DefaultFrame)
    {
        for (var i = 0; i < n; i++) Frame(realSeconds);
    }

    /// <summary>Runs frames until <paramref name="realSeconds"/> of real time have passed.</summary>
    public void RunFor(float realSeconds, float frame = DefaultFrame)
    {
        var n = (int)MathF.Ceiling(realSeconds / frame - 1e-4f);
        Frames(n, frame);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the time limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxRealSeconds, float frame = DefaultFrame)
    {
        var n = (int)MathF.Ceiling(maxRealSeconds / frame);
        for (var i = 0; i < n; i++)
        {
            if (condition()) return true;
            Frame(frame);
        }
        return condition();
    }

    public void LoadScreen(string name)
    {
        World.SetCurrent(world);
        world.LoadScreenNow(name);
    }

    public void PointerDown(float x, float y)
    {
        input.pointer = new(x, y);
        input.pointerDown = true;
        input.pointerHeld = true;
    }

    public void PointerMove(float x, float y)
    {
        input.pointer = new(x, y);
    }

    public void PointerUp(float x, float y)
    {
        input.pointer = new(x, y);
        input.pointerUp = true;
        input.pointerHeld = false;
    }

    /// <summary>Press, one frame, release, one frame.</summary>
    public void Tap(float x, float y)
    {
        PointerDown(x, y);
        Frame();
        PointerUp(x, y);
        Frame();
    }

    /// <summary>Clicks the touch area of the named object (at its centre on screen).</summary>
    public bool Click(GameObject go)
    {
        var p = world.RootToScreen(new(go.transform.position.X, go.transform.position.Y));
        Tap(p.X, p.Y);
        return true;
    }

    public void Key(KeyCode key)
    {
        input.SetKeyDown(key);
        Frame();
    }

    /// <summary>Types text in one frame, as a keyboard would ('\b' erases).</summary>
    public void Type(string text)
    {
        foreach (var c in text) input.AddTyped(c);
        Frame();
    }

    public IEnumerable<string> LogLines => logs.Select(l => l.line);
}
