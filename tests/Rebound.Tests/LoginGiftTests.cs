/*
 * Drives the menu's gift tab through real button taps and checks stock, labels, marks and stored
 * keys after each claim. The tests share one movable clock: changing `now` changes the day the
 * game sees, because the clock delegate reads the field at call time. A claim goes through
 * `ShowGifts`, then a tap on `check`; the doubling tests use an `AdsGame` and tap `dbl` instead.
 * `OpenMenu` has to run before the gift helpers, which look their nodes up through `MainUI.inst`.
 */
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The daily gifts of the main menu's gift tab: the seven-day cycle, missed days, a new cycle, doubling.</summary>
public sealed class LoginGiftTests : IDisposable
{
    /// <summary>
    /// Ten minutes before midnight, so a small step crosses into the next day while whole-day gaps
    /// keep the same time of day.
    /// </summary>
    DateTime now = new(2026, 5, 4, 23, 50, 0);

    public LoginGiftTests()
    {
        Runtime.Reset();
        GameDataUtils.Clock = () => now;
    }

    public void Dispose()
    {
        // The clock is static, so it is handed back to the system time here; otherwise later tests
        // would keep reading this instance's `now`.
        GameDataUtils.Clock = () => DateTime.Now;
        Runtime.Reset();
    }

    static LoginGifts gifts => MainUI.inst!.signUI!.GetComponent<LoginGifts>()!;
    static Button check => gifts.node.FindDeep("checkBtn")!.GetComponent<Button>()!;
    static Button dbl => gifts.node.FindDeep("doubleBtn")!.GetComponent<Button>()!;

    /// <summary>Shows the gift tab again (from the endless tab), as the player does on another day.</summary>
    static void ShowGifts(HeadlessHost host)
    {
        // Awards are closed before the tabs are tapped. If the gift tab (index 4) is already up,
        // the endless tab is tapped first, so that the gift tab is left and shown anew with the
        // current day.
        Press.CloseAwards(host);
        if (MainUI.inst!.shownIndex == 4) Press.Tap(host, MainUI.inst.endlessBtn!);
        Press.Tap(host, MainUI.inst.signBtn!);
        Assert.True(gifts.node.activeInHierarchy);
    }

    /// <summary>
    /// The tuple order must match `expected` in the cycle test, since differences are compared
    /// position by position; `laser` is read from `lightItemCount`.
    /// </summary>
    static (int bomb, int laser, int ice, int dog, int diamonds) Stock(GameMgr gm) =>
        (gm.bombItemCount, gm.lightItemCount, gm.iceItemCount, gm.dogItemCount, gm.diamondNum);

    static void OpenMenu(HeadlessHost host)
    {
        UIcontroller.inst!.enterMain(0);
        host.RunFrames(2);
    }

    [Fact]
    public void Seven_gifts_in_order_across_missed_days_then_a_new_cycle_starts_with_a_bomb()
    {
        using var h = new PlayHarness();
        OpenMenu(h.host);
        ShowGifts(h.host);
        // A fresh install: nothing claimed yet.
        Assert.All(gifts.itemLst, slot => Assert.False(slot.Find("gou")!.ActiveSelf));
        Assert.Equal(7, gifts.itemLst.Count);
        // One row per gift, as the change in stock. Row 3 adds 50 diamonds and nothing else; row 7
        // adds a laser and 120 diamonds, hence the two award icons on that day.
        var expected = new (int bomb, int laser, int ice, int dog, int diamonds)[]
        {
            (1, 0, 0, 0, 0), (0, 1, 0, 0, 0), (0, 0, 0, 0, 50), (0, 0, 1, 0, 0), (0, 0, 0, 0, 50), (0, 0, 0, 1, 0), (0, 1, 0, 0, 120),
        };
        // Days between claims: the next day, three days later, a week later … the cycle goes on, never skips.
        int[] gaps = { 0, 1, 3, 1, 7, 1, 2 };
        for (int day = 0; day < 7; day++)
        {
            now = now.AddDays(gaps[day]);
            ShowGifts(h.host);
            Assert.True(check.interactable);
            // Stock is compared as a difference, so the amounts a new game starts with don't
            // matter.
            var before = Stock(h.gm);
            Press.Tap(h.host, check.node);
            var after = Stock(h.gm);
            Assert.Equal(expected[day], (after.bomb - before.bomb, after.laser - before.laser, after.ice - before.ice, after.dog - before.dog,
                after.diamonds - before.diamonds));
            // The award display shows the day's rewards (two on the seventh day).
            var display = UIcontroller.inst!.node.Children.Select(c => c.GetComponent<AwardLightAtion>()).Last(a => a != null)!;
            Assert.Equal(day == 6 ? 2 : 1, display.iconLst.Count);
            Assert.True(gifts.itemLst[day].Find("gou")!.ActiveSelf);
            Assert.True(gifts.itemLst[day].Find("shadow")!.ActiveSelf);
            Assert.False(check.interactable);
            Assert.Equal(GameDataMgr.getInst().getLanguageTxt(TextId.Claimed), check.node.Find("Text")!.GetComponent<Label>()!.text);
            // A second tap the same day gives nothing.
            Press.CloseAwards(h.host);
            Press.Tap(h.host, check.node);
            Assert.Equal(after, Stock(h.gm));
            // Read after the second tap, so it also shows that the repeated tap did not advance
            // the count: after the third gift it is 3, not 4.
            Assert.Equal(day + 1, PrefStore.GetInt("signCount", 0));
        }
        // The day changes at local midnight: ten minutes later the next cycle begins.
        now = now.Date.AddDays(1).AddMinutes(10);
        ShowGifts(h.host);
        Assert.All(gifts.itemLst, slot => Assert.False(slot.Find("gou")!.ActiveSelf));
        int bombs = h.gm.bombItemCount;
        Press.Tap(h.host, check.node);
        Assert.Equal(bombs + 1, h.gm.bombItemCount);
        // The stored count restarts at 1 instead of going on to 8.
        Assert.Equal(1, PrefStore.GetInt("signCount", 0));
    }

    [Fact]
    public void A_watched_video_gives_the_days_gift_once_more_and_the_day_is_done()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        // Set again once the game has been built, so that `now` is the clock in force from here
        // on, whatever building the game did to it.
        GameDataUtils.Clock = () => now;
        Assert.True(g.RunUntil(() => GuideHand.inst?.node.activeInHierarchy == true && BlockControl.inst!.blockLst.Count > 0, 600));
        // The guide overlay is closed before the menu is opened over the run.
        UIcontroller.inst!.switchUI(uiType.guideUI, false);
        OpenMenu(g.host);
        ShowGifts(g.host);
        int bombs = g.gm.bombItemCount;
        Press.Tap(g.host, check.node);
        Assert.Equal(bombs + 1, g.gm.bombItemCount);

        // Closed early: nothing.
        Press.CloseAwards(g.host);
        // A video has to be ready before the tap; without one the button just shows the no-video
        // tip, as the next test checks.
        Press.WaitForVideo(g.host);
        Press.Tap(g.host, dbl.node);
        Press.WatchVideo(g.host, toTheEnd: false);
        Assert.Equal(bombs + 1, g.gm.bombItemCount);
        // An abandoned video leaves the button usable, which the second attempt below depends on.
        Assert.True(dbl.interactable);

        Press.WaitForVideo(g.host);
        Press.Tap(g.host, dbl.node);
        Press.WatchVideo(g.host);
        Assert.Equal(bombs + 2, g.gm.bombItemCount);
        // The key ends in the day's string, so the doubling is recorded for that day alone.
        Assert.Equal(1, PrefStore.GetInt("doubleState" + GameDataUtils.getCurDayString(), 0));
        Assert.False(check.node.ActiveSelf);
        Assert.False(dbl.node.ActiveSelf);
        Assert.True(gifts.node.FindDeep("doneTxt")!.ActiveSelf);
        // The tab's badge turns into the done mark.
        Assert.True(MainUI.inst!.signFinishBg!.ActiveSelf);
        Assert.False(MainUI.inst.signTip!.ActiveSelf);
    }

    [Fact]
    public void Without_a_video_the_double_button_only_says_so()
    {
        using var g = new AdsGame(consent: true, adsOn: false, settings: AdsGame.Quick());
        GameDataUtils.Clock = () => now;
        Assert.True(g.RunUntil(() => GuideHand.inst?.node.activeInHierarchy == true && BlockControl.inst!.blockLst.Count > 0, 600));
        UIcontroller.inst!.switchUI(uiType.guideUI, false);
        OpenMenu(g.host);
        ShowGifts(g.host);
        // Nothing has been claimed at this point, so the comparison also shows that a failed
        // doubling does not hand out the plain gift.
        var before = Stock(g.gm);
        Press.Tap(g.host, dbl.node);
        Assert.Equal(GameDataMgr.getInst().getLanguageTxt(TextId.TipNoVideo), UIcontroller.inst.gameTip!.txt!.text);
        Assert.True(UIcontroller.inst.gameTip.node.activeInHierarchy);
        Assert.Equal(before, Stock(g.gm));
        Assert.Equal(0, PrefStore.GetInt("doubleState" + GameDataUtils.getCurDayString(), 0));
    }
}
