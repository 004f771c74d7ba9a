using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Sim;

public static class Program
{
    public const int ExitOk = 0;
    /// <summary>A bad option; a bad level file is <see cref="ExitLevel"/>, the same code.</summary>
    public const int ExitUsage = 2;
    public const int ExitLevel = 2;
    public const int ExitStuck = 3;

    public const string Usage =
        "usage: Brickvolley.Sim play (--level FILE | --stage N) --aim A1,A2,... [--turns K] [--seed S]\n" +
        "  plays one turn per angle (the last repeats while turns remain) and prints one JSON line per turn";

    public static int Main(string[] args)
    {
        if (ModePlay.TryRun(args, Console.OpenStandardOutput, Console.Error, out var modeExit)) return modeExit;
        if (!PlayOptions.TryParse(args, out var options, out var problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine(Usage);
            return ExitUsage;
        }
        string? levelText = null;
        // The loader caps the text as well; this keeps a huge file, a device or a pipe out of memory and never waits on one.
        if (options.levelFile != null && !LocalFile.TryReadText(options.levelFile, 4 * LevelParse.MaxTextLength, out levelText, out var why))
        {
            Console.Error.WriteLine($"level file {why}");
            return ExitLevel;
        }
        using var stdout = Console.OpenStandardOutput();
        return StageSim.Play(options, levelText, stdout, Console.Error);
    }
}
