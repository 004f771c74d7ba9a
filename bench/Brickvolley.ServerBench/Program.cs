/*
 * Runs the real server and its load clients in one process for a bounded time, then prints
 * throughput and latency percentiles. The top-level statements read the options, create a
 * PostgreSQL schema if needed, start the server and pick a local function by the first argument:
 * ping, store, reports, or Queries for any other word. Those functions capture the running app,
 * the shared handler and the options, so they can only be called after the start. Each load loop
 * has the same shape: one task per client fills its own lists until a common deadline, and Summary
 * gets them merged.
 */
using System.Buffers.Text;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Brickvolley.Protocol;
using Brickvolley.Server;
using Brickvolley.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

// A bounded load loop against the real server on a loopback port (both in this process):
//   reports  --store sqlite|postgres [--clients 200] [--seconds 10] [--rate N]
//            without --rate every client sends its next report as soon as the last one is answered (the most
//            the server takes); with it the clients together send N a second, and a latency counts from the
//            moment a report was due, so a slow answer also counts against the reports queued behind it
//   queries  --store sqlite|postgres [--players 1000000] [--clients 16] [--seconds 10]
// PostgreSQL comes from --postgres or BRICKVOLLEY_TEST_POSTGRES; the run uses a schema of its own and drops it.

var mode = args.FirstOrDefault() ?? "reports";
// Clients and server share this process's thread pool, so the minimum (set for worker and I/O
// threads alike) affects both sides of the measurement.
if (Environment.GetEnvironmentVariable("BV_MINTHREADS") is { } mt) ThreadPool.SetMinThreads(int.Parse(mt), int.Parse(mt));
string Opt(string name, string fallback)
{
    // The first match wins and the next argument is taken as it is, even if it starts with dashes;
    // an option in last place has no value and gives the fallback.
    var i = Array.IndexOf(args, "--" + name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}
var storeKind = Opt("store", "sqlite");
var clients = Math.Clamp(int.Parse(Opt("clients", mode == "reports" ? "200" : "16")), 1, 1000);
// The invariant culture makes "2.5" mean the same on every machine, whatever its decimal
// separator.
var seconds = Math.Clamp(double.Parse(Opt("seconds", "10"), System.Globalization.CultureInfo.InvariantCulture), 1, 120);
var rate = Math.Clamp(double.Parse(Opt("rate", "0"), System.Globalization.CultureInfo.InvariantCulture), 0, 1_000_000);
var players = Math.Clamp(int.Parse(Opt("players", "1000000")), 1, 5_000_000);

// --data DIR keeps the SQLite database afterwards (to look at its query plans).
var keep = Opt("data", "");
// A run without --data gets a fresh folder under the temp path, and only that kind is deleted at
// the end.
var root = keep.Length > 0 ? Path.GetFullPath(keep) : Path.Combine(Path.GetTempPath(), "bv-bench-" + Guid.NewGuid().ToString("N"));
string? pg = null, schema = null;
if (storeKind == "postgres")
{
    var target = Opt("postgres", Environment.GetEnvironmentVariable("BRICKVOLLEY_TEST_POSTGRES") ?? "");
    // Leaves before a schema or a server exists, so there is nothing to clean up on this path.
    if (target.Length == 0) { Console.Error.WriteLine("postgres: give --postgres or BRICKVOLLEY_TEST_POSTGRES"); return 2; }
    // A letter prefix and hex digits only, so the name can stand unquoted in the CREATE and DROP
    // statements, which cannot take it as a parameter.
    schema = "bench_" + Guid.NewGuid().ToString("N");
    await using (var c = new NpgsqlConnection(target))
    {
        await c.OpenAsync();
        await new NpgsqlCommand($"CREATE SCHEMA {schema}", c).ExecuteNonQueryAsync();
    }
    // The search path makes unqualified table names resolve inside the new schema, which keeps the
    // run apart from other data in the same database.
    pg = new NpgsqlConnectionStringBuilder(target) { SearchPath = schema, MaxPoolSize = 64 }.ToString();
}

var app = ServerApp.Build(new ServerOptions { Address = "http://127.0.0.1:0", DataFolder = root, PostgresConnectionString = pg }, b =>
{
    b.Logging.SetMinimumLevel(LogLevel.Warning);
    // All clients come from one loopback address and sign in together, so ordinary limits would be
    // measured instead of the server.
    b.Configuration["Brickvolley:RateLimits:PerAddressPerSecond"] = "10000000";
    b.Configuration["Brickvolley:RateLimits:PerPlayerPerSecond"] = "10000000";
    b.Configuration["Brickvolley:RateLimits:SignInPerAddressPerMinute"] = "10000000";
});
await app.StartAsync();
// Port 0 lets the system choose a free port, so the real address can be read only after StartAsync
// has bound it.
var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
// A client has one request in flight at a time, so two connections per client means none waits for
// a free connection.
using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
Console.WriteLine($"{mode} on {storeKind}: {clients} clients, {seconds} s{(rate > 0 ? $", paced at {rate}/s" : "")}, server {address}, {Environment.ProcessorCount} cores");

try
{
    if (mode == "ping") await Ping();
    else if (mode == "store") await StoreOnly();
    else if (mode == "reports") await Reports();
    else await Queries();
}
finally
{
    // The server stops first, because it may still be using the database or the folder that the
    // next steps remove. This also runs when a mode throws; the exception then goes on and the
    // exit code 0 is not reached.
    await app.StopAsync();
    await app.DisposeAsync();
    if (schema is not null)
    {
        await using var c = new NpgsqlConnection(Opt("postgres", Environment.GetEnvironmentVariable("BRICKVOLLEY_TEST_POSTGRES") ?? ""));
        await c.OpenAsync();
        // CASCADE takes the tables inside along; PostgreSQL refuses to drop a schema that still
        // holds objects without it.
        await new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c).ExecuteNonQueryAsync();
    }
    if (keep.Length == 0 && Directory.Exists(root)) Directory.Delete(root, recursive: true);
}
return 0;

// Registers a new device with a random id and secret, then puts the returned token in the default
// headers, so each later request from this client is signed in. A refused sign-in throws and ends
// the run.
async Task<HttpClient> SignIn(string name)
{
    // The handler and its connection pool belong to the whole run; disposing one client must not
    // close them for the others.
    var http = new HttpClient(handler, disposeHandler: false) { BaseAddress = address };
    var secret = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
    var r = await http.PostAsJsonAsync("/v1/auth/device", new DeviceSignInRequest("bench-" + Guid.NewGuid().ToString("N"), secret, name));
    r.EnsureSuccessStatusCode();
    var s = (await r.Content.ReadFromJsonAsync<SessionAnswer>())!;
    http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", s.AccessToken);
    return http;
}

// Sorts the caller's list in place. The rate divides by the wall time of the whole loop, not by
// the sum of the latencies.
static string Summary(string what, List<double> ms, double seconds)
{
    ms.Sort();
    // Nearest-rank percentile: with 10 samples p50 takes index 4, and p99 takes ceil(9.9) - 1 = 9,
    // the slowest one. An empty list gives 0.
    double P(double q) => ms.Count == 0 ? 0 : ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(q * ms.Count) - 1)];
    return $"{what}: {ms.Count} in {seconds:F1} s = {ms.Count / seconds:F0}/s; p50 {P(0.50):F2} ms, p99 {P(0.99):F2} ms, max {P(1):F2} ms";
}

// Every report beats the player's best, so every one is a durable write (the harder case).
async Task Reports()
{
    // Sign-ins finish before the deadline and the clock are set, so they do not count towards the
    // result.
    var http = await Task.WhenAll(Enumerable.Range(0, clients).Select(i => SignIn("P" + i)));
    var stop = DateTime.UtcNow.AddSeconds(seconds);
    // Raised from many threads at once, hence the Interlocked call. A failed report still adds its
    // latency to the lists.
    var errors = 0;
    var clock = Stopwatch.StartNew();
    var lists = await Task.WhenAll(http.Select((c, i) => Task.Run(async () =>
    {
        var ms = new List<double>(1 << 16);
        var service = new List<double>(1 << 16);
        long score = i;
        // Stopwatch ticks between two reports of one client: 200 clients at 1000 a second each
        // send every 0.2 s. Zero means unpaced.
        var interval = rate > 0 ? Stopwatch.Frequency * clients / rate : 0;
        // Clients start spread over one interval, not all at once.
        var due = (double)Stopwatch.GetTimestamp() + interval * i / clients;
        while (DateTime.UtcNow < stop)
        {
            // The step is 1 to 7 depending on the client, so the score strictly rises: client 8
            // starts at 8 and first sends 10.
            score += 1 + (i % 7);
            if (interval > 0)
            {
                // Negative when the client is behind schedule; it then sends at once, so overdue
                // reports are caught up and not skipped.
                var wait = (due - Stopwatch.GetTimestamp()) / Stopwatch.Frequency;
                if (wait > 0) await Task.Delay(TimeSpan.FromSeconds(wait));
            }
            var sent = Stopwatch.GetTimestamp();
            var t = interval > 0 ? (long)due : sent;
            using var r = await c.PostAsJsonAsync("/v1/leaderboards/leaderboard_arcade_ranking/scores", new ScoreReport(score));
            if (!r.IsSuccessStatusCode) Interlocked.Increment(ref errors);
            ms.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            service.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
            // Moves along the fixed schedule, not from the time of sending, so one slow answer
            // does not lower the requested rate afterwards.
            due += interval;
        }
        return (ms, service);
    })));
    var elapsed = clock.Elapsed.TotalSeconds;
    Console.WriteLine(Summary("score reports", lists.SelectMany(l => l.ms).ToList(), elapsed) + $"; {errors} errors");
    if (rate > 0) Console.WriteLine(Summary("  from the moment each was sent", lists.SelectMany(l => l.service).ToList(), elapsed));
}

async Task Ping()
{
    var http = await Task.WhenAll(Enumerable.Range(0, clients).Select(i => SignIn("P" + i)));
    // The paths run one after another, each with a full time window, so this mode takes about six
    // times --seconds.
    foreach (var path in new[] { "/v1/health", "/v1/me", "/v1/achievements", "/v1/leaderboards/leaderboard_star_ranking/top?limit=100", "/v1/leaderboards/leaderboard_star_ranking/top?limit=10", "/v1/leaderboards/leaderboard_star_ranking/around-me" })
    {
        var stop = DateTime.UtcNow.AddSeconds(seconds);
        var clock = Stopwatch.StartNew();
        var lists = await Task.WhenAll(http.Select(c => Task.Run(async () =>
        {
            var ms = new List<double>();
            while (DateTime.UtcNow < stop)
            {
                var t = Stopwatch.GetTimestamp();
                using var r = await c.GetAsync(path);
                await r.Content.ReadAsByteArrayAsync();
                ms.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            return ms;
        })));
        Console.WriteLine(Summary(path, lists.SelectMany(l => l).ToList(), clock.Elapsed.TotalSeconds));
    }
}

async Task StoreOnly()
{
    // Calls the store directly, so the figures leave out HTTP, sign-in and JSON.
    var store = app.Services.GetRequiredService<IServerStore>();
    var ids = new List<string>();
    for (var i = 0; i < clients; i++) { var id = $"{i:x32}"; await store.CreatePlayerAsync(new PlayerRecord(id, "x", 0), new DeviceRecord("dev" + id, id, new byte[32])); ids.Add(id); }
    var stop = DateTime.UtcNow.AddSeconds(seconds);
    var clock = Stopwatch.StartNew();
    // With --read no the sample times the write alone; otherwise it covers the write and the rank
    // lookup together.
    var read = Opt("read", "yes") == "yes";
    var lists = await Task.WhenAll(ids.Select((id, i) => Task.Run(async () =>
    {
        var ms = new List<double>();
        long score = i;
        while (DateTime.UtcNow < stop)
        {
            score += 1 + (i % 7);
            var t = Stopwatch.GetTimestamp();
            await store.ReportScoreAsync(1, id, score, 5);
            if (read) await store.RankOfAsync(1, id);
            ms.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        return ms;
    })));
    Console.WriteLine(Summary("store reports", lists.SelectMany(l => l).ToList(), clock.Elapsed.TotalSeconds));
}

async Task Queries()
{
    var store = (SqlStore)app.Services.GetRequiredService<IServerStore>();
    // A fixed seed repeats the same scores from run to run, so results can be compared.
    var rng = new Random(7);
    var seed = Stopwatch.StartNew();
    // Board 0 has to come first: it brings in the players that the load of board 1 takes as
    // existing.
    foreach (var board in new[] { 0, 1 })
    {
        var rows = new List<(string, long, long)>(players);
        for (var i = 0; i < players; i++)
        {
            // Squaring u crowds the stars towards zero (u = 0.5 gives 1125 of 4500). The arcade
            // formula is an exponential with mean 5000 (u = 0.5 gives 3465); u stays below 1, so
            // the logarithm is finite.
            var u = rng.NextDouble();
            // Stars: most players have few, a few have nearly all. Arcade: a long tail of high scores.
            var score = board == 0 ? (long)(4500 * u * u) : (long)Math.Min(99_999_999, -Math.Log(1 - u) * 5000);
            rows.Add(($"{i:x32}", score, rng.NextInt64(1_700_000_000_000, 1_800_000_000_000)));
        }
        await (board == 0 ? store.BulkLoadScoresAsync(board, rows) : BulkSecondBoard(store, rows));
    }
    Console.WriteLine($"seeded {players} players on both boards in {seed.Elapsed.TotalSeconds:F1} s");

    var boards = new[] { "leaderboard_star_ranking", "leaderboard_arcade_ranking" };
    var http = await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
    {
        var c = await SignIn("Q" + i);
        // Each asking player sits somewhere in the middle of both boards.
        (await c.PostAsJsonAsync($"/v1/leaderboards/{boards[0]}/scores", new ScoreReport(200 + i * 13 % 4000))).EnsureSuccessStatusCode();
        (await c.PostAsJsonAsync($"/v1/leaderboards/{boards[1]}/scores", new ScoreReport(1000 + i * 977 % 20000))).EnsureSuccessStatusCode();
        return c;
    }));
    var stop = DateTime.UtcNow.AddSeconds(seconds);
    var clock = Stopwatch.StartNew();
    var results = await Task.WhenAll(http.Select((c, i) => Task.Run(async () =>
    {
        var top = new List<double>();
        var around = new List<double>();
        // Starting at the client's index puts half of the clients on each board, and every round
        // then switches boards.
        var k = i;
        while (DateTime.UtcNow < stop)
        {
            var board = boards[k++ % 2];
            var t = Stopwatch.GetTimestamp();
            var page = await c.GetFromJsonAsync<LeaderboardPage>($"/v1/leaderboards/{board}/top?limit=100");
            top.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            // A short page would make the timing meaningless, so it ends the run. The boards
            // therefore need at least 100 players, seeded and signed in together.
            if (page is not { Entries.Count: 100 }) throw new InvalidOperationException("short top list");
            t = Stopwatch.GetTimestamp();
            var mine = await c.GetFromJsonAsync<LeaderboardPage>($"/v1/leaderboards/{board}/around-me?span=5");
            around.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            // Span 5 means five neighbours on each side plus the player: 11 entries.
            if (mine is not { Entries.Count: 11 }) throw new InvalidOperationException("short around-me window");
        }
        return (top, around);
    })));
    var elapsed = clock.Elapsed.TotalSeconds;
    // Both lines divide by the same elapsed time although the clients alternate between the two
    // reads, so neither rate is what that read would reach alone.
    Console.WriteLine(Summary("top 100", results.SelectMany(r => r.top).ToList(), elapsed));
    Console.WriteLine(Summary("around me", results.SelectMany(r => r.around).ToList(), elapsed));

    // The same two reads on the store alone, without HTTP: what the SQL itself costs.
    var sample = Enumerable.Range(0, clients).Select(i => $"{(i * 7919) % players:x32}").ToList();
    // The HTTP loops captured this same variable, so it may be moved only now that they have all
    // ended.
    stop = DateTime.UtcNow.AddSeconds(Math.Min(seconds, 5));
    clock.Restart();
    // The sampled ids have the seeded 32-digit form, 7919 players apart and wrapped at the player
    // count, so the tasks look around different places in the table.
    var direct = await Task.WhenAll(sample.Select((id, i) => Task.Run(async () =>
    {
        var top = new List<double>();
        var around = new List<double>();
        var k = i;
        while (DateTime.UtcNow < stop)
        {
            var board = k++ % 2;
            var t = Stopwatch.GetTimestamp();
            await store.TopAsync(board, 100);
            top.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            t = Stopwatch.GetTimestamp();
            await store.AroundAsync(board, id, 5);
            around.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        return (top, around);
    })));
    elapsed = clock.Elapsed.TotalSeconds;
    Console.WriteLine(Summary("store top 100", direct.SelectMany(r => r.top).ToList(), elapsed));
    Console.WriteLine(Summary("store around me", direct.SelectMany(r => r.around).ToList(), elapsed));
}

// The second board's players are the first board's: only their scores are new.
static async Task BulkSecondBoard(SqlStore store, List<(string PlayerId, long Score, long AchievedAt)> rows) =>
    await store.BulkLoadScoresAsync(1, rows, playersExist: true);
