using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Field sounds by name: the service first, then the clip table; nothing when either is missing.</summary>
internal static class FieldSound
{
    // The bounce is asked for at every reflection: the service is remembered rather than looked up under
    // its lock each time. It is the one instance handed out until it goes or the statics are reset.
    private static AudioManager? _service;

    static FieldSound() { StaticState.Register(Reset); }

    private static void Reset() => _service = null;

    public static void Bounce()
    {
        var am = _service;
        if (am == null || AudioManager.applicationIsQuitting) am = _service = AudioManager.Instance;
        var src = Vars.soundSource;
        if (am == null || src == null) return;
        am.PlayBounce(src.snd_bounce, 1f);
    }

    public static void Lazer(float volume)
    {
        var am = AudioManager.Instance;
        var src = Vars.soundSource;
        if (am == null || src == null) return;
        am.PlayLazer(src.getSnd("snd_lazer"), volume);
    }

    public static void Play(string name, float volume)
    {
        var am = AudioManager.Instance;
        var src = Vars.soundSource;
        if (am == null || src == null) return;
        am.Play(src.getSnd(name), volume);
    }
}
