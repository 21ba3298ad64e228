using Rebound.AD;
using Rebound.Engine;

namespace Rebound.Tests;

public class AdsManagerTests
{
    [Fact]
    public void Without_consent_the_panel_waits_and_nothing_starts()
    {
        using var g = new AdsGame(consent: false);
        g.Run(30);
        Assert.Equal("start", Runtime.ActiveScene);
        Assert.True(g.ad.person!.activeInHierarchy);
        Assert.Null(AndroidBridge.current);
        Assert.Null(DesktopAndroidSide.inst);
        // The manager's time has not moved in 30 frames, so waiting for consent does not count
        // towards anything timed by it.
        Assert.Equal(0f, g.ad.time);
    }

    [Theory]
    [InlineData("Japanese", MyLanguage.JP)]
    [InlineData("Russian", MyLanguage.RU)]
    [InlineData("Klingon", MyLanguage.EN)]
    public void Before_any_language_is_chosen_the_consent_panel_speaks_the_device_language(string device, MyLanguage lang)
    {
        // The device language is a static delegate that outlives the test. It is swapped before
        // the game boots, because the title is read with no frame run in between, and put back in
        // the finally block even when an assertion fails.
        var before = LanguageUI.deviceLanguage;
        LanguageUI.deviceLanguage = () => device;
        try
        {
            using var g = new AdsGame(consent: false);
            var data = GameDataMgr.getInst();
            var title = g.ad.person!.FindDeep("title")!.GetComponent<Label>()!.text;
            // The enum value is the index into the row's texts. "Klingon" matches no language and
            // must give the English entry.
            Assert.Equal(data.languageData.getConfigByID(TextId.ConsentTitle)!.languageLst[(int)lang], title);
            // The game itself still waits for the player's choice.
            Assert.False(PrefStore.HasKey("languageID"));
        }
        finally
        {
            LanguageUI.deviceLanguage = before;
        }
    }

    [Fact]
    public void Refusing_consent_quits_and_the_panel_comes_back_at_the_next_start()
    {
        // The inner block disposes the first game before the second boots. With wipe: false the
        // second start then reads the store just as the refusal left it.
        using (var g = new AdsGame(consent: false))
        {
            g.Run(3);
            g.ad.rejectPerson!.onClick.Invoke();
            // The game says why before it closes.
            Assert.False(Runtime.QuitRequested);
            Assert.True(g.ad.declineNotice!.activeInHierarchy);
            g.ad.declineNotice.FindDeep("quit")!.GetComponent<Button>()!.onClick.Invoke();
            Assert.True(Runtime.QuitRequested);
            Assert.Equal(0, PrefStore.GetInt("version", 0));
            Assert.Null(AndroidBridge.current);
        }
        using var again = new AdsGame(consent: false, wipe: false);
        again.Run(3);
        Assert.True(again.ad.person!.activeInHierarchy);
        Assert.Equal("start", Runtime.ActiveScene);
        Assert.Null(AndroidBridge.current);
    }

    [Fact]
    public void Accepting_consent_stores_it_starts_the_sdks_and_loads_the_game()
    {
        using var g = new AdsGame(consent: false, settings: AdsGame.Quick());
        g.Run(3);
        g.ad.confirmPerson!.onClick.Invoke();
        Assert.Equal(1, PrefStore.GetInt("version", 0));
        Assert.False(g.ad.person!.activeInHierarchy);
        // No frame has run since the click, so both calls are made inside the click handler. The
        // list must hold nothing else yet: the ad set-up waits for the SDK's answer.
        Assert.Equal(new[] { "InitSDK", "AdSDKInit:" + g.ad.mediaId }, g.side.calls);
        g.Run(1);
        Assert.Equal("game", Runtime.ActiveScene);
        // The SDK's start answer sets up the banner, the video and the floating icon, in that order.
        Assert.True(g.RunUntil(() => g.Count("loadFloatIconAd") == 1, 30));
        // Skip(2) drops the two start calls checked above. The wait ended on loadFloatIconAd, the
        // last of the six, so the others must already stand before it.
        Assert.Equal(new[]
        {
            "initBannerAdParams:" + g.ad.BannerID + ",0", "loadBannerAd",
            "initRewardAdParams:" + g.ad.RewardID, "loadRewardAd",
            "initFloatIconAdParams:" + g.ad.FloatIconID, "loadFloatIconAd",
        }, g.side.calls.Skip(2).Take(6));
        Assert.True(AdsGame.Logged("AdSDKInitSuceess"));
    }

    [Fact]
    public void With_consent_stored_the_game_loads_at_once_and_the_cover_hides_on_the_101st_frame()
    {
        using var g = new AdsGame(consent: true);
        var person = g.ad.person!;
        Assert.False(person.activeInHierarchy);
        Assert.True(g.ad.loading!.activeInHierarchy);
        // The frames add up as 1 + 99 + 1: the cover is still up after 100 and gone after the
        // 101st.
        g.Run(1);
        Assert.Equal("game", Runtime.ActiveScene);
        g.Run(99);
        Assert.True(g.ad.loading.activeInHierarchy);
        g.Run(1);
        Assert.False(g.ad.loading.activeInHierarchy);
        Assert.True(g.ad.isloading);
        Assert.False(person.activeInHierarchy);
    }

    [Fact]
    public void The_banner_refreshes_every_1750_frames_until_the_player_closes_it()
    {
        using var g = new AdsGame(consent: true);
        // One request has been made by frame 1749, and the next frame brings the second, which
        // fixes the period at exactly 1750.
        g.Run(1749);
        Assert.Equal(1, g.Count("initBannerAdParams"));
        g.Run(1);
        Assert.Equal(2, g.Count("initBannerAdParams"));
        Assert.True(g.RunUntil(() => g.side.bannerVisible, 30));
        // The close reaches ADManager as a message, so a few frames run before its flag is read.
        g.side.CloseBanner();
        g.Run(5);
        Assert.True(g.ad.isBannerAdPlayerClose);
        // A second close message changes nothing.
        AndroidBridge.SendMessage(PlatformSettings.settings.receiver, "BannerAdOnClose", "");
        // 1800 frames are longer than one period, so a refresh that was still running would have
        // raised the count to 3.
        g.Run(1800);
        Assert.Equal(2, g.Count("initBannerAdParams"));
        Assert.True(g.ad.isBannerAdPlayerClose);
        // Opening the game-over screen resumes the refresh.
        UIcontroller.inst!.switchUI(uiType.gameOverUI, true);
        Assert.False(g.ad.isBannerAdPlayerClose);
        // A stretch of one full period holds exactly one refresh wherever the counter stood when
        // it resumed.
        g.Run(1750);
        Assert.Equal(3, g.Count("initBannerAdParams"));
    }

    [Fact]
    public void Each_opening_of_the_pause_or_game_over_screen_requests_a_native_ad()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        Assert.True(g.RunUntil(() => UIcontroller.inst != null && g.Count("loadFloatIconAd") == 1, 60));
        var ui = UIcontroller.inst!;
        ui.switchUI(uiType.pauseUI, true);
        ui.switchUI(uiType.pauseUI, false);
        ui.switchUI(uiType.pauseUI, true);
        ui.switchUI(uiType.gameOverUI, true);
        // Four switches, three of them openings: the closing in between must not ask for an ad.
        Assert.Equal(3, g.Count("LoadNativeExpressAd"));
        // switchUI is called directly here, so the test freezes time itself. Frames still step at
        // time scale 0, which lets the card's answer arrive.
        Time.timeScale = 0;
        Assert.True(g.RunUntil(() => g.side.nativeVisible, 30));
        Assert.True(AdsGame.Logged("NativeExpressAdOnAdLoadReady"));
        // While the screen keeps the game frozen the card stays; once play runs again it steps aside.
        g.Run(300);
        Assert.True(g.side.nativeVisible);
        Time.timeScale = 1;
        g.Run(40);
        Assert.False(g.side.nativeVisible);
    }

    [Fact]
    public void The_back_key_opens_the_exit_confirmation_and_confirming_quits()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        g.Run(10);
        // The key is scripted for the frame about to run, so FramesRun has to be read afresh for
        // the second press.
        g.host.Script.Key(g.host.FramesRun, KeyCode.Escape);
        g.Run(2);
        Assert.True(g.side.exitDialogOpen);
        Assert.False(Runtime.QuitRequested);
        // Cancelling closes the first dialog without quitting, so the confirmation below belongs
        // to the second press.
        g.side.CancelExit();
        g.host.Script.Key(g.host.FramesRun, KeyCode.Escape);
        g.Run(2);
        g.side.ConfirmExit();
        g.Run(2);
        Assert.True(Runtime.QuitRequested);
        Assert.True(AdsGame.Logged("ExitGameConfirm"));
    }
}
