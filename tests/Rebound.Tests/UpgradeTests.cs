/*
 * Plays the upgrade panel through simulated taps and checks what it shows, what a purchase costs
 * and which level ends up stored. OpenShop writes the starting levels and diamonds, enters the
 * main menu and opens the shop tab, and Selector finds the button of a track on that panel. The
 * last test takes the other way in: it loses a run, buys on the game-over screen and plays on to
 * see the extra ball. Game objects are reached through static instances, so the runtime is reset
 * before and after each test.
 */
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The upgrade panel: in the main menu's shop tab and on the game-over screen.</summary>
public sealed class UpgradeTests : IDisposable
{
    public UpgradeTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Indexed by the integer value of ItemType in Selector, so the order here has to follow the
    /// enum.
    /// </summary>
    static readonly string[] Selectors = { "selectBall", "selectAttack", "selectItem", "selectBig" };

    /// <summary>Boots with stored levels and diamonds and opens the shop tab with a tap on its tab button.</summary>
    static (PlayHarness h, UpGradePanel panel) OpenShop(int ballLv = 1, int attackLv = 1, int itemLv = 1, int bigLv = 1, int diamonds = 0)
    {
        // The levels go in through the harness's prepareStore callback, and the menu is entered
        // only afterwards, so the panel opens on these values.
        var h = new PlayHarness(prepareStore: () =>
        {
            PrefStore.SetInt("addBallLv", ballLv);
            PrefStore.SetInt("attackAddLv", attackLv);
            PrefStore.SetInt("itemAddLv", itemLv);
            PrefStore.SetInt("bigLv", bigLv);
            PrefStore.SetInt("diamondNum", diamonds);
        });
        UIcontroller.inst!.enterMain(0);
        h.Run(2, check: false);
        Press.Tap(h.host, MainUI.inst!.shopBtn!);
        var panel = MainUI.inst.shopUI!.FindDeep("UpGradePanel")!.GetComponent<UpGradePanel>()!;
        Assert.True(panel.node.activeInHierarchy);
        return (h, panel);
    }

    static Node Selector(UpGradePanel p, ItemType t) => p.node.FindDeep(Selectors[(int)t])!;

    [Theory]
    // track, its level, the ball-count level, diamonds → buyable, price shown (0 = the next level's price, -1 = "∞")
    [InlineData(ItemType.ballAddNum, 30, 30, 1_000_000, false, -1)]
    [InlineData(ItemType.bigBallNum, 20, 30, 1_000_000, false, -1)]
    [InlineData(ItemType.ballAddNum, 1, 1, 19, false, 0)]
    [InlineData(ItemType.ballAddNum, 1, 1, 20, true, 0)]
    [InlineData(ItemType.bigBallNum, 3, 3, 1_000_000, false, 0)]
    [InlineData(ItemType.bigBallNum, 4, 3, 1_000_000, false, 0)]
    [InlineData(ItemType.bigBallNum, 2, 3, 1_000_000, true, 0)]
    public void The_buy_button_and_price_follow_the_level_the_diamonds_and_the_big_ball_rule(ItemType track, int level, int ballLevel,
        int diamonds, bool buyable, int price)
    {
        // On the big-ball track two levels matter: it can be bought only while it is below the
        // ball-count level, so 2 against 3 is buyable while 3 against 3 is not, even with a
        // million diamonds. On the ball-count track the level is itself the ball-count level, and
        // ballLevel goes unused.
        var (h, panel) = track == ItemType.bigBallNum
            ? OpenShop(ballLv: ballLevel, bigLv: level, diamonds: diamonds)
            : OpenShop(ballLv: level, diamonds: diamonds);
        using var _ = h;
        Press.Tap(h.host, Selector(panel, track));
        Assert.Equal(track, panel.selectType);
        // The price belongs to the level being bought, not the one held. From ball level 1 it is
        // the cost of level 2, 20 diamonds, which is why 19 diamonds fail and 20 succeed. It is
        // shown even when the player cannot afford it; only a track at its top level shows "∞".
        var expected = price < 0 ? "∞" : GameDataMgr.getInst().getUpGradeCostGold((int)track, level + 1).ToString();
        Assert.Equal(expected, panel.costGoldTxt!.text);
        Assert.Equal(buyable, panel.upBtn!.interactable);
        // The pulse runs at speed 1 only while a purchase is possible and stands still at 0
        // otherwise.
        Assert.Equal(buyable ? 1f : 0f, panel.upBtn.GetComponent<ButtonPulse>()!.speed);
        Assert.Equal(level.ToString(), panel.curlvTxt!.text);
        // The selected track's selector is lit and cannot be pressed again.
        Assert.True(Selector(panel, track).Find("light")!.ActiveSelf);
        Assert.False(Selector(panel, track).GetComponent<Button>()!.interactable);

        // Pressing a disabled buy button buys nothing.
        int before = h.gm.diamondNum;
        // The tap is sent in the buyable rows too, so they check a real purchase: 20 diamonds at
        // ball level 1 become 0 diamonds and level 2.
        Press.Tap(h.host, panel.upBtn.node);
        Assert.Equal(buyable ? before - GameDataMgr.getInst().getUpGradeCostGold((int)track, level + 1) : before, h.gm.diamondNum);
        Assert.Equal(buyable ? level + 1 : level, GameDataMgr.getInst().getItemLevel((int)track));
    }

    [Theory]
    [InlineData(ItemType.ballAddNum, 3, "2", TextId.UnitBalls)]
    [InlineData(ItemType.attackAdd, 2, "1", TextId.UnitGold)]
    [InlineData(ItemType.itemAdd, 3, "1.1", 0)]
    [InlineData(ItemType.bigBallNum, 2, "1", TextId.UnitBalls)]
    public void The_bonus_is_the_number_with_the_tracks_unit_and_the_description_follows_the_track(ItemType track, int level, string number, int unit)
    {
        var (h, panel) = OpenShop(ballLv: track == ItemType.ballAddNum ? level : 3, attackLv: track == ItemType.attackAdd ? level : 1,
            itemLv: track == ItemType.itemAdd ? level : 1, bigLv: track == ItemType.bigBallNum ? level : 1);
        using var _ = h;
        Press.Tap(h.host, Selector(panel, track));
        var data = GameDataMgr.getInst();
        // A unit of 0 marks a track whose number stands alone, such as "1.1" for items; ball level
        // 3 expects "2", a space and the balls unit.
        Assert.Equal(unit == 0 ? number : number + " " + data.getLanguageTxt(unit), panel.numTxt!.text);
        // The description id is UpgradeText plus the track's integer value, so these texts need
        // consecutive ids in enum order.
        Assert.Equal(data.getLanguageTxt(TextId.UpgradeText + (int)track), panel.msgTxt!.text);
        // A language change relabels the panel (unit and description).
        data.curLanguageId = (int)MyLanguage.DE;
        h.gm.raiseMyEvent();
        Assert.Equal(data.getLanguageTxt(TextId.UpgradeText + (int)track), panel.msgTxt.text);
        Assert.Equal(data.getLanguageTxt(TextId.UpgradeButton), panel.upGradeTxt!.text);
        // Only the ending is compared, as the number was already checked and the unit is what the
        // language changes.
        if (unit != 0) Assert.EndsWith(" " + data.getLanguageTxt(unit), panel.numTxt.text);
    }

    [Fact]
    public void A_purchase_stays_on_its_track_and_reopening_the_panel_shows_the_first_track_again()
    {
        var (h, panel) = OpenShop(ballLv: 5, diamonds: 1000);
        using var _ = h;
        Press.Tap(h.host, Selector(panel, ItemType.attackAdd));
        // Emptied right before the tap, so the success line found below can only come from this
        // purchase.
        Log.ClearCaptured();
        Press.Tap(h.host, panel.upBtn!.node);
        Assert.True(AdsGame.Logged("upGrade success"));
        Assert.Equal(ItemType.attackAdd, panel.selectType);
        Assert.Equal("2", panel.curlvTxt!.text);
        Assert.Equal(1000 - GameDataMgr.getInst().getUpGradeCostGold((int)ItemType.attackAdd, 2), h.gm.diamondNum);
        Assert.True(h.gm.havaGrade);
        // To the endless tab and back: the first track again, and no purchase since the panel opened.
        Press.Tap(h.host, MainUI.inst!.endlessBtn!);
        Press.Tap(h.host, MainUI.inst.shopBtn!);
        Assert.Equal(ItemType.ballAddNum, panel.selectType);
        Assert.True(Selector(panel, ItemType.ballAddNum).Find("light")!.ActiveSelf);
        Assert.False(Selector(panel, ItemType.attackAdd).Find("light")!.ActiveSelf);
        Assert.False(h.gm.havaGrade);
    }

    [Fact]
    public void Start_balls_bought_on_the_game_over_screen_are_in_the_next_run()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        var over = g.LoseRun(gold: 25);
        // The baseline: the lost run had one ball, so the two balls at the end must come from the
        // purchase.
        Assert.Equal(1, BallsControl.inst!.totalBalls);
        g.Run(200);
        Press.Tap(g.host, over.node.FindDeep("getGoldBtn")!);
        var panel = over.upgradePanel!.GetComponent<UpGradePanel>()!;
        // The panel is used only once the screen accepts clicks, which may take up to 200 frames
        // after the gold button is tapped.
        Assert.True(g.RunUntil(() => over.canClick, 200));
        Assert.True(panel.upBtn!.interactable);
        Press.Tap(g.host, panel.upBtn.node);
        Assert.Equal(2, GameDataMgr.getInst().ballAddNumLv);
        // The 25 diamonds pay the 20 for ball level 2 and leave 5.
        Assert.Equal(25 - 20, g.gm.diamondNum);
        // Tap to continue, then the first drag on the field opens play on a field built with the new level.
        var canvas = UIcontroller.inst!.uiCanvas!;
        // A point 300 left of the canvas centre and 560 off it vertically, meant to hit no
        // control, so the tap counts as "continue".
        var empty = canvas.CanvasToScreen(canvas.size * 0.5f + new System.Numerics.Vector2(-300, 560));
        g.host.Script.Tap(g.host.FramesRun, empty);
        // The drag has to wait for the guide hand and a filled field; sent earlier, it would not
        // meet the state it is meant to start.
        Assert.True(g.RunUntil(() => GuideHand.inst!.node.activeInHierarchy && BlockControl.inst!.blockLst.Count > 0, 300));
        int f = g.host.FramesRun;
        var p = new System.Numerics.Vector2(300, 430);
        // Press, move 30 to the right one frame later, release at the starting point 30 frames
        // after the press; the 120 frames allowed below leave room for the whole gesture.
        g.host.Script.PointerDown(f, p).Pointer(f + 1, p + new System.Numerics.Vector2(30, 0), true).PointerUp(f + 30, p);
        Assert.True(g.RunUntil(() => g.gm.curGameState == gameState.canShoot && BallsControl.inst!.totalBalls == 2, 120),
            "balls: " + BallsControl.inst!.totalBalls);
    }
}
