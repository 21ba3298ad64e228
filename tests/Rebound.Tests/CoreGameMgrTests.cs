/*
 * Exercises GameMgr without the rest of the game: Create puts it on a bare node and replaces its
 * hooks with recorders that write into calls, so tests can compare which effects happened and in
 * what order. Creation reads the preference store, so values must be seeded before Create. Time
 * moves only when a test assigns now, frames only pass through Step, and pause, focus and quit
 * arrive through Runtime's Send methods. The constructor and Dispose reset the static runtime,
 * store, clock and log around each test.
 */
using System.Globalization;
using Rebound.Engine;

namespace Rebound.Tests;

public class CoreGameMgrTests : IDisposable
{
    static readonly DateTime Start = new(2024, 3, 5, 12, 30, 0, DateTimeKind.Utc);
    DateTime now = Start;
    /// <summary>
    /// One list for the save trace and the hooks alike, so that the order between them can be
    /// checked too.
    /// </summary>
    readonly List<string> calls = new();

    public CoreGameMgrTests()
    {
        Runtime.Reset();
        PrefStore.DeleteAll();
        // Reads the field at each call; assigning now is all it takes to let time pass.
        GameDataUtils.Clock = () => now;
        Log.CaptureLines = true;
        Log.ToConsole = false;
        Log.ClearCaptured();
    }

    public void Dispose()
    {
        Runtime.Reset();
        PrefStore.DeleteAll();
        // The clock and the log switches are static, so they go back to their normal values for
        // the tests that follow.
        GameDataUtils.Clock = () => DateTime.Now;
        Log.CaptureLines = false;
        Log.ToConsole = true;
        Log.ClearCaptured();
    }

    /// <summary>
    /// Runs whole frames of a sixtieth of a second. Tests step once before they send messages or
    /// clear the log, so that the work of the first frame is already behind them.
    /// </summary>
    static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) { Runtime.Frame(1 / 60f); Runtime.EndFrame(); }
    }

    GameMgr Create(bool withHooks = true)
    {
        // Adding the component is enough to load the stored values; no frame has to pass first.
        var mgr = new Node("GameMgr").AddComponent<GameMgr>();
        if (withHooks)
        {
            // The recorders are attached after creation, so calls holds nothing that creation
            // itself may have triggered.
            mgr.saverTrace = calls.Add;
            mgr.gameBackGround = () => calls.Add("ui.gameBackGround");
            mgr.showBanner = b => calls.Add("banner " + b);
            mgr.updateDiamond = () => calls.Add("hud.updateDiamond");
        }
        return mgr;
    }

    /// <summary>
    /// Supplies the two ad delegates that GameMgr needs when it returns to the foreground. The fake
    /// ad calls back with 1 at once, so it is over before showInterstitialAds returns.
    /// </summary>
    void WithPlatform(GameMgr mgr, bool interstitialReady)
    {
        mgr.isReadyAdmobInterstitial = () => interstitialReady;
        mgr.showInterstitialAds = cb => { calls.Add("interstitial"); cb(1); };
    }

    // ---------------------------------------------------------------- creation

    [Fact]
    public void Creation_registers_loads_the_stock_and_runs_the_daily_reset()
    {
        PrefStore.SetInt("diamondNum", 320);
        PrefStore.SetInt("totalPlayNum", 6);
        PrefStore.SetInt("bombItemCount", 5);
        // An older date makes creation run the daily reset, which lifts shopAdsCount from 0 to 5.
        PrefStore.SetString("lastLoginDate", "20240301");
        PrefStore.SetInt("shopAdsCount", 0);

        var mgr = Create();

        Assert.Same(mgr, GameMgr.inst);
        Assert.Same(mgr, GameMgr.getInst());
        Assert.Equal(gameState.mainUI, mgr.GetGameState());
        Assert.Equal(gameState.none, mgr.GetPreGameState());
        Assert.Equal(GameMode.level, mgr.curGameMode);
        Assert.Equal(320, mgr.diamondNum);
        Assert.Equal(6, mgr.totalPlayNum);
        // Only the bomb count was stored; the other three items show the starting stock of 2.
        Assert.Equal((2, 5, 2, 2), (mgr.lightItemCount, mgr.bombItemCount, mgr.iceItemCount, mgr.dogItemCount));
        Assert.NotNull(mgr.levelData);
        Assert.Equal("20240305", PrefStore.GetString("lastLoginDate"));
        Assert.Equal(5, PrefStore.GetInt("shopAdsCount"));
        Assert.Equal(GameDataUtils.getTimeStampUnix(), mgr.enterGameTimeStamp);

        Step();
        // The start record is composed in the first frame, so it is read only after a Step.
        Assert.StartsWith("uptime=", mgr.lastInfoCRecord);
        Assert.EndsWith("&firstplay=2&type1=1", mgr.lastInfoCRecord);

        // The static instance must not survive a reset, or the next test would find a stale
        // manager.
        Runtime.Reset();
        Assert.Null(GameMgr.inst);
    }

    // ---------------------------------------------------------------- state machine and events

    [Fact]
    public void Game_state_changes_remember_the_previous_state_and_tell_the_item_buttons()
    {
        var mgr = Create();
        var forbid = new List<bool>();
        mgr.forbidItemBtn = forbid.Add;

        mgr.setGameState(gameState.canShoot);
        // The state held since creation, mainUI, becomes the previous one at the first change.
        Assert.Equal((gameState.canShoot, gameState.mainUI), (mgr.GetGameState(), mgr.GetPreGameState()));
        mgr.setGameState(gameState.startRun);
        mgr.setGameState(gameState.ballRuning);
        Assert.Equal((gameState.ballRuning, gameState.startRun), (mgr.curGameState, mgr.preGameState));

        // Restoring the previous state is an ordinary change that remembers the one it leaves.
        mgr.setGameState(mgr.GetPreGameState());
        Assert.Equal((gameState.startRun, gameState.ballRuning), (mgr.curGameState, mgr.preGameState));

        // One call for each change: false for canShoot, true for the other states, so the buttons
        // are free only while the player may shoot.
        Assert.Equal(new[] { false, true, true, true }, forbid);
    }

    [Fact]
    public void Events_without_subscribers_do_nothing_and_reach_subscribers_when_present()
    {
        var mgr = Create();
        // Raising an event nobody listens to would throw in C# if the raiser did not check for
        // null.
        mgr.raiseMyEvent();
        mgr.raiseChangeBallEvent("3");
        mgr.raiseChangeBallNumEvent();

        var got = new List<string>();
        // Kept in a variable because removing a handler needs the same delegate; a second lambda
        // with the same text would not match.
        MyEvent lang = s => got.Add("lang[" + s + "]");
        mgr.myEvent += lang;
        mgr.changeBallEvent += id => got.Add("skin " + id);
        mgr.changeBallNumEvent += () => got.Add("count");
        mgr.raiseMyEvent();
        mgr.raiseChangeBallEvent("7");
        mgr.raiseChangeBallNumEvent();
        mgr.myEvent -= lang;
        mgr.raiseMyEvent();

        // The event after the removal adds no second "lang[]" entry. The empty brackets show that
        // no text is passed along.
        Assert.Equal(new[] { "lang[]", "skin 7", "count" }, got);
    }

    // ---------------------------------------------------------------- diamonds and items

    [Theory]
    [InlineData(100, 40, true, 60)]
    [InlineData(100, 100, true, 0)]
    [InlineData(100, 101, false, 100)]
    [InlineData(0, 1, false, 0)]
    public void useDiamonds_refuses_to_go_negative(int balance, int price, bool ok, int after)
    {
        PrefStore.SetInt("diamondNum", balance);
        var mgr = Create();
        // A price equal to the balance is allowed and leaves 0; one more is refused, with the
        // balance, the store and the display untouched.
        Assert.Equal(ok, mgr.useDiamonds(price));
        Assert.Equal(after, mgr.diamondNum);
        Assert.Equal(after, PrefStore.GetInt("diamondNum"));
        Assert.Equal(ok ? new[] { "hud.updateDiamond" } : Array.Empty<string>(), calls);
    }

    [Fact]
    public void addDiamond_has_no_floor_and_stores_the_balance()
    {
        var mgr = Create();
        mgr.addDiamond(30);
        // 0 + 30 - 50 gives -20: unlike useDiamonds, this method does not check the balance, so a
        // caller that must not overdraw has to go through useDiamonds.
        mgr.addDiamond(-50);
        Assert.Equal(-20, mgr.diamondNum);
        Assert.Equal(-20, PrefStore.GetInt("diamondNum"));
        // The display hook is not called either; a caller that wants the new balance shown must
        // ask for it.
        Assert.Empty(calls);
    }

    /// <summary>
    /// The number is a change, not a new total: 2 + 3 gives 5, and 5 - 9 stops at 0. Each type has
    /// its own key in the store.
    /// </summary>
    [Theory]
    [InlineData(blockType.laserH, "lightItemCount")]
    [InlineData(blockType.bomb, "bombItemCount")]
    [InlineData(blockType.ice, "iceItemCount")]
    [InlineData(blockType.ironDog, "dogItemCount")]
    public void setItemNum_adds_clamps_at_zero_and_stores(blockType type, string key)
    {
        var mgr = Create();
        Assert.Equal(2, mgr.getItemNum(type));
        mgr.setItemNum(type, 3);
        Assert.Equal(5, mgr.getItemNum(type));
        Assert.Equal(5, PrefStore.GetInt(key));
        mgr.setItemNum(type, -9);
        Assert.Equal(0, mgr.getItemNum(type));
        Assert.Equal(0, PrefStore.GetInt(key));
    }

    /// <summary>
    /// For types that hold no items the change is ignored and the count reads 0, and none of the
    /// four real counts is touched.
    /// </summary>
    [Theory]
    [InlineData(blockType.circle)]
    [InlineData(blockType.gold)]
    [InlineData(blockType.none)]
    public void Other_block_types_hold_no_items(blockType type)
    {
        var mgr = Create();
        mgr.setItemNum(type, 4);
        Assert.Equal(0, mgr.getItemNum(type));
        Assert.Equal((2, 2, 2, 2), (mgr.lightItemCount, mgr.bombItemCount, mgr.iceItemCount, mgr.dogItemCount));
    }

    // ---------------------------------------------------------------- starts, save and restore

    [Fact]
    public void The_banner_is_asked_for_only_when_the_third_game_starts()
    {
        PrefStore.SetInt("totalPlayNum", 1);
        var mgr = Create();
        // The stored count runs 2, 3, 4, 5. The banner is tied to reaching exactly 3, so later
        // games do not ask for it again.
        for (int i = 0; i < 4; i++) mgr.addTotalPlayNum();
        Assert.Equal(new[] { "banner True" }, calls);
        Assert.Equal(5, PrefStore.GetInt("totalPlayNum"));
        // Counts the starts since creation only, so it is 4 where the stored count is 5.
        Assert.Equal(4, mgr.totalPlayNumNoSave);
    }

    [Fact]
    public void setStart_reads_the_stage_counts_the_start_and_clears_the_pauses()
    {
        PrefStore.SetInt("curLevel", 4);
        var mgr = Create();
        mgr.pauseNum = 3;
        // The later time separates the start of this game from the moment the manager was created.
        now = Start.AddSeconds(90);
        mgr.setStart();

        Assert.Equal(4, mgr.curLevelNum);
        Assert.Equal(0, mgr.pauseNum);
        Assert.Equal(1, PrefStore.GetInt("totalPlayNum"));
        Assert.Equal(GameDataUtils.getTimeStampUnix(), mgr.gameStartTimeStamp);
        // uptime is the clock's stamp, 1709641800 plus the 90 seconds.
        Assert.Equal("uptime=1709641890&action=1&cid=0&fail_score=0&time_consum=0&revival=0&score=0&challenge=0", mgr.lastInfoCRecord);

        now = Start.AddSeconds(90 + 12.9);
        // Part seconds are cut off, not rounded: 12.9 seconds of play give 12. The total runs from
        // creation, so 90 + 12.9 gives 102.
        Assert.Equal(12, mgr.getCurPlayTime());
        Assert.Equal(102, mgr.getGameTotalTime());
    }

    [Fact]
    public void A_half_start_takes_half_the_best_runs_play_count_in_memory_only()
    {
        PrefStore.SetInt("totalPlayNum", 9);
        PrefStore.SetInt("bestTotalPlayNum", 7);
        var mgr = Create();
        mgr.setStart();
        mgr.halfStart();

        // Half of 7 is 3.5 and comes out as 4, so the fraction is not simply dropped.
        Assert.Equal(4, mgr.totalPlayNum);
        // The store keeps the 10 that setStart wrote; saving the halved count would lose games
        // that were really played.
        Assert.Equal(10, PrefStore.GetInt("totalPlayNum"));
        Assert.Equal(new[] { "shoot.half", "balls.half", "block.half" }, calls);
    }

    [Fact]
    public void An_endless_save_marks_the_save_then_fleet_field_and_shooter_write_theirs()
    {
        var mgr = Create();
        mgr.curGameMode = GameMode.endLess;
        mgr.diamondNum = 77;
        mgr.save();

        Assert.Equal(77, PrefStore.GetInt("diamondNum"));
        Assert.Equal(1, PrefStore.GetInt("isSave"));
        // The order is part of the contract, and it differs from loading, where the shooter comes
        // first.
        Assert.Equal(new[] { "balls.save", "block.save", "shoot.save" }, calls);
        // The second line belongs to the endless part of the save; a level game logs only the
        // first.
        Assert.Equal(new[] { "save1:endLess", "save2" }, Log.Captured);
    }

    [Fact]
    public void Restoring_a_save_rereads_the_play_count_then_shooter_fleet_and_field_load()
    {
        var mgr = Create();
        // A wrong count in memory, to show that readSave fetches it from the store again.
        mgr.totalPlayNum = 1;
        PrefStore.SetInt("totalPlayNum", 12);
        mgr.readSave();
        Assert.Equal(12, mgr.totalPlayNum);
        Assert.Equal(new[] { "shoot.load", "balls.load", "block.load" }, calls);
    }

    // ---------------------------------------------------------------- background and foreground

    [Theory]
    [InlineData(GameMode.level, true, new[] { "save1:level" }, false)]
    [InlineData(GameMode.endLess, true, new[] { "save1:endLess", "save2" }, true)]
    [InlineData(GameMode.endLess, false, new string[0], false)]
    public void Going_to_the_background_saves_only_a_saveable_game(GameMode mode, bool canSave, string[] saveLines, bool isSave)
    {
        var mgr = Create();
        mgr.curGameMode = mode;
        mgr.canSave = canSave;
        mgr.diamondNum = 15;
        Step();
        // Drops the lines logged so far, so that the comparison below sees only those caused by
        // the pause.
        Log.ClearCaptured();
        now = Start.AddSeconds(40);

        Runtime.SendApplicationPause(true);

        Assert.True(mgr.isPause);
        Assert.Equal(new[] { ">>>>>>>>>OnApplicationPause:True" }.Concat(saveLines), Log.Captured);
        // A level game still stores its diamonds; only the endless mode adds the isSave mark and
        // the field. With canSave off nothing is written at all, so the key reads 0.
        Assert.Equal(canSave ? 15 : 0, PrefStore.GetInt("diamondNum"));
        Assert.Equal(isSave, PrefStore.HasKey("isSave"));
        // The time of leaving is noted even when nothing is saved, because the return measures the
        // absence from it.
        Assert.Equal(GameDataUtils.getTimeStampUnix(), mgr.pauseTime);
        Assert.Equal(isSave ? new[] { "balls.save", "block.save", "shoot.save" } : Array.Empty<string>(), calls);
    }

    /// <summary>
    /// The limit itself is not enough: 10.0 seconds show no ad, 10.5 do, provided one is ready. The
    /// shorter absences still pause the game.
    /// </summary>
    [Theory]
    [InlineData(10.0, true, false)]
    [InlineData(10.5, true, true)]
    [InlineData(10.5, false, false)]
    [InlineData(3.0, false, false)]
    public void Coming_back_pauses_the_game_and_shows_an_interstitial_only_after_ten_seconds(double away, bool ready, bool shown)
    {
        var mgr = Create();
        WithPlatform(mgr, ready);
        Step();
        Runtime.SendApplicationPause(true);
        now = Start.AddSeconds(away);
        Runtime.SendApplicationPause(false);

        Assert.False(mgr.isPause);
        // The pause comes first, so the game already stands still behind the ad.
        var expected = new List<string> { "ui.gameBackGround" };
        if (shown) expected.Add("interstitial");
        Assert.Equal(expected, calls);
        Assert.Contains(">>>>>>>>>OnApplicationPause:False", Log.Captured);
    }

    [Fact]
    public void Coming_back_without_a_platform_bridge_does_nothing()
    {
        // WithPlatform is left out on purpose. The pause hook is set, yet it is not called, and
        // adsPlaying keeps its value: the whole return is skipped.
        var mgr = Create();
        mgr.adsPlaying = true;
        Step();
        Runtime.SendApplicationPause(false);
        Assert.Empty(calls);
        Assert.True(mgr.adsPlaying);
    }

    [Fact]
    public void Coming_back_from_an_ad_only_clears_the_flag()
    {
        var mgr = Create();
        WithPlatform(mgr, true);
        Step();
        Runtime.SendApplicationPause(true);
        // Set while the game is away, as when an ad covers it. Five minutes is well over the
        // limit, so only this flag can hold the next ad back.
        mgr.adsPlaying = true;
        now = Start.AddMinutes(5);

        Runtime.SendApplicationPause(false);
        Assert.Empty(calls);
        Assert.False(mgr.adsPlaying);

        // The flag covers one return only. This second one acts as usual, with the absence still
        // counted from the earlier pause.
        Runtime.SendApplicationPause(false);
        Assert.Equal(new[] { "ui.gameBackGround", "interstitial" }, calls);
    }

    [Fact]
    public void Focus_is_logged_and_remembered()
    {
        var mgr = Create();
        Step();
        Log.ClearCaptured();
        Runtime.SendApplicationFocus(true);
        Assert.True(mgr.isFocus);
        Runtime.SendApplicationFocus(false);
        Assert.False(mgr.isFocus);
        Assert.Equal(new[] { ">>>>>>>>>OnApplicationFocus:True", ">>>>>>>>>OnApplicationFocus:False" }, Log.Captured);
    }

    [Fact]
    public void Quitting_stores_the_offline_time_stamp_and_saves_a_saveable_game()
    {
        var mgr = Create();
        mgr.curGameMode = GameMode.endLess;
        mgr.canSave = true;
        Step();
        // A fraction of a second, to show that the stored text keeps it.
        now = Start.AddSeconds(0.75);

        Runtime.SendApplicationQuit();

        var stored = PrefStore.GetString("offLineTime");
        // Parsed with the invariant culture, so the stamp must be written with a point even on a
        // machine that uses a comma.
        Assert.Equal(GameDataUtils.getTimeStampUnix(), double.Parse(stored, CultureInfo.InvariantCulture));
        Assert.Equal(1, PrefStore.GetInt("isSave"));
        Assert.Equal(new[] { "balls.save", "block.save", "shoot.save" }, calls);
        Assert.EndsWith("&type1=2", mgr.lastInfoCRecord);
    }

    // ---------------------------------------------------------------- history and day flags

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(5000, 1)]
    [InlineData(5001, 2)]
    [InlineData(23456, 5)]
    public void A_history_entry_pays_one_skin_piece_per_started_5000_points(int score, int pieces)
    {
        PrefStore.SetInt("totalPiecesNum", 3);
        var mgr = Create();
        // A started block of 5000 counts in full: 5000 pays 1, 5001 pays 2, and 23456, with four
        // full blocks and a fifth begun, pays 5. A score of 0 pays nothing.
        mgr.saveHistory(score);
        Assert.Equal(3 + pieces, PrefStore.GetInt("totalPiecesNum"));
        Assert.Equal(">>>>>>>>>>>>>>>>skinPieces:" + (3 + pieces), Assert.Single(Log.Captured));
    }

    [Fact]
    public void History_entries_are_numbered_from_one_and_keep_date_score_and_round_time()
    {
        var mgr = Create();
        // The round time comes from another part of the game through this delegate; with null, as
        // for the second entry, the time is stored as empty text.
        mgr.ballsTimeTxt = () => "03:21";
        mgr.saveHistory(1200);
        now = new DateTime(2024, 12, 31, 23, 59, 40, DateTimeKind.Utc);
        mgr.ballsTimeTxt = null;
        mgr.saveHistory(88);

        Assert.Equal(2, PrefStore.GetInt("historyNum"));
        Assert.Equal(("2024-03-05 12:30", "1200", "03:21"),
            (PrefStore.GetString("historyDate1"), PrefStore.GetString("historyScore1"), PrefStore.GetString("historyTime1")));
        // Dates stop at the minute and are not rounded, so 23:59:40 stays on the last day of the
        // year.
        Assert.Equal(("2024-12-31 23:59", "88", ""),
            (PrefStore.GetString("historyDate2"), PrefStore.GetString("historyScore2"), PrefStore.GetString("historyTime2")));
        // Two entries under 5000 points pay one piece each.
        Assert.Equal(2, PrefStore.GetInt("totalPiecesNum"));
    }

    [Fact]
    public void The_three_ball_offer_is_once_a_day()
    {
        var mgr = Create();
        // Asking does not use up the offer; only saveThreeBallAds does, by storing today's date.
        Assert.True(mgr.isThreeBallAds());
        mgr.saveThreeBallAds();
        Assert.Equal("20240305", PrefStore.GetString("threeBallAdsDate"));
        Assert.False(mgr.isThreeBallAds());
        now = Start.AddDays(1);
        Assert.True(mgr.isThreeBallAds());
    }

    /// <summary>
    /// The count is seeded before creation, and the manager reads it as it is; 3 is the last value
    /// that counts as new.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void New_players_are_those_with_fewer_than_four_games(int played, bool isNew)
    {
        PrefStore.SetInt("totalPlayNum", played);
        Assert.Equal(isNew, Create().isNewPlay());
    }

    // ---------------------------------------------------------------- ranking factor and analytics

    [Theory]
    [InlineData(1, 2.0f)]
    [InlineData(10, 2.0f)]
    [InlineData(11, 1.6f)]
    [InlineData(150, 1.0f)]
    [InlineData(999, 0.8f)]
    [InlineData(9999999, 0.8f)]
    public void getParameter_takes_the_first_threshold_at_or_above_the_rank(int bestRank, float factor) =>
        Assert.Equal(factor, Create().getParameter(bestRank));

    [Fact]
    public void getParameter_with_no_thresholds_uses_the_last_step_and_with_no_steps_answers_zero()
    {
        var mgr = Create();
        mgr.rankParamaters = new[] { 3f, 5f };
        // With no threshold to match, the search runs through and the last step, 5, applies. With
        // no steps either there is no last one to take, and the answer is 0 instead of an index
        // error.
        mgr.paramaterByRanking = Array.Empty<int>();
        Assert.Equal(5f, mgr.getParameter(1));
        mgr.rankParamaters = Array.Empty<float>();
        Assert.Equal(0f, mgr.getParameter(1));
    }

    [Fact]
    public void Every_fifth_field_move_composes_a_record_telling_whether_any_was_in_danger()
    {
        var mgr = Create();
        mgr.setStart();
        string start = mgr.lastInfoCRecord;
        foreach (var hit in new[] { false, false, false, false }) mgr.setCollision(hit);
        // Same object, not just the same text: four moves must not compose a record at all.
        Assert.Same(start, mgr.lastInfoCRecord);
        mgr.setCollision(true);
        Assert.EndsWith("&action=4&cid=0&fail_score=0&time_consum=0&revival=0&score=0&challenge=1", mgr.lastInfoCRecord);
        // Both the counter and the danger flag start afresh after a record, so one danger is not
        // reported twice.
        Assert.Equal((0, false), (mgr.collisionNum, mgr.havaHit));

        // Danger in the first of the five moves must last through the four harmless ones that
        // follow.
        mgr.setCollision(true);
        for (int i = 0; i < 4; i++) mgr.setCollision(false);
        Assert.EndsWith("&challenge=1", mgr.lastInfoCRecord);
        for (int i = 0; i < 5; i++) mgr.setCollision(false);
        Assert.EndsWith("&challenge=0", mgr.lastInfoCRecord);
    }

    [Fact]
    public void Analytics_pairs_join_with_ampersands()
    {
        var mgr = Create();
        // The first pair gets no ampersand, so a record never starts with one.
        Assert.Equal("a=1", mgr.addInfoCData("", "a", "1"));
        Assert.Equal("a=1&b=x", mgr.addInfoCData("a=1", "b", "x"));
        Assert.Equal("uptime=1709641800", mgr.infoCReportData(2, ""));
        // The fuller form of the record; both stamps show the same value because the clock stands
        // still.
        Assert.Equal("uptime=1709641800&survival_time=1709641800&firstplay=1&type1=1", mgr.infoCReportData(1, "1"));
    }
}
