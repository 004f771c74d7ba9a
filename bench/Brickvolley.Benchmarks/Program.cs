using System.Diagnostics;
using BenchmarkDotNet.Running;
using Brickvolley.Benchmarks;

// dotnet run -c Release --project bench/Brickvolley.Benchmarks -- --filter '*'
// A steady loop to attach a profiler to (perf record -g -- <exe> field-loop 1000 20): the game's field,
// or the bare engine field of the physics benchmark.
//   field-loop|physics-loop BALLS SECONDS [light|dense]
// and the same windows as the field benchmark, printed side by side (quick A/B figures, not a benchmark):
//   field-windows BALLS REPEATS [light|dense]
if (args.Length > 0 && args[0] == "field-windows")
{
    var inv = System.Globalization.CultureInfo.InvariantCulture;
    var balls = args.Length > 1 ? int.Parse(args[1], inv) : 1000;
    var repeats = args.Length > 2 ? int.Parse(args[2], inv) : 9;
    var field = args.Length > 3 ? args[3] : "dense";
    var times = new List<double>();
    // The first windows run while the JIT is still moving methods to their optimised tier: not counted.
    FieldBench.WarmJit(balls, field);
    for (var k = 0; k < repeats; k++)
    {
        var w = FieldBench.Build(balls, sound: true, field).world;
        for (var i = 0; i < FieldBenchmarks.WarmSteps; i++) w.Frame(0.008f);
        // As the benchmark runner does between iterations: the last field's garbage is not this window's cost.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var t = Stopwatch.StartNew();
        for (var i = 0; i < FieldBenchmarks.Steps; i++) w.Frame(0.008f);
        t.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        times.Add(t.Elapsed.TotalMilliseconds * 1e6 / (FieldBenchmarks.Steps * (double)balls));
        if (k == repeats - 1) Console.WriteLine($"alloc {bytes / (double)FieldBenchmarks.Steps:F1} B per step");
    }
    times.Sort();
    var (c, l) = ContactsColumn.Rates(field, balls);
    Console.WriteLine(string.Create(inv, $"{field} {balls}: median {times[times.Count / 2]:F1} ns per ball-step (min {times[0]:F1}, max {times[^1]:F1}), {c:F3} contacts, {l:F4} landings per ball-step"));
    return;
}
// A fixed number of steps after a fixed warm-up, for counting tools (valgrind) that need the same work every run:
//   field-steps BALLS STEPS [light|dense]
if (args.Length > 0 && args[0] == "field-steps")
{
    var inv = System.Globalization.CultureInfo.InvariantCulture;
    var balls = args.Length > 1 ? int.Parse(args[1], inv) : 1000;
    var steps = args.Length > 2 ? int.Parse(args[2], inv) : 200;
    var w = FieldBench.Build(balls, sound: true, args.Length > 3 ? args[3] : "dense").world;
    for (var i = 0; i < FieldBenchmarks.WarmSteps + steps; i++) w.Frame(0.008f);
    return;
}
if (args.Length > 0 && args[0] is "field-loop" or "physics-loop")
{
    var balls = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000;
    var seconds = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10;
    var layout = args.Length > 3 ? args[3] : "dense";
    var world = args[0] == "field-loop" ? FieldBench.Build(balls, sound: true, layout).world : PhysicsBenchmarks.BuildField(balls, seed: 7);
    for (var i = 0; i < 400; i++) world.Frame(0.008f);
    var sw = Stopwatch.StartNew();
    long steps = 0;
    while (sw.Elapsed.TotalSeconds < seconds) { world.Frame(0.008f); steps++; }
    Console.WriteLine($"{sw.Elapsed.TotalMilliseconds * 1e6 / (steps * (double)balls):F1} ns per ball-step over {steps} steps");
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
