using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>One entry of the active voice list.</summary>
public sealed class ClipInfo
{
    public AudioSource source;
    public float defaultVolume;
    public bool loop;

    public ClipInfo(AudioSource source, float defaultVolume)
    {
        this.source = source;
        this.defaultVolume = defaultVolume;
    }
}

/// <summary>
/// The sound service. Every effect is a voice object that plays once and removes itself; bounce and laser
/// have fixed voice slots so that bursts of contacts cost three checks and stay bounded. One looping music voice.
/// </summary>
public partial class AudioManager : Singleton<AudioManager>
{
    private const float VoiceDoppler = 0.2f;
    private const float VoiceMinDistance = 150f;
    private const float VoiceMaxDistance = 1500f;

    public List<ClipInfo> _activeAudio = new();
    public AudioSource? _activeMusic;
    public AudioSource? bounce1, bounce2, bounce3;
    public AudioSource? Lazer1, Lazer2;
    public Transform emitter = null!;
    public GameObject? soundObj;
    public float bgmVolume;
    public string bgmName = "";

    private readonly List<ClipInfo> _gone = new();

    public override void Awake()
    {
        _activeAudio = new List<ClipInfo>();
        transform.localPosition = Vector3.Zero;
        var holder = CoreTemplates.Create("soundSource", null);
        holder.name = "soundSource";
        emitter = transform;
    }

    private static bool isFree(AudioSource? slot) => slot == null || slot.gameObject.destroyed;

    private static void applySettings(AudioSource s, AudioClip clip, bool loop, float volume)
    {
        s.logarithmicRolloff = true;
        s.dopplerLevel = VoiceDoppler;
        s.minDistance = VoiceMinDistance;
        s.maxDistance = VoiceMaxDistance;
        s.clip = clip;
        s.loop = loop;
        s.volume = volume;
    }

    private AudioSource makeVoice(AudioClip clip, float volume)
    {
        var go = new GameObject("Audio: " + clip.name, emitter);
        go.transform.localPosition = Vector3.Zero;
        var s = go.AddComponent<AudioSource>();
        applySettings(s, clip, false, volume);
        s.Play();
        GameObject.Destroy(go, clip.length);
        _activeAudio.Add(new ClipInfo(s, volume));
        return s;
    }

    /// <summary>With sound off the voice is still made, silent.</summary>
    public AudioSource? Play(AudioClip clip, float volume)
        => makeVoice(clip, Vars.snd == 1 ? 0f : volume);

    /// <summary>Three voices at fixed falling volumes (the given one is not used); none free, no sound.</summary>
    public AudioSource? PlayBounce(AudioClip clip, float volume)
    {
        if (Vars.snd == 1) return null;
        if (isFree(bounce1)) return bounce1 = makeVoice(clip, 0.5f);
        if (isFree(bounce2)) return bounce2 = makeVoice(clip, 0.2f);
        if (isFree(bounce3)) return bounce3 = makeVoice(clip, 0.1f);
        return null;
    }

    /// <summary>Two voices; a silent one (sound off) still holds its slot.</summary>
    public AudioSource? PlayLazer(AudioClip clip, float volume)
    {
        var v = Vars.snd == 1 ? 0f : volume;
        if (isFree(Lazer1)) return Lazer1 = makeVoice(clip, v);
        if (isFree(Lazer2)) return Lazer2 = makeVoice(clip, v);
        return null;
    }

    public AudioSource? PlayMusic(AudioClip music, float volume)
    {
        bgmVolume = volume;
        if (_activeMusic == null || soundObj == null)
        {
            bgmName = music.name;
            soundObj = new GameObject("Audio: " + music.name, transform);
            soundObj.transform.localPosition = Vector3.Zero;
            _activeMusic = soundObj.AddComponent<AudioSource>();
            applySettings(_activeMusic, music, true, volume);
        }
        else if (bgmName == music.name)
        {
            // Same music: no restart; the new volume applies from the next frame.
            return _activeMusic;
        }
        else
        {
            bgmName = music.name;
            _activeMusic.Stop();
            soundObj.name = "Audio: " + music.name;
            applySettings(_activeMusic, music, true, volume);
        }
        _activeMusic.volume = Vars.bgm == 1 ? 0f : bgmVolume;
        _activeMusic.Play();
        return _activeMusic;
    }

    /// <summary>The voice object stays for the next PlayMusic.</summary>
    public void StopMusic()
    {
        if (_activeMusic == null) return;
        bgmName = "";
        _activeMusic.Stop();
    }

    public void Stop(AudioSource voice)
    {
        foreach (var e in _activeAudio)
        {
            if (e.source != voice) continue;
            GameObject.Destroy(e.source.gameObject);
            return;
        }
    }

    public void PauseFX()
    {
        foreach (var e in _activeAudio)
        {
            if (e.source.gameObject.destroyed || e.source == _activeMusic) continue;
            e.source.Pause();
        }
    }

    public void UnpauseFX()
    {
        foreach (var e in _activeAudio)
        {
            if (e.source.gameObject.destroyed || e.source == _activeMusic) continue;
            if (!e.source.isPlaying) e.source.Play();
        }
    }

    public void PauseMusic() => _activeMusic?.Pause();

    public void UnpauseMusic()
    {
        if (_activeMusic != null && !_activeMusic.isPlaying) _activeMusic.Play();
    }

    public override void Update()
    {
        // Collected first, removed after the walk.
        _gone.Clear();
        foreach (var e in _activeAudio)
            if (e.source.gameObject.destroyed) _gone.Add(e);
        foreach (var e in _gone) _activeAudio.Remove(e);
        _gone.Clear();

        if (_activeMusic != null) _activeMusic.volume = Vars.bgm == 1 ? 0f : bgmVolume;
    }
}
