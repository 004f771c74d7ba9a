using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Brickvolley.Desktop;

/// <summary>
/// Where the start-up time goes: named marks in milliseconds since the process started, printed to stderr with
/// the first frame when BRICKVOLLEY_STATS=1. Marks may come from any thread.
/// </summary>
public static class StartupTrace
{
    public static readonly bool on = Environment.GetEnvironmentVariable("BRICKVOLLEY_STATS") == "1";
    private static readonly long Origin = Stopwatch.GetTimestamp();
    // How long the process ran before this class was first touched (at the top of Main).
    private static readonly double OriginMs = SinceProcessStart();
    private static readonly List<(double ms, string what)> Marks = new();

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now() => OriginMs + Stopwatch.GetElapsedTime(Origin).TotalMilliseconds;

    public static void Mark(string what)
    {
        if (!on) return;
        var ms = Now();
        lock (Marks) Marks.Add((ms, what));
    }

    /// <summary>The marks so far, in time order, as one line each.</summary>
    public static string Report()
    {
        var sb = new StringBuilder();
        lock (Marks)
        {
            var prev = 0.0;
            foreach (var (ms, what) in Marks.OrderBy(m => m.ms))
            {
                sb.Append(CultureInfo.InvariantCulture, $"start-up {ms,7:0.0} ms (+{ms - prev,6:0.0}) {what}\n");
                prev = ms;
            }
        }
        return sb.ToString();
    }

    private static double SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return 0; }
    }
}
