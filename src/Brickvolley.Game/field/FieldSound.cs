using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Field sounds by name: the service first, then the clip table; nothing when either is missing.</summary>
internal static class FieldSound
{
    public static void Bounce()
    {
        var am = AudioManager.Instance;
        var src = Vars.soundSource;
        if (am == null || src == null) return;
        am.PlayBounce(src.getSnd("snd_bounce"), 1f);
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
