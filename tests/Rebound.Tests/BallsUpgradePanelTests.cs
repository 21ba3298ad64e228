/*
 * Builds the ball upgrade panel by hand under the UI root and taps through it as a player would.
 * One test reads the texts of each track at level zero; the other buys, or fails to buy, and
 * follows the diamonds, the tip and the decorative balls. Build must run first in each test, and
 * the static runtime is reset before and after.
 */
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The ball upgrade panel and its decorative balls (built, not offered in the menus: its tracks have no
/// levels, so a purchase buys nothing).</summary>
public sealed class BallsUpgradePanelTests : IDisposable
{
    public BallsUpgradePanelTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    static BallsUI Build(PlayHarness h)
    {
        var ui = BallsUIView.Build(UIcontroller.inst!.node);
        // The panel is initialised and given two frames before any test taps it.
        ui.init();
        h.Run(2, check: false);
        return ui;
    }

    [Theory]
    [InlineData(ballAdditionType.big, TextId.BallTitleBig, TextId.BallTextBig, "0%", "5%")]
    [InlineData(ballAdditionType.ballNum, TextId.BallTitleCount, TextId.BallTextCount, "1", "2")]
    [InlineData(ballAdditionType.ballScrits, TextId.BallTitleCrit, TextId.BallTextCrit, "0%", "5%")]
    public void A_track_shows_level_zero_its_texts_the_first_price_and_its_effects(ballAdditionType type, int title, int text, string from, string to)
    {
        using var h = new PlayHarness();
        var ui = Build(h);
        // The track buttons are named after the numeric enum value, so renumbering the enum breaks
        // this lookup.
        Press.Tap(h.host, ui.node.Find("Button" + (int)type)!);
        Assert.True(ui.upGradePanel!.ActiveSelf);
        var data = GameDataMgr.getInst();
        Assert.Equal(data.getLanguageTxt(title) + " LV.0", ui.upTitleTxt!.text);
        Assert.Equal(data.getLanguageTxt(text), ui.upMsgTxt!.text);
        Assert.Equal(ui.upPrice[0].ToString(), ui.upPriceTxt!.text);
        Assert.Equal((from, to), (ui.fromTxt!.text, ui.toTxt!.text));
        Assert.Equal(data.getLanguageTxt(TextId.BallBuy), ui.upBtnTxt!.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_purchase_takes_the_first_price_and_changes_no_level_with_too_few_diamonds_nothing_happens(bool enough)
    {
        using var h = new PlayHarness(prepareStore: () => PrefStore.SetInt("diamondNum", 100));
        var ui = Build(h);
        // One diamond short of the price is the closest case that must still be refused.
        if (!enough) h.gm.diamondNum = ui.upPrice[0] - 1;
        // Read after the adjustment above, so both cases compare with the amount held just before
        // the tap.
        int d0 = h.gm.diamondNum;
        Press.Tap(h.host, ui.node.Find("Button" + (int)ballAdditionType.ballNum)!);
        Press.Tap(h.host, ui.upGradePanel!.FindDeep("upBtn")!);
        var tip = UIcontroller.inst!.gameTip!;
        Assert.Equal(GameDataMgr.getInst().getLanguageTxt(enough ? TextId.TipUpgradeDone : TextId.TipNoDiamonds), tip.txt!.text);
        Assert.Equal(enough ? d0 - ui.upPrice[0] : d0, h.gm.diamondNum);
        Assert.Equal(0, GameDataMgr.getInst().getBallLevel((int)ballAdditionType.ballNum));
        // The title ends in the level, and the last five characters are exactly " LV.0".
        Assert.Equal(" LV.0", ui.upTitleTxt!.text[^5..]);
        // The ball-count track adds a decorative ball per purchase, which bounces inside the panel.
        Assert.Equal(enough ? 1 : 0, ui.ballLst.Count);
        if (!enough) return;
        var ball = ui.ballLst[0];
        var start = ball.localPosition;
        h.Run(30, check: false);
        Assert.NotEqual(start, ball.localPosition);
        var area = ui.node.rect!.LocalRect;
        // The ball's local position is compared with the panel's own rectangle, edges included.
        Assert.InRange(ball.localPosition.X, area.xMin, area.xMax);
        Assert.InRange(ball.localPosition.Y, area.yMin, area.yMax);
        // Hiding the panel removes its decorative balls.
        ui.node.SetActive(false);
        // The balls are checked one frame after hiding, which gives the removal time to take
        // effect.
        h.Run(1, check: false);
        Assert.Empty(ui.ballLst);
        Assert.True(ball.isDestroyed);
    }
}
