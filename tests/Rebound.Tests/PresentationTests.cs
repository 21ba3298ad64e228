/*
 * Checks three pieces of on-screen presentation in a headless game: TextAni with the banner it
 * moves, MyAtion scaling a node, and the ShowFrame readout. The tests build a PlayHarness, run a
 * set number of frames, then read node state such as position, scale, active flag and label text.
 * The pulse is also stepped by hand, without the frame loop, so that its timing can be checked
 * exactly. The game is reached through static instances, which is why Runtime.Reset runs around
 * the tests.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The stage banner, the pulse on the buttons and the frame-rate readout.</summary>
public sealed class PresentationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this reset comes before the
    /// case's harness and the one in Dispose after it.
    /// </summary>
    public PresentationTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Looked up again on each use, because every test builds its own game and a kept node would
    /// belong to an earlier one.
    /// </summary>
    static Node banner => UIcontroller.inst!.uiCanvas!.node.Find("gameUI/lvText")!;

    [Fact]
    public void The_stage_banner_slides_in_from_the_left_when_play_opens_and_goes_away()
    {
        using var h = new PlayHarness(openPlay: false);
        h.RunUntil(() => h.field.blockLst.Count > 0, 60, check: false);
        h.Run(30, check: false);
        // Not under the start overlay.
        Assert.False(banner.ActiveSelf);

        h.OpenPlay();
        h.Run(1, check: false);
        Assert.True(banner.ActiveSelf);
        // Waiting off screen: half the 1080-unit canvas and 225 more to the left of the centre.
        Assert.Equal(1080, UIcontroller.inst!.uiCanvas!.size.X, 1);
        Assert.Equal(-765, banner.localPosition.X, 1);
        Assert.Equal(-765, TextAni.startX(1080));
        // On its first frame the banner is active but still without text; the caption is only
        // there at the check 20 frames later.
        Assert.Equal("", banner.Find("Text")!.GetComponent<Label>()!.text);

        // A quarter second later it has its caption and moves across; it rests in the middle, then leaves.
        h.Run(20, check: false);
        Assert.Equal(GameDataMgr.getInst().getLanguageTxt(TextId.StageCaption) + " 1", banner.Find("Text")!.GetComponent<Label>()!.text);
        Assert.Equal("LvText", banner.GetComponent<Animator>()!.currentState);
        Assert.True(h.RunUntil(() => MathF.Abs(banner.localPosition.X) < 0.5f, 60, check: false));
        Assert.True(h.RunUntil(() => !banner.ActiveSelf, 180, check: false));

        // Not again in the same run: only the next stage start shows it.
        h.Run(120);
        Assert.False(banner.ActiveSelf);
    }

    // language, stage → caption
    [Theory]
    [InlineData(MyLanguage.CN, 3, "第  3 关")]
    [InlineData(MyLanguage.EN, 3, "Stage 3")]
    [InlineData(MyLanguage.DE, 12, "Etappe 12")]
    [InlineData(MyLanguage.JP, 1, "ステージ 1")]
    public void The_caption_follows_the_language_rule(MyLanguage language, int stage, string expected)
    {
        using var h = new PlayHarness(openPlay: false);
        GameDataMgr.getInst().curLanguageId = (int)language;
        Assert.Equal(expected, TextAni.caption((int)language, stage));
    }

    [Fact]
    public void A_pulse_swings_between_its_two_bounds_taking_its_duration_for_one_amplitude()
    {
        using var h = new PlayHarness(openPlay: false);
        // No frame runs between adding the component and the two checks, so target and speed must
        // be worked out by then: 1 + 0.1 = 1.1, and 0.1 / 0.5 s = 0.2 per second.
        var n = new Node("pulsing");
        var pulse = new MyAtion { awakePlay = true, offsetScale = new Vector2(0.1f, 0.1f), duration = 0.5f };
        n.AddComponent(pulse);
        Assert.Equal(new Vector2(1.1f, 1.1f), pulse.targetScale);
        Assert.Equal(new Vector2(0.2f, 0.2f), pulse.speedScale);
        h.Run(1, check: false);

        // Stepped by hand at 1/100 s: 1.0 to 1.1 takes 0.5 s, then it turns and swings down to 0.9 and back.
        n.localScale = Vector2.One;
        float lo = 1, hi = 1, firstTop = -1;
        // 300 steps are 3 s. A full swing is four amplitudes of 0.5 s, or 2 s, so both bounds are
        // reached within the loop.
        for (int i = 1; i <= 300; i++)
        {
            pulse.step(0.01f);
            var s = n.localScale;
            Assert.Equal(s.X, s.Y, 5);
            lo = MathF.Min(lo, s.X);
            hi = MathF.Max(hi, s.X);
            if (firstTop < 0 && s.X >= 1.1f - 1e-4f) firstTop = i * 0.01f;
        }
        // One step moves the scale by 0.2 × 0.01 = 0.002, so a turn may overshoot its bound by
        // that much; 0.003 leaves room for it.
        Assert.InRange(hi, 1.1f - 1e-3f, 1.1f + 0.003f);
        Assert.InRange(lo, 0.9f - 0.003f, 0.9f + 1e-3f);
        Assert.Equal(0.5f, firstTop, 2);

        pulse.resetStop();
        Assert.Equal(Vector2.One, n.localScale);
        // A pulse still running would move by 0.2 × 0.2 = 0.04 here, so an unchanged scale shows
        // it has stopped.
        pulse.step(0.2f);
        Assert.Equal(Vector2.One, n.localScale);
    }

    [Fact]
    public void The_gift_button_pulses_under_the_start_overlay_even_on_frozen_time()
    {
        using var h = new PlayHarness(openPlay: false);
        h.RunUntil(() => GuideHand.inst?.node.activeInHierarchy ?? false, 60, check: false);
        var gift = UIcontroller.inst!.uiCanvas!.node.Find("guideUI/3")!;
        Assert.NotNull(gift.GetComponent<MyAtion>());
        // With scaled time at zero, a pulse driven by it would keep a single scale; more than 10
        // different values show that it moves on.
        Time.timeScale = 0;
        var seen = new HashSet<float>();
        for (int i = 0; i < 30; i++)
        {
            h.Run(1, check: false);
            // Rounding to three decimals keeps tiny float differences from counting as movement.
            seen.Add(MathF.Round(gift.localScale.X, 3));
        }
        Assert.True(seen.Count > 10);
        Assert.All(seen, s => Assert.InRange(s, 0.93f, 1.07f));
    }

    [Fact]
    public void The_frame_rate_readout_is_off_until_F3_and_F3_turns_it_off_again()
    {
        using var h = new PlayHarness(openPlay: false);
        var readout = ShowFrame.inst!;
        var label = readout.node.Find("fps")!;
        h.Run(10, check: false);
        Assert.False(readout.shown);
        Assert.False(label.ActiveSelf);

        // FramesRun is the index of the next frame, so the key goes down in the first of the three
        // frames run below.
        h.host.Script.Key(h.host.FramesRun, KeyCode.F3);
        h.Run(3, check: false);
        Assert.True(label.ActiveSelf);
        // The headless host steps 1/60 s frames.
        Assert.Equal(60f, readout.m_FPS, 0);
        Assert.Equal("FPS: 60.0", label.GetComponent<Label>()!.text);
        Assert.Equal(new Vector2(Screen.width / 2, -20), label.localPosition);

        h.host.Script.Key(h.host.FramesRun, KeyCode.F3);
        h.Run(3, check: false);
        Assert.False(label.ActiveSelf);
    }
}
