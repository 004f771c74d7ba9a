using System.Diagnostics;
using BenchmarkDotNet.Running;
using Brickvolley.Benchmarks;

// dotnet run -c Release --project bench/Brickvolley.Benchmarks -- --filter '*'
// A steady field loop to attach a profiler to (dotnet-trace collect -- <exe> field-loop 1000 20):
//   field-loop BALLS SECONDS
if (args.Length > 0 && args[0] == "field-loop")
{
    var balls = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000;
    var seconds = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10;
    var world = FieldBench.Build(balls, sound: true).world;
    for (var i = 0; i < 400; i++) world.Frame(0.008f);
    var sw = Stopwatch.StartNew();
    long steps = 0;
    while (sw.Elapsed.TotalSeconds < seconds) { world.Frame(0.008f); steps++; }
    Console.WriteLine($"{sw.Elapsed.TotalMilliseconds * 1e6 / (steps * (double)balls):F1} ns per ball-step over {steps} steps");
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
