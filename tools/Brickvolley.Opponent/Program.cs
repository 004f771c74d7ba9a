/*
 * Drives one computer player from command line to exit code. Main turns the arguments into
 * Options, reads the ticket if one was asked for and hands over to Run, which builds the headless
 * game, signs in, loads the MULTI screen and then loops: advance the game one frame, let
 * ComputerPlayer look and act, check for an end. The room service takes its name and token from
 * the signed-in services, so sign-in comes first, and native holds both services before the screen
 * is loaded.
 */
using System.Diagnostics;
using System.Globalization;
using Brickvolley.Engine;
using Brickvolley.Game;
using Brickvolley.Online;
using Brickvolley.Online.Rooms;

namespace Brickvolley.Opponent;

/// <summary>
/// A headless battle player in a process of its own: signs in to the game server as its own device, joins a
/// waiting player's room with a one-time ticket (read from stdin) or asks for a quick match, and plays the
/// Battle screen with <see cref="ComputerPlayer"/> in real time. One JSON line per event on stdout.
/// </summary>
public static class Program
{
    public const int ExitOk = 0, ExitUsage = 2, ExitSignIn = 3, ExitMatch = 4, ExitTimeout = 5;

    public const string Usage =
        "usage: Brickvolley.Opponent --server URL (--ticket-stdin | --quick) [--name NAME] [--data DIR] [--seed N]\n" +
        "                            [--rematches N] [--think MIN-MAX] [--first-think MIN-MAX]\n" +
        "                            [--content DIR] [--max-seconds N]";

    public sealed class Options
    {
        public Uri? server;
        public bool ticketFromStdin, quick;
        public string name = "Computer";
        public string? data, content;
        public int seed = 1, rematches;
        public float thinkMin = 1.5f, thinkMax = 3.5f;
        public (float, float)? firstThink;
        public int maxSeconds = 900;
    }

    /// <summary>Reads the command line; never throws, says what is wrong.</summary>
    public static bool TryParse(string[] args, out Options o, out string problem)
    {
        o = new Options();
        problem = "";
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Takes the following argument as the value and moves i past it, whatever it looks
            // like: "--data --quick" makes "--quick" the folder. At the end of the line it gives
            // null, which the checks below refuse.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--ticket-stdin": o.ticketFromStdin = true; break;
                case "--quick": o.quick = true; break;
                case "--server":
                    if (!Uri.TryCreate(Next(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    { problem = "--server needs an http(s) address"; return false; }
                    o.server = uri;
                    break;
                case "--name":
                    var n = Next();
                    if (string.IsNullOrWhiteSpace(n) || n.Length > 32) { problem = "--name needs 1 to 32 characters"; return false; }
                    o.name = n;
                    break;
                case "--data": o.data = Next(); if (string.IsNullOrEmpty(o.data)) { problem = "--data needs a folder"; return false; } break;
                case "--content": o.content = Next(); if (string.IsNullOrEmpty(o.content)) { problem = "--content needs a folder"; return false; } break;
                case "--seed": if (!Int(Next(), 0, int.MaxValue, out o.seed)) { problem = "--seed needs a whole number"; return false; } break;
                case "--rematches": if (!Int(Next(), 0, 100, out o.rematches)) { problem = "--rematches needs 0..100"; return false; } break;
                case "--max-seconds": if (!Int(Next(), 1, 86_400, out o.maxSeconds)) { problem = "--max-seconds needs 1..86400"; return false; } break;
                case "--think":
                    if (!Range(Next(), out o.thinkMin, out o.thinkMax)) { problem = "--think needs MIN-MAX seconds, 0 <= MIN <= MAX <= 60"; return false; }
                    break;
                case "--first-think":
                    if (!Range(Next(), out var f0, out var f1)) { problem = "--first-think needs MIN-MAX seconds, 0 <= MIN <= MAX <= 60"; return false; }
                    o.firstThink = (f0, f1);
                    break;
                default: problem = $"unknown option {BattleProtocol.Shorten(a)}"; return false;
            }
        }
        if (o.server == null) { problem = "--server is required"; return false; }
        // Equal means both were given or neither; exactly one way into a match must be chosen.
        if (o.ticketFromStdin == o.quick) { problem = "give one of --ticket-stdin and --quick"; return false; }
        return true;
    }

    private static bool Range(string? s, out float min, out float max)
    {
        min = max = 0;
        // The dash is only a separator, so "1.5-3.5" gives 1.5 and 3.5, while "2" (one part) and
        // "-1-3" (three parts) are refused. NaN parses as a float but fails the comparisons below.
        var t = (s ?? "").Split('-');
        return t.Length == 2 && float.TryParse(t[0], NumberStyles.Float, CultureInfo.InvariantCulture, out min)
            && float.TryParse(t[1], NumberStyles.Float, CultureInfo.InvariantCulture, out max)
            && min >= 0 && max >= min && max <= 60;
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so a sign, a space, a missing value or an overflowing
    /// number fails before the range is checked.
    /// </summary>
    private static bool Int(string? s, int min, int max, out int n)
        => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= min && n <= max;

    public static int Main(string[] args)
    {
        if (!TryParse(args, out var o, out var problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine(Usage);
            return ExitUsage;
        }
        ComputerTicket? ticket = null;
        if (o.ticketFromStdin)
        {
            // The ticket is a credential: it comes on stdin, never on the command line where others can read it.
            var line = Console.In.ReadLine()?.Trim() ?? "";
            // A closed stdin reads as an empty line and ends here too, before any sign-in is
            // tried.
            if (line.Length == 0 || line.Length > 512) { Console.Error.WriteLine("no ticket on stdin"); return ExitUsage; }
            ticket = new ComputerTicket(line);
        }
        return Run(o, ticket, Console.Out);
    }

    public static int Run(Options o, ComputerTicket? ticket, TextWriter output)
    {
        // The lock keeps lines whole if reports come from different threads, and the flush lets a
        // reading process see an event at once.
        void Report(string line) { lock (output) { output.WriteLine(line); output.Flush(); } }
        var content = new MemoryContent { fallback = o.content != null ? new FolderContent(o.content) : FolderContent.Default() };
        var host = GameBoot.Headless((ulong)o.seed, 540, 960, content: content);
        // Warnings and errors go to standard error, so the event stream holds nothing but JSON
        // lines.
        host.world.logSink = (level, line) => { if (level != LogLevel.Info) Console.Error.WriteLine($"[{level}] {line}"); };

        // The process id in the default folder name keeps computer players running side by side
        // from sharing data.
        var data = o.data ?? Path.Combine(Path.GetTempPath(), "brickvolley-computer-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(data);
        using var services = new OnlineGameServices(o.server!, data);
        var native = NativeManager.Instance!;
        native.services = services;
        // 0 while waiting, 1 on success, -1 on any other status. The loop below polls until the
        // callback changes it or 15 seconds pass; a timeout leaves 0 and is treated as a failed
        // sign-in.
        var signed = 0;
        services.SignIn(o.name, status => signed = status == ServiceStatus.Success ? 1 : -1);
        var clock = Stopwatch.StartNew();
        while (signed == 0 && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            services.Poll();
            Thread.Sleep(10);
        }
        if (signed != 1 || services.LocalPlayer == null)
        {
            Report(ComputerPlayer.Json("failed", ("why", "sign-in failed")));
            return ExitSignIn;
        }
        var me = services.LocalPlayer;
        Report(ComputerPlayer.Json("signed_in", ("name", me.DisplayName)));
        var rooms = new SignalRRoomService(services.Server, () => services.AccessTokenAsync(), () => me.DisplayName, () => me.AvatarUrl,
            line => Console.Error.WriteLine(line));
        native.rooms = rooms;

        host.world.screens["MULTI"] = () => MultiScreen.Build(() => new MultiManager { joinTicket = ticket });
        // The initializer runs after the constructor has drawn a first wait from the default
        // range; Step draws again when a game starts, so the ranges given here do apply to the
        // first volley.
        var cpu = new ComputerPlayer(host, o.seed, Report) { minThink = o.thinkMin, maxThink = o.thinkMax, firstThink = o.firstThink, rematches = o.rematches };
        host.LoadScreen("MULTI");

        var last = clock.Elapsed;
        // Counted from here, not from the process start: a sign-in that took 10 seconds still
        // leaves the loop its full maxSeconds.
        var limit = last + TimeSpan.FromSeconds(o.maxSeconds);
        var exit = ExitTimeout;
        while (clock.Elapsed < limit)
        {
            var now = clock.Elapsed;
            // A long gap, such as one spent choosing an angle, advances the game by at most 0.1 s:
            // after a 0.5 s stall dt is 0.1. The time limit still follows the real clock.
            var dt = (float)Math.Min(0.1, (now - last).TotalSeconds);
            last = now;
            host.Frame(dt);
            cpu.Step(dt);
            var mm = Vars.multiManager;
            // Step reports a failed match with its reason, so only the exit code is set here.
            if (mm != null && mm.matchFailed) { exit = ExitMatch; break; }
            if (cpu.done) { exit = ExitOk; break; }
            Thread.Sleep(8);
        }
        if (exit == ExitTimeout) Report(ComputerPlayer.Json("failed", ("why", "time limit")));
        // The room is left before its connection is closed, and the wait is capped at 2 seconds so
        // a slow close cannot hold up the exit. The using above disposes services last, on return.
        rooms.LeaveRoom();
        rooms.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
        return exit;
    }
}
