using System.Diagnostics;
using CsCheck;
using Xunit.Abstractions;

namespace Brickvolley.Tests;

/// <summary>
/// Runs a property over generated inputs with a fixed seed: at least 10,000 inputs, or many more (on a fresh
/// seed each time) when BRICKVOLLEY_PROPERTY_LONG=1. Every input must finish within <see cref="HangLimit"/>; a
/// slow input is timed once more before it counts as a hang, so a GC pause on a busy machine is not one.
/// </summary>
public static class PropertyRun
{
    public const string LongSwitch = "BRICKVOLLEY_PROPERTY_LONG";
    public const int ShortInputs = 10_000;
    public const int LongInputs = 500_000;
    public static readonly TimeSpan HangLimit = TimeSpan.FromMilliseconds(100);
    /// <summary>How long a stuck input is waited for before the run gives up on it.</summary>
    private static readonly TimeSpan GiveUp = TimeSpan.FromSeconds(10);

    public static bool Long => Environment.GetEnvironmentVariable(LongSwitch) == "1";

    /// <summary>Checks <paramref name="property"/> on every generated input and writes the tally to the test output.</summary>
    public static void Check<T>(Gen<T> gen, string seed, Action<T> property, ITestOutputHelper? output, string what, int? inputs = null)
    {
        var n = Long ? LongInputs : inputs ?? ShortInputs;
        if (n < ShortInputs) throw new ArgumentOutOfRangeException(nameof(inputs), "a property run tries at least 10,000 inputs");
        var tried = 0;
        var slowest = TimeSpan.Zero;
        gen.Sample(x =>
        {
            Interlocked.Increment(ref tried);
            var took = Timed(x, property);
            if (took > slowest) slowest = took;
        }, seed: Long ? null : seed, iter: n, threads: 1);
        output?.WriteLine($"{what}: {tried} inputs, 0 exceptions, 0 hangs, slowest {slowest.TotalMilliseconds:0.0} ms{(Long ? " (long run)" : "")}");
    }

    private static TimeSpan Timed<T>(T x, Action<T> property)
    {
        var sw = Stopwatch.StartNew();
        var run = Task.Run(() => property(x));
        if (!((IAsyncResult)run).AsyncWaitHandle.WaitOne(GiveUp))
            throw new TimeoutException($"an input was still running after {GiveUp.TotalSeconds} s: {Show(x)}");
        run.GetAwaiter().GetResult();
        var took = sw.Elapsed;
        // A slow input gets two more tries on its own; only one that is slow every time hangs.
        for (var attempt = 0; attempt < 2 && took > HangLimit; attempt++)
        {
            sw.Restart();
            property(x);
            took = sw.Elapsed;
        }
        if (took > HangLimit)
            throw new TimeoutException($"an input took {took.TotalMilliseconds:0} ms, over {HangLimit.TotalMilliseconds} ms, three times: {Show(x)}");
        return took;
    }

    private static string Show<T>(T x)
    {
        var s = x is IEnumerable<string> args ? string.Join(" ", args.Select(a => "[" + a + "]")) : x?.ToString() ?? "null";
        return s.Length > 300 ? s[..300] + "…" : s;
    }
}
