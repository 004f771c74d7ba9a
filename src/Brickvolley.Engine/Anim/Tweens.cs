/*
 * Moves objects in a straight line by setting their local position on each tick. A slide sits in a
 * list, which sets the tick order, and in a dictionary that finds the live slide of an object.
 * Ending a slide drops it from the dictionary at once but only flags it in the list, which the
 * next tick sweeps.
 */
using System.Numerics;

namespace Brickvolley.Engine;

/// <summary>Position slides in game time; at most one per object (a new one replaces the old).</summary>
public sealed class Tweens
{
    private sealed class Slide
    {
        public GameObject target = null!;
        public Vector3 from, to;
        public float duration, elapsed;
        public Action? onDone;
        public bool removed;
    }

    private readonly List<Slide> _list = new();
    private readonly Dictionary<GameObject, Slide> _byObject = new();

    /// <summary>
    /// Counts the dictionary because the list may still hold ended slides.
    /// </summary>
    public int Count => _byObject.Count;

    /// <summary>Slides the local position from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void MoveLocal(GameObject go, Vector3 from, Vector3 to, float duration, Action? onDone = null)
    {
        Stop(go);
        var s = new Slide { target = go, from = from, to = to, duration = duration, onDone = onDone };
        go.transform.localPosition = from;
        _list.Add(s);
        _byObject[go] = s;
        // With no duration the object lands on the target and onDone runs before this call
        // returns.
        if (duration <= 0) Finish(s);
    }

    public void MoveLocal(GameObject go, Vector3 to, float duration, Action? onDone = null)
        => MoveLocal(go, go.transform.localPosition, to, duration, onDone);

    /// <summary>Removes the slide of this object, leaving it where it is; its call does not run.</summary>
    public void Stop(GameObject go)
    {
        if (_byObject.Remove(go, out var s)) s.removed = true;
    }

    public bool IsMoving(GameObject go) => _byObject.ContainsKey(go);

    internal void Tick(float dt)
    {
        // Callbacks may add slides while this loop runs; the count taken here leaves those for the
        // next tick.
        var n = _list.Count;
        for (var i = 0; i < n; i++)
        {
            var s = _list[i];
            if (s.removed) continue;
            // A destroyed target ends its slide without running onDone.
            if (s.target.destroyed) { s.removed = true; _byObject.Remove(s.target); continue; }
            s.elapsed += dt;
            // With duration 0.5 and steps of 0.2, the fractions are 0.4 and 0.8, then 0.6 elapsed
            // finishes exactly on the target.
            if (s.elapsed >= s.duration) Finish(s);
            else s.target.transform.localPosition = Vector3.Lerp(s.from, s.to, s.elapsed / s.duration);
        }
        _list.RemoveAll(s => s.removed);
    }

    private void Finish(Slide s)
    {
        // Unregister before onDone, so that a slide the callback starts on this object stays
        // registered.
        s.removed = true;
        _byObject.Remove(s.target);
        s.target.transform.localPosition = s.to;
        s.onDone?.Invoke();
    }
}

/// <summary>Static access to the current world's slides.</summary>
public static class Tween
{
    public static void MoveLocal(GameObject go, Vector3 from, Vector3 to, float duration, Action? onDone = null)
        => World.Current.tweens.MoveLocal(go, from, to, duration, onDone);

    public static void MoveLocal(GameObject go, Vector3 to, float duration, Action? onDone = null)
        => World.Current.tweens.MoveLocal(go, to, duration, onDone);

    public static void Stop(GameObject go) => World.Current.tweens.Stop(go);
}
