using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The game's music, made by our code at start: eight bars at 96 beats a minute in C major (C, A minor, F, G, twice,
/// the second time with a lifted top line), a soft pad, a plucked arpeggio in eighths and a round bass on the beats.
/// It is written into a ring, so notes that ring over the end sound at the start: the loop has no seam.
/// </summary>
public static class MusicSynth
{
    public const int SampleRate = 22050;
    public const float Bpm = 96f;
    public const int Bars = 8;

    static AudioClip? clip;

    /// <summary>The loop (made once).</summary>
    public static AudioClip Get() => clip ??= new AudioClip("music", Render(), SampleRate);

    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    // Chord roots and their triads (MIDI), one chord a bar.
    static readonly int[][] Chords =
    {
        new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 },
        new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 },
    };

    public static float[] Render()
    {
        float beat = 60f / Bpm;
        int n = (int)MathF.Round(Bars * 4 * beat * SampleRate);
        var ring = new float[n];
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = Chords[bar];
            float t0 = bar * 4 * beat;
            // Pad: the triad an octave down, slow swell, long release into the next bar.
            foreach (var note in chord) AddNote(ring, t0, 4 * beat + 1.2f, Hz(note - 12), 0.045f, 0.6f, 1.2f, Voice.Pad);
            // Bass: the root two octaves down on every beat.
            for (int b = 0; b < 4; b++) AddNote(ring, t0 + b * beat, beat * 0.9f, Hz(chord[0] - 24), 0.11f, 0.01f, 0.25f, Voice.Bass);
            // Arpeggio: up and down the chord in eighths; the second half lifts it an octave.
            int lift = bar >= 4 ? 12 : 0;
            int[] pattern = { 0, 1, 2, 1, 0, 1, 2, 1 };
            for (int k = 0; k < 8; k++)
            {
                int note = chord[pattern[k]] + 12 + (k == 6 && bar % 2 == 1 ? 2 : 0) + lift;
                AddNote(ring, t0 + k * beat / 2, beat * 0.45f, Hz(note), 0.05f, 0.005f, 0.35f, Voice.Pluck);
            }
        }
        // A gentle limit so the mix never clips.
        float peak = 0;
        foreach (var s in ring) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak > 0.8f) for (int i = 0; i < n; i++) ring[i] *= 0.8f / peak;
        return ring;
    }

    enum Voice { Pad, Bass, Pluck }

    static void AddNote(float[] ring, float start, float length, float hz, float amp, float attack, float release, Voice voice)
    {
        int n = ring.Length;
        int from = (int)(start * SampleRate);
        int count = (int)((length + release) * SampleRate);
        double phase = 0, step = 2 * Math.PI * hz / SampleRate;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float env = t < attack ? t / attack : t < length ? 1f : MathF.Max(0f, 1f - (t - length) / release);
            float v;
            switch (voice)
            {
                case Voice.Pad:
                    v = (float)(Math.Sin(phase) + 0.3 * Math.Sin(2 * phase + 0.4) + 0.12 * Math.Sin(3 * phase));
                    break;
                case Voice.Bass:
                    env *= MathF.Exp(-3f * t);
                    v = (float)(Math.Sin(phase) + 0.2 * Math.Sin(2 * phase));
                    break;
                default:
                    // A plucked string: bright at first, mellowing as it fades.
                    env *= MathF.Exp(-6f * t);
                    float bright = MathF.Exp(-10f * t);
                    v = (float)(Math.Sin(phase) + bright * (0.5 * Math.Sin(2 * phase) + 0.25 * Math.Sin(3 * phase)));
                    break;
            }
            ring[(from + i) % n] += amp * env * v;
            phase += step;
        }
    }
}
