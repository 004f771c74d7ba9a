using System.Diagnostics;
using BenchmarkDotNet.Running;
using Brickvolley.Benchmarks;

// dotnet run -c Release --project bench/Brickvolley.Benchmarks -- --filter '*'
// A steady loop to attach a profiler to (perf record -g -- <exe> field-loop 1000 20): the game's field,
// or the bare engine field of the physics benchmark.
//   field-loop|physics-loop BALLS SECONDS
if (args.Length > 0 && args[0] is "field-loop" or "physics-loop")
{
    var balls = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000;
    var seconds = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10;
    var world = args[0] == "field-loop" ? FieldBench.Build(balls, sound: true).world : PhysicsBenchmarks.BuildField(balls, seed: 7);
    for (var i = 0; i < 400; i++) world.Frame(0.008f);
    var sw = Stopwatch.StartNew();
    long steps = 0;
    while (sw.Elapsed.TotalSeconds < seconds) { world.Frame(0.008f); steps++; }
    Console.WriteLine($"{sw.Elapsed.TotalMilliseconds * 1e6 / (steps * (double)balls):F1} ns per ball-step over {steps} steps");
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
