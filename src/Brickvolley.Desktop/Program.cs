/*
 * Starts the desktop game and keeps it running until the window closes, the world asks to quit or
 * a scripted frame count is reached. Main turns the options into either an early exit code or an
 * open profile store, which it holds for as long as Run lasts. Run builds the world, starts the
 * slow preparations (online set-up, looks, text, sound) around the opening of the window, and
 * joins them before the first screen is built. Each pass of its loop samples input, updates the
 * world, draws, presents, and then does left-over texture work. FrameStats collects the timings
 * taken in that loop.
 */
using System.Diagnostics;
using Brickvolley.Desktop.Art;
using Brickvolley.Desktop.Render;
using Brickvolley.Engine;
using Brickvolley.Game;
using Raylib_cs;

namespace Brickvolley.Desktop;

public static class Program
{
    /// <summary>
    /// ScreenDressing is handed this same colour, so what it paints matches the cleared frame.
    /// </summary>
    public static readonly Raylib_cs.Color Backdrop = new(10, 12, 22, 255);

    /// <summary>
    /// Besides these codes, 0 means a normal end and 1 a scripted screenshot that could not be
    /// written.
    /// </summary>
    public const int ExitUsage = 2;
    public const int ExitProfile = 3;
    public const int ExitNoWindow = 4;
    public const string CouldNotOpenWindow = "Brickvolley: could not open a window";
    /// <summary>
    /// Time offered to the look uploads after each presented frame while some are still waiting, so
    /// they are spread over many frames.
    /// </summary>
    private const double UploadBudgetMs = 3;

    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        var opts = Options.Parse(args, out var error);
        if (opts == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Options.Usage);
            return ExitUsage;
        }
        if (opts.help)
        {
            Console.Out.WriteLine(Options.Usage);
            Console.Out.WriteLine("See README.md (\"Command line\") for what each option does and the exit codes.");
            return 0;
        }
        // A stage with no level file would open a screen with no field on it.
        if (opts.stage > 0 && FolderContent.Default().ReadText(Levels.ResourceName(opts.stage)) == null)
        {
            Console.Error.WriteLine($"no stage {opts.stage}: the stages run from 1 to {Vars.maxStage}");
            return ExitUsage;
        }

        // The store is opened before any window or worker exists, so a profile that cannot be
        // opened ends the start with nothing to undo.
        var store = ProfileStore.Open(opts.dataDir, out var storeOwner, out error);
        if (store == null)
        {
            Console.Error.WriteLine($"Brickvolley: {error}");
            return ExitProfile;
        }
        // The store is closed only after Run's own clean-up, because the world built on it lives
        // until then.
        try { return Run(opts, store); }
        finally { storeOwner?.Dispose(); }
    }

    private static int Run(Options opts, IKeyValueStore store)
    {
        StartupTrace.Mark("profile open");
        GameBoot.EnsureStaticsRegistered();
        StaticState.ResetAll();
        // The shift binds tighter than the exclusive or, so the process id lands in the upper 32
        // bits: id 5 contributes 5 × 2^32. Two copies started at the same tick thus still get
        // different seeds. A separate flag marks a given seed, so a seed of 0 can be asked for.
        var seed = opts.seedGiven ? opts.seed : (ulong)Stopwatch.GetTimestamp() ^ (ulong)Environment.ProcessId << 32;
        var world = new World(store, FolderContent.Default(), seed, new DesktopPlatform());
        world.logSink = (level, line) => Console.Error.WriteLine($"[{level}] {line}");
        World.SetCurrent(world);
        GameBoot.Install(world);
        BenchScreen.Register(world);
        StartupTrace.Mark("game installed");
        // First of all, so the embedded server has the whole start-up to get ready; on a worker thread, as
        // loading the network stack takes a while and nothing needs it before the first screen.
        var profileFolder = string.IsNullOrWhiteSpace(opts.dataDir) ? FileStore.DefaultFolder() : Path.GetFullPath(opts.dataDir);
        var onlineSetUp = Task.Run(() =>
        {
            var o = OnlineSetup.Create(opts, profileFolder);
            StartupTrace.Mark("online set up");
            return o;
        });
        var first = opts.screen ?? GameBoot.FirstScreen;
        // Checked before the window opens, so a mistyped name costs only an error line and the
        // usage exit code.
        if (!world.screens.ContainsKey(first))
        {
            Console.Error.WriteLine($"no screen named {first}; known: {string.Join(", ", world.screens.Keys.Order())}");
            return ExitUsage;
        }

        if (DisplayCheck.Problem(out var displayProbe) is { } noWindow)
        {
            Console.Error.WriteLine($"{CouldNotOpenWindow}: {noWindow}");
            return ExitNoWindow;
        }

        // Every look is known by now (the game's install registered them all), so the painting starts now,
        // while the window opens.
        var cacheDir = Environment.GetEnvironmentVariable("BRICKVOLLEY_BAKE_CACHE") == "0" ? null : BakeCache.DefaultDir();
        var looks = new LookTextures();
        looks.Prepare(cacheDir);
        var text = new TextRenderer();
        text.Prepare(cacheDir);
        StartupTrace.Mark("bake started");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The sound device opens on a worker thread while the window opens here; neither needs the other.
        var audio = new AudioBackend();
        // The task is kept because audio must not be updated or disposed until Init has finished;
        // both paths below wait for it first.
        var audioOpened = Task.Run(audio.Init);
        var flags = ConfigFlags.ResizableWindow;
        // A scripted run (frames above 0) leaves vertical sync off and, in the loop, the frame
        // rate uncapped, so it finishes as fast as it can.
        if (opts.frames == 0) flags |= ConfigFlags.VSyncHint;
        // Raylib reads these flags while it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(opts.width, opts.height, "Brickvolley");
        StartupTrace.Mark("window open");
        displayProbe.Dispose();
        // InitWindow returns nothing and does not throw when it fails, so success has to be asked
        // for.
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"{CouldNotOpenWindow} (is there a display?)");
            audioOpened.GetAwaiter().GetResult();
            audio.Dispose();
            return ExitNoWindow;
        }
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key.

        var renderer = new SceneRenderer(looks, text);
        var dressing = new ScreenDressing();
        var loop = new GameLoop(world);
        var stats = new FrameStats();
        var statsOn = Environment.GetEnvironmentVariable("BRICKVOLLEY_STATS") == "1";
        var exit = 0;
        // From here the finally block owns the clean-up, whether the loop ends normally or
        // something throws.
        try
        {
            audioOpened.GetAwaiter().GetResult();
            StartupTrace.Mark("audio");
            text.Load();
            StartupTrace.Mark("font");
            looks.BakeAll();
            StartupTrace.Mark("looks uploaded");
            Log.Info($"font {text.fontName}; {SpriteLooks.All().Count} looks baked in {looks.bakeMilliseconds:0} ms ({looks.pageCount} atlas pages)");
            if (opts.stage > 0) Vars.selectStage = opts.stage;
            var firstVp = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // The fitted size is stored before the first screen is built, so code that reads it
            // while building finds the real window's size.
            world.input.screenWidth = firstVp.width;
            world.input.screenHeight = firstVp.height;
            // Waits for the worker and rethrows its exception here, on the main thread. The
            // callback captures the renderer, so this has to follow its creation.
            onlineSetUp.GetAwaiter().GetResult().Install(() => CoverShot.Take(world, renderer));
            world.LoadScreenNow(first);
            StartupTrace.Mark("first screen built");

            var fps = -1;
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds;
            for (var frame = 1; !Raylib.WindowShouldClose(); frame++)
            {
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                // Raylib is told only when the target changes. Negative targets become 0, which
                // Raylib takes as no limit: 60 stays 60, -1 becomes 0.
                if (world.targetFrameRate != fps)
                {
                    fps = world.targetFrameRate;
                    Raylib.SetTargetFPS(opts.frames > 0 ? 0 : Math.Max(0, fps));
                }
                var vp = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                InputSampler.Sample(world.input, vp);
                // Runs after the real mouse is sampled, so that scripted events override it, and
                // before the update that reads the input.
                ApplyScript(opts, frame, world.input);

                var now = clock.Elapsed.TotalSeconds;
                // A scripted run steps a fixed 60 Hz so its picture does not depend on the machine's speed.
                var dt = opts.frames > 0 ? 1f / 60f : (float)(now - last);
                last = now;
                var t0 = Stopwatch.GetTimestamp();
                loop.Frame(dt);
                audio.Update(world);
                var t1 = Stopwatch.GetTimestamp();

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Backdrop);
                renderer.Draw(world, vp);
                dressing.Draw(world, renderer, vp, Backdrop);
                // Submits the batched geometry now; otherwise EndDrawing would do it and the cost
                // would count as present time instead of draw time.
                Rlgl.DrawRenderBatchActive();
                var t2 = Stopwatch.GetTimestamp();
                // Taken on the last scripted frame, before EndDrawing swaps the buffers, while the
                // finished picture can still be read back. A failed write changes only the exit
                // code.
                var shoot = opts.screenshot != null && frame == opts.frames;
                if (shoot && !Screenshot(opts.screenshot!)) exit = 1;
                Raylib.EndDrawing();
                if (frame == 1) stats.firstFrameMs = StartupTrace.Now();
                stats.Add(t0, t1, t2, Stopwatch.GetTimestamp(), renderer.lastDrawn);
                // For a launcher timing the start from outside: the first picture is on the screen now.
                if (frame == 1 && statsOn)
                {
                    StartupTrace.Mark(FormattableString.Invariant($"first frame presented (update {Ms(t0, t1):0.0}, draw {Ms(t1, t2):0.0} ms)"));
                    Console.Error.Write(StartupTrace.Report());
                    Console.Error.WriteLine("first frame presented");
                }
                renderer.FinishTextures();
                // The cached looks the first screens did not need go to the GPU a little at a time.
                if (looks.busy)
                {
                    looks.AfterFrame(UploadBudgetMs);
                    if (!looks.busy) stats.looksDoneFrame = frame;
                }
                // Tested after presenting, so the frame in which the world asks to quit is still
                // shown.
                if (world.quitRequested) break;
                if (opts.frames > 0 && frame >= opts.frames) break;
            }
            if (statsOn) Console.Error.WriteLine(stats.Report());
        }
        finally
        {
            // The owners of GPU resources go before CloseWindow, which destroys the graphics
            // context they need for freeing them.
            renderer.Dispose();
            looks.Dispose();
            text.Dispose();
            audio.Dispose();
            Raylib.CloseWindow();
            // The window is gone; the embedded server gets a moment to finish its requests and close its files.
            if (Task.WaitAny(new Task[] { onlineSetUp }, TimeSpan.FromSeconds(5)) == 0 && onlineSetUp.IsCompletedSuccessfully)
                onlineSetUp.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
            World.SetCurrent(null);
        }
        return exit;
    }

    /// <summary>Scripted pointer events replace the mouse on their frames (the pointer stays held between down and up).</summary>
    private static void ApplyScript(Options opts, int frame, InputState input)
    {
        // Typed text is independent of the pointer script, so it is handled before the early
        // return below.
        foreach (var (at, text) in opts.typing)
            if (at == frame) foreach (var c in text) input.AddTyped(c);
        if (opts.pointer.Count == 0) return;
        // Replays all events up to this frame, and the last one in list order wins, so the list
        // must be in frame order. With down at 10 and up at 20, frame 15 is held at the down
        // position and frame 20 is released. Any kind but "up" counts as held. Before the first
        // event the real mouse stays in charge.
        foreach (var e in opts.pointer)
        {
            if (e.frame > frame) continue;
            input.pointer = new System.Numerics.Vector2(e.x, e.y);
            input.pointerHeld = e.kind != "up";
        }
        // Press and release are one-frame edges, so they are raised only on the exact frame of the
        // event, unlike the held state above.
        foreach (var e in opts.pointer)
        {
            if (e.frame != frame) continue;
            if (e.kind == "down") input.pointerDown = true;
            if (e.kind == "up") input.pointerUp = true;
        }

    }

    /// <summary>
    /// Multiplying by 1000.0 first keeps the division in floating point: 20,000 ticks at 10,000,000
    /// per second give 2 ms.
    /// </summary>
    private static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;

    private static bool Screenshot(string path)
    {
        // Draws still waiting in the batch would be missing from the pixels read back.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // The extension is appended, not replaced: shot.jpg becomes shot.jpg.png. ExportImage
            // picks the file format from it.
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) full += ".png";
            var ok = Raylib.ExportImage(img, full);
            if (!ok) Console.Error.WriteLine($"Brickvolley: could not write {full}");
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only file and permission errors become a false result; others pass through, and the
            // native image is freed either way.
            Console.Error.WriteLine($"Brickvolley: could not write {path}: {ex.Message}");
            return false;
        }
        finally { Raylib.UnloadImage(img); }
    }
}

/// <summary>Frame costs, printed on exit when BRICKVOLLEY_STATS=1.</summary>
internal sealed class FrameStats
{
    /// <summary>
    /// One entry per presented frame, in milliseconds, kept for the whole run because the medians
    /// need every value.
    /// </summary>
    private readonly List<(double update, double draw, double present, int widgets)> _frames = new();
    /// <summary>From the process start to the end of the first frame's present.</summary>
    public double firstFrameMs;
    /// <summary>The frame after which every cached look was on the GPU (0: none were left for later).</summary>
    public int looksDoneFrame;

    private static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// The four stamps bound three spans: t0 to t1 is update with audio, t1 to t2 drawing, t2 to t3
    /// presenting, including a screenshot if one was taken.
    /// </summary>
    public void Add(long t0, long t1, long t2, long t3, int widgets) => _frames.Add((Ms(t0, t1), Ms(t1, t2), Ms(t2, t3), widgets));

    /// <summary>
    /// Skips 30 frames, or half of them in a short run: 100 frames leave 70, 20 leave 10, and a
    /// single frame is kept.
    /// </summary>
    public string Report()
    {
        // The first frames bake and warm up; the steady state is what matters.
        var steady = _frames.Skip(Math.Min(30, _frames.Count / 2)).ToList();
        if (steady.Count == 0) return FormattableString.Invariant($"first frame {firstFrameMs:0} ms after start; no steady frames");
        // For an even count this takes the upper of the two middle values: 1, 2, 3, 4 gives 3. An
        // empty list would fail on the index, which the return above prevents.
        static double Median(IEnumerable<double> v) { var l = v.Order().ToList(); return l[l.Count / 2]; }
        // Each median is taken on its own, so the parts need not add up. The widget count is that
        // of the last frame.
        return FormattableString.Invariant(
            $"first frame {firstFrameMs:0} ms after start, cached looks uploaded by frame {looksDoneFrame}; frames {steady.Count}, widgets {steady[^1].widgets}: median update {Median(steady.Select(f => f.update)):0.00} ms, draw (walk, sort, submit) {Median(steady.Select(f => f.draw)):0.00} ms, present {Median(steady.Select(f => f.present)):0.00} ms, whole {Median(steady.Select(f => f.draw + f.present)):0.00} ms");
    }
}
