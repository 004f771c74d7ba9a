using System.Numerics;

namespace Brickvolley.Engine;

/// <summary>The single optional argument of a named message; a struct so sending never allocates.</summary>
public readonly struct Msg
{
    public readonly int Int;
    public readonly float Float;
    public readonly Vector3 Vec;
    public readonly object? Obj;

    public Msg(int i) { Int = i; Float = i; Vec = default; Obj = null; }
    public Msg(float f) { Int = (int)f; Float = f; Vec = default; Obj = null; }
    public Msg(Vector3 v) { Int = 0; Float = 0; Vec = v; Obj = null; }
    public Msg(object? o) { Int = 0; Float = 0; Vec = default; Obj = o; }

    /// <summary>The argument as a string, or null when it is not one.</summary>
    public string? Str => Obj as string;
    /// <summary>The argument as a scene object, or null when it is not one.</summary>
    public GameObject? Go => Obj as GameObject;

    public static implicit operator Msg(int i) => new(i);
    public static implicit operator Msg(float f) => new(f);
    public static implicit operator Msg(Vector3 v) => new(v);
    public static implicit operator Msg(string s) => new((object)s);
    public static implicit operator Msg(GameObject g) => new((object)g);
}

/// <summary>
/// The explicit name → handler table of one behaviour type. Built once per type from
/// <see cref="Behaviour.DefineMessages"/>; no reflection is involved in dispatch.
/// </summary>
public sealed class MessageTable
{
    private readonly Dictionary<string, Action<Behaviour, Msg>> _map = new(StringComparer.Ordinal);

    // Names are nearly always the same literal each time, so the last answer per slot is remembered by the
    // string's identity; any other string still goes through the map. An entry is one object, so a reader
    // on another thread sees a whole old or a whole new answer, never half of each.
    private sealed class Hit
    {
        public readonly string name;
        public readonly Action<Behaviour, Msg>? handler;
        public Hit(string name, Action<Behaviour, Msg>? handler) { this.name = name; this.handler = handler; }
    }

    private readonly Hit?[] _hits = new Hit?[16];

    public void On<T>(string name, Action<T> handler) where T : Behaviour
    {
        _map[name] = (b, _) => handler((T)b);
        Array.Clear(_hits);
    }

    public void On<T>(string name, Action<T, Msg> handler) where T : Behaviour
    {
        _map[name] = (b, m) => handler((T)b, m);
        Array.Clear(_hits);
    }

    public bool TryGet(string name, out Action<Behaviour, Msg> handler)
    {
        // A few probes from a slot picked by the length and first letter; a free slot takes the answer.
        var slot = name.Length == 0 ? 0 : name.Length * 31 + name[0];
        for (var probe = 0; probe < 3; probe++, slot++)
        {
            var hit = _hits[slot & 15];
            if (hit == null)
            {
                _map.TryGetValue(name, out var found);
                _hits[slot & 15] = new Hit(name, found);
                handler = found!;
                return found != null;
            }
            if (ReferenceEquals(hit.name, name))
            {
                handler = hit.handler!;
                return hit.handler != null;
            }
        }
        return _map.TryGetValue(name, out handler!);
    }

    public bool Has(string name) => _map.ContainsKey(name);

    public IEnumerable<string> Names => _map.Keys;
}
