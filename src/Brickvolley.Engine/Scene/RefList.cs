using System.Runtime.InteropServices;

namespace Brickvolley.Engine;

/// <summary>
/// Removal by identity from lists that hold each object at most once (children, roots, balls in flight).
/// <see cref="List{T}.Remove"/> compares through the default equality comparer, a virtual call per element
/// in shared generic code; these lists are walked at every launch and landing of every ball.
/// </summary>
public static class RefList
{
    /// <summary>Removes <paramref name="item"/>, looked for from the end (where the newest objects are).</summary>
    public static bool RemoveLast<T>(List<T> list, T item) where T : class
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (var i = span.Length - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(span[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>Removes <paramref name="item"/>, looked for from the start (where the oldest objects are).</summary>
    public static bool RemoveFirst<T>(List<T> list, T item) where T : class
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (var i = 0; i < span.Length; i++)
        {
            if (!ReferenceEquals(span[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
