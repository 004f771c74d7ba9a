namespace Brickvolley.Engine;

/// <summary>Named delayed calls in game time, cancelled per behaviour.</summary>
/// <remarks>
/// Due calls run in order of their due time, then in the order they were asked for. A call made from a
/// running call with a delay that is already due (0 s) runs in the same pass, after the calls before it.
/// </remarks>
public sealed class Scheduler
{
    private struct Entry
    {
        public Behaviour owner;
        public string message;
        public double due;
        public long seq;
        public bool cancelled;
    }

    // A call that keeps asking for itself at 0 s would never let the frame end: later rounds wait a frame.
    private const int MaxRoundsPerFrame = 64;

    private static readonly Comparison<Entry> ByDue = (a, b) => a.due != b.due ? a.due.CompareTo(b.due) : a.seq.CompareTo(b.seq);

    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private readonly World _world;
    private long _seq;
    private int _runIndex = -1;
    // No call in _entries is due before this: a frame with nothing due looks at none of them.
    private double _earliest = double.PositiveInfinity;

    internal Scheduler(World world) { _world = world; }

    /// <summary>Calls waiting, including those of the batch now running.</summary>
    public int Count => _entries.Count + (_runIndex < 0 ? 0 : _due.Count - _runIndex - 1);

    internal void Add(Behaviour owner, string message, float seconds)
    {
        if (owner._destroyed || owner.gameObject.destroyed) return;
        if (!owner.table.Has(message)) Log.Warn($"{owner.GetType().Name} on {owner.gameObject.name} has no handler named {message} to invoke");
        var delay = float.IsNaN(seconds) || seconds < 0 ? 0 : seconds;
        var due = _world.clock.time + delay;
        _entries.Add(new Entry { owner = owner, message = message, due = due, seq = _seq++ });
        owner._waitingCalls++;
        if (due < _earliest) _earliest = due;
    }

    internal void Cancel(Behaviour owner, string? message)
    {
        if (owner._waitingCalls > 0) RemoveWaiting(owner, message);
        // Calls of the batch now running that were cancelled by an earlier call of it must not run.
        for (var i = _runIndex + 1; i < _due.Count; i++)
        {
            var e = _due[i];
            if (e.owner == owner && (message == null || e.message == message)) { e.cancelled = true; _due[i] = e; }
        }
    }

    /// <summary>Drops the waiting calls of <paramref name="owner"/> (named <paramref name="message"/>, or all), keeping the others' order.</summary>
    private void RemoveWaiting(Behaviour owner, string? message)
    {
        var keep = 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.owner == owner && (message == null || e.message == message)) { owner._waitingCalls--; continue; }
            _entries[keep++] = e;
        }
        _entries.RemoveRange(keep, _entries.Count - keep);
    }

    internal bool IsPending(Behaviour owner, string message)
    {
        if (owner._waitingCalls > 0)
            foreach (var e in _entries)
                if (e.owner == owner && e.message == message) return true;
        for (var i = _runIndex + 1; i >= 0 && i < _due.Count; i++)
            if (_due[i].owner == owner && _due[i].message == message && !_due[i].cancelled) return true;
        return false;
    }

    internal void Run()
    {
        for (var round = 0; round < MaxRoundsPerFrame && _entries.Count > 0; round++)
            if (!RunDue()) return;
    }

    /// <summary>Runs one batch of due calls; false when none was due.</summary>
    private bool RunDue()
    {
        var now = _world.clock.time + 1e-9;
        _due.Clear();
        if (!(_earliest <= now)) return false;
        var keep = 0;
        var earliest = double.PositiveInfinity;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.due <= now) { _due.Add(e); e.owner._waitingCalls--; }
            else
            {
                _entries[keep++] = e;
                if (e.due < earliest) earliest = e.due;
            }
        }
        _entries.RemoveRange(keep, _entries.Count - keep);
        _earliest = earliest;
        if (_due.Count == 0) return false;
        _due.Sort(ByDue);
        try
        {
            for (_runIndex = 0; _runIndex < _due.Count; _runIndex++)
            {
                var e = _due[_runIndex];
                if (e.cancelled || e.owner._destroyed || e.owner.gameObject.destroyed) continue;
                if (!e.owner.table.TryGet(e.message, out var h)) continue;
                try { h(e.owner, default); }
                catch (Exception ex) { Log.Error($"delayed call {e.message} of {e.owner.GetType().Name} on {e.owner.gameObject.name} failed: {ex}"); }
            }
        }
        finally
        {
            _runIndex = -1;
            _due.Clear();
        }
        return true;
    }

    internal void RemoveOwner(Behaviour owner)
    {
        if (owner._waitingCalls > 0) RemoveWaiting(owner, null);
        for (var i = _runIndex + 1; _runIndex >= 0 && i < _due.Count; i++)
            if (_due[i].owner == owner) { var e = _due[i]; e.cancelled = true; _due[i] = e; }
    }
}
