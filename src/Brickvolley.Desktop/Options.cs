using System.Globalization;

namespace Brickvolley.Desktop;

/// <summary>The command line of the game.</summary>
public sealed class Options
{
    public const string Usage =
        "usage: Brickvolley [--size WxH] [--data DIR] [--seed N] [--screen NAME] [--stage N] [--frames N --screenshot FILE.png]"
        + " [--pointer F:down|move|up:X,Y;...]";

    public int width = 540, height = 960;
    public string? dataDir;
    public ulong seed;
    public bool seedGiven;
    public string? screen;
    public int frames;
    public string? screenshot;
    /// <summary>Stage to open the play screen on (a developer shortcut past stage select).</summary>
    public int stage;
    /// <summary>Scripted pointer events by frame, for screenshots of play (virtual-screen pixels, origin bottom-left).</summary>
    public readonly List<PointerEvent> pointer = new();

    public readonly record struct PointerEvent(int frame, string kind, float x, float y);

    /// <summary>Parses the arguments; null with an error message when they are not understood.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--size":
                {
                    var v = Value();
                    var parts = v?.Split('x', 'X');
                    if (parts is not { Length: 2 } || !TryInt(parts[0], out o.width) || !TryInt(parts[1], out o.height)
                        || o.width < 64 || o.height < 64 || o.width > 16384 || o.height > 16384)
                    { error = "--size takes WxH, e.g. 540x960"; return null; }
                    break;
                }
                case "--data":
                    o.dataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.dataDir)) { error = "--data takes a folder"; return null; }
                    break;
                case "--seed":
                    if (!ulong.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.seed)) { error = "--seed takes a whole number"; return null; }
                    o.seedGiven = true;
                    break;
                case "--screen":
                    o.screen = Value();
                    if (string.IsNullOrWhiteSpace(o.screen)) { error = "--screen takes a screen name"; return null; }
                    break;
                case "--frames":
                    if (!TryInt(Value(), out o.frames) || o.frames < 1) { error = "--frames takes a positive number"; return null; }
                    break;
                case "--screenshot":
                    o.screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.screenshot)) { error = "--screenshot takes a file name"; return null; }
                    break;
                case "--stage":
                    if (!TryInt(Value(), out o.stage) || o.stage < 1) { error = "--stage takes a stage number"; return null; }
                    break;
                case "--pointer":
                    if (!ParsePointer(Value(), o.pointer)) { error = "--pointer takes FRAME:down|move|up:X,Y separated by ';'"; return null; }
                    break;
                default:
                    error = $"unknown option {a}";
                    return null;
            }
        }
        if (o.screenshot != null && o.frames == 0) o.frames = 1;
        return o;
    }

    private static bool ParsePointer(string? v, List<PointerEvent> into)
    {
        if (string.IsNullOrWhiteSpace(v)) return false;
        foreach (var item in v.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = item.Split(':');
            if (parts.Length != 3 || !TryInt(parts[0], out var frame) || frame < 1) return false;
            if (parts[1] is not ("down" or "move" or "up")) return false;
            var xy = parts[2].Split(',');
            if (xy.Length != 2
                || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) return false;
            into.Add(new PointerEvent(frame, parts[1], x, y));
        }
        return true;
    }

    private static bool TryInt(string? s, out int v) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);
}
