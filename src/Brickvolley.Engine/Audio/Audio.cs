namespace Brickvolley.Engine;

/// <summary>A sound as mono PCM; its length exists whether or not a sound device does.</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly float[] samples;
    public readonly int sampleRate;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        this.name = name; this.samples = samples; this.sampleRate = sampleRate;
    }

    public float length => sampleRate > 0 ? (float)samples.Length / sampleRate : 0f;
}

/// <summary>
/// A voice: one clip played at a volume, once or looping. Playback time runs in real time; the host's
/// audio backend mirrors <see cref="playVersion"/>, <see cref="isPaused"/> and <see cref="volume"/>.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    // Scene-data settings kept for the voice; the desktop mixer plays every voice flat.
    public float dopplerLevel = 1f;
    public float minDistance = 1f, maxDistance = 500f;
    public bool logarithmicRolloff = true;

    private bool _playing;
    private bool _paused;
    private float _time;

    public bool isPlaying => _playing && !_paused;
    public bool isPaused => _playing && _paused;
    public float time => _time;
    /// <summary>Bumped at every (re)start so the backend knows to start from the beginning.</summary>
    public int playVersion { get; private set; }

    public void Play()
    {
        if (clip == null) return;
        if (_paused && _playing) { _paused = false; return; }
        _playing = true;
        _paused = false;
        _time = 0;
        playVersion++;
        gameObject.world.audio.Track(this);
    }

    public void Pause() { if (_playing) _paused = true; }
    public void UnPause() { if (_playing) _paused = false; }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0;
    }

    internal void Tick(float realDt)
    {
        if (!_playing || _paused || clip == null) return;
        _time += realDt;
        var len = clip.length;
        if (_time >= len)
        {
            if (loop && len > 0) _time %= len;
            else Stop();
        }
    }
}

/// <summary>The world's list of voices that have played, for ticking and for the host's backend.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _sources = new();

    public IReadOnlyList<AudioSource> sources => _sources;

    internal void Track(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Tick(float realDt)
    {
        for (var i = 0; i < _sources.Count; i++) _sources[i].Tick(realDt);
        _sources.RemoveAll(s => s._destroyed || (!s.isPlaying && !s.isPaused));
    }
}
