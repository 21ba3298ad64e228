using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Plays the short sound effects. Every effect goes out as a one-shot on the node's audio output, so effects
/// overlap freely; block hits and laser shots share a limit of four starts within 0.18 s of game time so a burst of
/// contacts does not stack dozens of copies.
/// </summary>
public sealed class MusicControl : Component
{
    /// <summary>Window of the hit/laser limit, in game seconds.</summary>
    public const float LimitWindow = 0.18f;
    /// <summary>Starts allowed inside one window.</summary>
    public const int LimitCount = 4;

    // One clip per soundType. A clip left empty by the scene is filled with our synthesized effect on creation.
    public AudioClip? fashe, huishou, xiaohui, pengzhuang, thunder, dogEat, buttonClick, timeDown, scoreRoll, getGold;

    public AudioSource? audioSource;
    /// <summary>Game-time starts of recent hit and laser effects.</summary>
    public readonly List<float> soundTimes = new();
    /// <summary>Effects are on. Read from "soundOpen" when the player starts; the settings screen also sets it directly.</summary>
    public bool soundOpen = true;

    protected override void Awake()
    {
        fashe ??= SoundSynth.Get(soundType.fashe);
        huishou ??= SoundSynth.Get(soundType.huishou);
        pengzhuang ??= SoundSynth.Get(soundType.pengzhuang);
        xiaohui ??= SoundSynth.Get(soundType.xiaohui);
        thunder ??= SoundSynth.Get(soundType.thunder);
        dogEat ??= SoundSynth.Get(soundType.dogEat);
        buttonClick ??= SoundSynth.Get(soundType.buttonClick);
        timeDown ??= SoundSynth.Get(soundType.timeDown);
        scoreRoll ??= SoundSynth.Get(soundType.scoreRoll);
        getGold ??= SoundSynth.Get(soundType.getGold);
    }

    protected override void Start()
    {
        if (GameMgr.inst != null) GameMgr.inst.musicControl = this;
        audioSource = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        soundOpen = PrefStore.GetInt("soundOpen", 1) == 1;
    }

    /// <summary>The clip for <paramref name="type"/>, or none for a value outside the effect list.</summary>
    public AudioClip? clipFor(soundType type) => type switch
    {
        soundType.fashe => fashe,
        soundType.huishou => huishou,
        soundType.pengzhuang => pengzhuang,
        soundType.xiaohui => xiaohui,
        soundType.thunder => thunder,
        soundType.dogEat => dogEat,
        soundType.buttonClick => buttonClick,
        soundType.timeDown => timeDown,
        soundType.scoreRoll => scoreRoll,
        soundType.getGold => getGold,
        _ => null,
    };

    public void playSound(soundType type)
    {
        if (!soundOpen) return;
        var clip = clipFor(type);
        if (clip == null) return;
        if (type == soundType.pengzhuang || type == soundType.thunder)
        {
            float now = Time.time;
            for (int i = soundTimes.Count - 1; i >= 0; i--)
                if (now - soundTimes[i] > LimitWindow) soundTimes.RemoveAt(i);
            if (soundTimes.Count > LimitCount - 1) return;
            soundTimes.Add(now);
        }
        if (audioSource != null) audioSource.PlayOneShot(clip);
        else Audio.PlayOneShot(clip);
    }
}
