/*
 * Drives the countdown bar and the popup without the rest of the game. The constructor resets the
 * engine and adds a PlatformHelper whose delegates stand for the ad channel: a test assigns one to
 * capture the callback and later answers it with a state number. Bar and Popup build the object
 * under test, and Step advances it by frames of 1/60 second. A test that leaves the delegates
 * unset gets a channel that does not answer.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The revive countdown bar and the new-ball popup, on their own.</summary>
public class RewardOfferTests : IDisposable
{
    /// <summary>
    /// Tests replace its live delegates; it is created after the reset, so a delegate set by one
    /// test does not reach the next.
    /// </summary>
    readonly PlatformHelper channel;
    readonly Node canvas;

    public RewardOfferTests()
    {
        Runtime.Reset();
        GameBoot.InstallEngine();
        Input.SetFrame(Vector2.Zero, false);
        Input.SetFrame(Vector2.Zero, false);
        channel = new Node("PlatformHelper").AddComponent<PlatformHelper>();
        canvas = UI.CreateCanvas("UICanvas", 10).node;
    }

    public void Dispose() => Runtime.Reset();

    static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Frame(1 / 60f);
            Runtime.EndFrame();
        }
    }

    AdsBar Bar()
    {
        var n = UI.CreateNode("adsBtn", canvas, new Vector2(800, 100), Vector2.Zero);
        var bar = n.AddComponent<AdsBar>();
        bar.img = UI.CreateImage("img", n, new Vector2(600, 20), Vector2.Zero, Color.White);
        // The countdown is shown through fillAmount, which is why the image is of the filled type.
        bar.img.type = ImageType.Filled;
        return bar;
    }

    [Fact]
    public void A_bar_left_alone_runs_out_after_400_frames_and_answers_false_exactly_once()
    {
        var bar = Bar();
        var answers = new List<bool>();
        bar.barRun(answers.Add);
        // One frame before the end the bar has not answered, and its fill must be within 0.01 of
        // empty; an even drain over 400 frames would leave 1/400 = 0.0025.
        Step(399);
        Assert.Empty(answers);
        Assert.InRange(bar.img!.fillAmount, 0f, 0.01f);
        Step(1);
        Assert.Equal(new[] { false }, answers);
        // Running on past the end shows that the answer is not repeated.
        Step(100);
        Assert.Equal(new[] { false }, answers);
        Assert.False(bar.canPlay);
    }

    /// <summary>
    /// The state is compared with 1 exactly: 2 and -1 count as refused, just as 0 does.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void The_video_button_stops_the_drain_and_only_state_1_counts_as_taken(int state, bool taken)
    {
        var bar = Bar();
        var answers = new List<bool>();
        Action<int>? pending = null;
        // Keeps the callback instead of answering, so the test decides when the video ends.
        channel.liveRewardShow = cb => pending = cb;
        bar.barRun(answers.Add);
        Step(50);
        bar.playPyxisAds();
        float left = bar.curNum;
        // 500 frames are more than the whole 400-frame countdown, so an unstopped drain would have
        // answered false by now.
        Step(500);
        Assert.Equal(left, bar.curNum);
        Assert.Empty(answers);
        pending!(state);
        Assert.Equal(new[] { taken }, answers);
        // A second press asks for nothing more.
        pending = null;
        bar.playPyxisAds();
        Assert.Null(pending);
    }

    [Fact]
    public void With_the_inert_channel_the_button_never_answers_and_after_disabling_it_does_nothing()
    {
        var bar = Bar();
        var answers = new List<bool>();
        bar.barRun(answers.Add);
        bar.playPyxisAds();
        // 600 frames would outlast the countdown, so the empty list shows that the press stopped
        // it even though no answer arrives.
        Step(600);
        Assert.Empty(answers);

        var other = Bar();
        int requests = 0;
        // Counts requests, so that a press on the disabled bar can be seen to reach the channel or
        // not.
        channel.liveRewardShow = _ => requests++;
        other.barRun(answers.Add);
        other.node.SetActive(false);
        other.playPyxisAds();
        Assert.Equal(0, requests);
        other.node.SetActive(true);
        Assert.Equal(1f, other.img!.fillAmount);
    }

    /// <summary>
    /// Clones the template as a child of the canvas and switches the clone on explicitly, so the
    /// tests work on a live copy and not on the template.
    /// </summary>
    Node Popup()
    {
        var tpl = AdsNewBallUI.BuildTemplate(canvas);
        var p = Node.Instantiate(tpl, canvas);
        p.SetActive(true);
        return p;
    }

    [Fact]
    public void A_popup_left_alone_goes_after_ten_seconds_of_game_time_and_stays_while_paused()
    {
        var p = Popup();
        Time.timeScale = 0;
        // 1200 frames are twenty real seconds, twice the lifetime, but no game time passes at
        // scale 0.
        Step(1200);
        Assert.False(p.isDestroyed);
        Time.timeScale = 1;
        // 595 frames are 9.92 seconds and the next ten bring it to 10.08, so the popup must go
        // close to the ten-second mark. The paused frames must not have counted.
        Step(595);
        Assert.False(p.isDestroyed);
        Step(10);
        Assert.True(p.isDestroyed);
    }

    [Fact]
    public void A_tapped_popup_with_no_interstitial_goes_after_a_tenth_of_a_second_and_pays_nothing()
    {
        var p = Popup();
        // Fetched before the tap because isAward is still read after the popup has been destroyed.
        var ui = p.GetComponent<AdsNewBallUI>()!;
        Step(40);
        p.Find("Button")!.GetComponent<Button>()!.onClick.Invoke();
        // Three frames are 0.05 seconds and eight are 0.133, which brackets the delay of a tenth
        // of a second, or six frames.
        Step(3);
        Assert.False(p.isDestroyed);
        Step(5);
        Assert.True(p.isDestroyed);
        Assert.False(ui.isAward);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_completed_interstitial_is_paid_on_the_next_frame_only_for_state_1(int state, bool paid)
    {
        var p = Popup();
        Action<int>? pending = null;
        channel.liveInterstitialReady = () => true;
        channel.liveInterstitialShow = cb => pending = cb;
        p.Find("Button")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.NotNull(pending);
        // Answers from another thread, so the callback may only leave a mark in isAward; acting on
        // the popup waits for the next frame. Join makes sure that the mark is written before it
        // is read.
        var t = new Thread(() => pending!(state));
        t.Start();
        t.Join();
        var ui = p.GetComponent<AdsNewBallUI>()!;
        Assert.Equal(paid, ui.isAward);
        Assert.False(p.isDestroyed);
        Step(1);
        // State 1 removes the popup in this frame, while state 0 leaves it open. The flag must be
        // down in both cases, so one answer cannot be paid twice.
        Assert.Equal(paid, p.isDestroyed);
        Assert.False(ui.isAward);
    }
}
