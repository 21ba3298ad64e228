/*
 * Runs the game in a PlayHarness and checks what the history screen and the rank board show
 * against what PrefStore holds. A test usually seeds the store through prepareStore, opens a
 * screen by a tap or by switchUI, and then reads the labels of its rows through the small static
 * helpers. Other tests follow the opposite path, from a played run into the stored history, or
 * check the time format alone. The runtime is shared static state, so it is reset before and after
 * each test.
 */
using System.Globalization;
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The play history, the run's play time kept in it, and the rank board.</summary>
public sealed class RecordScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each one and Dispose
    /// runs after it.
    /// </summary>
    public RecordScreenTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Stores runs under keys counted from 1, the last argument being the newest run:
    /// StoreRuns(100, 200, 300) sets historyNum to 3 and historyScore3 to "300".
    /// </summary>
    static void StoreRuns(params int[] scores)
    {
        PrefStore.SetInt("historyNum", scores.Length);
        for (int k = 1; k <= scores.Length; k++)
        {
            // The day stays within 01 to 28 and wraps, so run 27 gets day 28 and run 28 gets day
            // 01. Dates therefore do not rise with the run number, and a list sorted by date would
            // fail the order checks.
            PrefStore.SetString("historyDate" + k, "2026-01-" + (k % 28 + 1).ToString("00", CultureInfo.InvariantCulture) + " 10:00");
            PrefStore.SetString("historyScore" + k, scores[k - 1].ToString(CultureInfo.InvariantCulture));
            PrefStore.SetString("historyTime" + k, "0:" + (k % 60).ToString("00", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// The null-forgiving marks check nothing at run time, so a path that yields null fails later,
    /// where the node is used.
    /// </summary>
    static Node Find(string path) => UIcontroller.inst!.uiCanvas!.node.Find(path)!;

    /// <summary>
    /// Children already marked destroyed are left out, so a screen that is opened a second time is
    /// judged by its live rows.
    /// </summary>
    static List<Node> HistoryRows() => HistroyUI.inst!.panelTr!.Children.Where(c => !c.isDestroyed).ToList();

    static string Text(Node row, string name) => row.Find(name)!.GetComponent<Label>()!.text;

    [Fact]
    public void The_start_overlays_record_button_opens_the_newest_hundred_runs()
    {
        // 130 runs are more than the screen lists, and run k scores k * 10, so a score tells which
        // run a row shows.
        using var h = new PlayHarness(openPlay: false, prepareStore: () => StoreRuns(Enumerable.Range(1, 130).Select(k => k * 10).ToArray()));
        // The instance can still be null in the first frames, which counts as not ready. The
        // result is not asserted, so a timeout shows up in the checks after the tap.
        h.RunUntil(() => GuideHand.inst?.node.activeInHierarchy ?? false, 60, check: false);
        ScreenTaps.TapNode(h, Find("guideUI/dock/btn_record"));

        var ui = UIcontroller.inst!;
        Assert.True(ui.isShown(uiType.histroyUI));
        Assert.Equal(uiType.histroyUI, ui.openUILst[^1]);
        var rows = HistoryRows();
        Assert.Equal(HistroyUI.MaxRows, rows.Count);
        for (int i = 1; i <= rows.Count; i++)
        {
            // Rows run from newest to oldest: row 1 shows run 130 with score 1300, and row 100
            // shows run 31 with score 310.
            int k = 131 - i;
            Assert.Equal(i + ".", Text(rows[i - 1], "IDTxt"));
            Assert.Equal((k * 10).ToString(CultureInfo.InvariantCulture), Text(rows[i - 1], "scoreTxt"));
            Assert.Equal(PrefStore.GetString("historyDate" + k), Text(rows[i - 1], "dateTxt"));
            Assert.Equal(PrefStore.GetString("historyTime" + k), Text(rows[i - 1], "timeTxt"));
        }
        Assert.False(Find("histroyUI/card/Text").ActiveSelf);

        // Back closes it and takes it off the list of open screens; the overlay is still there.
        ScreenTaps.TapNode(h, Find("histroyUI/card/btn_back"));
        Assert.False(ui.isShown(uiType.histroyUI));
        Assert.DoesNotContain(uiType.histroyUI, ui.openUILst);
        Assert.True(ui.isShown(uiType.guideUI));
    }

    // score → block number whose colour the row takes (unreadable and empty scores count as the first)
    [Theory]
    [InlineData("580", 1)]
    [InlineData("581", 2)]
    [InlineData("1160", 2)]
    [InlineData("0", 1)]
    [InlineData("-40", 1)]
    [InlineData("abc", 1)]
    [InlineData("", 1)]
    [InlineData("999999999", 145 + 1)]
    public void Rows_take_the_block_colour_of_their_score(string score, int number)
    {
        using var h = new PlayHarness(openPlay: false, prepareStore: () =>
        {
            // The date and time keys are left unset, so the row must also be built when those
            // entries are missing.
            PrefStore.SetInt("historyNum", 1);
            PrefStore.SetString("historyScore1", score);
        });
        UIcontroller.inst!.switchUI(uiType.histroyUI, true);
        var row = Assert.Single(HistoryRows());
        // The number steps up just after 580: 580 still gives 1, 581 gives 2, and 1160 is still 2.
        // A huge score stops at 146 instead of growing further.
        var expected = GameDataMgr.getInst().colorData.getColorByScore(number);
        foreach (var label in new[] { "IDTxt", "dateTxt", "scoreTxt", "timeTxt" })
            Assert.Equal(expected, row.Find(label)!.GetComponent<Label>()!.color);
    }

    [Fact]
    public void Even_rows_are_dark_and_an_empty_history_says_so()
    {
        using var h = new PlayHarness(openPlay: false, prepareStore: () => StoreRuns(100, 200, 300));
        var ui = UIcontroller.inst!;
        ui.switchUI(uiType.histroyUI, true);
        var rows = HistoryRows();
        // The first row is odd in the count from 1 and has a fully transparent background; the
        // second, at index 1, gets the dark colour.
        Assert.Equal(0, rows[0].GetComponent<Image>()!.color.a);
        Assert.Equal(HistroyUI.EvenRow, rows[1].GetComponent<Image>()!.color);
        // The screen is closed before the store changes, because the next opening is what has to
        // pick up the new count.
        ui.switchUI(uiType.histroyUI, false);

        // The entries of the three runs stay in the store, so the count alone must make the list
        // empty.
        PrefStore.SetInt("historyNum", 0);
        ui.switchUI(uiType.histroyUI, true);
        Assert.Empty(HistoryRows());
        var empty = Find("histroyUI/card/Text");
        Assert.True(empty.ActiveSelf);
        Assert.Equal(GameDataMgr.getInst().getLanguageTxt(TextId.HistoryEmpty), empty.GetComponent<Label>()!.text);
    }

    [Fact]
    public void A_finished_run_keeps_its_play_time_in_the_history()
    {
        using var h = new PlayHarness(openPlay: false);
        // Time under the start overlay does not count.
        h.Run(300, check: false);
        h.OpenPlay();
        // At 60 frames a second, 605 frames are a little over 10 seconds. The five spare frames
        // keep the count clear of the edge where it could still read 9.
        h.Run(10 * 60 + 5);
        // Nor does time on the pause screen.
        UIcontroller.inst!.gamePause();
        h.Run(240, check: false);
        // The 300 frames before the start would have added 5 seconds and the 240 paused frames 4,
        // so either one leaking in changes the result.
        Assert.Equal(10, h.fleet.curTime);
        h.gm.saveHistory(1234);
        // Read after saving, so that it is the number of the entry just written.
        int n = PrefStore.GetInt("historyNum");
        Assert.Equal("0:10", PrefStore.GetString("historyTime" + n));
    }

    /// <summary>
    /// Minutes have no leading zero until an hour is reached: 61 seconds give "1:01", while 3662
    /// give "1:01:02". A negative time is shown as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(59, "0:59")]
    [InlineData(61, "1:01")]
    [InlineData(3600 + 62, "1:01:02")]
    [InlineData(-5, "0:00")]
    public void Play_time_reads_as_minutes_and_seconds(int seconds, string text) =>
        Assert.Equal(text, BallsControl.FormatPlayTime(seconds));

    [Theory]
    [InlineData(0, true, "mainUI/rankBtn")]        // below every band of the estimate table
    [InlineData(150000, false, "mainUI/rankBtn")]  // on the board
    [InlineData(150000, false, "mainUI/panels/endlessUI/rankBtn")]
    public void The_main_menus_rank_buttons_open_the_board(int best, bool unranked, string button)
    {
        using var h = new PlayHarness(openPlay: false, prepareStore: () => PrefStore.SetInt("bestScore", best));
        var ui = UIcontroller.inst!;
        ui.mainUI!.SetActive(true);
        // Two frames pass between showing the menu and tapping it, so the button is hit on a menu
        // that is already up.
        h.Run(2, check: false);
        ScreenTaps.TapNode(h, Find(button));

        var board = Find("rankUI");
        Assert.True(board.activeInHierarchy);
        var data = GameDataMgr.getInst();
        var list = Find("rankUI/card/list/Viewport/rankLst");
        for (int i = 0; i < RankUI.Rows; i++)
        {
            // Node names count from 0 and the shown rank from 1, so "rank0" reads "1". The first
            // three rows also show their image.
            var row = list.Find("rank" + i)!;
            var rec = data.rankLst[i];
            Assert.Equal(i <= 2, row.Find("img")!.ActiveSelf);
            Assert.Equal(rec.score.ToString(CultureInfo.InvariantCulture), Text(row, "scoreTxt"));
            Assert.Equal((i + 1).ToString(CultureInfo.InvariantCulture), Text(row, "lvTxt"));
            // The player's own entry in the list shows the translated word for "you" in place of
            // its stored name.
            Assert.Equal(rec.id == GameDataMgr.PlayerRankId ? data.getLanguageTxt(TextId.RankYou) : rec.name, Text(row, "nameTxt"));
        }
        var your = Find("rankUI/card/your");
        Assert.Equal(data.getLanguageTxt(TextId.RankYou), Text(your, "nameTxt"));
        Assert.Equal(best.ToString(CultureInfo.InvariantCulture), Text(your, "scoreTxt"));
        if (unranked) Assert.Equal("-", Text(your, "lvTxt"));
        else Assert.Equal(data.playerRankInfo!.rank.ToString(CultureInfo.InvariantCulture), Text(your, "lvTxt"));
        // With a best of 0 the left side is already true, so playerRankInfo is not read for the
        // unranked player.
        Assert.True(best == 0 || data.playerRankInfo!.rank < RankUI.Rows);

        ScreenTaps.TapNode(h, Find("rankUI/card/closeBtn"));
        Assert.False(board.activeInHierarchy);
    }

    [Fact]
    public void The_pause_screens_rank_button_opens_the_board_and_a_new_best_reranks_the_player()
    {
        using var h = new PlayHarness();
        var ui = UIcontroller.inst!;
        ui.gamePause();
        h.Run(2, check: false);
        ScreenTaps.TapNode(h, Find("pauseUI/card/btn_rank"));
        Assert.True(Find("rankUI").activeInHierarchy);
        // The board opens on top of the pause screen, which has to stay open beneath it.
        Assert.True(ui.isShown(uiType.pauseUI));
        var data = GameDataMgr.getInst();
        // Counts the list after the first opening; the same count after the second shows that no
        // entries were appended again.
        int rivals = data.rankLst.Count;
        ScreenTaps.TapNode(h, Find("rankUI/card/closeBtn"));

        // A new best later in the same app run: the list is ranked again, not built a second time.
        PrefStore.SetInt("bestScore", 400000);
        ScreenTaps.TapNode(h, Find("pauseUI/card/btn_rank"));
        Assert.Equal(rivals, data.rankLst.Count);
        // A best of 400000 beats the whole list, so the player's own line must move to rank 1.
        Assert.Equal("1", Text(Find("rankUI/card/your"), "lvTxt"));
    }

    [Fact]
    public void The_main_menus_history_button_opens_the_history()
    {
        using var h = new PlayHarness(openPlay: false, prepareStore: () => StoreRuns(10, 20, 30));
        var ui = UIcontroller.inst!;
        ui.mainUI!.SetActive(true);
        h.Run(2, check: false);
        ScreenTaps.TapNode(h, Find("mainUI/btn_history"));
        Assert.True(ui.isShown(uiType.histroyUI));
        Assert.Equal(new[] { "30", "20", "10" }, HistoryRows().Select(r => Text(r, "scoreTxt")));
    }
}
