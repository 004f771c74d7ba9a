/*
 * Keeps device sounds in step with the audio sources of the world. Init must run first, as it sets
 * ready, and without ready both Update and Dispose return at once. Each Update matches sources to
 * voices, sends only what changed, then sweeps out voices that are finished or gone. Claim hands a
 * source a slot in its clip's pool and Release gives it back; _clips keeps the loaded sounds until
 * Dispose.
 */
using System.Runtime.InteropServices;
using Brickvolley.Engine;
using Raylib_cs;

namespace Brickvolley.Desktop;

/// <summary>
/// Mirrors the world's voices on Raylib's audio device. Each clip becomes a sound once; overlapping
/// voices of one clip use aliases from a small pool. Without a device everything here is skipped and
/// the game runs silently (the engine keeps voice timing on its own).
/// </summary>
public sealed class AudioBackend : IDisposable
{
    /// <summary>
    /// Slot 0 is the main sound itself, so the limit of six means at most five real aliases.
    /// </summary>
    private const int AliasesPerClip = 6;

    /// <summary>
    /// The two lists run in parallel: owners[i] is the source using aliases[i], or null while that
    /// slot is free.
    /// </summary>
    private sealed class ClipSounds
    {
        public Sound main;
        public readonly List<Sound> aliases = new();
        public readonly List<AudioSource?> owners = new();
    }

    /// <summary>
    /// Remembers what was last sent to the device. Volume starts at -1 so that the first Update
    /// sends the real one.
    /// </summary>
    private sealed class Voice
    {
        public Sound sound;
        public ClipSounds clip = null!;
        public int slot;
        public int playVersion;
        public bool paused;
        public float volume = -1;
        public bool seen;
    }

    private readonly Dictionary<AudioClip, ClipSounds> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _gone = new();
    public bool ready { get; private set; }

    public void Init()
    {
        AlsaQuiet.Install();
        // A missing native library or function ends in silence; other exceptions still reach the
        // caller.
        try
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { ready = false; }
        if (!ready) Log.Info("no audio device: running silently");
    }

    public void Update(World world)
    {
        if (!ready) return;
        foreach (var v in _voices.Values) v.seen = false;
        var sources = world.audio.sources;
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.clip == null || s.clip.samples.Length == 0) continue;
            // The second test catches a source that was given another clip: its old slot is freed
            // and one is claimed in the new clip's pool.
            if (!_voices.TryGetValue(s, out var v) || v.clip != SoundsOf(s.clip))
            {
                if (v != null) Release(s, v);
                v = Claim(s);
                if (v == null) continue;
                _voices[s] = v;
            }
            v.seen = true;
            // The unclamped value is stored, so a volume of 1.5 is sent once as 1 and not again on
            // each call.
            if (v.volume != s.volume) { Raylib.SetSoundVolume(v.sound, Math.Clamp(s.volume, 0f, 1f)); v.volume = s.volume; }
            // A changed number means the source was played again, so the sound restarts even if it
            // is still running.
            if (v.playVersion != s.playVersion)
            {
                v.playVersion = s.playVersion;
                Raylib.StopSound(v.sound);
                Raylib.PlaySound(v.sound);
                v.paused = false;
            }
            // Comes after the restart, so a source that is both newly played and paused ends up
            // paused.
            if (s.isPaused && !v.paused) { Raylib.PauseSound(v.sound); v.paused = true; }
            else if (!s.isPaused && v.paused) { Raylib.ResumeSound(v.sound); v.paused = false; }
            // A looping voice restarts when the device finished the clip.
            if (s.loop && s.isPlaying && !v.paused && !Raylib.IsSoundPlaying(v.sound)) Raylib.PlaySound(v.sound);
        }
        _gone.Clear();
        // Unseen voices are those whose source left the list or lost its clip. They are collected
        // first so that _voices isn't changed while it is being read.
        foreach (var (s, v) in _voices)
            if (!v.seen || s.gameObject.destroyed || (!s.isPlaying && !s.isPaused)) _gone.Add(s);
        foreach (var s in _gone)
        {
            var v = _voices[s];
            Raylib.StopSound(v.sound);
            Release(s, v);
            _voices.Remove(s);
        }
    }

    private ClipSounds? SoundsOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cs)) return cs;
        cs = new ClipSounds { main = Load(clip) };
        _clips[clip] = cs;
        return cs;
    }

    private Voice? Claim(AudioSource s)
    {
        var cs = SoundsOf(s.clip!)!;
        // A clip that failed to load stays cached with no frames, so it is skipped here and not
        // loaded again.
        if (cs.main.FrameCount == 0) return null;
        for (var i = 0; i < cs.owners.Count; i++)
            if (cs.owners[i] == null) { cs.owners[i] = s; return new Voice { sound = cs.aliases[i], clip = cs, slot = i }; }
        if (cs.aliases.Count >= AliasesPerClip)
        {
            // Steal the oldest voice of this clip.
            var victim = cs.owners[0]!;
            var old = _voices[victim];
            Raylib.StopSound(old.sound);
            _voices.Remove(victim);
            cs.owners[0] = s;
            return new Voice { sound = cs.aliases[0], clip = cs, slot = 0 };
        }
        // The first voice plays the main sound; later ones get aliases, which share its sample
        // data.
        var alias = cs.aliases.Count == 0 ? cs.main : Raylib.LoadSoundAlias(cs.main);
        cs.aliases.Add(alias);
        cs.owners.Add(s);
        return new Voice { sound = alias, clip = cs, slot = cs.aliases.Count - 1 };
    }

    private static void Release(AudioSource s, Voice v)
    {
        // A voice can be released twice, when its clip changes and no new slot is found. The owner
        // check keeps the second call from freeing a slot that now belongs to another source.
        if (v.slot < v.clip.owners.Count && v.clip.owners[v.slot] == s) v.clip.owners[v.slot] = null;
    }

    private static unsafe Sound Load(AudioClip clip)
    {
        var pcm = new short[clip.samples.Length];
        // Samples outside -1 to 1 are clipped, not wrapped: 1.2 gives 39320, stored as 32767.
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp((int)(clip.samples[i] * 32767f), -32768, 32767);
        // Pinned so the collector can't move the array while native code reads it. Raylib copies
        // the samples, so the pin can go once the call returns.
        var handle = GCHandle.Alloc(pcm, GCHandleType.Pinned);
        try
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)Math.Max(1, clip.sampleRate),
                SampleSize = 16,
                Channels = 1,
                Data = (void*)handle.AddrOfPinnedObject(),
            };
            return Raylib.LoadSoundFromWave(wave);
        }
        finally { handle.Free(); }
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var cs in _clips.Values)
        {
            // Starts at 1 because slot 0 is main, which is unloaded after the aliases that share
            // its data.
            for (var i = 1; i < cs.aliases.Count; i++) Raylib.UnloadSoundAlias(cs.aliases[i]);
            Raylib.UnloadSound(cs.main);
        }
        _clips.Clear();
        _voices.Clear();
        Raylib.CloseAudioDevice();
        ready = false;
    }
}
