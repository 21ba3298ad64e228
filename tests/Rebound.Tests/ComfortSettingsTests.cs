/*
 * Checks the comfort settings along their whole way: from the options screen or a setter, through
 * the preference store, to the canvas scale, tweens, sound and block colours that obey them. Tests
 * of the running game go through a PlayHarness, which advances it frame by frame; a change needs a
 * Run after it before its effect is looked at. The range tests skip the game and write raw values
 * into PrefStore, which is static and therefore emptied before and after.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

public class ComfortSettingsTests
{
    /// <summary>The options screen, opened the way the player does: settings, then "More options".</summary>
    static OptionsUI OpenOptions(PlayHarness h)
    {
        var ui = UIcontroller.inst!;
        ui.switchUI(uiType.setUI, true);
        h.Run(2);
        ui.setUI!.FindDeep("btn_options")!.GetComponent<Button>()!.onClick.Invoke();
        h.Run(2);
        var options = OptionsUI.inst!;
        // A screen that failed to open stops the test here, before the caller starts tabbing
        // through widgets that are not showing.
        Assert.True(options.node.activeInHierarchy);
        return options;
    }

    /// <summary>Presses the focused widget with Enter after tabbing to it.</summary>
    static void TabTo(PlayHarness h, Node target)
    {
        // Only moves the focus; the caller sends Enter or an arrow key itself. No key is sent if
        // the target already has the focus, and after 30 presses the assertion below reports a
        // target that Tab cannot reach.
        for (int i = 0; i < 30 && UISystem.focused != target; i++)
        {
            // The key is scripted for the current frame count, so the Run that follows picks it
            // up.
            h.host.Script.Key(h.host.FramesRun, KeyCode.Tab);
            h.Run(2, check: false);
        }
        Assert.Same(target, UISystem.focused);
    }

    [Fact]
    public void Options_set_on_the_screen_are_kept_and_in_force_at_the_next_start()
    {
        // Declared outside the using block because it must outlive the first harness, which is
        // disposed before the second one starts.
        List<PrefEntry> kept;
        using (var h = new PlayHarness())
        {
            h.Run(120, check: false);
            var o = OpenOptions(h);
            // The keyboard way: Tab to a switch, Enter; Tab to a slider, Right.
            TabTo(h, o.adsSwitch!.node);
            h.host.Script.Key(h.host.FramesRun, KeyCode.Return);
            h.Run(2, check: false);
            Assert.False(PlatformSettings.adsShown);
            TabTo(h, o.motionSwitch!.node);
            h.host.Script.Key(h.host.FramesRun, KeyCode.Return);
            h.Run(2, check: false);
            TabTo(h, o.scale!.node);
            h.host.Script.Key(h.host.FramesRun, KeyCode.Right);
            h.Run(2, check: false);
            h.host.Script.Key(h.host.FramesRun, KeyCode.Right);
            h.Run(2, check: false);
            // The pointer way for the rest.
            o.paletteSwitch!.onClick.Invoke();
            // These sliders count in percent, while the sound side uses fractions: 40 is expected
            // back as 0.4 and 75 as 0.75.
            o.volume!.value = 40;
            o.music!.value = 0;
            o.effects!.value = 75;
            h.Run(2, check: false);
            Assert.False(PlatformSettings.adsShown);
            Assert.True(Tween.reducedMotion);
            Assert.Equal(1.2f, UIcontroller.inst!.uiCanvas!.elementScale, 3);
            kept = PrefStore.Entries();
        }

        // Stands in for closing and reopening the game: a new harness gets nothing from the first
        // run but its stored entries.
        using var again = new PlayHarness(prepareStore: () => PrefStore.ReplaceAll(kept));
        again.Run(3, check: false);
        Assert.False(ComfortSettings.AdsShown);
        Assert.False(PlatformSettings.adsShown);
        Assert.True(Tween.reducedMotion);
        Assert.Equal(120, ComfortSettings.UiScalePercent);
        Assert.Equal(1.2f, UIcontroller.inst!.uiCanvas!.elementScale, 3);
        Assert.Equal(0.4f, Audio.volume, 3);
        Assert.Equal(0f, Audio.musicVolume);
        // The effects level reaches its source undiluted by the main volume; multiplied together,
        // 0.4 and 0.75 would give 0.3 here.
        Assert.Equal(0.75f, GameMgr.inst!.musicControl!.audioSource!.volume, 3);
        Assert.True(BlockColorData.useColourBlind);
        var block = again.field.blockLst.Select(b => b.GetComponent<Block>()!).First(b => b.canChangeColor && b.hasText);
        // Numbers start at 1 and rows at 0, hence the minus one. The lookup needs a block whose
        // number does not exceed the row count.
        var want = GameDataMgr.inst!.colorData.colourBlindData[(int)block.curNum - 1];
        // The block's picture: the child that carries its number.
        var sprite = block.node.Children.First(c => c.Find("text") != null).GetComponent<Renderer>()!;
        Assert.Equal(new Color(want.R, want.G, want.B, 1), sprite.color);
        // The screen shows what is stored.
        var o2 = OpenOptions(again);
        Assert.Equal(40f, o2.volume!.value);
        // The size slider counts in tens of percent, so 120 % is shown as 12.
        Assert.Equal(12f, o2.scale!.value);
        Assert.Equal("120 %", o2.scaleValue!.text);
    }

    /// <summary>
    /// The expected values fit rounding to the nearest ten and then holding to 90 to 130: 94 gives
    /// 90, 96 gives 100, and 55 would round to 60 but is raised to 90. int.MinValue guards against
    /// overflow on the way.
    /// </summary>
    [Theory]
    [InlineData(55, 90)]
    [InlineData(94, 90)]
    [InlineData(96, 100)]
    [InlineData(126, 130)]
    [InlineData(999, 130)]
    [InlineData(int.MinValue, 90)]
    public void A_stored_interface_size_is_snapped_into_range(int stored, int used)
    {
        PrefStore.DeleteAll();
        PrefStore.SetInt(ComfortSettings.ScaleKey, stored);
        Assert.Equal(used, ComfortSettings.UiScalePercent);
        PrefStore.DeleteAll();
    }

    /// <summary>
    /// NaN needs a case of its own, because clamping a NaN leaves it NaN; it falls back to full
    /// volume. Other values are held to 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(0.25f, 0.25f)]
    public void A_stored_volume_is_read_as_untrusted(float stored, float used)
    {
        PrefStore.DeleteAll();
        PrefStore.SetFloat(ComfortSettings.VolumeKey, stored);
        Assert.Equal(used, ComfortSettings.Volume);
        PrefStore.DeleteAll();
    }

    [Fact]
    public void The_music_plays_in_the_game_and_follows_its_setting_and_the_sound_switch()
    {
        using var h = new PlayHarness();
        h.Run(3, check: false);
        Assert.Same(MusicSynth.Get(), Audio.Music);
        Assert.Equal(ComfortSettings.DefaultMusic, Audio.musicVolume, 3);
        ComfortSettings.SetMusicVolume(0.8f);
        h.Run(1, check: false);
        Assert.Equal(0.8f, Audio.musicVolume, 3);
        // The sound switch of the settings silences the music too.
        SetUI.inst?.applySound(false);
        // Without a settings screen there is no applySound to call, so the flag is set directly;
        // exactly one of the two ways runs.
        if (SetUI.inst == null) GameMgr.inst!.musicControl!.soundOpen = false;
        h.Run(1, check: false);
        Assert.Equal(0f, Audio.musicVolume);
    }

    [Fact]
    public void The_music_loop_is_eight_bars_long_and_never_clips()
    {
        var clip = MusicSynth.Get();
        // Four beats a bar: at 120 beats a minute, eight bars would last 8 * 4 * 60 / 120 = 16
        // seconds.
        float seconds = MusicSynth.Bars * 4 * 60f / MusicSynth.Bpm;
        Assert.Equal(seconds, clip.length, 2);
        Assert.All(clip.samples, s => Assert.InRange(s, -0.81f, 0.81f));
        // The ring has no seam: the end flows into the start as smoothly as any two neighbouring samples.
        float seam = MathF.Abs(clip.samples[0] - clip.samples[^1]);
        // The largest jump between neighbours is the yardstick for the seam, so the limit follows
        // the music itself and needs no fixed number.
        float step = 0;
        for (int i = 1; i < clip.samples.Length; i++) step = MathF.Max(step, MathF.Abs(clip.samples[i] - clip.samples[i - 1]));
        Assert.True(seam <= step, $"seam {seam}, largest step {step}");
    }

    [Fact]
    public void Reduced_motion_keeps_the_warning_shake_and_the_score_punch_still()
    {
        using var h = new PlayHarness();
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        ComfortSettings.SetReducedMotion(true);
        var b = h.field.blockLst[0];
        var at = b.localPosition;
        var shake = b.DOShakePosition(1f, 0.1f, 22, 22);
        var score = UIcontroller.inst!.scoreTxt!.node;
        var scale = score.localScale;
        UIcontroller.inst.updateScoreTxt(5, true);
        var max = 0f;
        for (int i = 0; i < 20; i++)
        {
            h.Run(1);
            // Adds the block's displacement to the score's change of scale, so a maximum of
            // exactly 0 proves that neither moved in any of the 20 frames.
            max = MathF.Max(max, Vector2.Distance(b.localPosition, at) + MathF.Abs(score.localScale.X - scale.X));
        }
        Assert.Equal(0f, max);
        // The tween must still exist, running or complete: reduced motion holds it still but does
        // not drop it, so code waiting on it can go on.
        Assert.True(shake.IsActive() || shake.IsComplete());
        // The counter-check: the same call with the setting off must move the block, or the zero
        // above would prove nothing.
        ComfortSettings.SetReducedMotion(false);
        var moved = 0f;
        b.DOShakePosition(1f, 0.1f, 22, 22);
        for (int i = 0; i < 20; i++) { h.Run(1); moved = MathF.Max(moved, Vector2.Distance(b.localPosition, at)); }
        Assert.True(moved > 0.01f);
    }
}
