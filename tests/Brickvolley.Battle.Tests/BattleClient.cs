/*
 * Runs a game client as a child process and lets a test follow it through the JSON events it
 * prints. The constructor starts the process; its output handlers queue each parsed line from
 * background threads, and WaitFor takes events off that queue on the test's thread, moving them to
 * a list that Seen copies. Waiting consumes events, so a test must wait for them in the order the
 * client reports them.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace Brickvolley.Battle.Tests;

/// <summary>One headless game client in its own process, and the events it reports, one JSON object a line.</summary>
public sealed class BattleClient : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly BlockingCollection<JsonElement> _events = new();
    private readonly List<JsonElement> _seen = new();
    public readonly string name;
    /// <summary>
    /// The handlers add to this list from background threads, so it is locked wherever this class
    /// uses it.
    /// </summary>
    public readonly List<string> stderr = new();

    public BattleClient(Uri server, string name, string content, string data, params string[] extra)
    {
        this.name = name;
        var dll = typeof(Brickvolley.Opponent.Program).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in new[] { dll, "--server", server.AbsoluteUri, "--quick", "--name", name, "--content", content, "--data", data, "--max-seconds", "240" })
            psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { _events.CompleteAdding(); return; }
            // Clone detaches the element from its JsonDocument, so it can be kept for as long as
            // the test needs it.
            try { _events.Add(JsonDocument.Parse(e.Data).RootElement.Clone()); }
            catch (JsonException) { lock (stderr) stderr.Add("not JSON: " + e.Data); }
        };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.Add(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Waits for the next event matching; earlier events stay readable in <see cref="Seen"/>.</summary>
    public JsonElement WaitFor(string ev, Func<JsonElement, bool>? when = null)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            if (!_events.TryTake(out var e, TimeSpan.FromMilliseconds(200)))
            {
                // IsCompleted needs both a closed output and an empty queue, so events printed
                // just before the client exited are still examined.
                if (_events.IsCompleted) break;
                continue;
            }
            // An event that does not match is still used up: after waiting for "result", an
            // earlier "counts" can only be found through Seen.
            lock (_seen) _seen.Add(e);
            if (e.GetProperty("event").GetString() == ev && (when == null || when(e))) return e;
        }
        string log;
        lock (stderr) log = string.Join("\n", stderr.TakeLast(30));
        throw new Xunit.Sdk.XunitException($"{name}: no \"{ev}\" event; seen: {string.Join(" ", Seen.Select(s => s.ToString()))}\n{log}");
    }

    public IReadOnlyList<JsonElement> Seen { get { lock (_seen) return _seen.ToList(); } }

    public void Kill() => _process.Kill(entireProcessTree: true);

    public bool WaitForExit(TimeSpan t) => _process.WaitForExit(t);

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
