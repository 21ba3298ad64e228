using Raylib_cs;
using RlWave = Raylib_cs.Wave;
using RlSound = Raylib_cs.Sound;

namespace Rebound.Engine.RaylibHost;

/// <summary>
/// Plays clips through raylib. Each clip is uploaded once as 16-bit mono; overlapping plays of one clip
/// rotate through a few aliases of the same sound.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    public const int AliasesPerClip = 4;

    sealed class Voices
    {
        public RlSound main;
        public RlSound[] aliases = Array.Empty<RlSound>();
        public int next;
    }

    readonly List<Voices> all = new();

    /// <summary>Opens the audio device; null (and one info line) when there is none.</summary>
    public static RaylibAudio? TryOpen()
    {
        try
        {
            AlsaQuiet.Install();
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"audio: {e.Message}");
        }
        Log.Info("audio: no audio device; sound is off");
        return null;
    }

    /// <summary>16-bit PCM of float samples in [-1, 1] (clipped).</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = float.IsNaN(samples[i]) ? 0 : Math.Clamp(samples[i], -1f, 1f);
            pcm[i] = (short)MathF.Round(s * 32767f);
        }
        return pcm;
    }

    Voices Upload(AudioClip clip)
    {
        if (clip.BackendHandle is Voices v) return v;
        v = new Voices();
        var pcm = ToPcm16(clip.samples);
        fixed (short* p = pcm)
        {
            var wave = new RlWave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.sampleRate, SampleSize = 16, Channels = 1, Data = p };
            v.main = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        v.aliases = new RlSound[AliasesPerClip];
        v.aliases[0] = v.main;
        for (int i = 1; i < AliasesPerClip; i++) v.aliases[i] = Raylib.LoadSoundAlias(v.main);
        clip.BackendHandle = v;
        all.Add(v);
        return v;
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (clip.samples.Length == 0) return;
        var v = Upload(clip);
        // Prefer a voice that is not playing; otherwise restart the oldest one.
        int pick = -1;
        for (int k = 0; k < v.aliases.Length; k++)
        {
            int i = (v.next + k) % v.aliases.Length;
            if (!Raylib.IsSoundPlaying(v.aliases[i])) { pick = i; break; }
        }
        if (pick < 0) pick = v.next;
        v.next = (pick + 1) % v.aliases.Length;
        var s = v.aliases[pick];
        Raylib.SetSoundVolume(s, volume);
        Raylib.PlaySound(s);
    }

    public void Dispose()
    {
        foreach (var v in all)
        {
            for (int i = 1; i < v.aliases.Length; i++) Raylib.UnloadSoundAlias(v.aliases[i]);
            Raylib.UnloadSound(v.main);
        }
        all.Clear();
        Raylib.CloseAudioDevice();
    }
}
