/*
 * Runs the whole game in a PlayHarness and checks when its pop-up messages appear, answer and
 * vanish. Boot brings the game to a state where the player can shoot, after which a test shows a
 * toast or box through UIcontroller.inst and steps frames with Run. Frame counts serve as the
 * clock, so the expected moments depend on how many frames have been run since the show. Runtime
 * is global and is reset before and after each test.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The toast, the yes/no box and the frame-counting auto-hide.</summary>
public sealed class TipTests : IDisposable
{
    public TipTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// The caller owns the harness and must dispose it. Fails at once if the game is not ready to
    /// shoot within 300 frames, then tops the total up to 110 frames, or runs none if it is already
    /// past that.
    /// </summary>
    static PlayHarness Boot()
    {
        var h = new PlayHarness();
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        // The start-up loading cover lies over everything for its first hundred frames.
        h.Run(Math.Max(0, 110 - h.host.FramesRun), check: false);
        return h;
    }

    [Fact]
    public void A_toast_runs_in_real_time_and_hides_itself_while_the_field_is_frozen()
    {
        using var h = Boot();
        var tip = UIcontroller.inst!.gameTip!;
        // Stops scaled time, so a toast animated by it would stay at its starting scale of 0.3 and
        // never hide.
        Time.timeScale = 0;
        tip.showAtion(TextId.TipNoDiamonds);
        Assert.Equal(GameDataMgr.getInst().getLanguageTxt(TextId.TipNoDiamonds), tip.txt!.text);
        Assert.Equal(0.3f, tip.txtTr!.localScale.X, 3);
        h.Run(40, check: false);
        Assert.Equal(1f, tip.txtTr.localScale.X, 1);
        Assert.True(tip.node.ActiveSelf);
        h.Run(40, check: false); // 80 frames: still up (it hides after about 1.45 s)
        Assert.True(tip.node.ActiveSelf);
        // Brings the total to 95 frames, past the hide.
        h.Run(15, check: false);
        Assert.False(tip.node.ActiveSelf);
    }

    [Fact]
    public void A_second_toast_restarts_the_text_but_the_first_hide_keeps_its_time()
    {
        using var h = Boot();
        var tip = UIcontroller.inst!.gameTip!;
        tip.showAtion(TextId.TipNoDiamonds);
        h.Run(60, check: false);
        tip.showAtion(TextId.TipNoVideo);
        Assert.Equal(0.3f, tip.txtTr!.localScale.X, 3);
        Assert.Equal(GameDataMgr.getInst().getLanguageTxt(TextId.TipNoVideo), tip.txt!.text);
        // Only 35 frames after the second show, so a hide restarted by it would still be pending
        // and the toast would be up.
        h.Run(35, check: false); // 95 frames after the first show
        Assert.False(tip.node.ActiveSelf);
    }

    [Fact]
    public void A_hard_hide_takes_the_toast_away_at_once()
    {
        using var h = Boot();
        var tip = UIcontroller.inst!.gameTip!;
        tip.showAtion(TextId.TipNoDiamonds);
        tip.powerHide();
        // No frame is run between the hide and this check, so the node must go inactive within the
        // call itself.
        Assert.False(tip.node.ActiveSelf);
        tip.showAtion(new Vector2(0, -300));
        Assert.Equal(new Vector2(0, -300), tip.node.localPosition);
    }

    [Theory]
    [InlineData("sureBtn", 1)]
    [InlineData("cancelBtn", 0)]
    public void The_confirmation_box_answers_once_per_tap_and_closes(string button, int answer)
    {
        using var h = Boot();
        var box = UIcontroller.inst!.commonTip!;
        var answers = new List<int>();
        // Collecting the answers in a list, not a single variable, lets a repeated callback show
        // up as a second entry.
        box.showAtion(TextId.ConfirmHalfStart, answers.Add);
        h.Run(30, check: false);
        var data = GameDataMgr.getInst();
        Assert.Equal(data.getLanguageTxt(TextId.ConfirmHalfStart), box.txt!.text);
        Assert.Equal(data.getLanguageTxt(TextId.ConfirmYes), box.sureTxt!.text);
        Assert.Equal(data.getLanguageTxt(TextId.ConfirmNo), box.cancelTxt!.text);

        var ui = UIcontroller.inst!;
        var target = box.tip!.Find(button)!;
        // The scripted tap takes screen coordinates, so the button's centre is converted from
        // canvas space first.
        var p = ui.uiCanvas!.CanvasToScreen(target.rect!.canvasRect.center);
        h.host.Script.Tap(h.host.FramesRun, p);
        h.Run(3, check: false);
        Assert.Equal(new[] { answer }, answers);
        h.Run(10, check: false);
        Assert.False(box.node.ActiveSelf);
        // Checked again after the box has closed, since closing must not send a second answer.
        Assert.Equal(new[] { answer }, answers);
    }

    [Fact]
    public void The_frame_counting_hide_takes_its_node_away_on_the_101st_frame()
    {
        using var h = Boot();
        var n = new Node("note");
        var close = n.AddComponent<TipsClose>();
        h.Run(100, check: false);
        Assert.True(n.ActiveSelf);
        // One single frame separates shown from hidden, so a change of the count by one in either
        // direction fails here or at the check before.
        h.Run(1, check: false);
        Assert.False(n.ActiveSelf);
        Assert.Equal(0f, close.time);
    }
}
