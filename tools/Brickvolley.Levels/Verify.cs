namespace Brickvolley.Levels;

public static class Verify
{
    public static int Run(Options o, TextWriter output) { output.WriteLine("{\"error\":\"the stage controller has not landed yet\"}"); return 3; }
    public static int Worker(Options o, TextWriter output) => Run(o, output);
    public static int Calibrate(Options o) => Run(o, Console.Out);
}
