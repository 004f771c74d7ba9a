namespace Brickvolley.Engine;

/// <summary>
/// A named procedural clip: <see cref="apply"/> sets the object's transform, colour or alpha for a time
/// in seconds since the clip started; <see cref="reset"/> restores the rest pose when it is stopped.
/// </summary>
public sealed class AnimClip
{
    public readonly string name;
    public readonly float length;
    public readonly bool loop;
    public readonly Action<GameObject, float> apply;
    public readonly Action<GameObject>? reset;

    public AnimClip(string name, float length, bool loop, Action<GameObject, float> apply, Action<GameObject>? reset = null)
    {
        this.name = name; this.length = length; this.loop = loop; this.apply = apply; this.reset = reset;
    }
}

/// <summary>Registry of clips by name; the game's art fills it once.</summary>
public static class AnimClips
{
    private static readonly Dictionary<string, AnimClip> Clips = new(StringComparer.Ordinal);
    private static volatile int _version;

    /// <summary>Changes whenever a clip is registered, so players may remember what they looked up.</summary>
    internal static int version => _version;

    public static void Register(AnimClip clip) { lock (Clips) { Clips[clip.name] = clip; _version++; } }

    public static AnimClip? Get(string name)
    {
        lock (Clips) return Clips.TryGetValue(name, out var c) ? c : null;
    }
}

/// <summary>An animation player: plays one named clip at a time on its object, in game time.</summary>
public sealed class Animator : Component
{
    internal AnimClip? _current;
    // Its place in the making order, and whether the world's list of players with a clip holds it.
    internal int _order;
    internal bool _listed;
    private float _t;
    // A brick plays the same literal at every hit: the last lookup is kept while the registry is unchanged.
    private string? _askedName;
    private AnimClip? _askedClip;
    private int _askedVersion = -1;

    public string? current => _current?.name;
    public bool isPlaying => _current != null;

    /// <summary>Plays the named clip from its start; an unknown name does nothing.</summary>
    public void Play(string clipName)
    {
        AnimClip? clip;
        var v = AnimClips.version;
        if (ReferenceEquals(clipName, _askedName) && v == _askedVersion) clip = _askedClip;
        else
        {
            clip = AnimClips.Get(clipName);
            _askedName = clipName;
            _askedClip = clip;
            _askedVersion = v;
        }
        if (clip == null) { Log.Warn($"no animation clip named {clipName}"); return; }
        _current = clip;
        _t = 0;
        gameObject.world.AnimatorPlaying(this);
        clip.apply(gameObject, 0);
    }

    /// <summary>Stops the clip; the rest pose of the clip is restored.</summary>
    public void Stop()
    {
        var c = _current;
        _current = null;
        if (c?.reset != null) c.reset(gameObject);
    }

    internal void Tick(float dt)
    {
        var c = _current;
        if (c == null || !gameObject.activeInHierarchy) return;
        _t += dt;
        if (_t >= c.length)
        {
            if (c.loop && c.length > 0) _t %= c.length;
            else { c.apply(gameObject, c.length); _current = null; return; }
        }
        c.apply(gameObject, _t);
    }
}
