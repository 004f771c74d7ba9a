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
public class AudioManager : Singleton<AudioManager>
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

    /// <summary>
    /// A bounce voice kept for reuse: bounces come many times a second, so the three voices are made once and
    /// started again instead of a new object each time. It ends (and its slot is free) when its clip's length
    /// of game time has passed, at the same point of the frame where a made voice would remove itself.
    /// </summary>
    private sealed class KeptVoice
    {
        public AudioSource source = null!;
        // The source's object, for the check at every bounce.
        public GameObject go = null!;
        public ClipInfo info = null!;
        public double due;
        public bool ended = true;
        public bool listed;
    }

    private readonly KeptVoice?[] _bounceVoices = new KeptVoice?[3];
    private static readonly float[] BounceVolumes = { 0.5f, 0.2f, 0.1f };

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
        for (var k = 0; k < 3; k++)
        {
            var kept = _bounceVoices[k];
            if (kept != null && !kept.ended && !kept.go.destroyed) continue;
            var s = startKept(ref _bounceVoices[k], clip, BounceVolumes[k]);
            switch (k)
            {
                case 0: bounce1 = s; break;
                case 1: bounce2 = s; break;
                default: bounce3 = s; break;
            }
            return s;
        }
        return null;
    }

    private AudioSource startKept(ref KeptVoice? kept, AudioClip clip, float volume)
    {
        if (kept == null || kept.source.gameObject.destroyed)
        {
            var go = new GameObject("Audio: " + clip.name, emitter);
            go.transform.localPosition = Vector3.Zero;
            var made = go.AddComponent<AudioSource>();
            kept = new KeptVoice { source = made, go = go, info = new ClipInfo(made, volume) };
        }
        else if (!ReferenceEquals(kept.source.clip, clip)) kept.source.gameObject.name = "Audio: " + clip.name;
        var src = kept.source;
        applySettings(src, clip, false, volume);
        src.Stop();
        src.Play();
        kept.info.defaultVolume = volume;
        kept.due = world.clock.time + Math.Max(0f, clip.length);
        kept.ended = false;
        if (!kept.listed)
        {
            _activeAudio.Add(kept.info);
            kept.listed = true;
        }
        return src;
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
            var kept = keptOf(voice);
            if (kept != null)
            {
                voice.Stop();
                kept.ended = true;
            }
            else GameObject.Destroy(e.source.gameObject);
            return;
        }
    }

    private KeptVoice? keptOf(AudioSource voice)
    {
        foreach (var k in _bounceVoices)
            if (k != null && k.source == voice) return k;
        return null;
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
        foreach (var k in _bounceVoices)
            if (k != null && k.listed && k.ended)
            {
                _gone.Add(k.info);
                k.listed = false;
            }
        foreach (var e in _gone) _activeAudio.Remove(e);
        _gone.Clear();

        // A kept voice ends where a made one would remove itself, at the end of this frame: its entry goes
        // at the next housekeeping, its slot is free from the next step on.
        var now = world.clock.time + 1e-9;
        foreach (var k in _bounceVoices)
            if (k != null && !k.ended && k.due <= now)
            {
                k.ended = true;
                k.source.Stop();
            }

        if (_activeMusic != null) _activeMusic.volume = Vars.bgm == 1 ? 0f : bgmVolume;
    }
}
