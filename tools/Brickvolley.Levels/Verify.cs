using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Brickvolley.Levels;

/// <summary>
/// Plays stages with the bot. The game keeps process-wide state, so parallel work runs in child processes of this
/// same tool ("verify-worker"), each taking the next stage whenever it is free.
/// </summary>
public static class Verify
{
    public static string Json(StageResult r)
    {
        var o = new Dictionary<string, object?>
        {
            ["stage"] = r.stage,
            ["cleared"] = r.cleared,
            ["turns"] = r.turns,
            ["score"] = r.score,
            ["balls"] = r.balls,
            ["deepest"] = r.deepest,
        };
        if (r.problem != null) o["problem"] = r.problem;
        return JsonSerializer.Serialize(o);
    }

    public static StageResult FromJson(string line)
    {
        using var d = JsonDocument.Parse(line);
        var e = d.RootElement;
        return new StageResult(e.GetProperty("stage").GetInt32(), e.GetProperty("cleared").GetBoolean(), e.GetProperty("turns").GetInt32(),
            e.GetProperty("score").GetInt32(), e.GetProperty("balls").GetInt32(), e.GetProperty("deepest").GetInt32(),
            e.TryGetProperty("problem", out var p) ? p.GetString() : null);
    }

    private static string Dir(Options o) => o.dir ?? Path.Combine(Program.RepoRoot(), "content", "map");

    /// <summary>
    /// One worker: plays its slice in this process and prints a JSON line per stage. With <c>--feed</c> it takes
    /// stage numbers from standard input instead, one a line, and answers each before reading the next.
    /// </summary>
    public static int Worker(Options o, TextWriter output, TextReader? input = null)
    {
        var dir = Dir(o);
        if (o.feed)
        {
            input ??= Console.In;
            while (input.ReadLine() is { } line)
            {
                if (!int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > Options.MaxStage)
                {
                    Console.Error.WriteLine($"verify-worker: \"{line}\" is not a stage number");
                    return Program.ExitBad;
                }
                output.WriteLine(Json(PlayFile(n, dir, o)));
                output.Flush();
            }
            if (WorkerStats.on) Console.Error.WriteLine(WorkerStats.WorkerLine());
            return 0;
        }
        var (a, b) = o.stages;
        if (a <= 0) throw new ArgumentException("give --stages A-B");
        for (var n = a; n <= b; n++)
        {
            if (o.only != null && Array.IndexOf(o.only, n) < 0) continue;
            if (o.sliceCount > 1 && n % o.sliceCount != o.slice) continue;
            output.WriteLine(Json(PlayFile(n, dir, o)));
            output.Flush();
        }
        if (WorkerStats.on) Console.Error.WriteLine(WorkerStats.WorkerLine());
        return 0;
    }

    private static StageResult PlayFile(int n, string dir, Options o)
    {
        var path = Path.Combine(dir, n.ToString(CultureInfo.InvariantCulture) + ".txt");
        try
        {
            return Bot.Play(n, File.ReadAllText(path), o.seed, o.trials);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new StageResult(n, false, 0, 0, 0, -1, ex.Message);
        }
    }

    /// <summary>Plays a range over N worker processes; results come back sorted by stage.</summary>
    public static List<StageResult> PlayAll(Options o, IEnumerable<int>? only = null, Action<StageResult>? progress = null)
    {
        var (a, b) = o.stages;
        // The stages asked for by the caller, else by --only; either way within the range.
        var wanted = (only ?? o.only)?.ToHashSet();
        var results = new List<StageResult>();
        var gate = new object();
        var lost = new List<Func<int>>();
        if (o.jobs <= 1)
        {
            for (var n = a; n <= b; n++)
            {
                if (wanted != null && !wanted.Contains(n)) continue;
                var r = PlayFile(n, Dir(o), o);
                results.Add(r);
                progress?.Invoke(r);
            }
            return results;
        }
        // Stages are handed out one at a time to whichever worker is free, the later (longer) stages first, so
        // no worker is left with a long tail while the others idle. A stage's result does not depend on what its
        // worker played before.
        var queue = new Stack<int>();
        for (var n = a; n <= b; n++)
            if (wanted == null || wanted.Contains(n)) queue.Push(n);
        var workers = new List<Process>();
        var schedules = new List<WorkerStats.Schedule>();
        var clock = Stopwatch.StartNew();
        var jobs = Math.Min(o.jobs, Math.Max(1, queue.Count));
        for (var k = 0; k < jobs; k++)
        {
            var psi = WorkerStart();
            foreach (var arg in new[] { "verify-worker", "--feed", "--seed", o.seed.ToString(CultureInfo.InvariantCulture),
                         "--trials", o.trials.ToString(CultureInfo.InvariantCulture), "--dir", Dir(o) })
                psi.ArgumentList.Add(arg);
            psi.RedirectStandardInput = true;
            var p = new Process { StartInfo = psi };
            var id = k;
            // The stage this worker is playing (0 when idle); read and written under the gate.
            var playing = 0;
            var schedule = new WorkerStats.Schedule();
            void Next()
            {
                if (queue.Count > 0)
                {
                    playing = queue.Pop();
                    schedule.lastSent = clock.Elapsed.TotalSeconds;
                    p.StandardInput.WriteLine(playing.ToString(CultureInfo.InvariantCulture));
                    p.StandardInput.Flush();
                }
                else
                {
                    playing = 0;
                    p.StandardInput.Close();
                }
            }
            p.OutputDataReceived += (_, e) =>
            {
                if (string.IsNullOrWhiteSpace(e.Data)) return;
                StageResult r;
                try { r = FromJson(e.Data); }
                catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
                {
                    Console.Error.WriteLine($"worker {id}: {e.Data}");
                    return;
                }
                lock (gate)
                {
                    if (r.stage != playing) { Console.Error.WriteLine($"worker {id}: stage {r.stage} was not asked for"); return; }
                    results.Add(r);
                    schedule.Answered(clock.Elapsed.TotalSeconds);
                    progress?.Invoke(r);
                    try { Next(); }
                    catch (IOException) { playing = 0; }
                }
            };
            p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) Console.Error.WriteLine($"worker {id}: {e.Data}"); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            lock (gate)
            {
                try { Next(); }
                catch (IOException) { playing = 0; }
            }
            workers.Add(p);
            schedules.Add(schedule);
            lost.Add(() => playing);
        }
        foreach (var p in workers) { p.WaitForExit(); p.Dispose(); }
        if (WorkerStats.on) Console.Error.WriteLine(WorkerStats.ScheduleLines(schedules, clock.Elapsed.TotalSeconds));
        // A worker that stopped early leaves its stage and, if every worker stopped, the rest unplayed: they count
        // as failures, never as missing lines.
        foreach (var stage in lost.Select(f => f()).Where(n => n > 0).Concat(queue))
            results.Add(new StageResult(stage, false, 0, 0, 0, -1, "the worker stopped before it finished the stage"));
        results.Sort((x, y) => x.stage.CompareTo(y.stage));
        return results;
    }

    private static ProcessStartInfo WorkerStart()
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            psi.FileName = exe;
            psi.ArgumentList.Add(typeof(Verify).Assembly.Location);
        }
        else psi.FileName = exe;
        return psi;
    }

    public static string Summary(IReadOnlyCollection<StageResult> rs, double seconds, int jobs) =>
        JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["summary"] = true,
            ["stages"] = rs.Count,
            ["cleared"] = rs.Count(r => r.cleared),
            ["failed"] = rs.Where(r => !r.cleared).Select(r => r.stage).ToArray(),
            ["meanTurns"] = rs.Count == 0 ? 0 : Math.Round(rs.Average(r => r.turns), 2),
            ["maxTurns"] = rs.Count == 0 ? 0 : rs.Max(r => r.turns),
            ["seconds"] = Math.Round(seconds, 1),
            ["jobs"] = jobs,
        });

    public static int Run(Options o, TextWriter output)
    {
        if (o.stages.a <= 0) throw new ArgumentException("give --stages A-B");
        var sw = Stopwatch.StartNew();
        var rs = PlayAll(o);
        foreach (var r in rs) output.WriteLine(Json(r));
        output.WriteLine(Summary(rs, sw.Elapsed.TotalSeconds, o.jobs));
        return rs.All(r => r.cleared) ? 0 : 4;
    }

    /// <summary>
    /// Plays the range, gives every stage the bot could not clear one more step of relief (lower hit points,
    /// fewer rows, later more balls) and plays those again, up to <see cref="MaxRelief"/>; then records the bot's
    /// scores, writes the table and rewrites the files with their star thresholds.
    /// </summary>
    public const int MaxRelief = 6;

    public static int Calibrate(Options o)
    {
        var (a, b) = o.stages;
        if (a <= 0) throw new ArgumentException("give --stages A-B");
        var root = Program.RepoRoot();
        var calPath = Calibration.DefaultPath(root);
        var cal = File.Exists(calPath) ? Calibration.Parse(File.ReadAllText(calPath)) : new Calibration();
        var dir = Dir(o);
        var sw = Stopwatch.StartNew();
        var relief = new Dictionary<int, int>();
        for (var n = a; n <= b; n++) relief[n] = Designer.FixedStages.Contains(n) ? 0 : cal.Relief(n);
        IEnumerable<int>? pending = null;
        var final = new Dictionary<int, StageResult>();
        for (var round = 0; round <= MaxRelief; round++)
        {
            foreach (var n in pending ?? relief.Keys)
                File.WriteAllText(Path.Combine(dir, $"{n}.txt"), Designer.Stage(n, o.seed, cal, relief[n]).ToText());
            var rs = PlayAll(o, pending);
            foreach (var r in rs) final[r.stage] = r;
            var failed = rs.Where(r => !r.cleared && !Designer.FixedStages.Contains(r.stage)).Select(r => r.stage).ToList();
            Console.Error.WriteLine($"round {round}: {rs.Count} played, {failed.Count} not cleared, {sw.Elapsed.TotalSeconds:0}s");
            if (failed.Count == 0) break;
            foreach (var n in failed) relief[n] = Math.Min(MaxRelief, relief[n] + 1);
            pending = failed;
        }
        foreach (var (n, r) in final) cal.Set(new Calibration.Entry(n, relief[n], r.cleared ? r.score : 0, r.turns));
        File.WriteAllText(calPath, cal.ToText());
        foreach (var n in relief.Keys)
            File.WriteAllText(Path.Combine(dir, $"{n}.txt"), Designer.Stage(n, o.seed, cal).ToText());
        var all = final.Values.OrderBy(r => r.stage).ToList();
        Console.WriteLine(Summary(all, sw.Elapsed.TotalSeconds, o.jobs));
        return all.All(r => r.cleared) ? 0 : 4;
    }
}
