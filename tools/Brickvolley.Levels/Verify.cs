using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Brickvolley.Levels;

/// <summary>
/// Plays stages with the bot. The game keeps process-wide state, so parallel work runs in child processes of this
/// same tool ("verify-worker"), each taking every N-th stage of the range.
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

    /// <summary>One worker: plays its slice in this process and prints a JSON line per stage.</summary>
    public static int Worker(Options o, TextWriter output)
    {
        var (a, b) = o.stages;
        if (a <= 0) throw new ArgumentException("give --stages A-B");
        var dir = Dir(o);
        for (var n = a; n <= b; n++)
        {
            if (o.only != null && Array.IndexOf(o.only, n) < 0) continue;
            if (o.sliceCount > 1 && n % o.sliceCount != o.slice) continue;
            var path = Path.Combine(dir, n.ToString(CultureInfo.InvariantCulture) + ".txt");
            StageResult r;
            try
            {
                r = Bot.Play(n, File.ReadAllText(path), o.seed, o.trials);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                r = new StageResult(n, false, 0, 0, 0, -1, ex.Message);
            }
            output.WriteLine(Json(r));
            output.Flush();
        }
        return 0;
    }

    /// <summary>Plays a range over N worker processes; results come back sorted by stage.</summary>
    public static List<StageResult> PlayAll(Options o, IEnumerable<int>? only = null, Action<StageResult>? progress = null)
    {
        var (a, b) = o.stages;
        var wanted = only?.ToHashSet();
        var results = new List<StageResult>();
        var gate = new object();
        if (o.jobs <= 1 && wanted == null)
        {
            var sw = new StringWriter();
            for (var n = a; n <= b; n++)
            {
                var r = Bot.Play(n, File.ReadAllText(Path.Combine(Dir(o), $"{n}.txt")), o.seed, o.trials);
                results.Add(r);
                progress?.Invoke(r);
            }
            return results;
        }
        var list = wanted != null ? string.Join(",", wanted.OrderBy(x => x)) : null;
        var procs = new List<Process>();
        for (var k = 0; k < o.jobs; k++)
        {
            var psi = WorkerStart();
            foreach (var arg in new[] { "verify-worker", "--stages", $"{a}-{b}", "--slice", $"{k}/{o.jobs}", "--seed", o.seed.ToString(CultureInfo.InvariantCulture),
                         "--trials", o.trials.ToString(CultureInfo.InvariantCulture), "--dir", Dir(o) })
                psi.ArgumentList.Add(arg);
            if (list != null) { psi.ArgumentList.Add("--only"); psi.ArgumentList.Add(list); }
            var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) =>
            {
                if (string.IsNullOrWhiteSpace(e.Data)) return;
                StageResult r;
                try { r = FromJson(e.Data); }
                catch (JsonException) { Console.Error.WriteLine($"worker: {e.Data}"); return; }
                lock (gate) { results.Add(r); progress?.Invoke(r); }
            };
            p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) Console.Error.WriteLine($"worker {k}: {e.Data}"); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            procs.Add(p);
        }
        foreach (var p in procs) { p.WaitForExit(); p.Dispose(); }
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
