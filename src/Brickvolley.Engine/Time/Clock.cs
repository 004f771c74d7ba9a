namespace Brickvolley.Engine;

/// <summary>The one clock of a world: real frame time, a global scale and game time.</summary>
public sealed class Clock
{
    public const float DefaultFixedStep = 0.008f;
    public const float MaxFrame = 0.1f;

    public float timeScale = 1f;
    public float fixedDeltaTime = DefaultFixedStep;
    /// <summary>Game time since the world started.</summary>
    public double time { get; internal set; }
    /// <summary>Real time since the world started.</summary>
    public double realtimeSinceStartup { get; internal set; }
    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public long frameCount { get; internal set; }
    public long fixedStepCount { get; internal set; }
    internal double accumulator;
    /// <summary>Game time of the last fixed step.</summary>
    internal double fixedTime;
}

/// <summary>Static view of the current world's clock, the way game code reads it.</summary>
public static class Time
{
    public static float timeScale { get => World.Current.clock.timeScale; set => World.Current.clock.timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f; }
    /// <summary>The fixed step in game seconds; a step of 0 or less would never end, so it is refused.</summary>
    public static float fixedDeltaTime
    {
        get => World.Current.clock.fixedDeltaTime;
        set { if (value > 0 && float.IsFinite(value)) World.Current.clock.fixedDeltaTime = value; else Log.Warn($"fixed step {value} refused"); }
    }
    public static float time => (float)World.Current.clock.time;
    public static float deltaTime => World.Current.clock.deltaTime;
    public static float unscaledDeltaTime => World.Current.clock.unscaledDeltaTime;
    public static float realtimeSinceStartup => (float)World.Current.clock.realtimeSinceStartup;
    public static long frameCount => World.Current.clock.frameCount;
}

/// <summary>Wait in a routine for game-time seconds.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Wait in a routine for real-time seconds (unaffected by the time scale).</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}
