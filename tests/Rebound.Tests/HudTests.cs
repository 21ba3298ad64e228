/*
 * Drives the in-game HUD through a running play harness and compares labels, buttons and counters
 * with the game manager's values. Ready brings a run to the aiming state, sets stock and diamonds,
 * and only then initialises the HUD, because the slots are drawn from those values. The tests then
 * press item buttons, change the game state or update the score, and read the same static HUD
 * instance back. That instance lives in the runtime, which is reset before and after each test.
 */
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The in-game HUD: item purchases and stock, locks, the stage bar and the counters.</summary>
public sealed class HudTests : IDisposable
{
    public HudTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    static RunGameUI hud => RunGameUI.inst!;

    /// <summary>A run in play with a given stock of items and diamonds.</summary>
    static PlayHarness Ready(int owned, int diamonds)
    {
        var h = new PlayHarness();
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        var gm = h.gm;
        // The four item stocks get the same number, so a test can pick any slot.
        gm.bombItemCount = gm.iceItemCount = gm.lightItemCount = gm.dogItemCount = owned;
        gm.diamondNum = diamonds;
        // Passing true starts the purchase counters afresh at 3; it comes after the stock is set
        // so that the slots show it.
        hud.InitUI(true);
        // The state is set again so that the buttons are worked out from the new stock and
        // balance.
        gm.setGameState(gameState.canShoot);
        return h;
    }

    static RunGameUI.ItemSlot Bomb => hud.items[0];

    [Fact]
    public void Each_item_can_be_bought_three_times_a_run_then_its_button_is_off()
    {
        using var h = Ready(owned: 0, diamonds: 1000);
        // The price is read from the HUD, so the test holds whatever the configured price is.
        int price = hud.useDiamondCount[0];
        Assert.True(Bomb.diamondImg!.ActiveSelf);
        for (int i = 0; i < 3; i++) hud.useItemBtn(0);
        Assert.Equal(1000 - 3 * price, h.gm.diamondNum);
        // bombCount counts down the purchases left: 3 at the start of a run, 0 after three.
        Assert.Equal(0, hud.bombCount);
        // The default of 3 differs from the expected 0, so a key that was never written fails
        // here.
        Assert.Equal(0, PrefStore.GetInt("bombCount", 3));

        // The fourth press must cost nothing: the balance stays at three prices below 1000.
        hud.useItemBtn(0);
        Assert.Equal(1000 - 3 * price, h.gm.diamondNum);
        Assert.False(Bomb.btn!.interactable);
        Assert.False(Bomb.diamondImg.ActiveSelf);
        Assert.False(Bomb.adsImg!.ActiveSelf);
        // A bought-out item stays off whatever the state.
        h.gm.setGameState(gameState.ballRuning);
        h.gm.setGameState(gameState.canShoot);
        Assert.False(Bomb.btn.interactable);
        // The limit is kept per item, so using up the bombs leaves the next slot usable.
        Assert.True(hud.items[1].btn!.interactable);
    }

    [Fact]
    public void Owned_items_are_used_first_then_they_cost_diamonds()
    {
        using var h = Ready(owned: 2, diamonds: 1000);
        Assert.Equal("x2", Bomb.countTxt!.text);
        Assert.True(Bomb.countTxt.node.ActiveSelf);
        Assert.False(Bomb.diamondImg!.ActiveSelf);

        // Two uses empty the stock of 2. They touch neither the diamonds nor the purchase
        // allowance, which is still 3 afterwards.
        hud.useItemBtn(0);
        hud.useItemBtn(0);
        Assert.Equal(0, h.gm.bombItemCount);
        Assert.Equal(1000, h.gm.diamondNum);
        Assert.Equal(3, hud.bombCount);
        Assert.True(Bomb.diamondImg.ActiveSelf);
        Assert.False(Bomb.countTxt.node.ActiveSelf);

        // With the stock at 0 the third use is a purchase: one price is paid and the allowance
        // drops from 3 to 2.
        hud.useItemBtn(0);
        Assert.Equal(1000 - hud.useDiamondCount[0], h.gm.diamondNum);
        Assert.Equal(2, hud.bombCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    public void An_award_shows_the_new_balance_on_both_diamond_counters_at_once(int runGold)
    {
        using var h = Ready(owned: 0, diamonds: 120);
        // Gold collected during the run is held apart from the balance. An award of 30 on 120
        // gives 150, and the HUD adds "(+15)" while the menu counter shows the plain 150.
        h.gm.tempDiamondNum = runGold;
        hud.updateDiamond();
        var ui = UIcontroller.inst!;
        ui.showAwardUI(30, null);
        Assert.Equal(150, h.gm.diamondNum);
        Assert.Equal(runGold > 0 ? "150 (+15)" : "150", hud.goldTxt!.text);
        Assert.NotNull(ui.diamondTxt);
        Assert.Equal("150", ui.diamondTxt!.text);
        // Guards the wiring: the field must point at the label inside the main menu, or the check
        // above would read some other text.
        Assert.Same(ui.mainUI!.FindDeep("diamondTxt")!.GetComponent<Label>(), ui.diamondTxt);
    }

    [Fact]
    public void Too_few_diamonds_shows_the_toast_and_changes_nothing()
    {
        using var h = Ready(owned: 0, diamonds: 5);
        hud.useItemBtn(0);
        Assert.Equal(5, h.gm.diamondNum);
        // A refused purchase leaves the allowance at 3 as well as the balance at 5.
        Assert.Equal(3, hud.bombCount);
        var toast = UIcontroller.inst!.gameTip!;
        Assert.True(toast.node.ActiveSelf);
        Assert.Equal(GameDataMgr.getInst().getLanguageTxt(TextId.TipNoDiamonds), toast.txt!.text);
    }

    [Fact]
    public void A_refused_item_is_refunded_and_counts_nothing()
    {
        using var h = Ready(owned: 0, diamonds: 1000);
        int price = hud.useDiamondCount[1];
        hud.useItemBtn(1); // the field freezes
        hud.useItemBtn(1); // a second ice on a frozen field is refused
        // One price is gone after two presses, and the allowance went from 3 to 2 once, so the
        // refused use cost neither diamonds nor a purchase.
        Assert.Equal(1000 - price, h.gm.diamondNum);
        Assert.Equal(2, hud.iceCount);
    }

    [Fact]
    public void A_continued_run_reads_back_its_purchase_counts()
    {
        using var h = Ready(owned: 0, diamonds: 1000);
        hud.useItemBtn(1);
        // Passing false reads the stored counts back, so the ice bought above still counts;
        // passing true below puts the allowance back to 3.
        hud.InitUI(false);
        Assert.Equal(2, hud.iceCount);
        Assert.Equal(3, hud.bombCount);
        hud.InitUI(true);
        Assert.Equal(3, hud.iceCount);
    }

    [Theory]
    [InlineData(gameState.canShoot, true)]
    [InlineData(gameState.ballRuning, false)]
    [InlineData(gameState.blockMove, false)]
    [InlineData(gameState.ation, false)]
    public void Items_are_usable_only_while_aiming(gameState state, bool usable)
    {
        // One of each item and no diamonds: stock alone makes the slots usable, so the state is
        // what decides the outcome.
        using var h = Ready(owned: 1, diamonds: 0);
        h.gm.setGameState(state);
        Assert.All(hud.items, it => Assert.Equal(usable, it.btn!.interactable));
        Assert.Equal(usable, hud.isPulsing(0));
    }

    [Fact]
    public void The_next_stage_badge_turns_orange_at_the_target_until_the_next_run()
    {
        using var h = Ready(owned: 0, diamonds: 0);
        // The colour is taken before any progress, since the badge must return to exactly this one
        // on a new run.
        var original = hud.willLvImg!.color;
        // Half of the target should fill about 0.5 of the bar; the badge changes once the target
        // itself is reached.
        hud.updateBar(hud.barScore / 2);
        Assert.Equal(original, hud.willLvImg.color);
        Assert.InRange(hud.bar!.fillAmount, 0.45f, 0.55f);
        hud.updateBar(hud.barScore);
        Assert.Equal(Palette.Orange, hud.willLvImg.color);
        hud.InitUI(true);
        Assert.Equal(original, hud.willLvImg.color);
        Assert.Equal(0f, hud.bar.fillAmount);
    }

    [Theory]
    [InlineData(120, 0, "120")]
    [InlineData(120, 15, "120 (+15)")]
    public void The_diamond_counter_adds_the_gold_of_the_run(int diamonds, int collected, string shown)
    {
        using var h = Ready(owned: 0, diamonds: diamonds);
        h.gm.tempDiamondNum = collected;
        hud.updateDiamond();
        Assert.Equal(shown, hud.goldTxt!.text);
    }

    [Fact]
    public void The_ball_counters_follow_the_fleet()
    {
        using var h = Ready(owned: 0, diamonds: 0);
        // The test makes no HUD call after these assignments, so setting the fleet's numbers must
        // itself refresh the labels. The small count is derived: 7 in total less 2 big gives 5.
        h.fleet.bigBallNum = 2;
        h.fleet.totalBalls = 7;
        Assert.Equal("2", hud.bigBallTxt!.text);
        Assert.Equal("5", hud.smallBallTxt!.text);
    }

    [Fact]
    public void The_score_adds_up_and_drives_the_stage_bar()
    {
        using var h = Ready(owned: 0, diamonds: 0);
        var ui = UIcontroller.inst!;
        float before = ui.uiScore;
        ui.updateScoreTxt(10.7f, true);
        ui.updateScoreTxt(0.5f, false);
        // The fractions are summed before the cut to an integer. From a start of 0, 10.7 + 0.5 =
        // 11.2 shows 11, whereas cutting each part first would give 10.
        Assert.Equal((int)(before + 11.2f), ui.scoreInt);
        Assert.Equal(ui.scoreInt.ToString(), ui.scoreTxt!.text);
    }

    [Fact]
    public void Labels_over_the_field_do_not_block_aiming()
    {
        using var h = Ready(owned: 0, diamonds: 0);
        var ui = UIcontroller.inst!;
        foreach (var name in new[] { "scoreTxt", "goldTxt", "smallBallTxt", "bigBallTxt", "levelBar" })
        {
            var n = ui.node.FindDeep(name)!;
            // The hit test takes screen coordinates, so the label's centre is converted from
            // canvas space first.
            var centre = ui.uiCanvas!.CanvasToScreen(n.rect!.canvasRect.center);
            Assert.False(ui.IsPointerOverUIObject(centre), name);
        }
        // The counter-check: a real button must be reported as interface, or the loop above would
        // pass with a hit test that finds nothing.
        var pause = ui.pauseBtn!.node.rect!.canvasRect.center;
        Assert.True(ui.IsPointerOverUIObject(ui.uiCanvas!.CanvasToScreen(pause)));
    }
}
