/*
 * Runs iterator routines on behalf of behaviours. Start runs a routine's first part at once; after
 * that, each Run pass resumes those whose waits are over. Step does the advancing for both: it
 * moves the innermost iterator until it yields a wait, and records that wait on the Routine for
 * Run to test. Stopping merely sets done, and the list shrinks at the end of Run, so indexes stay
 * valid while routines stop one another.
 */
using System.Collections;

namespace Brickvolley.Engine;

/// <summary>A running routine; stop it through its behaviour.</summary>
public sealed class Routine
{
    internal readonly Behaviour owner;
    /// <summary>
    /// The innermost iterator is on top; a parent resumes when the one above it ends.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    /// <summary>
    /// Negative infinity means no wait, so the time test in Run passes.
    /// </summary>
    internal double waitUntilGame = double.NegativeInfinity;
    internal double waitUntilReal = double.NegativeInfinity;
    internal Routine? waitFor;
    internal bool done;

    internal Routine(Behaviour owner, IEnumerator e)
    {
        this.owner = owner;
        stack.Push(e);
    }

    public bool isDone => done;
}

/// <summary>Routines as C# iterators: yield null for a frame, or a wait.</summary>
public sealed class Routines
{
    private readonly List<Routine> _list = new();
    private readonly World _world;

    internal Routines(World world) { _world = world; }

    public int Count => _list.Count;

    internal Routine Start(Behaviour owner, IEnumerator e)
    {
        var r = new Routine(owner, e);
        // Listed before its first step, so a StopAll made by that step reaches it too.
        _list.Add(r);
        Step(r);
        return r;
    }

    internal void Stop(Routine r) => r.done = true;

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _list)
            if (r.owner == owner) r.done = true;
    }

    internal void Run()
    {
        var clock = _world.clock;
        // Routines started during this pass run their first part at once and wait for the next pass.
        var n = _list.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _list[i];
            if (r.done) continue;
            // The 1e-9 absorbs rounding: a wait until 2.5 ends at 2.4999999995 instead of costing
            // another frame.
            if (clock.time + 1e-9 < r.waitUntilGame || clock.realtimeSinceStartup + 1e-9 < r.waitUntilReal) continue;
            if (r.waitFor is { done: false }) continue;
            Step(r);
        }
        _list.RemoveAll(r => r.done);
    }

    private void Step(Routine r)
    {
        var clock = _world.clock;
        while (!r.done)
        {
            if (r.owner._destroyed || r.owner.gameObject.destroyed) { r.done = true; return; }
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                // A failure in a nested iterator ends the whole routine, parents included.
                r.done = true;
                Log.Error($"routine of {r.owner.GetType().Name} on {r.owner.gameObject.name} failed: {ex}");
                return;
            }
            // The iterator may have stopped its own routine; what it yielded is then ignored.
            if (r.done) return;
            if (!moved)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { r.done = true; return; }
                continue;
            }
            r.waitUntilGame = double.NegativeInfinity;
            r.waitUntilReal = double.NegativeInfinity;
            r.waitFor = null;
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    r.waitUntilGame = clock.time + w.seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.waitUntilReal = clock.realtimeSinceStartup + w.seconds;
                    return;
                case Routine other:
                    // yield return StartCoroutine(...): wait until that routine has ended.
                    if (!other.done) { r.waitFor = other; return; }
                    continue;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                // An unknown value waits one pass, like null.
                default:
                    return;
            }
        }
    }
}
