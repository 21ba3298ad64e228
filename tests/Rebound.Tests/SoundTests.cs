/*
 * Checks the sound player and the clips it plays, without needing an audio device. The player
 * tests attach a MusicControl to a node, step the engine by hand and compare the engine's play
 * counter before and after a request, so a refused sound shows as a difference of zero. The clip
 * tests call SoundSynth directly and measure its samples or the bytes of a written file. The
 * engine, its clock and the preferences are shared static state, which is why both the constructor
 * and Dispose reset the engine and empty the store around each test.
 */
using Rebound.Engine;

namespace Rebound.Tests;

public class SoundTests : IDisposable
{
    public SoundTests()
    {
        Runtime.Reset();
        PrefStore.DeleteAll();
    }

    public void Dispose()
    {
        Runtime.Reset();
        PrefStore.DeleteAll();
    }

    /// <summary>
    /// Advances the engine in frames of 1/60 s of real time, so 9 frames are 0.15 s. Game time
    /// moves by that amount multiplied by Time.timeScale.
    /// </summary>
    static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) { Runtime.Frame(1 / 60f); Runtime.EndFrame(); }
    }

    /// <summary>
    /// The player has lived through one frame when a test gets it, so a preference it reads at
    /// startup, such as soundOpen, must be stored before this call.
    /// </summary>
    static MusicControl CreatePlayer()
    {
        var music = new Node("Music").AddComponent<MusicControl>();
        Step();
        return music;
    }

    /// <summary>Plays requested by <paramref name="act"/>, counted by the engine even with no audio device.</summary>
    static int PlaysDuring(Action act)
    {
        int before = Audio.PlayCount;
        act();
        return Audio.PlayCount - before;
    }

    // ---------------------------------------------------------------- the player

    [Fact]
    public void The_player_registers_with_the_game_manager_and_plays_each_types_own_clip()
    {
        // The manager is created first so that it is there for the player to register with.
        var mgr = new Node("GameMgr").AddComponent<GameMgr>();
        var music = CreatePlayer();
        Assert.Same(music, mgr.musicControl);
        Assert.NotNull(music.audioSource);
        Assert.True(music.soundOpen);

        var seen = new HashSet<AudioClip>();
        foreach (soundType t in Enum.GetValues<soundType>())
        {
            Assert.Equal(1, PlaysDuring(() => music.playSound(t)));
            Assert.Same(music.clipFor(t), Audio.LastPlayed);
            seen.Add(Audio.LastPlayed!);
        }
        // As many different clips as types means that no two types share one.
        Assert.Equal(Enum.GetValues<soundType>().Length, seen.Count);
        // A value outside the enum starts nothing and does not throw.
        Assert.Equal(0, PlaysDuring(() => music.playSound((soundType)42)));
    }

    /// <summary>
    /// Five requests in one frame give four starts, whichever of the two types they are. The mixed
    /// case proves that both draw on one window: with a window each, one hit and four lasers would
    /// all start.
    /// </summary>
    [Theory]
    [InlineData(soundType.pengzhuang, soundType.pengzhuang)]
    [InlineData(soundType.pengzhuang, soundType.thunder)]
    [InlineData(soundType.thunder, soundType.thunder)]
    public void Hits_and_lasers_share_four_starts_per_018_seconds_of_game_time(soundType first, soundType rest)
    {
        var music = CreatePlayer();
        int plays = PlaysDuring(() =>
        {
            music.playSound(first);
            for (int i = 0; i < 4; i++) music.playSound(rest);
        });
        Assert.Equal(4, plays);
        Assert.Equal(4, music.soundTimes.Count);

        // 0.15 s later the window is still full; past 0.18 s it has emptied.
        Step(9);
        Assert.Equal(0, PlaysDuring(() => music.playSound(rest)));
        // Together with the 9 frames before, this makes 12 frames or 0.2 s, so all four entries
        // have expired and four of the next six requests start.
        Step(3);
        Assert.Equal(4, PlaysDuring(() => { for (int i = 0; i < 6; i++) music.playSound(first); }));
    }

    [Fact]
    public void The_limit_runs_on_game_time_so_a_speed_up_shortens_it()
    {
        var music = CreatePlayer();
        for (int i = 0; i < 4; i++) music.playSound(soundType.pengzhuang);
        Time.timeScale = 2.5f;
        Step(5); // 0.083 s real, 0.21 s of game time
        Assert.Equal(1, PlaysDuring(() => music.playSound(soundType.pengzhuang)));

        Time.timeScale = 0f;
        // The hit just counted and these three lasers fill the four places again, so the later
        // refusal comes from a full window.
        for (int i = 0; i < 3; i++) music.playSound(soundType.thunder);
        Step(60); // a frozen game: the window never moves on
        Assert.Equal(0, PlaysDuring(() => music.playSound(soundType.thunder)));
    }

    [Fact]
    public void Other_effects_are_never_limited()
    {
        var music = CreatePlayer();
        // Twenty starts within one frame are five times what hits may have, and the empty list
        // shows that these effects take no places from hits either.
        Assert.Equal(20, PlaysDuring(() => { for (int i = 0; i < 10; i++) { music.playSound(soundType.buttonClick); music.playSound(soundType.xiaohui); } }));
        Assert.Empty(music.soundTimes);
    }

    [Fact]
    public void With_sound_off_nothing_plays_and_nothing_is_counted()
    {
        PrefStore.SetInt("soundOpen", 0);
        var music = CreatePlayer();
        Assert.False(music.soundOpen);
        Assert.Equal(0, PlaysDuring(() =>
        {
            foreach (soundType t in Enum.GetValues<soundType>()) music.playSound(t);
        }));
        // Refused requests leave no entry behind, so the first hit after switching on finds an
        // empty window.
        Assert.Empty(music.soundTimes);

        // The settings screen switches it back on directly.
        music.soundOpen = true;
        Assert.Equal(1, PlaysDuring(() => music.playSound(soundType.pengzhuang)));
    }

    [Fact]
    public void Clips_set_on_the_player_are_kept()
    {
        var own = new AudioClip("mine", new float[441]);
        var node = new Node("Music");
        // The clip is set before the component is attached. Attaching keeps it and gives fashe,
        // which was left unset, the same object that SoundSynth.Get hands out.
        var music = new MusicControl { getGold = own };
        node.AddComponent(music);
        Assert.Same(own, music.getGold);
        Assert.Same(SoundSynth.Get(soundType.fashe), music.fashe);
    }

    // ---------------------------------------------------------------- the synthesized clips

    [Theory]
    [InlineData(soundType.fashe)]
    [InlineData(soundType.huishou)]
    [InlineData(soundType.pengzhuang)]
    [InlineData(soundType.xiaohui)]
    [InlineData(soundType.thunder)]
    [InlineData(soundType.dogEat)]
    [InlineData(soundType.buttonClick)]
    [InlineData(soundType.timeDown)]
    [InlineData(soundType.scoreRoll)]
    [InlineData(soundType.getGold)]
    public void Each_clip_is_short_clean_and_not_clipping(soundType type)
    {
        var clip = SoundSynth.Create(type);
        var s = clip.samples;
        Assert.Equal(44100, clip.sampleRate);
        Assert.InRange(clip.length, 0.05f, 0.8f);

        float peak = 0; double sum = 0, energy = 0;
        foreach (var v in s)
        {
            Assert.True(float.IsFinite(v));
            peak = Math.Max(peak, Math.Abs(v));
            sum += v;
            energy += v * v;
        }
        Assert.InRange(peak, 0.2f, 0.9f);
        // The root mean square catches a clip that reaches its peak in one spike and is almost
        // silent otherwise.
        Assert.InRange(Math.Sqrt(energy / s.Length), 0.02, 0.5);
        // A mean near zero rules out a constant offset, which would be heard as a click when the
        // clip starts or stops.
        Assert.InRange(sum / s.Length, -0.01, 0.01);

        // No click at either end: silent edge samples and a soft first and last half millisecond.
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1]);
        // Index i + 1 from the end mirrors index i from the start: i = 1 is the second sample and
        // the second last. The 21 steps cover about 0.48 ms at 44100 samples per second.
        for (int i = 1; i < 22; i++)
        {
            Assert.True(Math.Abs(s[i]) < 0.25f * peak, $"start of {type} at {i}: {s[i]}");
            Assert.True(Math.Abs(s[^(i + 1)]) < 0.25f * peak, $"end of {type} at {i}: {s[^(i + 1)]}");
        }
    }

    [Fact]
    public void Clips_are_deterministic_and_distinct()
    {
        var types = Enum.GetValues<soundType>();
        foreach (var t in types) Assert.Equal(SoundSynth.Create(t).samples, SoundSynth.Create(t).samples);
        // Starting b at a + 1 compares each pair once and no clip with itself.
        for (int a = 0; a < types.Length; a++)
            for (int b = a + 1; b < types.Length; b++)
                Assert.NotEqual(SoundSynth.Create(types[a]).samples, SoundSynth.Create(types[b]).samples);
    }

    [Fact]
    public void A_clip_writes_as_a_16_bit_mono_wav()
    {
        // The process id keeps test runs going on at the same time from writing to one file.
        var path = Path.Combine(Path.GetTempPath(), $"rebound-sound-{Environment.ProcessId}.wav");
        try
        {
            var clip = SoundSynth.Get(soundType.getGold);
            SoundSynth.WriteWav(path, clip);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            // In the WAV header the channel count stands at byte 22 and the sample rate at byte
            // 24.
            Assert.Equal(1, BitConverter.ToInt16(bytes, 22));
            Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
            // The header takes 44 bytes and each sample two, so a clip of 441 samples would give
            // 926 bytes.
            Assert.Equal(44 + clip.samples.Length * 2, bytes.Length);
        }
        finally { File.Delete(path); }
    }
}
