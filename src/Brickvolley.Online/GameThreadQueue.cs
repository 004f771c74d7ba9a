using System.Collections.Concurrent;

namespace Brickvolley.Online;

/// <summary>
/// Carries answers from network threads to the game thread: any thread posts, the game runs them once a frame.
/// </summary>
public sealed class GameThreadQueue
{
    readonly ConcurrentQueue<Action> _pending = new();

    public void Post(Action action) => _pending.Enqueue(action);

    /// <summary>Runs what was posted before this call; called on the game thread once a frame.</summary>
    public int Drain(Action<Exception>? onError = null)
    {
        var count = _pending.Count;
        var ran = 0;
        while (ran < count && _pending.TryDequeue(out var action))
        {
            ran++;
            try { action(); }
            catch (Exception e) when (onError is not null) { onError(e); }
        }
        return ran;
    }
}
