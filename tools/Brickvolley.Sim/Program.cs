namespace Brickvolley.Sim;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitUsage = 1;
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
        if (options.levelFile != null)
        {
            try
            {
                var info = new FileInfo(options.levelFile);
                if (!info.Exists) { Console.Error.WriteLine($"level file {options.levelFile} not found"); return ExitLevel; }
                // The loader caps the text as well; this only keeps a huge file out of memory.
                if (info.Length > 4 * Brickvolley.Game.LevelParse.MaxTextLength)
                {
                    Console.Error.WriteLine($"level {options.levelFile}: too large ({info.Length} bytes)");
                    return ExitLevel;
                }
                levelText = File.ReadAllText(options.levelFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"level file {options.levelFile} could not be read: {e.Message}");
                return ExitLevel;
            }
        }
        using var stdout = Console.OpenStandardOutput();
        return StageSim.Play(options, levelText, stdout, Console.Error);
    }
}
