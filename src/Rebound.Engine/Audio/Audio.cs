namespace Rebound.Engine;

/// <summary>A sound made of mono float samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly float[] samples;
    public readonly int sampleRate;
    public float length => samples.Length / (float)sampleRate;
    /// <summary>Backends keep their uploaded sound here.</summary>
    public object? BackendHandle { get; set; }

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        this.name = name; this.samples = samples; this.sampleRate = sampleRate;
    }
}

/// <summary>What a host offers for sound.</summary>
public interface IAudioBackend
{
    /// <summary>Plays a clip once; several plays of one clip overlap freely.</summary>
    void PlayOneShot(AudioClip clip, float volume);
}

/// <summary>A host that can also play one clip of music on a loop.</summary>
public interface IMusicBackend
{
    /// <summary>Plays <paramref name="clip"/> on a loop in place of the music playing (null stops the music).</summary>
    void PlayMusic(AudioClip? clip, float volume);
    void SetMusicVolume(float volume);
}

/// <summary>One-shot playback and a music loop through the host's audio device (silent when there is none).</summary>
public static class Audio
{
    static IAudioBackend? backend;
    static float master = 1f, musicLevel = 1f;

    public static IAudioBackend? Backend
    {
        get => backend;
        set
        {
            backend = value;
            if (music != null) (backend as IMusicBackend)?.PlayMusic(music, MusicLoudness);
        }
    }

    /// <summary>The loudness of everything, 0 … 1.</summary>
    public static float volume
    {
        get => master;
        set { master = Clean(value); (backend as IMusicBackend)?.SetMusicVolume(MusicLoudness); }
    }

    /// <summary>The loudness of the music, 0 … 1 (times <see cref="volume"/>).</summary>
    public static float musicVolume
    {
        get => musicLevel;
        set { musicLevel = Clean(value); (backend as IMusicBackend)?.SetMusicVolume(MusicLoudness); }
    }

    static float Clean(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
    static float MusicLoudness => master * musicLevel;

    static AudioClip? music;
    /// <summary>The music on its loop, or null.</summary>
    public static AudioClip? Music => music;

    /// <summary>Plays a clip as music on a loop (null stops it); the same clip again leaves it playing.</summary>
    public static void PlayMusic(AudioClip? clip)
    {
        if (ReferenceEquals(clip, music)) return;
        music = clip;
        (backend as IMusicBackend)?.PlayMusic(clip, MusicLoudness);
    }
    /// <summary>Number of plays requested (counted even without a device, for tests).</summary>
    public static int PlayCount { get; private set; }
    public static AudioClip? LastPlayed { get; private set; }

    public static void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (clip == null) return;
        PlayCount++;
        LastPlayed = clip;
        float v = Math.Clamp(volume, 0f, 1f) * master;
        if (v > 0) backend?.PlayOneShot(clip, v);
    }

    internal static void Reset()
    {
        PlayCount = 0;
        LastPlayed = null;
        ResetMix();
    }

    /// <summary>Full loudness and no music (the engine's reset between tests).</summary>
    internal static void ResetMix()
    {
        master = musicLevel = 1f;
        if (music != null) (backend as IMusicBackend)?.PlayMusic(null, 0);
        music = null;
    }
}

/// <summary>A component that plays clips, as a scene's sound player.</summary>
public sealed class AudioSource : Component
{
    public float volume = 1f;
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f) => Audio.PlayOneShot(clip, volume * volumeScale);
}
