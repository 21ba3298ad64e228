/*
 * Checks the shipped tables against rules that table loading alone may not enforce. xUnit builds a
 * new instance for each test, so the constructor clears the engine and the stored preferences,
 * points the asset root at the shipped folder and creates both managers before a test body runs.
 * The tests then read the loaded rows through the data manager, and the upgrade test also needs
 * the level caps held by the game manager. Runtime, preferences and asset root are process-wide
 * state, which is why the reset comes first.
 */
using System.Reflection;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The shipped table content keeps the promises the game's code relies on.</summary>
public class DataContentTests : IDisposable
{
    readonly GameDataMgr data;
    readonly GameMgr game;

    public DataContentTests()
    {
        Runtime.Reset();
        PrefStore.DeleteAll();
        Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        game = new Node("game").AddComponent<GameMgr>();
        data = new Node("data").AddComponent<GameDataMgr>();
        // A failed load stops here with its own error text, so no test goes on to fail on
        // half-filled tables.
        Assert.False(data.loadFailed, data.loadError);
    }

    public void Dispose()
    {
        Runtime.Reset();
        PrefStore.DeleteAll();
    }

    [Fact]
    public void Every_text_row_has_nine_non_empty_texts_and_a_unique_id()
    {
        var rows = data.languageData.languageAllData;
        // Distinct drops repeated ids, so the two counts agree only when no id occurs twice.
        Assert.Equal(rows.Count, rows.Select(r => r.Id).Distinct().Count());
        foreach (var row in rows)
        {
            // The count is checked before indexing, so a short row fails here and not with an
            // index error below.
            Assert.Equal(9, row.languageLst.Count);
            foreach (var lang in Enum.GetValues<MyLanguage>())
                Assert.False(string.IsNullOrWhiteSpace(row.languageLst[(int)lang]), $"text {row.Id} has no {lang}");
        }
    }

    [Fact]
    public void Every_text_id_the_code_names_has_a_row()
    {
        // IsLiteral is true for const fields only, so a new int constant in TextId is covered
        // without touching this test. A static readonly field would be passed over.
        var ids = typeof(TextId).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(int))
            .Select(f => (f.Name, Id: (int)f.GetRawConstantValue()!)).ToList();
        // Texts chosen by an offset: the upgrade descriptions 82 + ItemType.
        ids.AddRange(Enum.GetValues<ItemType>().Select(t => ("UpgradeText+" + t, TextId.UpgradeText + (int)t)));
        ids.AddRange(Enum.GetValues<ItemType>().Select(t => ("UpgradeTrack+" + t, TextId.UpgradeTrack + (int)t)));
        foreach (var (name, id) in ids)
            Assert.True(data.languageData.getConfigByID(id) != null, $"{name} = {id} has no row");
    }

    [Fact]
    public void Captions_with_a_number_keep_its_slot_in_every_language()
    {
        foreach (var id in new[] { TextId.DayN, TextId.ScoreAwardReached })
            foreach (var text in data.languageData.getConfigByID(id)!.languageLst)
                Assert.Contains("{0}", text);
    }

    [Fact]
    public void Block_colours_cover_every_number_and_stay_readable_under_white_text()
    {
        // Row n - 1 must hold number n, with no gap up to MaxNumber.
        var rows = data.colorData.blockColorAllData;
        Assert.Equal(BlockColorData.MaxNumber, rows.Count);
        for (int n = 1; n <= rows.Count; n++)
        {
            Assert.Equal(n, rows[n - 1].score);
            var c = data.colorData.getColorByScore(n);
            // Luma is the weighted brightness of the three channels. For (0.9, 0.3, 0.2) it is
            // 0.191 + 0.215 + 0.014 = 0.42, inside the range; white would give 1 and fail.
            float luma = 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
            Assert.InRange(luma, 0.18f, 0.72f);
            // The gap between strongest and weakest channel is 0 for any grey, so this demands a
            // visible hue.
            Assert.True(Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b)) > 0.3f, $"number {n} is greyish");
        }
        // Neighbouring numbers change smoothly.
        for (int n = 2; n <= rows.Count; n++)
        {
            var a = data.colorData.getColorByScore(n - 1);
            var b = data.colorData.getColorByScore(n);
            // The three channel differences are added up: steps of 0.04, 0.03 and 0.02 give 0.09
            // and pass, while 0.05 in each gives 0.15 and fails.
            Assert.True(Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) < 0.12f, $"jump at {n}");
        }
    }

    [Fact]
    public void Score_bands_start_at_zero_and_rise()
    {
        var types = data.blockTypeData.blockTypeAllData;
        Assert.Equal(0, types[0].score);
        // Zip with Skip(1) pairs each row with its successor. The comparison is strict, so two
        // bands with the same score fail.
        Assert.True(types.Zip(types.Skip(1)).All(p => p.First.score < p.Second.score));
        var scores = data.blockScoreData.blockScoreAllData;
        Assert.Equal(0, scores[0].score);
        Assert.True(scores.Zip(scores.Skip(1)).All(p => p.First.score < p.Second.score));
        Assert.All(scores, s => Assert.InRange(s.less, 0f, 1f));
        Assert.All(scores, s => Assert.True(s.numPower >= 1f));
    }

    [Fact]
    public void Block_weights_are_sound_and_the_new_ball_correction_never_makes_a_weight_negative()
    {
        // The largest subtraction in any correction row is the worst case, so one comparison per
        // band covers every row.
        int maxSub = data.itemRateFixData.ItemRateFixAllData.Max(r => r.subNum);
        foreach (var band in data.blockTypeData.blockTypeAllData)
        {
            Assert.Equal(BlockTypeInfo.WeightCount, band.pblLst.Count);
            Assert.All(band.pblLst, w => Assert.True(w >= 0));
            Assert.True(band.pblLst.Take(5).Sum() > 0, "a band without numbered blocks");
            // blockType values count from 1 while the weight list counts from 0, hence the - 1.
            // With a maxSub of 10, a weight of 12 would leave 2, but a weight of 8 would end at
            // -2.
            Assert.True(band.pblLst[(int)blockType.newBall - 1] >= maxSub, $"band {band.score}");
            Assert.InRange(band.rotationPbl, 0, 100);
        }
        var fixes = data.itemRateFixData.ItemRateFixAllData;
        Assert.True(fixes.Zip(fixes.Skip(1)).All(p => p.First.round < p.Second.round));
        Assert.All(fixes, f => Assert.True(f.ballNumMin <= f.ballNumMax));
    }

    [Fact]
    public void The_run_opens_easy_and_the_field_fills_up_as_the_score_grows()
    {
        var first = data.blockTypeData.getConfigByScore(0);
        // Only the two ends are compared; bands between them may move either way without failing
        // this test.
        var last = data.blockTypeData.getConfigByScore(1_000_000);
        // The last slot is the weight for an empty cell, so a smaller value there means a fuller
        // field.
        int empty = BlockTypeInfo.WeightCount - 1;
        Assert.True(first.pblLst[empty] > last.pblLst[empty]);
        Assert.True(first.rotationPbl < last.rotationPbl);
        Assert.Equal(0, first.pblLst[(int)blockType.stone - 1]);
    }

    [Fact]
    public void Upgrade_table_covers_every_track_cap_and_prices_grow()
    {
        var rows = data.itemGradeData.itemAllData;
        for (int i = 0; i < rows.Count; i++)
        {
            Assert.Equal(i + 1, rows[i].level);
            Assert.Equal(4, rows[i].addnumLst.Count);
            Assert.Equal(4, rows[i].costGoldLst.Count);
        }
        foreach (var t in Enum.GetValues<ItemType>())
        {
            // The cap has to stay below the last level: a table of 50 rows allows a cap of 49 at
            // most.
            Assert.True(game.itemMaxLevel[(int)t] <= rows.Count - 1, $"{t} cap beyond the table");
            // The first pair compared is level 2 with level 3, so nothing is asked of level 1.
            // Prices may stay equal from one level to the next, but bonuses must strictly rise.
            for (int level = 3; level <= rows.Count; level++)
            {
                Assert.True(rows[level - 1].costGoldLst[(int)t] >= rows[level - 2].costGoldLst[(int)t], $"{t} price drops at {level}");
                Assert.True(rows[level - 1].addnumLst[(int)t] > rows[level - 2].addnumLst[(int)t], $"{t} bonus flat at {level}");
            }
            // rows[1] is level 2, the first level bought. As prices never drop after it, a
            // positive price here makes all later ones positive.
            Assert.True(rows[1].costGoldLst[(int)t] > 0);
        }
    }

    [Fact]
    public void Stages_rise_stage_by_stage()
    {
        var stages = data.newLevelData.levelAllData;
        Assert.True(stages.Count >= 10);
        Assert.Equal(stages.Count, data.maxGradeLevel);
        for (int i = 0; i < stages.Count; i++) Assert.Equal(i + 1, stages[i].level);
        foreach (var (a, b) in stages.Zip(stages.Skip(1)))
        {
            // Four values must strictly rise; the two on the next line may stay equal between
            // stages.
            Assert.True(b.round > a.round && b.score > a.score && b.bossNum > a.bossNum && b.startBall > a.startBall, $"stage {b.level}");
            Assert.True(b.startRow >= a.startRow && b.dropGold >= a.dropGold, $"stage {b.level}");
        }
        Assert.All(stages, s => Assert.InRange(s.startRow, 3, 8));
    }

    [Fact]
    public void Skins_are_numbered_by_position_with_rising_prices_and_distinct_pictures()
    {
        var skins = data.skinData.skinAllData;
        Assert.True(skins.Count >= 20);
        for (int i = 0; i < skins.Count; i++) Assert.Equal(i + 1, skins[i].ID);
        Assert.Equal(0, skins[0].piecesNum);    // the first skin is everyone's from the start
        Assert.True(skins.Zip(skins.Skip(1)).All(p => p.Second.piecesNum > p.First.piecesNum));
        Assert.Equal(skins.Count, skins.Select(s => s.imgName).Distinct().Count());
        // Two skins may share a colour or a pattern, but not all three together.
        Assert.Equal(skins.Count, skins.Select(s => (s.mainColor, s.accentColor, s.pattern)).Distinct().Count());
        foreach (var s in skins)
        {
            Assert.True(Color.TryParseHex(s.mainColor, out _) && Color.TryParseHex(s.accentColor, out _), s.imgName);
            Assert.Contains(s.pattern, SkinPatterns.All);
        }
    }

    [Fact]
    public void Rivals_are_150_ranked_by_base_score_with_sane_chances()
    {
        var rivals = data.rankPlayerData.allData;
        Assert.Equal(GameDataMgr.RivalCount, rivals.Count);
        Assert.Equal(rivals.Count, rivals.Select(r => r.name).Distinct().Count());
        // Strict order also rules out equal base scores, so rivals have one definite order at the
        // start.
        Assert.True(rivals.Zip(rivals.Skip(1)).All(p => p.First.baseScore > p.Second.baseScore));
        Assert.All(rivals, r =>
        {
            Assert.False(string.IsNullOrWhiteSpace(r.name));
            Assert.InRange(r.changePbl, 0f, 1f);
            Assert.InRange(r.upPbl, 0.05f, 3f);
        });
    }

    [Fact]
    public void Rank_estimates_rise_with_the_score_and_stay_outside_the_list()
    {
        var bands = data.rankScoreData.allData;
        Assert.True(bands.Zip(bands.Skip(1)).All(p => p.First.score < p.Second.score && p.First.minRank > p.Second.minRank));
        // Estimated ranks start beyond the rivals' places, so an estimate cannot repeat a rival's
        // starting rank. Each band also needs room between its lowest and highest rank.
        Assert.All(bands, b => Assert.True(b.minRank > GameDataMgr.RivalCount && b.maxRank > b.minRank));
    }
}
