using System.Globalization;

namespace Brickvolley.Desktop;

/// <summary>
/// The command line of the game. Each option is one row of <see cref="Table"/>: its name, its value (if it takes
/// one), how it is read and how it is written back; the usage line is made from the table, so a new option is one
/// new row and nothing else.
/// </summary>
public sealed class Options
{
    public int width = 540, height = 960;
    public string? dataDir;
    public ulong seed;
    public bool seedGiven;
    public string? screen;
    public int frames;
    public string? screenshot;
    /// <summary>Stage to open the play screen on (a developer shortcut past stage select).</summary>
    public int stage;
    /// <summary>Print the usage and exit.</summary>
    public bool help;
    /// <summary>Scripted pointer events by frame, for screenshots of play (virtual-screen pixels, origin bottom-left).</summary>
    public readonly List<PointerEvent> pointer = new();

    public readonly record struct PointerEvent(int frame, string kind, float x, float y);

    /// <summary>The shared game server to join; null means the game hosts its own on this computer.</summary>
    public Uri? server;
    /// <summary>No game services at all: never signed in, as a game without a platform.</summary>
    public bool offline;
    /// <summary>Scripted typing by frame, for screenshots of the text fields.</summary>
    public readonly List<(int frame, string text)> typing = new();

    public const int MinSide = 64, MaxSide = 16384;
    public const int MaxStage = 1_000_000;
    /// <summary>Pointer positions further out than this from the virtual screen are surely typing mistakes.</summary>
    public const float MaxPointer = 100_000f;

    /// <summary>
    /// One option: <paramref name="name"/> ("--size"), <paramref name="value"/> the placeholder of its value or null
    /// for a switch, <paramref name="read"/> takes the value (null for a switch) and returns null or the error line,
    /// <paramref name="write"/> gives the value to write back, or null when the option is not set.
    /// </summary>
    public sealed record Option(string name, string? value, Func<Options, string?, string?> read, Func<Options, string?> write);

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Every option the game knows, in the order the usage line lists them.</summary>
    public static readonly List<Option> Table = new()
    {
        new("--help", null, (o, _) => Set(() => o.help = true), o => o.help ? "" : null),
        new("--size", "WxH", (o, v) =>
        {
            var parts = v!.Split('x', 'X');
            return parts.Length == 2 && TryInt(parts[0], out var w) && TryInt(parts[1], out var h)
                && w is >= MinSide and <= MaxSide && h is >= MinSide and <= MaxSide
                ? Set(() => (o.width, o.height) = (w, h))
                : $"--size takes WxH with sides from {MinSide} to {MaxSide}, e.g. 540x960";
        }, o => (o.width, o.height) == (540, 960) ? null : $"{o.width.ToString(Inv)}x{o.height.ToString(Inv)}"),
        new("--data", "DIR", (o, v) => string.IsNullOrWhiteSpace(v) ? "--data takes a folder" : Set(() => o.dataDir = v), o => o.dataDir),
        new("--seed", "N", (o, v) => ulong.TryParse(v, NumberStyles.None, Inv, out var s)
            ? Set(() => (o.seed, o.seedGiven) = (s, true)) : "--seed takes a whole number",
            o => o.seedGiven ? o.seed.ToString(Inv) : null),
        new("--screen", "NAME", (o, v) => string.IsNullOrWhiteSpace(v) ? "--screen takes a screen name" : Set(() => o.screen = v), o => o.screen),
        new("--stage", "N", (o, v) => TryInt(v, out var s) && s is >= 1 and <= MaxStage
            ? Set(() => o.stage = s) : $"--stage takes a stage number from 1 to {MaxStage}",
            o => o.stage > 0 ? o.stage.ToString(Inv) : null),
        new("--frames", "N", (o, v) => TryInt(v, out var f) && f >= 1 ? Set(() => o.frames = f) : "--frames takes a positive number",
            o => o.frames > 0 ? o.frames.ToString(Inv) : null),
        new("--screenshot", "FILE.png", (o, v) => string.IsNullOrWhiteSpace(v) ? "--screenshot takes a file name" : Set(() => o.screenshot = v),
            o => o.screenshot),
        new("--pointer", "F:down|move|up:X,Y;...", (o, v) => ParsePointer(v, o.pointer)
            ? null : $"--pointer takes FRAME:down|move|up:X,Y separated by ';' (finite X and Y within ±{MaxPointer.ToString(Inv)})",
            o => o.pointer.Count == 0 ? null : string.Join(";", o.pointer.Select(e =>
                $"{e.frame.ToString(Inv)}:{e.kind}:{e.x.ToString("R", Inv)},{e.y.ToString("R", Inv)}"))),
        new("--type", "F:TEXT;...", (o, v) => ParseTyping(v, o.typing) ? null : "--type takes FRAME:TEXT separated by ';'",
            o => o.typing.Count == 0 ? null : string.Join(";", o.typing.Select(t => $"{t.frame.ToString(Inv)}:{t.text}"))),
        new("--server", "URL", (o, v) => Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
            && !o.offline ? Set(() => o.server = u) : "--server takes an http:// or https:// address (and not with --offline)",
            o => o.server?.OriginalString),
        new("--offline", null, (o, _) => o.server == null ? Set(() => o.offline = true) : "--offline does not go with --server",
            o => o.offline ? "" : null),
    };

    private static bool ParseTyping(string? v, List<(int frame, string text)> into)
    {
        if (string.IsNullOrEmpty(v)) return false;
        var items = new List<(int, string)>();
        foreach (var item in v.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = item.IndexOf(':');
            if (colon < 1 || colon == item.Length - 1 || !TryInt(item[..colon], out var frame) || frame < 1) return false;
            items.Add((frame, item[(colon + 1)..]));
        }
        if (items.Count == 0) return false;
        into.Clear();
        into.AddRange(items);
        return true;
    }

    private static string? Set(Action apply)
    {
        apply();
        return null;
    }

    public static string Usage => "usage: Brickvolley " + string.Join(" ", Table.Select(e => e.value == null ? $"[{e.name}]" : $"[{e.name} {e.value}]"));

    /// <summary>Parses the arguments; null with an error message when they are not understood. Never throws.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            var option = Table.Find(e => e.name == a);
            if (option == null)
            {
                error = $"unknown option {Shorten(a)}";
                return null;
            }
            string? value = null;
            if (option.value != null)
            {
                if (i + 1 >= args.Count)
                {
                    error = $"{a} needs a value ({option.value})";
                    return null;
                }
                value = args[++i];
            }
            error = option.read(o, value);
            if (error != null) return null;
        }
        if (o.screenshot != null && o.frames == 0) o.frames = 1;
        return o;
    }

    /// <summary>The arguments that parse back into these options, in table order.</summary>
    public List<string> ToArgs()
    {
        var args = new List<string>();
        foreach (var e in Table)
        {
            var v = e.write(this);
            if (v == null) continue;
            args.Add(e.name);
            if (e.value != null) args.Add(v);
        }
        return args;
    }

    private static bool ParsePointer(string? v, List<PointerEvent> into)
    {
        if (string.IsNullOrWhiteSpace(v)) return false;
        var events = new List<PointerEvent>();
        foreach (var item in v.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = item.Split(':');
            if (parts.Length != 3 || !TryInt(parts[0], out var frame) || frame < 1) return false;
            if (parts[1] is not ("down" or "move" or "up")) return false;
            var xy = parts[2].Split(',');
            if (xy.Length != 2 || !TryCoordinate(xy[0], out var x) || !TryCoordinate(xy[1], out var y)) return false;
            events.Add(new PointerEvent(frame, parts[1], x, y));
        }
        if (events.Count == 0) return false;
        into.Clear();
        into.AddRange(events);
        return true;
    }

    // NaN would slip through every comparison of the aim and hit tests; an infinity lands nowhere.
    private static bool TryCoordinate(string s, out float v)
        => float.TryParse(s, NumberStyles.Float, Inv, out v) && float.IsFinite(v) && Math.Abs(v) <= MaxPointer;

    private static bool TryInt(string? s, out int v) => int.TryParse(s, NumberStyles.None, Inv, out v);

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
