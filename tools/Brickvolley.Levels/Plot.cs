namespace Brickvolley.Levels;

public static class Plot
{
    public static int Run(Options o) => 3;
}
