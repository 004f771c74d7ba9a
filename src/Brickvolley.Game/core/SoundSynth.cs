using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// The twelve clips, made from plain math at start-up (mono, 22050 Hz): no asset files, the same samples on
/// every machine. Each clip is a pure function of its name, so it is made once per process and shared;
/// nothing writes to the sample arrays afterwards.
/// </summary>
internal static class SoundSynth
{
    public const int Rate = 22050;

    public static readonly string[] Names =
    {
        "snd_bgm", "snd_btn", "snd_gameSet", "snd_shotSet", "snd_shopResult", "snd_bounce",
        "snd_lazer", "snd_call", "snd_hole", "snd_win", "snd_continue", "snd_gameOver",
    };

    private static readonly Dictionary<string, float[]> Made = new(StringComparer.Ordinal);
    private static readonly object MadeLock = new();

    public static AudioClip Clip(string name)
    {
        float[]? samples;
        lock (MadeLock)
        {
            if (!Made.TryGetValue(name, out samples))
            {
                samples = Make(name);
                Made[name] = samples;
            }
        }
        return new AudioClip(name, samples, Rate);
    }

    private static float[] Make(string name) => name switch
    {
        "snd_bounce" => Bounce(),
        "snd_lazer" => Lazer(),
        "snd_win" => Win(),
        "snd_gameOver" => GameOver(),
        "snd_btn" => Button(),
        "snd_call" => Call(),
        "snd_hole" => Hole(),
        "snd_gameSet" => GameSet(),
        "snd_shotSet" => ShotSet(),
        "snd_continue" => Continue(),
        "snd_shopResult" => ShopResult(),
        "snd_bgm" => Music(),
        _ => Button(),
    };

    // ---- the clips ----

    private static readonly (double ratio, double gain, double decay)[] Bell = { (1, 1, 1), (2, 0.3, 2.5), (3, 0.08, 4) };
    private static readonly (double ratio, double gain, double decay)[] MusicBox = { (1, 1, 1), (2, 0.22, 2), (3, 0.05, 3) };
    private static readonly (double ratio, double gain, double decay)[] Soft = { (1, 1, 1), (3, 0.11, 1.5), (5, 0.04, 2) };
    private static readonly (double ratio, double gain, double decay)[] Pluck = { (1, 1, 1), (2, 0.5, 1.8), (3, 0.25, 2.6), (4, 0.12, 3.4) };
    private static readonly (double ratio, double gain, double decay)[] Pure = { (1, 1, 1) };

    /// <summary>A soft short tick.</summary>
    private static float[] Bounce()
    {
        var b = Buffer(0.045);
        Sweep(b, 0, 0.045, 1300, 800, 1, 0.0008, 0.009, new[] { 1.0, 0.2 });
        return Finish(b, 0.6);
    }

    /// <summary>A quick descending zap.</summary>
    private static float[] Lazer()
    {
        var b = Buffer(0.28);
        Sweep(b, 0, 0.28, 2000, 250, 1, 0.002, 0.12, new[] { 1.0, 0.3, 0.15 });
        return Finish(b, 0.55);
    }

    /// <summary>A rising major-arpeggio chime (C E G C).</summary>
    private static float[] Win()
    {
        var b = Buffer(1.3);
        int[] notes = { 72, 76, 79, 84 };
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            Note(b, 0.09 * i, Midi(notes[i]), 1.3 - 0.09 * i, last ? 1.0 : 0.8, 0.004, last ? 0.5 : 0.35, Bell);
        }
        return Finish(b, 0.7);
    }

    /// <summary>A soft falling phrase (G, E flat, C), the last note held with a slight vibrato.</summary>
    private static float[] GameOver()
    {
        var b = Buffer(1.5);
        Note(b, 0.00, Midi(67), 0.5, 0.8, 0.015, 0.4, Soft);
        Note(b, 0.28, Midi(63), 0.5, 0.8, 0.015, 0.4, Soft);
        Vibrato(b, 0.56, Midi(60), 0.94, 0.9, 0.02, 0.55, 5.0, 0.006);
        return Finish(b, 0.6);
    }

    /// <summary>A tiny click-pop.</summary>
    private static float[] Button()
    {
        var b = Buffer(0.05);
        Sweep(b, 0, 0.05, 500, 1100, 1, 0.0005, 0.01, new[] { 1.0 });
        return Finish(b, 0.6);
    }

    /// <summary>A whoosh going up: band-passed noise whose centre rises, with a faint rising tone under it.</summary>
    private static float[] Call()
    {
        const double dur = 0.45;
        var b = Buffer(dur);
        double low = 0, band = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = (double)i / Rate;
            var x = t / dur;
            var fc = 300 * Math.Pow(3500.0 / 300, x);
            var f = 2 * Math.Sin(Math.PI * fc / Rate);
            var high = Noise(i) - low - 0.35 * band;
            band += f * high;
            low += f * band;
            var env = Math.Pow(Math.Sin(Math.PI * Math.Pow(x, 0.7)), 2);
            b[i] += (float)(band * env);
        }
        var tone = Buffer(dur);
        Sweep(tone, 0, dur, 300, 1200, 1, 0.05, 0.25, new[] { 1.0 });
        Mix(b, Scale(tone, 0.15 * Peak(b) / Math.Max(1e-9, Peak(tone))));
        return Finish(b, 0.55);
    }

    /// <summary>A low gulp: a falling tone and a short second swallow.</summary>
    private static float[] Hole()
    {
        var b = Buffer(0.32);
        Sweep(b, 0, 0.2, 320, 90, 1, 0.005, 0.07, new[] { 1.0, 0.15 });
        Sweep(b, 0.12, 0.2, 210, 110, 0.6, 0.005, 0.06, new[] { 1.0, 0.1 });
        return Finish(b, 0.7);
    }

    /// <summary>A bright two-note cue (A then E a fifth above).</summary>
    private static float[] GameSet()
    {
        var b = Buffer(0.55);
        Note(b, 0.00, Midi(81), 0.45, 0.8, 0.003, 0.2, Bell);
        Note(b, 0.11, Midi(88), 0.44, 1.0, 0.003, 0.28, Bell);
        return Finish(b, 0.65);
    }

    /// <summary>A small pluck.</summary>
    private static float[] ShotSet()
    {
        var b = Buffer(0.25);
        Note(b, 0, Midi(79), 0.25, 1, 0.002, 0.08, Pluck);
        return Finish(b, 0.6);
    }

    /// <summary>A gentle alert: two soft dings of a fifth.</summary>
    private static float[] Continue()
    {
        var b = Buffer(0.8);
        foreach (var at in new[] { 0.0, 0.22 })
        {
            Note(b, at, Midi(76), 0.55, 0.7, 0.008, 0.15, MusicBox);
            Note(b, at, Midi(83), 0.55, 0.45, 0.008, 0.15, MusicBox);
        }
        return Finish(b, 0.55);
    }

    /// <summary>A coin: B then a held E, with a few high sparkles.</summary>
    private static float[] ShopResult()
    {
        var b = Buffer(0.6);
        Note(b, 0.00, Midi(83), 0.08, 0.9, 0.002, 0.2, Pure);
        Note(b, 0.07, Midi(88), 0.53, 1.0, 0.002, 0.25, Bell);
        double[] sparkle = { 2637, 3136, 3520, 2960 };
        for (var i = 0; i < sparkle.Length; i++)
            Note(b, 0.12 + 0.06 * i, sparkle[i], 0.12, 0.18, 0.001, 0.03, Pure);
        return Finish(b, 0.6);
    }

    /// <summary>
    /// A calm loop: I–vi–IV–V at 90 beats a minute, four bars (exactly 235200 samples), a music-box arpeggio
    /// in eighths over a soft bass and pad. Every note that rings past the end is wrapped round to the start,
    /// so the loop joins without a seam.
    /// </summary>
    private static float[] Music()
    {
        const double eighth = 1.0 / 3.0;
        const double bar = 8 * eighth;
        var b = Buffer(4 * bar);
        int[][] chords = { new[] { 60, 64, 67, 72 }, new[] { 57, 60, 64, 69 }, new[] { 53, 57, 60, 65 }, new[] { 55, 59, 62, 67 } };
        int[] pattern = { 0, 1, 2, 3, 2, 1, 2, 1 };
        for (var c = 0; c < chords.Length; c++)
        {
            var chord = chords[c];
            var at = c * bar;
            for (var k = 0; k < pattern.Length; k++)
                Note(b, at + k * eighth, Midi(chord[pattern[k]]), 1.2, k == 0 ? 0.26 : 0.2, 0.004, 0.45, MusicBox, wrap: true);
            foreach (var beat in new[] { 0, 4 })
                Note(b, at + beat * eighth, Midi(chord[0] - 12), 1.6, 0.32, 0.02, 0.9, new[] { (1.0, 1.0, 1.0), (2.0, 0.15, 1.5) }, wrap: true);
            for (var v = 0; v < 3; v++)
            {
                Pad(b, at, bar + 0.8, Midi(chord[v]) - 0.7, 0.035);
                Pad(b, at, bar + 0.8, Midi(chord[v]) + 0.7, 0.035);
            }
        }
        var mean = Mean(b);
        for (var i = 0; i < b.Length; i++) b[i] -= (float)mean;
        return Normalise(b, 0.5);
    }

    // ---- building blocks ----

    private static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    private static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Raised-cosine rise over <paramref name="a"/> seconds.</summary>
    private static double Attack(double t, double a) => t >= a ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * t / a);

    /// <summary>Raised-cosine fall over the last samples of a note, so a cut note ends at zero.</summary>
    private static double Release(int i, int n, int rel) => i < n - rel ? 1 : 0.5 + 0.5 * Math.Cos(Math.PI * (i - (n - rel)) / rel);

    private static void Put(float[] buf, int idx, double v, bool wrap)
    {
        if (wrap) buf[((idx % buf.Length) + buf.Length) % buf.Length] += (float)v;
        else if (idx >= 0 && idx < buf.Length) buf[idx] += (float)v;
    }

    /// <summary>A fixed-pitch note with partials; each partial decays <c>decay</c> times faster than the fundamental.</summary>
    private static void Note(float[] buf, double start, double freq, double dur, double amp, double attack, double tau,
        (double ratio, double gain, double decay)[] partials, bool wrap = false)
    {
        var s0 = (int)Math.Round(start * Rate);
        var n = (int)(dur * Rate);
        var rel = Math.Min(n / 2, (int)(0.012 * Rate));
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            var env = amp * Attack(t, attack) * Release(i, n, rel);
            var v = 0.0;
            foreach (var (ratio, gain, decay) in partials)
            {
                var f = freq * ratio;
                if (f > Rate * 0.45) continue;
                v += gain * Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t * decay / tau);
            }
            Put(buf, s0 + i, env * v, wrap);
        }
    }

    /// <summary>A note whose pitch wavers slightly (depth as a fraction of the pitch).</summary>
    private static void Vibrato(float[] buf, double start, double freq, double dur, double amp, double attack, double tau,
        double rate, double depth)
    {
        var s0 = (int)Math.Round(start * Rate);
        var n = (int)(dur * Rate);
        var rel = Math.Min(n / 2, (int)(0.03 * Rate));
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            // The waver fades in, as a singer's would.
            var f = freq * (1 + depth * Math.Min(1, t / 0.3) * Math.Sin(2 * Math.PI * rate * t));
            phase += 2 * Math.PI * f / Rate;
            var v = Math.Sin(phase) + 0.11 * Math.Sin(3 * phase) + 0.04 * Math.Sin(5 * phase);
            Put(buf, s0 + i, amp * Attack(t, attack) * Math.Exp(-t / tau) * Release(i, n, rel) * v, false);
        }
    }

    /// <summary>A pitch glide from f0 to f1 (exponential in pitch), harmonics by gain.</summary>
    private static void Sweep(float[] buf, double start, double dur, double f0, double f1, double amp, double attack,
        double tau, double[] harmonics)
    {
        var s0 = (int)Math.Round(start * Rate);
        var n = (int)(dur * Rate);
        var rel = Math.Min(n / 2, (int)(0.008 * Rate));
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            var f = f0 * Math.Pow(f1 / f0, t / dur);
            phase += 2 * Math.PI * f / Rate;
            var v = 0.0;
            for (var h = 0; h < harmonics.Length; h++)
                if (f * (h + 1) < Rate * 0.45) v += harmonics[h] * Math.Sin((h + 1) * phase);
            Put(buf, s0 + i, amp * Attack(t, attack) * Math.Exp(-t / tau) * Release(i, n, rel) * v, false);
        }
    }

    /// <summary>A held tone that swells in and fades out over the next bar (wrapped round the loop).</summary>
    private static void Pad(float[] buf, double start, double dur, double freq, double amp)
    {
        var s0 = (int)Math.Round(start * Rate);
        var n = (int)(dur * Rate);
        var rise = (int)(0.6 * Rate);
        var fall = (int)(0.9 * Rate);
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            var env = i < rise ? 0.5 - 0.5 * Math.Cos(Math.PI * i / rise) : Release(i, n, fall);
            Put(buf, s0 + i, amp * env * Math.Sin(2 * Math.PI * freq * t), true);
        }
    }

    /// <summary>White noise in [-1, 1] from an integer hash of the sample index: the same on every run.</summary>
    private static double Noise(int i)
    {
        var x = (uint)i * 0x9E3779B1u + 0x7F4A7C15u;
        x ^= x >> 16; x *= 0x85EBCA6Bu;
        x ^= x >> 13; x *= 0xC2B2AE35u;
        x ^= x >> 16;
        return x / (double)uint.MaxValue * 2 - 1;
    }

    private static void Mix(float[] into, float[] add)
    {
        for (var i = 0; i < into.Length && i < add.Length; i++) into[i] += add[i];
    }

    private static float[] Scale(float[] b, double k)
    {
        for (var i = 0; i < b.Length; i++) b[i] = (float)(b[i] * k);
        return b;
    }

    private static double Peak(float[] b)
    {
        var p = 0.0;
        foreach (var s in b) p = Math.Max(p, Math.Abs(s));
        return p;
    }

    private static double Mean(float[] b)
    {
        var sum = 0.0;
        foreach (var s in b) sum += s;
        return b.Length > 0 ? sum / b.Length : 0;
    }

    private static float[] Normalise(float[] b, double peak)
    {
        var p = Peak(b);
        return p > 0 ? Scale(b, peak / p) : b;
    }

    /// <summary>No offset, a clean start and end, and the given peak.</summary>
    private static float[] Finish(float[] b, double peak)
    {
        var mean = Mean(b);
        var fadeIn = Math.Min(b.Length / 4, (int)(0.001 * Rate));
        var fadeOut = Math.Min(b.Length / 4, (int)(0.006 * Rate));
        for (var i = 0; i < b.Length; i++)
        {
            var g = 1.0;
            if (i < fadeIn) g = 0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn);
            if (i >= b.Length - fadeOut) g *= 0.5 + 0.5 * Math.Cos(Math.PI * (i - (b.Length - fadeOut) + 1) / fadeOut);
            b[i] = (float)((b[i] - mean) * g);
        }
        return Normalise(b, peak);
    }
}
