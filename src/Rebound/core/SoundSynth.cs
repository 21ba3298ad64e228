using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Builds the game's sound effects from small pieces: oscillators with pitch sweeps, noise, one-pole filters,
/// envelopes and mixing. Synthesis is not game logic: it never touches <see cref="Rand"/>; the only noise comes from
/// a private fixed-seed generator, so every clip is the same sample for sample on every run.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>A mono buffer of the given length in seconds.</summary>
    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)MathF.Round(seconds * SampleRate))];

    static int Samples(float seconds) => Math.Max(1, (int)MathF.Round(seconds * SampleRate));

    // ---------------------------------------------------------------- oscillators

    public enum Wave { Sine, Triangle, Square, Saw }

    /// <summary>
    /// A tone whose pitch glides exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>.
    /// The phase is accumulated sample by sample, so a sweep has no jumps. Square and saw waves are softened by
    /// keeping only their first few harmonics (no harsh aliasing); the triangle is built the same way.
    /// </summary>
    public static float[] Tone(Wave wave, float fromHz, float toHz, float seconds, float vibratoHz = 0, float vibratoDepth = 0)
    {
        int n = Samples(seconds);
        var s = new float[n];
        double phase = 0;
        double ratio = toHz / (double)fromHz;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double k = n <= 1 ? 0 : i / (double)(n - 1);
            double f = fromHz * Math.Pow(ratio, k);
            if (vibratoDepth != 0) f *= 1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            s[i] = (float)Shape(wave, phase, f);
        }
        return s;
    }

    static double Shape(Wave wave, double phase, double f)
    {
        double a = 2 * Math.PI * phase;
        switch (wave)
        {
            case Wave.Sine: return Math.Sin(a);
            case Wave.Triangle:
            {
                double sum = 0, sign = 1;
                for (int h = 1; h <= 9 && h * f < 12000; h += 2, sign = -sign) sum += sign * Math.Sin(h * a) / (h * h);
                return sum * 8 / (Math.PI * Math.PI);
            }
            case Wave.Square:
            {
                // Odd harmonics below a ceiling: round, mellow square.
                double sum = 0;
                for (int h = 1; h <= 9 && h * f < 9000; h += 2) sum += Math.Sin(h * a) / h;
                return sum * 4 / Math.PI * 0.8;
            }
            default:
            {
                double sum = 0;
                for (int h = 1; h <= 8 && h * f < 9000; h++) sum += Math.Sin(h * a) / h;
                return sum * 2 / Math.PI * 0.8;
            }
        }
    }

    /// <summary>White noise in [-1, 1] from a fixed seed (different seeds give different but repeatable noise).</summary>
    public static float[] Noise(float seconds, uint seed = 0x9E3779B9u)
    {
        int n = Samples(seconds);
        var s = new float[n];
        uint x = seed == 0 ? 1u : seed;
        for (int i = 0; i < n; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            s[i] = x / (float)uint.MaxValue * 2f - 1f;
        }
        return s;
    }

    // ---------------------------------------------------------------- filters

    /// <summary>One-pole low-pass, cut-off in Hz; returns the same buffer.</summary>
    public static float[] LowPass(float[] s, float cutoffHz)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);
        float y = 0;
        for (int i = 0; i < s.Length; i++) { y += a * (s[i] - y); s[i] = y; }
        return s;
    }

    /// <summary>One-pole high-pass, cut-off in Hz (also removes any DC offset); returns the same buffer.</summary>
    public static float[] HighPass(float[] s, float cutoffHz)
    {
        float rc = 1f / (2f * MathF.PI * cutoffHz);
        float dt = 1f / SampleRate;
        float a = rc / (rc + dt);
        float prevX = 0, prevY = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float x = s[i];
            float y = a * (prevY + x - prevX);
            prevX = x; prevY = y;
            s[i] = y;
        }
        return s;
    }

    /// <summary>A rough band-pass: high-pass then low-pass.</summary>
    public static float[] BandPass(float[] s, float lowHz, float highHz) => LowPass(HighPass(s, lowHz), highHz);

    // ---------------------------------------------------------------- envelopes

    /// <summary>Linear attack, then exponential decay that falls to about 1/1000 by the end of the buffer.</summary>
    public static float[] Percussive(float[] s, float attack = 0.003f, float decayPerSecond = 0)
    {
        int na = Samples(attack);
        float len = s.Length / (float)SampleRate;
        float k = decayPerSecond > 0 ? decayPerSecond : 6.9f / Math.Max(0.001f, len - attack);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float g = i < na ? i / (float)na : MathF.Exp(-k * (t - attack));
            s[i] *= g;
        }
        return s;
    }

    /// <summary>Attack, hold at full level, linear release to silence at the end of the buffer.</summary>
    public static float[] AttackHoldRelease(float[] s, float attack, float release)
    {
        int na = Samples(attack), nr = Samples(release);
        for (int i = 0; i < s.Length; i++)
        {
            float g = 1;
            if (i < na) g = i / (float)na;
            int fromEnd = s.Length - 1 - i;
            if (fromEnd < nr) g = Math.Min(g, fromEnd / (float)nr);
            s[i] *= g;
        }
        return s;
    }

    /// <summary>Short raised-cosine fades at both ends so a clip starts and stops without a click.</summary>
    public static float[] Fade(float[] s, float inSeconds = 0.002f, float outSeconds = 0.008f)
    {
        int ni = Math.Min(s.Length / 2, Samples(inSeconds)), no = Math.Min(s.Length / 2, Samples(outSeconds));
        for (int i = 0; i < ni; i++) s[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / ni);
        for (int i = 0; i < no; i++) s[s.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / no);
        s[0] = 0; s[^1] = 0;
        return s;
    }

    // ---------------------------------------------------------------- mixing

    public static float[] Scale(float[] s, float gain)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
        return s;
    }

    /// <summary>Adds <paramref name="part"/> into <paramref name="into"/> starting at <paramref name="atSeconds"/> (clipped to its length).</summary>
    public static float[] Mix(float[] into, float[] part, float atSeconds = 0, float gain = 1)
    {
        int off = (int)MathF.Round(atSeconds * SampleRate);
        for (int i = 0; i < part.Length && off + i < into.Length; i++)
            if (off + i >= 0) into[off + i] += part[i] * gain;
        return into;
    }

    /// <summary>Samples multiplied pointwise (ring modulation, or a noise burst shaped by a tone's envelope).</summary>
    public static float[] Multiply(float[] a, float[] b)
    {
        for (int i = 0; i < a.Length && i < b.Length; i++) a[i] *= b[i];
        return a;
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        return max <= 0 ? s : Scale(s, peak / max);
    }

    /// <summary>The final touch on every clip: DC removed, edges faded, level set.</summary>
    static float[] Finish(float[] s, float peak)
    {
        HighPass(s, 25f);
        Fade(s);
        return Normalize(s, peak);
    }

    // ---------------------------------------------------------------- the game's effects

    /// <summary>The effect for <paramref name="type"/>, built fresh.</summary>
    public static AudioClip Create(soundType type) => new(type.ToString(), type switch
    {
        soundType.fashe => Launch(),
        soundType.huishou => BallBack(),
        soundType.pengzhuang => Hit(),
        soundType.xiaohui => Destroy(),
        soundType.thunder => Laser(),
        soundType.dogEat => DogEat(),
        soundType.buttonClick => ButtonClick(),
        soundType.timeDown => CountdownBeep(),
        soundType.scoreRoll => ScoreRoll(),
        soundType.getGold => Coin(),
        _ => Buffer(0.05f),
    }, SampleRate);

    static readonly Dictionary<soundType, AudioClip> cache = new();

    /// <summary>The effect for <paramref name="type"/>, built once per process and shared (clips are never changed).</summary>
    public static AudioClip Get(soundType type)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(type, out var clip)) cache[type] = clip = Create(type);
            return clip;
        }
    }

    /// <summary>Launch: a soft pop with a short airy whoosh under it.</summary>
    static float[] Launch()
    {
        var s = Buffer(0.16f);
        Mix(s, Percussive(Tone(Wave.Sine, 520, 190, 0.12f), 0.004f), 0, 0.9f);
        Mix(s, Percussive(BandPass(Noise(0.16f, 11), 900, 3500), 0.02f), 0, 1.6f);
        return Finish(s, 0.6f);
    }

    /// <summary>Ball back: a quick rising blip.</summary>
    static float[] BallBack()
    {
        var s = Buffer(0.12f);
        Mix(s, AttackHoldRelease(Tone(Wave.Triangle, 480, 1150, 0.12f), 0.005f, 0.07f), 0, 0.8f);
        Mix(s, AttackHoldRelease(Tone(Wave.Sine, 960, 2300, 0.12f), 0.005f, 0.07f), 0, 0.2f);
        return Finish(s, 0.35f);
    }

    /// <summary>Hit: a short wooden knock.</summary>
    static float[] Hit()
    {
        var s = Buffer(0.07f);
        Mix(s, Percussive(Tone(Wave.Sine, 1250, 900, 0.07f), 0.001f, 70), 0, 0.9f);
        Mix(s, Percussive(Tone(Wave.Sine, 2700, 2500, 0.03f), 0.001f, 140), 0, 0.25f);
        Mix(s, Percussive(BandPass(Noise(0.012f, 23), 1500, 6000), 0.0005f), 0, 0.8f);
        return Finish(s, 0.5f);
    }

    /// <summary>Destroy: a bright crunch that opens into a little chime.</summary>
    static float[] Destroy()
    {
        var s = Buffer(0.36f);
        Mix(s, Percussive(BandPass(Noise(0.07f, 37), 1200, 7000), 0.001f), 0, 1.2f);
        Mix(s, Percussive(Tone(Wave.Sine, 1318.5f, 1318.5f, 0.34f), 0.003f, 12), 0.01f, 0.6f);
        Mix(s, Percussive(Tone(Wave.Sine, 1975.5f, 1975.5f, 0.3f), 0.003f, 14), 0.03f, 0.4f);
        Mix(s, Percussive(Tone(Wave.Sine, 2637f, 2637f, 0.2f), 0.003f, 20), 0.03f, 0.15f);
        return Finish(s, 0.6f);
    }

    /// <summary>Laser: a buzzing zap that dives in pitch.</summary>
    static float[] Laser()
    {
        var s = Buffer(0.3f);
        var zap = Tone(Wave.Saw, 1900, 160, 0.3f, 38, 0.06f);
        Mix(s, Percussive(LowPass(zap, 5000), 0.002f, 9), 0, 0.8f);
        Mix(s, Percussive(BandPass(Noise(0.3f, 41), 2000, 8000), 0.002f, 16), 0, 0.35f);
        return Finish(s, 0.55f);
    }

    /// <summary>Dog eat: two quick low chomps.</summary>
    static float[] DogEat()
    {
        var s = Buffer(0.3f);
        for (int bite = 0; bite < 2; bite++)
        {
            float at = bite * 0.14f;
            Mix(s, Percussive(Tone(Wave.Square, 210 - bite * 30, 110 - bite * 15, 0.12f), 0.004f), at, 0.7f);
            Mix(s, Percussive(LowPass(Noise(0.06f, 53u + (uint)bite), 1800), 0.002f), at, 1.4f);
        }
        return Finish(s, 0.6f);
    }

    /// <summary>Button: a soft, short click.</summary>
    static float[] ButtonClick()
    {
        var s = Buffer(0.05f);
        Mix(s, Percussive(Tone(Wave.Sine, 1600, 1200, 0.05f), 0.001f, 110), 0, 0.8f);
        Mix(s, Percussive(Tone(Wave.Sine, 650, 600, 0.05f), 0.001f, 80), 0, 0.5f);
        return Finish(s, 0.4f);
    }

    /// <summary>Countdown: a clean beep.</summary>
    static float[] CountdownBeep()
    {
        var s = Buffer(0.16f);
        Mix(s, AttackHoldRelease(Tone(Wave.Sine, 880, 880, 0.16f), 0.006f, 0.05f), 0, 0.8f);
        Mix(s, AttackHoldRelease(Tone(Wave.Sine, 1760, 1760, 0.16f), 0.006f, 0.05f), 0, 0.12f);
        return Finish(s, 0.4f);
    }

    /// <summary>Score roll: a run of fast ticks that climb in pitch.</summary>
    static float[] ScoreRoll()
    {
        var s = Buffer(0.32f);
        for (int k = 0; k < 7; k++)
        {
            float f = 1400 * MathF.Pow(1.06f, k);
            Mix(s, Percussive(Tone(Wave.Triangle, f, f, 0.035f), 0.001f), k * 0.042f, 0.8f);
        }
        return Finish(s, 0.45f);
    }

    /// <summary>Coin: two bright notes, the second a fourth higher and ringing out.</summary>
    static float[] Coin()
    {
        var s = Buffer(0.38f);
        Mix(s, AttackHoldRelease(Tone(Wave.Square, 987.8f, 987.8f, 0.08f), 0.002f, 0.01f), 0, 0.45f);
        Mix(s, Percussive(Tone(Wave.Square, 1318.5f, 1318.5f, 0.3f), 0.002f, 10), 0.075f, 0.45f);
        Mix(s, Percussive(Tone(Wave.Sine, 2637f, 2637f, 0.25f), 0.002f, 14), 0.075f, 0.15f);
        return Finish(s, 0.55f);
    }

    // ---------------------------------------------------------------- export

    /// <summary>Writes a clip as a 16-bit mono WAV file (for listening to and measuring the effects).</summary>
    public static void WriteWav(string path, AudioClip clip)
    {
        using var w = new BinaryWriter(File.Create(path));
        int n = clip.samples.Length;
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(clip.sampleRate); w.Write(clip.sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        foreach (var v in clip.samples) w.Write((short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f));
    }
}
