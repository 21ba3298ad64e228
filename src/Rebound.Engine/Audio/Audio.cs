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

/// <summary>One-shot playback through the host's audio device (silent when there is none).</summary>
public static class Audio
{
    public static IAudioBackend? Backend { get; set; }
    /// <summary>Number of plays requested (counted even without a device, for tests).</summary>
    public static int PlayCount { get; private set; }
    public static AudioClip? LastPlayed { get; private set; }

    public static void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (clip == null) return;
        PlayCount++;
        LastPlayed = clip;
        Backend?.PlayOneShot(clip, Math.Clamp(volume, 0f, 1f));
    }

    internal static void Reset() { PlayCount = 0; LastPlayed = null; }
}

/// <summary>A component that plays clips, as a scene's sound player.</summary>
public sealed class AudioSource : Component
{
    public float volume = 1f;
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f) => Audio.PlayOneShot(clip, volume * volumeScale);
}
