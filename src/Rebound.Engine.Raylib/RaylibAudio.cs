using Raylib_cs;
using RlWave = Raylib_cs.Wave;
using RlSound = Raylib_cs.Sound;

namespace Rebound.Engine.RaylibHost;

/// <summary>
/// Plays clips through raylib. Each clip is uploaded once as 16-bit mono; overlapping plays of one clip
/// rotate through a few aliases of the same sound.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IMusicBackend, IDisposable
{
    Music stream;
    bool streaming;
    IntPtr streamData;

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

    /// <summary>The clip as a 16-bit mono WAV file in memory (raylib streams music from a file image).</summary>
    public static byte[] ToWav(AudioClip clip)
    {
        var pcm = ToPcm16(clip.samples);
        var bytes = new byte[44 + pcm.Length * 2];
        void Text(int at, string t) { for (int i = 0; i < 4; i++) bytes[at + i] = (byte)t[i]; }
        void U32(int at, int v) => BitConverter.TryWriteBytes(bytes.AsSpan(at, 4), v);
        void U16(int at, short v) => BitConverter.TryWriteBytes(bytes.AsSpan(at, 2), v);
        Text(0, "RIFF"); U32(4, 36 + pcm.Length * 2); Text(8, "WAVE");
        Text(12, "fmt "); U32(16, 16); U16(20, 1); U16(22, 1); U32(24, clip.sampleRate); U32(28, clip.sampleRate * 2); U16(32, 2); U16(34, 16);
        Text(36, "data"); U32(40, pcm.Length * 2);
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(bytes.AsSpan(44));
        return bytes;
    }

    public void PlayMusic(AudioClip? clip, float volume)
    {
        StopMusic();
        if (clip == null || clip.samples.Length == 0) return;
        var wav = ToWav(clip);
        // raylib reads the stream from this memory while it plays: it stays allocated until the music stops.
        streamData = System.Runtime.InteropServices.Marshal.AllocHGlobal(wav.Length);
        System.Runtime.InteropServices.Marshal.Copy(wav, 0, streamData, wav.Length);
        fixed (byte* type = ".wav\0"u8)
            stream = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)streamData, wav.Length);
        if (!Raylib.IsMusicValid(stream))
        {
            System.Runtime.InteropServices.Marshal.FreeHGlobal(streamData);
            streamData = IntPtr.Zero;
            Log.Info("audio: the music could not be loaded");
            return;
        }
        stream.Looping = true;
        Raylib.SetMusicVolume(stream, volume);
        Raylib.PlayMusicStream(stream);
        streaming = true;
    }

    public void SetMusicVolume(float volume)
    {
        if (streaming) Raylib.SetMusicVolume(stream, volume);
    }

    /// <summary>Feeds the music stream; the host calls it once a frame.</summary>
    public void Update()
    {
        if (streaming) Raylib.UpdateMusicStream(stream);
    }

    void StopMusic()
    {
        if (!streaming) return;
        streaming = false;
        Raylib.StopMusicStream(stream);
        Raylib.UnloadMusicStream(stream);
        if (streamData != IntPtr.Zero) System.Runtime.InteropServices.Marshal.FreeHGlobal(streamData);
        streamData = IntPtr.Zero;
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var v in all)
        {
            for (int i = 1; i < v.aliases.Length; i++) Raylib.UnloadSoundAlias(v.aliases[i]);
            Raylib.UnloadSound(v.main);
        }
        all.Clear();
        Raylib.CloseAudioDevice();
    }
}
