using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Plays the game's music on a loop in the game scene and keeps the music and the effects at their set loudness.
/// The music is silent while the sound switch is off, like the effects.
/// </summary>
public sealed class MusicLoop : Component
{
    protected override void Start()
    {
        ComfortSettings.Apply();
        Audio.PlayMusic(MusicSynth.Get());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Audio.Music, MusicSynth.Get())) Audio.PlayMusic(null);
    }

    protected override void LateUpdate() => ApplyVolumes();

    /// <summary>Music at its setting (nothing with the sound switch off), effects at theirs.</summary>
    public static void ApplyVolumes()
    {
        var music = GameMgr.inst?.musicControl;
        bool soundOn = music?.soundOpen ?? PrefStore.GetInt("soundOpen", 1) == 1;
        float m = soundOn ? ComfortSettings.MusicVolume : 0f;
        if (Audio.musicVolume != m) Audio.musicVolume = m;
        var source = music?.audioSource;
        float e = ComfortSettings.EffectsVolume;
        if (source != null && source.volume != e) source.volume = e;
    }
}
