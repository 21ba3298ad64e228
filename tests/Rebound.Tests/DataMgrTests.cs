/*
 * Runs the data manager against the shipped tables, or against a temporary copy with one table
 * damaged. The constructor pins the clock, seeds the random generator, empties the preferences and
 * starts log capture, and Dispose puts the global state back. Creating the manager loads the
 * tables and stored levels at once, so preferences and asset root must be set before NewData.
 * Frames advance only when a test calls Step. Upgrade and rank tests add a game manager, which
 * holds the diamonds and supplies the growth factor for rivals.
 */
using System.Globalization;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The data manager on the shipped tables: loading, upgrades, texts, the day check and the rank list.</summary>
public class DataMgrTests : IDisposable
{
    static readonly string ShippedAssets = Path.Combine(AppContext.BaseDirectory, "assets");
    /// <summary>
    /// Folders made by CopyOfShippedTables, deleted in Dispose.
    /// </summary>
    readonly List<string> tempDirs = new();

    public DataMgrTests()
    {
        Runtime.Reset();
        PrefStore.DeleteAll();
        Assets.Root = ShippedAssets;
        // A fixed local time makes the day check and the offline stamps predictable; tests move it
        // by assigning a new lambda.
        GameDataUtils.Clock = () => new DateTime(2025, 3, 4, 10, 0, 0, DateTimeKind.Local);
        // The fixed seed makes random rival growth and rank estimates repeat from run to run.
        Rand.Init(99);
        // Old lines are dropped before capture starts, because the load tests expect exactly one
        // error line.
        Log.ClearCaptured();
        Log.CaptureLines = true;
    }

    public void Dispose()
    {
        Runtime.Reset();
        PrefStore.DeleteAll();
        Assets.Root = ShippedAssets;
        GameDataUtils.Clock = () => DateTime.Now;
        Log.CaptureLines = false;
        Log.ClearCaptured();
        // Clean-up is best effort: a folder that cannot be deleted because of an IOException is
        // left behind and does not fail the test.
        foreach (var d in tempDirs) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    static void Step(int frames = 1)
    {
        // A frame counts as complete only after EndFrame; work that waits for the end of a frame
        // would not advance on Frame alone.
        for (int i = 0; i < frames; i++) { Runtime.Frame(1 / 60f); Runtime.EndFrame(); }
    }

    static GameDataMgr NewData() => new Node("data").AddComponent<GameDataMgr>();

    /// <summary>
    /// The diamonds are set after the component exists, so the given amount replaces whatever it
    /// started with.
    /// </summary>
    static GameMgr NewGame(int diamonds)
    {
        var g = new Node("game").AddComponent<GameMgr>();
        g.diamondNum = diamonds;
        return g;
    }

    /// <summary>
    /// The query is lazy and reads the captured log anew on each enumeration, so it also sees lines
    /// written after the call.
    /// </summary>
    static IEnumerable<string> Errors() => Log.Captured.Where(l => l.StartsWith("ERROR ", StringComparison.Ordinal));

    /// <summary>
    /// Copies the csv files into a folder with a random name, so a test can delete or overwrite a
    /// table without touching the shipped ones. The caller still has to point Assets.Root at the
    /// returned path.
    /// </summary>
    string CopyOfShippedTables()
    {
        var root = Path.Combine(Path.GetTempPath(), "rebound-tables-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "tables"));
        foreach (var f in Directory.GetFiles(Path.Combine(ShippedAssets, "tables"), "*.csv"))
            File.Copy(f, Path.Combine(root, "tables", Path.GetFileName(f)));
        tempDirs.Add(root);
        return root;
    }

    // ---------------------------------------------------------------- creation and loading

    [Fact]
    public void First_start_stores_the_four_levels_as_1_and_uses_English()
    {
        var data = NewData();
        Assert.False(data.loadFailed);
        Assert.Empty(Errors());
        foreach (var key in new[] { "bigLv", "addBallLv", "itemAddLv", "attackAddLv" })
        {
            Assert.True(PrefStore.HasKey(key), key);
            // The fallback of -1 differs from the expected 1, so a level that was never stored
            // cannot pass.
            Assert.Equal(1, PrefStore.GetInt(key, -1));
        }
        Assert.Equal((int)MyLanguage.EN, data.languageID);
        Assert.Same(data, GameDataMgr.getInst());
        Assert.Equal(data.newLevelData.levelAllData.Count, data.maxGradeLevel);
    }

    [Fact]
    public void Stored_levels_and_language_are_read_back()
    {
        // These keys must be written before NewData, which reads them while it is being created.
        PrefStore.SetInt("addBallLv", 5);
        PrefStore.SetInt("bigLv", 2);
        PrefStore.SetInt("languageID", (int)MyLanguage.JP);
        var data = NewData();
        Assert.Equal(5, data.getItemLevel((int)ItemType.ballAddNum));
        Assert.Equal(2, data.getItemLevel((int)ItemType.bigBallNum));
        // No key was stored for this track, so it starts at 1, whereas the unknown type 7 on the
        // next line gives 0.
        Assert.Equal(1, data.getItemLevel((int)ItemType.attackAdd));
        Assert.Equal(0, data.getItemLevel(7));
        Assert.Equal((int)MyLanguage.JP, data.curLanguageId);
    }

    [Fact]
    public void Bonuses_are_cached_only_after_the_end_of_four_frames()
    {
        PrefStore.SetInt("addBallLv", 3);
        PrefStore.SetInt("attackAddLv", 2);
        var data = NewData();
        Step(3);
        // A new float array is all zeros, so after three frames nothing may have been cached yet;
        // the fourth frame fills all four tracks.
        Assert.Equal(new float[4], data.curItemAddtion);
        Step();
        for (int t = 0; t < 4; t++)
            Assert.Equal(data.getItemAddition(t), data.getCurItemAddition(t));
        // The loop only compares two methods of the manager. This line ties the cache to the
        // table: stored level 3 must give the bonus of level 3.
        Assert.Equal(data.itemGradeData.getDataById(3).addnumLst[0], data.curItemAddtion[0]);
    }

    [Fact]
    public void The_manager_survives_the_change_to_the_game_scene()
    {
        Runtime.RegisterScene("start", () => NewData());
        Runtime.RegisterScene("game", () => new Node("field"));
        Runtime.LoadSceneNow("start");
        var data = GameDataMgr.getInst();
        Runtime.LoadSceneNow("game");
        Assert.Same(data, GameDataMgr.getInst());
        // The static instance could still point to a destroyed object, so being the same object is
        // not enough proof of survival.
        Assert.False(data.node.isDestroyed);
    }

    [Theory]
    [InlineData("Cobaltine_Language")]
    [InlineData("BlockType")]
    [InlineData("BlockScore")]
    [InlineData("ItemRateFix")]
    [InlineData("BlockColor")]
    [InlineData("Skin")]
    [InlineData("newLevelData")]
    [InlineData("ItemGrade")]
    [InlineData("RankPlayer")]
    [InlineData("RankScore")]
    public void A_missing_table_stops_the_load_with_one_error_line_naming_the_file(string table)
    {
        // The copy is damaged before the manager is created, since the load happens during
        // creation.
        var root = CopyOfShippedTables();
        File.Delete(Path.Combine(root, "tables", table + ".csv"));
        Assets.Root = root;
        var data = NewData();
        Assert.True(data.loadFailed);
        // Assert.Single fails on none and on more than one, so a broken table must not set off
        // further error lines. It returns the line for the next check.
        var line = Assert.Single(Errors());
        Assert.Contains("tables/" + table + ".csv", line);
        Assert.Contains(table + ".csv", data.loadError);
    }

    /// <summary>
    /// The four cases are a quote that is never closed, an empty file, a header without rows, and a
    /// colour table that ends at number 2. The files exist in each case, so the load must judge
    /// their content.
    /// </summary>
    [Theory]
    [InlineData("Skin", "ID,piecesNum,imgName\n1,0,\"skin01\n")]
    [InlineData("BlockType", "")]
    [InlineData("newLevelData", "level,startRow,round,score,dropGold,startBall,bossNum\n")]
    [InlineData("BlockColor", "number,R,G,B\n1,10,20,30\n2,10,20,30\n")]
    public void An_unreadable_or_unusable_table_also_stops_the_load(string table, string content)
    {
        var root = CopyOfShippedTables();
        File.WriteAllText(Path.Combine(root, "tables", table + ".csv"), content);
        Assets.Root = root;
        Assert.True(NewData().loadFailed);
        Assert.Contains("tables/" + table + ".csv", Assert.Single(Errors()));
    }

    // ---------------------------------------------------------------- upgrades

    [Fact]
    public void Big_ball_track_may_not_catch_up_with_the_ball_count_track()
    {
        // With a million diamonds the price cannot be what blocks the purchase, which leaves the
        // level rule as the reason.
        NewGame(1_000_000);
        var data = NewData();
        data.ballAddNumLv = 3;
        // The big-ball level must be strictly below the ball-count level before an upgrade: 3
        // against 3 is refused, 3 against 4 is allowed.
        data.bigBallNumLv = 3;
        Assert.False(data.canGradeItem((int)ItemType.bigBallNum));
        data.ballAddNumLv = 4;
        Assert.True(data.canGradeItem((int)ItemType.bigBallNum));
    }

    [Theory]
    [InlineData((int)ItemType.ballAddNum)]
    [InlineData((int)ItemType.attackAdd)]
    [InlineData((int)ItemType.itemAdd)]
    [InlineData((int)ItemType.bigBallNum)]
    public void Buying_a_level_spends_its_price_and_stores_the_level(int type)
    {
        var data = NewData();
        data.ballAddNumLv = 5;                      // keeps the big-ball track below the ball-count track
        int level = data.getItemLevel(type);
        // The price is looked up under the level being bought, not the current one: going from 1
        // to 2 costs the price of level 2.
        int price = data.getUpGradeCostGold(type, level + 1);
        // The wallet holds exactly the price, so the purchase must succeed with nothing to spare
        // and leave 0. The data manager comes first here because the price is read from its table.
        var game = NewGame(price);
        Assert.True(data.canGradeItem(type));
        Assert.True(data.upGradeItem(type));
        Assert.Equal(level + 1, data.getItemLevel(type));
        Assert.Equal(0, game.diamondNum);
        // The fallback of -1 tells a stored 0 from a balance that was never saved.
        Assert.Equal(0, PrefStore.GetInt("diamondNum", -1));
        string key = type switch { 0 => "addBallLv", 1 => "attackAddLv", 2 => "itemAddLv", _ => "bigLv" };
        Assert.Equal(level + 1, PrefStore.GetInt(key, -1));
        // No frame has run since the purchase, so the upgrade itself must refresh the cached
        // bonus.
        Assert.Equal(data.itemGradeData.getDataById(level + 1).addnumLst[type], data.getCurItemAddition(type));
    }

    [Fact]
    public void Too_few_diamonds_buy_nothing()
    {
        var data = NewData();
        int price = data.getUpGradeCostGold((int)ItemType.attackAdd, 2);
        // One diamond short is the nearest failing case. Level and balance must both stay as they
        // were.
        var game = NewGame(price - 1);
        Assert.False(data.canGradeItem((int)ItemType.attackAdd));
        Assert.False(data.upGradeItem((int)ItemType.attackAdd));
        Assert.Equal(1, data.attackAddLv);
        Assert.Equal(price - 1, game.diamondNum);
    }

    [Fact]
    public void At_the_cap_nothing_is_bought_and_nothing_spent()
    {
        var game = NewGame(10_000_000);
        var data = NewData();
        int cap = game.itemMaxLevel[(int)ItemType.itemAdd];
        // Setting the level directly skips the purchases on the way up. The cap itself counts as
        // the maximum, and cap - 1 does not.
        data.itemAddLv = cap;
        Assert.True(data.isMaxLevel((int)ItemType.itemAdd));
        Assert.False(data.canGradeItem((int)ItemType.itemAdd));
        Assert.False(data.upGradeItem((int)ItemType.itemAdd));
        Assert.Equal(cap, data.itemAddLv);
        Assert.Equal(10_000_000, game.diamondNum);
        data.itemAddLv = cap - 1;
        Assert.False(data.isMaxLevel((int)ItemType.itemAdd));
    }

    [Fact]
    public void The_ball_widget_tracks_have_no_levels()
    {
        var data = NewData();
        // The call is accepted, yet level and bonus for this track still read 0 afterwards.
        data.AddBallLevel(3);
        Assert.Equal(0, data.getBallLevel(3));
        Assert.Equal(0f, data.getBallAddition(3));
    }

    // ---------------------------------------------------------------- texts

    [Fact]
    public void Texts_follow_the_current_language()
    {
        var data = NewData();
        Assert.Equal("Continue", data.getLanguageTxt(TextId.Continue));
        // Changing the id is enough: the next lookup uses the new language without reloading the
        // table.
        data.languageID = (int)MyLanguage.FR;
        Assert.Equal("Continuer", data.getLanguageTxt(TextId.Continue));
        data.languageID = (int)MyLanguage.CN;
        Assert.Equal("继续", data.getLanguageTxt(TextId.Continue));
    }

    [Fact]
    public void A_missing_text_id_gives_an_empty_text_and_leaves_a_label_alone()
    {
        var data = NewData();
        // The table has no row 100. A direct lookup answers with an empty string, while
        // setLanguageTxt does not call the setter, so a label keeps the text from its scene.
        Assert.Equal("", data.getLanguageTxt(100));
        string label = "scene text";
        data.setLanguageTxt(t => label = t, 100);
        Assert.Equal("scene text", label);
        data.setLanguageTxt(t => label = t, TextId.TipNoVideo);
        Assert.Equal("No video available right now.", label);
    }

    [Fact]
    public void A_text_row_without_the_current_language_leaves_the_label_alone()
    {
        var data = NewData();
        // Row 500 carries only two texts after its id. English finds the second one; Russian lies
        // past the end of the row and is treated like a missing text.
        data.languageData.ReadData(new[] { new[] { "500", "短", "Short" } });
        data.languageID = (int)MyLanguage.EN;
        Assert.Equal("Short", data.getLanguageTxt(500));
        data.languageID = (int)MyLanguage.RU;
        Assert.Equal("", data.getLanguageTxt(500));
        string label = "scene text";
        data.setLanguageTxt(t => label = t, 500);
        Assert.Equal("scene text", label);
    }

    [Fact]
    public void Screen_labels_and_world_texts_take_the_text_or_keep_their_own()
    {
        var data = NewData();
        data.languageID = (int)MyLanguage.DE;
        // Label and TextRenderer are passed directly here, not through a setter lambda, and must
        // follow the same rule: a missing row leaves the text alone, a found one replaces it.
        var label = new Node("title").AddComponent<Label>();
        label.text = "scene";
        var world = new Node("addTxt").AddComponent<TextRenderer>();
        world.text = "scene";
        data.setLanguageTxt(label, 100);
        data.setLanguageTxt(world, 100);
        Assert.Equal(("scene", "scene"), (label.text, world.text));
        data.setLanguageTxt(label, TextId.PauseTitle);
        data.setLanguageTxt(world, TextId.FlyNewBall);
        Assert.Equal(("Pause", "+1 Ball"), (label.text, world.text));
    }

    // ---------------------------------------------------------------- first start of the day

    [Fact]
    public void First_login_of_the_day_is_answered_once_per_local_day()
    {
        var data = NewData();
        // The first call stores the day as year, month and day digits, so asking changes the
        // answer: the second call on the same day returns false.
        Assert.True(data.isFirstLoginToday());
        Assert.False(data.isFirstLoginToday());
        Assert.Equal("20250304", PrefStore.GetString("loginDay", ""));
        // Only 14 hours and one second have passed, but midnight lies between. The check compares
        // calendar days, not a span of 24 hours.
        GameDataUtils.Clock = () => new DateTime(2025, 3, 5, 0, 0, 1, DateTimeKind.Local);
        Assert.True(data.isFirstLoginToday());
        Assert.False(data.isFirstLoginToday());
        Assert.Equal("20250305", PrefStore.GetString("loginDay", ""));
    }

    // ---------------------------------------------------------------- rank list

    [Fact]
    public void First_rank_build_takes_every_rival_at_its_base_and_stores_them()
    {
        NewGame(0);
        var data = NewData();
        data.setRanking();
        var rivals = data.rankPlayerData.allData;
        var list = data.getRankingLst();
        // The extra entry is the player.
        Assert.Equal(rivals.Count + 1, list.Count);
        Assert.Equal(1, PrefStore.GetInt("firstPlay", 0));
        foreach (var r in rivals)
        {
            var entry = list.Single(e => e.id == r.ID);
            Assert.Equal((r.baseScore, r.name, r.baseRank), (entry.score, entry.name, entry.rank));
            // Scores, names and ranks are kept under keys that end in the rival's id. The fallback
            // values cannot be mistaken for stored data.
            Assert.Equal(r.baseScore, PrefStore.GetInt("score" + r.ID, -1));
            Assert.Equal(r.name, PrefStore.GetString("name" + r.ID, ""));
            Assert.Equal(r.baseRank, PrefStore.GetInt("rank" + r.ID, -1));
        }
        Assert.Equal(GameDataMgr.PlayerRankId, data.playerRankInfo!.id);
        Assert.Contains(data.playerRankInfo, list);
        Assert.Equal(RankScoreData.Unranked, data.playerRankInfo.rank);     // best score 0 is below every band
        Assert.Equal("", PrefStore.GetString("loginDay", ""));              // the first build does not ask for the day
    }

    [Fact]
    public void Later_builds_let_rivals_grow_on_the_first_start_of_a_day_only()
    {
        var game = NewGame(0);
        var data = NewData();
        // The first build only stores the base scores and leaves the day check unused, so the
        // second build, on the same day, still counts as the first start of the day.
        data.setRanking();
        var rivals = data.rankPlayerData.allData;
        // A chance of 1 makes growth certain and 0 rules it out, which removes luck from the
        // outcome. The loaded rows are changed in memory only.
        rivals[0].changePbl = 1f; rivals[0].upPbl = 0.5f;
        rivals[1].changePbl = 0f;
        int before0 = rivals[0].baseScore, before1 = rivals[1].baseScore;

        data.setRanking();
        Assert.Equal(rivals.Count + 1, data.rankLst.Count);     // rebuilt, not appended to
        float factor = game.getParameter(PrefStore.GetInt("bestRank", 9999999));
        int gained = data.rankLst.Single(e => e.id == 0).score - before0;
        // Growth is the factor times a random 0.7 to 1.2, times 12000, times upPbl. With a factor
        // of 1 and upPbl 0.5 that is 4200 to 7200; the extra 1 on each side allows for rounding.
        Assert.InRange(gained, (int)(factor * 0.7f * 12000f * 0.5f) - 1, (int)(factor * 1.2f * 12000f * 0.5f) + 1);
        Assert.Equal(before0 + gained, PrefStore.GetInt("score0", -1));
        Assert.Equal(before1, data.rankLst.Single(e => e.id == 1).score);

        // Rival scores are noted after the day's growth. The third build must return the same
        // ones, because the day has already been used up.
        var sameDay = data.rankLst.Where(e => e.id != GameDataMgr.PlayerRankId).ToDictionary(e => e.id, e => e.score);
        data.setRanking();
        foreach (var e in data.rankLst.Where(e => e.id != GameDataMgr.PlayerRankId))
            Assert.Equal(sameDay[e.id], e.score);
    }

    [Fact]
    public void Rank_list_is_sorted_highest_first_and_numbered()
    {
        NewGame(0);
        // A best score of 50,000 puts the player among the rivals, so rank and position agree for
        // every entry, the player included.
        PrefStore.SetInt("bestScore", 50_000);
        var data = NewData();
        data.setRanking();
        var list = data.rankLst;
        for (int i = 0; i < list.Count; i++) Assert.Equal(i + 1, list[i].rank);
        for (int i = 1; i < list.Count; i++) Assert.True(list[i - 1].score >= list[i].score);
        // The player's rank is one more than the number of rivals with a strictly higher score: 20
        // better rivals would give rank 21.
        int better = data.rankPlayerData.allData.Count(r => r.baseScore > 50_000);
        Assert.Equal(better + 1, data.playerRankInfo!.rank);
        Assert.Equal(50_000, data.playerRankInfo.score);
    }

    /// <summary>
    /// Best score 0 has one fixed rank, so its lower and upper bounds are equal. The other two
    /// cases accept any rank inside the band for that score.
    /// </summary>
    [Theory]
    [InlineData(0, 999999, 999999)]
    [InlineData(1000, 2500, 4999)]
    [InlineData(1, 40000, 89999)]
    public void A_player_below_every_rival_gets_an_estimated_rank(int best, int min, int max)
    {
        NewGame(0);
        PrefStore.SetInt("bestScore", best);
        var data = NewData();
        data.setRanking();
        // The player stands last in the list, but the rank shown comes from the score band: with a
        // best score of 1000 it is 2500 or more, far beyond the list's length.
        Assert.Equal(data.rankLst.Count, data.rankLst.IndexOf(data.playerRankInfo!) + 1);
        Assert.InRange(data.playerRankInfo!.rank, min, max);
    }

    // ---------------------------------------------------------------- app lifecycle

    static double StoredStamp() => double.Parse(PrefStore.GetString("offLineTime", "nan"), CultureInfo.InvariantCulture);
    /// <summary>
    /// Gives Unix seconds with the milliseconds as a fraction, so 1500 ms becomes 1.5. StoredStamp
    /// reads the saved text in the same unit; a missing stamp becomes NaN, which matches no real
    /// time.
    /// </summary>
    static double UnixOf(DateTime t) => new DateTimeOffset(t).ToUnixTimeMilliseconds() / 1000.0;

    [Fact]
    public void Pause_resume_and_quit_each_stamp_the_offline_time()
    {
        // The return value is not needed, since the application events reach the manager through
        // the runtime.
        NewData();
        Step();
        var t1 = new DateTime(2025, 3, 4, 11, 0, 0, DateTimeKind.Local);
        GameDataUtils.Clock = () => t1;
        Runtime.SendApplicationPause(true);
        // The stamp is compared to three decimals, that is, to the millisecond.
        Assert.Equal(UnixOf(t1), StoredStamp(), 3);

        var t2 = t1.AddMinutes(45);
        GameDataUtils.Clock = () => t2;
        Runtime.SendApplicationPause(false);
        Assert.Equal(UnixOf(t2), StoredStamp(), 3);

        var t3 = t2.AddMinutes(5);
        GameDataUtils.Clock = () => t3;
        // The clock has already moved to t3, so a stamp written on losing focus would show up. The
        // stored time must stay at t2 until the quit event writes t3.
        Runtime.SendApplicationFocus(false);
        Assert.Equal(UnixOf(t2), StoredStamp(), 3);
        Runtime.SendApplicationQuit();
        Assert.Equal(UnixOf(t3), StoredStamp(), 3);
    }
}
