/*
 * Walks through the consent question, the policy card, the decline notice and the settings'
 * privacy button by tapping nodes in a running AdsGame. Each tap goes through Tap, which first
 * waits for the ad object to report isloading, and the tests then read which panels are active,
 * what their labels say and whether Runtime was asked to quit. The consent argument decides
 * whether the game starts at the question or can go on to play.
 */
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The consent panel's link shows our policy, a refusal says why before the game closes, and the settings'
/// privacy-data button says why it cannot be pressed. Pressed with the pointer, as a player does.</summary>
public class ConsentWordsTests
{
    /// <summary>
    /// Takes a path of two names: the first is searched at any depth, the second is looked up from
    /// there. A missing node or label ends the test with a null reference.
    /// </summary>
    static Label LabelAt(Node root, string path) => root.FindDeep(path.Split('/')[0])!.Find(path.Split('/')[1])!.GetComponent<Label>()!;

    static void Tap(AdsGame g, Node n)
    {
        // Frames are run until the flag is up, 200 at most, so that a tap is not sent too early.
        Assert.True(g.RunUntil(() => g.ad.isloading, 200));
        PointerTaps.TapNode(g.host, n);
    }

    [Fact]
    public void The_policy_link_opens_our_policy_in_the_players_language_and_back_returns_to_the_question()
    {
        using var g = new AdsGame(consent: false);
        g.Run(3);
        var link = g.ad.person!.FindDeep("policy")!;
        Tap(g, link);
        Assert.True(g.ad.policy!.activeInHierarchy);
        var text = GameDataMgr.inst!.getLanguageTxt(TextId.PolicyText);
        // Guards the next comparison, which two empty strings would also satisfy.
        Assert.NotEqual("", text);
        Assert.Equal(text, LabelAt(g.ad.policy, "card/text").text);
        Tap(g, g.ad.policy.FindDeep("back")!);
        Assert.False(g.ad.policy.activeInHierarchy);
        Assert.True(g.ad.person.activeInHierarchy);
        Assert.False(Runtime.QuitRequested);
        Assert.Equal("start", Runtime.ActiveScene);
    }

    [Fact]
    public void Decline_says_why_first_back_returns_to_the_question_and_close_quits_without_storing_consent()
    {
        using var g = new AdsGame(consent: false);
        g.Run(3);
        Tap(g, g.ad.rejectPerson!.node);
        Assert.False(Runtime.QuitRequested);
        var notice = g.ad.declineNotice!;
        Assert.True(notice.activeInHierarchy);
        Assert.Equal(GameDataMgr.inst!.getLanguageTxt(TextId.DeclinedText), LabelAt(notice, "card/text").text);

        Tap(g, notice.FindDeep("back")!);
        Assert.False(notice.activeInHierarchy);
        Assert.True(g.ad.person!.activeInHierarchy);
        // Declining and going back are both harmless; only the notice's own quit button may end
        // the game.
        Assert.False(Runtime.QuitRequested);

        Tap(g, g.ad.rejectPerson.node);
        Tap(g, notice.FindDeep("quit")!);
        Assert.True(Runtime.QuitRequested);
        // Read with a default of 0, so the key is either missing or still 0 after the refusal.
        Assert.Equal(0, PrefStore.GetInt("version", 0));
    }

    [Fact]
    public void The_privacy_data_button_stays_disabled_and_says_why()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        g.OpenPlay();
        var ui = UIcontroller.inst!;
        ui.gamePause();
        Tap(g, ui.pauseUI!.FindDeep("btn_set")!);
        Assert.True(ui.setUI!.activeInHierarchy);
        var eu = ui.setUI.FindDeep("btn_Eu")!;
        // A disabled button alone would leave the player guessing, so the reason label beside it
        // must be visible and filled as well.
        Assert.False(eu.GetComponent<Button>()!.interactable);
        var reason = eu.Find("reason")!.GetComponent<Label>()!;
        Assert.True(reason.node.activeInHierarchy);
        Assert.Equal(GameDataMgr.inst!.getLanguageTxt(TextId.PrivacyDataReason), reason.text);
        Assert.NotEqual("", reason.text);
        // The way to the data view (withdraw, erase) stays open.
        Tap(g, ui.setUI.FindDeep("btn_reset")!);
        Assert.True(ui.secretUI!.activeInHierarchy);
    }
}
