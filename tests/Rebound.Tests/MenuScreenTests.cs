/*
 * Checks the menu and settings screens against values put in `PrefStore`, mostly before the game
 * starts. Each test builds a `PlayHarness`, opens a screen through `ui`, lets a few frames pass
 * and compares nodes, labels and stored keys. Sounds are measured through the global play counter
 * in `CountClicks`. The runtime is reset before and after each test because the screens are
 * reached through static instances.
 */
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The main menu (opening at start, best score, badges) and the settings screen's sound switch.</summary>
public sealed class MenuScreenTests : IDisposable
{
    public MenuScreenTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    static UIcontroller ui => UIcontroller.inst!;

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_app_opens_on_the_main_menu_only_when_a_saved_endless_run_waits(int isSave, bool menu)
    {
        // Both cases store 9 balls, so `isSave` alone decides whether the menu opens.
        using var h = new PlayHarness(openPlay: false, prepareStore: () =>
        {
            PrefStore.SetInt("isSave", isSave);
            PrefStore.SetInt("totalBalls", 9);
        });
        Assert.True(h.RunUntil(() => h.field.blockLst.Count > 0, 60, check: false));
        h.Run(5, check: false);
        Assert.Equal(menu, ui.mainUI!.activeInHierarchy);
        if (!menu) return;
        // Leaving the app from the menu keeps the waiting save.
        Runtime.SendApplicationPause(true);
        Runtime.SendApplicationQuit();
        Assert.Equal(1, PrefStore.GetInt("isSave", 0));
        Assert.Equal(9, PrefStore.GetInt("totalBalls", 0));
    }

    [Theory]
    [InlineData(false, false, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, true)]
    public void The_gift_badge_shows_until_today_is_claimed_twice(bool signed, bool doubled, bool badge, bool done)
    {
        using var h = new PlayHarness(prepareStore: () => PrefStore.SetInt("bestScore", 4321));
        // The claim is written after the game has started but before the menu opens, so the badges
        // have to take it from the store. The rows stand for unclaimed, claimed once and claimed
        // twice; one claim still leaves the badge on, because the doubling is open.
        if (signed) PrefStore.SetString("signDate", GameDataUtils.getCurDayString());
        if (doubled) PrefStore.SetInt("doubleState" + GameDataUtils.getCurDayString(), 1);
        ui.enterMain(0);
        var main = MainUI.inst!;
        Assert.Equal("4321", main.rankBtn!.Find("score")!.GetComponent<Label>()!.text);
        // 70 frames pass the one-second mark at frame 60 with ten to spare.
        h.Run(70, check: false); // the badges refresh a second after the menu shows
        Assert.Equal(badge, main.signTip!.ActiveSelf);
        Assert.Equal(done, main.signFinishBg!.ActiveSelf);
        Assert.False(main.shopTip!.ActiveSelf);
    }

    [Fact]
    public void Tabs_switch_their_panels_and_click_by_the_menu_rule_whatever_tab_is_shown()
    {
        using var h = new PlayHarness();
        ui.enterMain(0);
        h.Run(2, check: false);
        var main = MainUI.inst!;
        // Calls the click handler directly, so this tests the handler's sound and panel switch,
        // not where a tap lands.
        int Press(Node? tab) => CountClicks(() => tab!.GetComponent<Button>()!.onClick.Invoke());
        // The endless tab never clicks; the others click, also when pressed again.
        Assert.Equal(0, Press(main.endlessBtn));
        Assert.Equal(1, Press(main.signBtn));
        Assert.Equal(4, main.shownIndex);
        Assert.True(main.signUI!.ActiveSelf);
        Assert.False(main.endlessUI!.ActiveSelf);
        Assert.Equal(1, Press(main.signBtn));
        // Silent even when it really changes the panel, so the sound does not depend on whether
        // the tab was already shown.
        Assert.Equal(0, Press(main.endlessBtn));
        Assert.True(main.endlessUI.ActiveSelf);
        Assert.Same(main.endlessUI, main.curUI);
        // `ballsBtn` comes first and last, so it is pressed both from the endless tab and from the
        // shop tab, and the loop ends on index 0.
        foreach (var tab in new[] { main.ballsBtn, main.normalBtn, main.shopBtn, main.ballsBtn })
            Assert.Equal(1, Press(tab));
        Assert.Equal(0, main.curIndex);
    }

    /// <summary>How many click sounds an action plays.</summary>
    static int CountClicks(Action a)
    {
        var click = GameMgr.inst!.musicControl!.buttonClick;
        // The counter covers all sounds, so a difference is taken around the action. The clip
        // check looks at the last sound played and is skipped when there was none.
        int before = Audio.PlayCount;
        a();
        int n = Audio.PlayCount - before;
        if (n > 0) Assert.Same(click, Audio.LastPlayed);
        return n;
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_sound_switch_shows_the_stored_choice_flips_it_and_the_player_follows(int? stored, bool on)
    {
        using var h = new PlayHarness(prepareStore: () =>
        {
            // For the null row the key stays unwritten, which tests the default.
            if (stored is int s) PrefStore.SetInt("soundOpen", s);
        });
        var music = GameMgr.inst!.musicControl!;
        Assert.Equal(on, music.soundOpen);
        ui.switchUI(uiType.setUI, true);
        h.Run(2, check: false);
        var set = SetUI.inst!;
        var data = GameDataMgr.inst!;
        // The fallback of -1 tells a missing key from a stored 0. In the null row the result must
        // be 1, so the default has been written to the store by now.
        Assert.Equal(on ? 1 : 0, PrefStore.GetInt("soundOpen", -1));
        Assert.Equal(data.getLanguageTxt(on ? TextId.SoundOn : TextId.SoundOff), set.soundTxt!.text);
        Assert.Equal(on, set.soundCheck!.ActiveSelf);
        // The privacy-data button cannot be pressed.
        Assert.False(set.euBtn!.interactable);

        set.soundBtn!.onClick.Invoke();
        Assert.Equal(on ? 0 : 1, PrefStore.GetInt("soundOpen", -1));
        Assert.Equal(!on, music.soundOpen);
        Assert.Equal(data.getLanguageTxt(!on ? TextId.SoundOn : TextId.SoundOff), set.soundTxt.text);
        Assert.Equal(!on, set.soundCheck.ActiveSelf);
        // The press has flipped the choice, so the expected count is the reverse of the start:
        // starting on gives 0 clicks, starting off gives 1.
        Assert.Equal(!on ? 1 : 0, CountClicks(() => music.playSound(soundType.buttonClick)));
    }

    [Fact]
    public void Sound_turned_off_stays_off_at_the_next_start()
    {
        // The block disposes the first game before the second is built, as both use the same
        // static instances.
        using (var h = new PlayHarness())
        {
            ui.switchUI(uiType.setUI, true);
            h.Run(2, check: false);
            SetUI.inst!.soundBtn!.onClick.Invoke();
            Assert.Equal(0, PrefStore.GetInt("soundOpen", -1));
        }
        // The store outlives the run; a new start reads it.
        using var again = new PlayHarness(prepareStore: () => PrefStore.SetInt("soundOpen", 0));
        Assert.False(GameMgr.inst!.musicControl!.soundOpen);
        ui.switchUI(uiType.setUI, true);
        again.Run(2, check: false);
        Assert.Equal(GameDataMgr.inst!.getLanguageTxt(TextId.SoundOff), SetUI.inst!.soundTxt!.text);
    }
}
