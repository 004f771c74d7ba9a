namespace Brickvolley.Engine;

public enum LogLevel { Info, Warn, Error }

/// <summary>The platform log. Sinks are installed by the host; lines written without a world go to stderr.</summary>
public static class Log
{
    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Warn(string line) => Write(LogLevel.Warn, line);
    public static void Error(string line) => Write(LogLevel.Error, line);

    public static void Write(LogLevel level, string line)
    {
        var w = World.CurrentOrNull;
        if (w?.logSink != null) w.logSink(level, line);
        else Console.Error.WriteLine($"[{level}] {line}");
    }
}
