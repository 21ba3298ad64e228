/*
 * Drives the privacy screen through its two views: the consent question at start and the
 * data-management view reached from the settings. SetEU and the stored secretAgree value decide
 * whether the question opens, so the tests set them before or while the harness is built. Buttons
 * are pressed either by tapping their node or by passing their number to clickBtn, and the results
 * are read from the node states, PrefStore and Runtime.QuitRequested. The erase test works on a
 * real store file, since it must see what is left after closing and reopening it.
 */
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The privacy screen: the consent asked of EU players, the data-management view and the full erase.</summary>
public sealed class PrivacyScreenTests : IDisposable
{
    public PrivacyScreenTests() => Runtime.Reset();

    public void Dispose()
    {
        // Reload without an argument drops the settings put in by SetEU, so the next test does not
        // inherit its region.
        PlatformSettings.Reload();
        Runtime.Reset();
    }

    /// <summary>
    /// Builds new settings with the ids of the current ones and only the region chosen by the test.
    /// A property not listed here, such as promotion, falls back to its default. Call it before
    /// building the harness, because the consent question is decided while the game starts.
    /// </summary>
    static void SetEU(bool eu) => PlatformSettings.Reload(new AdSettings
    {
        mediaId = PlatformSettings.settings.mediaId, rewardId = PlatformSettings.settings.rewardId,
        bannerId = PlatformSettings.settings.bannerId, customId = PlatformSettings.settings.customId,
        floatIconId = PlatformSettings.settings.floatIconId, isEU = eu,
    });

    /// <summary>
    /// Read from the static instance at each use, so it follows the game of the current test.
    /// </summary>
    static SecretUI secret => SecretUI.inst!;
    static Node Find(string path) => UIcontroller.inst!.uiCanvas!.node.Find(path)!;

    [Theory]
    [InlineData(false, 0, false)]  // outside the EU the screen never shows, whatever is stored
    [InlineData(false, 1, false)]
    [InlineData(true, 1, false)]   // consent stored
    [InlineData(true, 0, true)]
    public void The_consent_view_opens_at_start_only_for_an_EU_player_without_consent(bool eu, int agreed, bool shown)
    {
        SetEU(eu);
        // The consent value goes in through prepareStore because it has to be in the store when
        // the game starts; setting it after the constructor would be too late for the start-up
        // decision.
        using var h = new PlayHarness(openPlay: false, prepareStore: () => PrefStore.SetInt("secretAgree", agreed));
        h.Run(5, check: false);
        var screen = UIcontroller.inst!.secretUI!;
        Assert.Equal(shown, screen.activeInHierarchy);
        // The game waits for the answer: no start overlay, no run, until the player agrees.
        Assert.Equal(!shown, UIcontroller.inst.isShown(uiType.guideUI));
        // With the screen hidden, which of its views is active inside it does not matter, so those
        // cases end here.
        if (!shown) return;
        Assert.True(secret.startUI!.Find("askbg")!.ActiveSelf);
        Assert.False(secret.startUI.Find("reAskbg")!.ActiveSelf);
        Assert.False(secret.dataMgrUI!.ActiveSelf);
    }

    [Fact]
    public void Refusing_once_asks_again_and_agreeing_then_starts_the_game()
    {
        SetEU(true);
        using var h = new PlayHarness(openPlay: false);
        var ask = secret.startUI!.Find("askbg")!;
        var msg1 = ask.Find("msg1")!;
        var msg2 = ask.Find("msg2")!;

        // 8 swaps the short text and the details, both ways.
        ScreenTaps.TapNode(h, ask.Find("btn8")!);
        Assert.False(msg1.ActiveSelf);
        Assert.True(msg2.ActiveSelf);
        ScreenTaps.TapNode(h, ask.Find("btn8")!);
        Assert.True(msg1.ActiveSelf);
        Assert.False(msg2.ActiveSelf);

        // The first refusal only swaps the first question for the second; the app goes on running
        // and the player can still agree.
        ScreenTaps.TapNode(h, ask.Find("btn1")!);
        Assert.False(ask.ActiveSelf);
        Assert.True(secret.startUI.Find("reAskbg")!.ActiveSelf);

        ScreenTaps.TapNode(h, secret.startUI.Find("reAskbg/btn2")!);
        Assert.Equal(1, PrefStore.GetInt("secretAgree"));
        Assert.False(secret.node.activeInHierarchy);
        Assert.True(UIcontroller.inst!.isShown(uiType.guideUI));
        // Blocks on the field show that agreeing really started the game and did not merely close
        // the screen.
        Assert.True(h.RunUntil(() => h.field.blockLst.Count > 0, 30, check: false));
    }

    // The buttons that end the app: 3 refuses on the second question, 6 withdraws in the data view.
    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    public void Refusing_stores_no_consent_and_quits(int button)
    {
        SetEU(true);
        // Each button is pressed in the view it belongs to. Button 3 needs a stored 0, so that the
        // question opens, and then a first refusal through button 1. Button 6 starts from a stored
        // 1, which it has to turn into 0.
        bool consentView = button == 3;
        using var h = new PlayHarness(openPlay: false, prepareStore: () => PrefStore.SetInt("secretAgree", consentView ? 0 : 1));
        if (consentView) secret.clickBtn(1);
        else UIcontroller.inst!.dataMgrBtnClick();
        Assert.False(Runtime.QuitRequested);
        secret.clickBtn(button);
        // The default of -1 tells a stored 0 from a missing key: refusing must write the 0, not
        // just leave the key out.
        Assert.Equal(0, PrefStore.GetInt("secretAgree", -1));
        Assert.True(Runtime.QuitRequested);
    }

    [Fact]
    public void Agreeing_at_once_stores_the_consent_and_starts()
    {
        SetEU(true);
        using var h = new PlayHarness(openPlay: false);
        ScreenTaps.TapNode(h, secret.startUI!.Find("askbg/btn0")!);
        Assert.Equal(1, PrefStore.GetInt("secretAgree"));
        Assert.False(secret.node.activeInHierarchy);
        Assert.True(UIcontroller.inst!.isShown(uiType.guideUI));
    }

    /// <summary>
    /// shownPart is the part of the data view left visible after the click; null means the whole
    /// screen closes. Button 42 leaves btnbg, the part the view opens with.
    /// </summary>
    [Theory]
    [InlineData(5, "collectMsg")]
    [InlineData(7, null)]
    [InlineData(42, "btnbg")]  // no such button: nothing happens
    public void The_data_view_buttons(int button, string? shownPart)
    {
        using var h = new PlayHarness(openPlay: false);
        UIcontroller.inst!.dataMgrBtnClick();
        secret.clickBtn(button);
        Assert.Equal(shownPart != null, secret.node.activeInHierarchy);
        if (shownPart == null) return;
        foreach (var part in new[] { "btnbg", "collectMsg" })
            Assert.Equal(part == shownPart, secret.dataMgrUI!.Find(part)!.ActiveSelf);
        // From the list of what is stored, 9 closes the screen.
        if (shownPart == "collectMsg")
        {
            secret.clickBtn(9);
            Assert.False(secret.node.activeInHierarchy);
        }
    }

    [Fact]
    public void Reset_progress_in_the_settings_erases_everything_after_a_yes_and_the_next_start_is_fresh()
    {
        // A file with a unique name, because an in-memory store would be empty after closing
        // anyway and could not show that the erase reached the disk.
        string path = Path.Combine(Path.GetTempPath(), "rebound-erase-" + Guid.NewGuid().ToString("N") + ".db");
        PrefStore.Open(path);
        try
        {
            using (var h = new PlayHarness(openPlay: true, prepareStore: () =>
            {
                PrefStore.SetInt("diamondNum", 900);
                PrefStore.SetInt("bestScore", 12345);
                PrefStore.SetInt("historyNum", 2);
                PrefStore.SetInt("secretAgree", 1);
            }))
            {
                h.Run(30);
                var ui = UIcontroller.inst!;
                ui.switchUI(uiType.setUI, true);
                h.Run(30, check: false);
                ScreenTaps.TapNode(h, Find("setUI/card/btn_reset"));
                // The reset button erases nothing by itself; it opens the data view, where button
                // 4 asks the question.
                Assert.True(secret.dataMgrUI!.activeInHierarchy);

                // The erase asks first; "no" keeps everything.
                ScreenTaps.TapNode(h, secret.dataMgrUI.Find("btnbg/btn4")!);
                var box = ui.commonTip!;
                Assert.True(box.node.activeInHierarchy);
                Assert.Equal(GameDataMgr.getInst().getLanguageTxt(TextId.EraseQuestion), box.txt!.text);
                h.Run(30, check: false);
                ScreenTaps.TapNode(h, box.tip!.Find("cancelBtn")!);
                Assert.Equal(900, PrefStore.GetInt("diamondNum"));
                Assert.False(Runtime.QuitRequested);

                // "yes" erases and quits; what leaving the app writes is erased too.
                h.Run(30, check: false);
                ScreenTaps.TapNode(h, secret.dataMgrUI.Find("btnbg/btn4")!);
                h.Run(30, check: false);
                ScreenTaps.TapNode(h, box.tip!.Find("sureBtn")!);
                Assert.True(Runtime.QuitRequested);
                // Finish runs while the store is still open, so whatever the game writes on
                // leaving goes into this file and is covered by the check below.
                h.host.Finish();
            }
            PrefStore.Close();
            PrefStore.Open(path);
            // The first four keys were set by the test, the others were not. HasKey is used
            // because a key left behind with the value 0 would look erased to GetInt.
            foreach (var key in new[] { "diamondNum", "bestScore", "historyNum", "secretAgree", "version", "offLineTime", "isSave", "languageID" })
                Assert.False(PrefStore.HasKey(key), key + " survived the erase");
        }
        finally
        {
            // The file is closed before it is deleted, and an in-memory store takes its place for
            // the tests that follow. The suffixes cover the side files SQLite may keep next to a
            // database.
            PrefStore.Close();
            PrefStore.OpenInMemory();
            foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
                if (File.Exists(path + suffix)) File.Delete(path + suffix);
        }
    }
}
