namespace Brickvolley.Engine;

/// <summary>Named delayed calls in game time, cancelled per behaviour.</summary>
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

    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private readonly World _world;
    private long _seq;

    internal Scheduler(World world) { _world = world; }

    public int Count => _entries.Count;

    internal void Add(Behaviour owner, string message, float seconds)
        => _entries.Add(new Entry { owner = owner, message = message, due = _world.clock.time + Math.Max(0f, seconds), seq = _seq++ });

    internal void Cancel(Behaviour owner, string? message)
    {
        _entries.RemoveAll(e => e.owner == owner && (message == null || e.message == message));
        // Calls of the batch now running that were cancelled by an earlier call of it must not run.
        for (var i = _runIndex + 1; i < _due.Count; i++)
        {
            var e = _due[i];
            if (e.owner == owner && (message == null || e.message == message)) { e.cancelled = true; _due[i] = e; }
        }
    }

    internal bool IsPending(Behaviour owner, string message)
    {
        foreach (var e in _entries)
            if (e.owner == owner && e.message == message) return true;
        return false;
    }

    internal void Run()
    {
        if (_entries.Count == 0) return;
        var now = _world.clock.time + 1e-9;
        _due.Clear();
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].due <= now) { _due.Add(_entries[i]); _entries.RemoveAt(i); }
        }
        if (_due.Count == 0) return;
        _due.Sort((a, b) => a.due != b.due ? a.due.CompareTo(b.due) : a.seq.CompareTo(b.seq));
        for (_runIndex = 0; _runIndex < _due.Count; _runIndex++)
        {
            var e = _due[_runIndex];
            if (e.cancelled || e.owner._destroyed || e.owner.gameObject.destroyed) continue;
            if (e.owner.table.TryGet(e.message, out var h)) h(e.owner, default);
        }
        _runIndex = -1;
        _due.Clear();
    }

    private int _runIndex = -1;

    internal void RemoveOwner(Behaviour owner) => _entries.RemoveAll(e => e.owner == owner);
}
