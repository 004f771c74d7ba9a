/*
 * Turns the "play" command line into the settings of one run, and back into arguments. TryParse
 * reads name and value pairs in any order, then checks what must be present and fills in the turn
 * count. The stage play uses it directly, while ModePlay first strips its own option and adds a
 * stage and default aims so the same checks pass. Once parsed, the play loops ask AimFor for the
 * angle of each turn.
 */
using System.Globalization;

namespace Brickvolley.Sim;

/// <summary>The command line of "play".</summary>
public sealed class PlayOptions
{
    /// <summary>
    /// May be set together with stage: the file's text is then played under that stage number.
    /// </summary>
    public string? levelFile;
    public int? stage;
    /// <summary>
    /// Degrees as typed, with no range check here; the play loops clamp each angle before firing.
    /// </summary>
    public float[] aims = Array.Empty<float>();
    public int turns;
    public ulong seed = 1;

    public const int MaxStage = 1_000_000;
    public const int MaxTurns = 100_000;

    /// <summary>The stage number the level is played as: --stage, or 1 for a level file alone.</summary>
    public int stageNumber => stage ?? 1;

    /// <summary>
    /// Stops at the first bad argument with the reason in problem; options may then be half filled.
    /// A repeated option overwrites the earlier value.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out PlayOptions options, out string problem)
    {
        options = new PlayOptions();
        problem = "";
        if (args.Count == 0 || args[0] != "play")
        {
            problem = "the first argument must be the command \"play\"";
            return false;
        }
        // Stays null until --turns is seen, because the default depends on --aim, which may come
        // later.
        int? turns = null;
        for (var i = 1; i < args.Count; i++)
        {
            var name = args[i];
            // Runs before the name is looked up, so an unknown option at the very end is reported
            // as lacking a value.
            if (i + 1 >= args.Count)
            {
                problem = $"{name} needs a value";
                return false;
            }
            var value = args[++i];
            switch (name)
            {
                case "--level":
                    if (value.Length == 0)
                    {
                        problem = "--level needs a file name";
                        return false;
                    }
                    options.levelFile = value;
                    break;
                case "--stage":
                    // NumberStyles.None takes digits only, so "+5", "-1" and " 5" fail, as does a
                    // number too large for int.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var s) || s < 1 || s > MaxStage)
                    {
                        problem = $"--stage {value}: expected a stage number from 1 to {MaxStage}";
                        return false;
                    }
                    options.stage = s;
                    break;
                case "--aim":
                    var parts = value.Split(',');
                    var aims = new float[parts.Length];
                    for (var k = 0; k < parts.Length; k++)
                    {
                        // "NaN" parses as a float, hence the finite check; an empty part, as in
                        // "75,,105", fails to parse.
                        if (!float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out aims[k]) || !float.IsFinite(aims[k]))
                        {
                            problem = $"--aim: \"{parts[k]}\" is not an angle in degrees";
                            return false;
                        }
                    }
                    options.aims = aims;
                    break;
                case "--turns":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var t) || t < 1 || t > MaxTurns)
                    {
                        problem = $"--turns {value}: expected a whole number from 1 to {MaxTurns}";
                        return false;
                    }
                    turns = t;
                    break;
                case "--seed":
                    if (!ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                    {
                        problem = $"--seed {value}: expected a whole number";
                        return false;
                    }
                    options.seed = seed;
                    break;
                default:
                    problem = $"unknown option {name}";
                    return false;
            }
        }
        if (options.levelFile == null && options.stage == null)
        {
            problem = "give --level FILE or --stage N";
            return false;
        }
        // Split yields at least one part, so an empty array means --aim was not given.
        if (options.aims.Length == 0)
        {
            problem = "give --aim with at least one angle";
            return false;
        }
        options.turns = turns ?? options.aims.Length;
        return true;
    }

    /// <summary>The command line that reads back as these options.</summary>
    public List<string> ToArgs()
    {
        var inv = CultureInfo.InvariantCulture;
        var args = new List<string> { "play" };
        if (levelFile != null) args.AddRange(new[] { "--level", levelFile });
        if (stage is int s) args.AddRange(new[] { "--stage", s.ToString(inv) });
        // "R" writes digits that parse back to the same float.
        args.AddRange(new[] { "--aim", string.Join(",", aims.Select(a => a.ToString("R", inv))) });
        args.AddRange(new[] { "--turns", turns.ToString(inv), "--seed", seed.ToString(inv) });
        return args;
    }

    /// <summary>The angle of turn <paramref name="turn"/> (from 1): its own, or the last one given.</summary>
    public float AimFor(int turn) => aims[Math.Min(turn, aims.Length) - 1];
}
