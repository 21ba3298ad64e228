/*
 * Checks the panel that pays gold for time spent away, from its offer to its closing. The clock
 * stands still at `Now`, and `Ago` turns an absence into the stored `offLineTime` text, which must
 * be in place before the game scene reads it. The tests then press the panel's buttons and compare
 * `diamondNum` with the amount shown. Frame counts stand for time, at 60 frames a second.
 */
using System.Globalization;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The offline-gold panel offered at start after half an hour or more away.</summary>
public sealed class OfflineGoldTests : IDisposable
{
    static readonly DateTime Now = new(2026, 5, 4, 12, 0, 0, DateTimeKind.Utc);

    public OfflineGoldTests()
    {
        Runtime.Reset();
        GameDataUtils.Clock = () => Now;
    }

    public void Dispose()
    {
        GameDataUtils.Clock = () => DateTime.Now;
        Runtime.Reset();
    }

    /// <summary>
    /// Gives seconds since the Unix epoch as text; `Ago(1800)` is the moment half an hour before
    /// `Now`. The invariant culture keeps the decimal sign independent of the machine.
    /// </summary>
    static string Ago(double seconds) =>
        ((Now - DateTime.UnixEpoch).TotalSeconds - seconds).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Null when no panel was offered, so callers that use `!` rely on an absence of at least half
    /// an hour.
    /// </summary>
    static OffLineGold? Panel => UIcontroller.inst!.offLineGold?.GetComponent<OffLineGold>();
    static Node Btn(string name) => UIcontroller.inst!.offLineGold!.FindDeep(name)!;

    /// <summary>
    /// 29 minutes hold no whole half hour, 30 minutes hold one, and ten hours hold 20, which the
    /// cap cuts to 16.
    /// </summary>
    [Theory]
    [InlineData(29 * 60, 0)]
    [InlineData(30 * 60, 1)]
    [InlineData(10 * 3600, 16)]
    public void The_panel_offers_each_whole_half_hour_away_up_to_sixteen(int secondsAway, int halfHours)
    {
        using var h = new PlayHarness(openPlay: false, prepareStore: () => PrefStore.SetString("offLineTime", Ago(secondsAway)));
        // Pay per half hour is the `dropGold` of level 1, read from the game's data, so retuning
        // that value does not break the test.
        int rate = GameDataMgr.getInst().newLevelData.getDataById(1).dropGold;
        if (halfHours == 0)
        {
            Assert.Null(UIcontroller.inst!.offLineGold);
            return;
        }
        var panel = Panel!;
        Assert.True(panel.node.activeInHierarchy);
        Assert.Equal(halfHours * rate, panel.gold);
        Assert.Equal((halfHours * rate).ToString(), Btn("goldTxt").GetComponent<Label>()!.text);
        Assert.Equal(GameDataMgr.getInst().getLanguageTxt(TextId.OfflineTitle), Btn("titleText").GetComponent<Label>()!.text);
    }

    [Fact]
    public void Collecting_twice_pays_once_and_the_first_tap_after_the_coins_land_closes_the_panel()
    {
        using var h = new PlayHarness(openPlay: false, prepareStore: () =>
        {
            // Two hours make four half hours. The 7 diamonds already there show that the pay is
            // added to the balance and does not replace it.
            PrefStore.SetString("offLineTime", Ago(2 * 3600));
            PrefStore.SetInt("diamondNum", 7);
        });
        var panel = Panel!;
        int gold = panel.gold;
        Assert.True(gold > 0);
        Press.Tap(h.host, Btn("collectBtn"));
        // Pressed again at once, while the coins are still flying and `canClick` is false; a
        // second payment would give 7 + 2 × `gold`.
        Press.Tap(h.host, Btn("collectBtn"));
        Assert.Equal(7 + gold, h.gm.diamondNum);
        Assert.Equal(7 + gold, PrefStore.GetInt("diamondNum", 0));
        Assert.False(Btn("doubleCollectBtn").GetComponent<Button>()!.interactable);
        Assert.False(panel.canClick);
        // The coins land 1.1 s after the press; then a tap anywhere closes the panel.
        Assert.True(h.RunUntil(() => panel.canClick, 80, check: false));
        h.Tap(new System.Numerics.Vector2(20, 20));
        h.Run(3, check: false);
        Assert.True(panel.isDestroyed || panel.node.isDestroyed);
        Assert.Null(UIcontroller.inst!.offLineGold);
        Assert.Equal(0, GameDataMgr.getInst().curOfflineGold);
    }

    [Fact]
    public void Left_alone_after_collecting_the_panel_closes_five_seconds_later()
    {
        using var h = new PlayHarness(openPlay: false, prepareStore: () => PrefStore.SetString("offLineTime", Ago(3600)));
        var panel = Panel!;
        Press.Tap(h.host, Btn("collectBtn"));
        Assert.True(h.RunUntil(() => panel.canClick, 80, check: false));
        // The five seconds count from the moment `canClick` turns true. After 290 frames the panel
        // must still stand and after 302 it must be gone, which brackets the 300-frame mark.
        h.Run(60 * 5 - 10, check: false);
        Assert.False(panel.node.isDestroyed);
        h.Run(12, check: false);
        Assert.True(panel.node.isDestroyed);
    }

    [Fact]
    public void A_watched_video_pays_exactly_twice_the_amount_shown()
    {
        using var game = new AdsGame(consent: true, settings: AdsGame.Quick());
        // The game scene reads the store a few frames after the start scene.
        PrefStore.SetString("offLineTime", Ago(2 * 3600));
        PrefStore.SetInt("diamondNum", 5);
        Assert.True(game.RunUntil(() => UIcontroller.inst?.offLineGold?.activeInHierarchy == true, 600));
        var panel = Panel!;
        // Reads the label, not just the field, so the payment is tied to what the player sees.
        int shown = int.Parse(Btn("goldTxt").GetComponent<Label>()!.text, CultureInfo.InvariantCulture);
        Assert.Equal(panel.gold, shown);
        Press.WaitForVideo(game.host);
        Press.Tap(game.host, Btn("doubleCollectBtn"));
        Press.WatchVideo(game.host);
        // The video pays 2 × `shown` in total, not the shown amount plus a doubled one.
        Assert.Equal(5 + 2 * shown, game.gm.diamondNum);
        Assert.False(Btn("collectBtn").GetComponent<Button>()!.interactable);
        // Collect is locked now: nothing more comes.
        Press.Tap(game.host, Btn("collectBtn"));
        Assert.Equal(5 + 2 * shown, game.gm.diamondNum);
    }
}
