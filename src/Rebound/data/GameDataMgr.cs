using System.Collections;
using System.Globalization;
using Rebound.Engine;

namespace Rebound;

/// <summary>One entry of the local rank list: a rival (id 0 … 149) or the player (id 9999).</summary>
public sealed class rankInfo
{
    public int id;
    /// <summary>Rival name; the player's entry has none (the rank screen shows a localised label).</summary>
    public string name = "";
    public int score;
    public int rank;
}

/// <summary>
/// Owns the configuration tables for the life of the app and answers what the game asks of them: upgrade
/// levels with their bonuses and prices, localised texts, the first start of the day and the local rank list.
/// Created in the start scene, survives into the game scene; reached through <see cref="getInst"/>.
/// </summary>
public sealed class GameDataMgr : Component
{
    public const int PlayerRankId = 9999;
    /// <summary>Rivals kept in the store and in the rank list.</summary>
    public const int RivalCount = 150;

    public static GameDataMgr? instance;
    public static GameDataMgr? inst => instance;
    public static GameDataMgr getInst() => instance!;

    /// <summary>Number of endless stages: the stage table's row count once loaded.</summary>
    public int maxGradeLevel = 10;

    public LanguageData languageData = new();
    public BlockScoreData blockScoreData = new();
    public BlockTypeData blockTypeData = new();
    public ItemRateFixData itemRateFixData = new();
    public RankPlayerData rankPlayerData = new();
    public RankScoreData rankScoreData = new();
    public BlockColorData colorData = new();
    public SkinData skinData = new();
    public NewLevelData newLevelData = new();
    public ItemGrade itemGradeData = new();

    /// <summary>Scene settings: the two rank tables attached to the manager (not loaded by name like the others).</summary>
    public string rankPlayerTable = "RankPlayer";
    public string rankScoreTable = "RankScore";

    /// <summary>Gold earned while the app was away (computed at start by the screen controller).</summary>
    public int curOfflineGold;

    public List<rankInfo> rankLst = new();
    public rankInfo? playerRankInfo;

    /// <summary>Cached bonus of each track at its current level, indexed by <see cref="ItemType"/>.</summary>
    public float[] curItemAddtion = new float[4];

    /// <summary>True when a table could not be loaded: the game cannot run and start-up must stop.</summary>
    public bool loadFailed;
    /// <summary>The one error line of a failed load (empty when the tables loaded).</summary>
    public string loadError = "";

    int ballAddNumLevel, attackAddLevel, itemAddLevel, bigBallNumLevel;
    bool waitStarted;

    /// <summary>The current language, a <see cref="MyLanguage"/> index.</summary>
    public int curLanguageId;
    public int languageID { get => curLanguageId; set => curLanguageId = value; }

    public int ballAddNumLv { get => ballAddNumLevel; set { ballAddNumLevel = value; PrefStore.SetInt("addBallLv", value); } }
    public int attackAddLv { get => attackAddLevel; set { attackAddLevel = value; PrefStore.SetInt("attackAddLv", value); } }
    public int itemAddLv { get => itemAddLevel; set { itemAddLevel = value; PrefStore.SetInt("itemAddLv", value); } }
    public int bigBallNumLv { get => bigBallNumLevel; set { bigBallNumLevel = value; PrefStore.SetInt("bigLv", value); } }

    // ---------------------------------------------------------------- creation and loading

    protected override void Awake()
    {
        instance = this;
        node.DontDestroyOnLoad();
        Load();
        // The stored levels index the upgrade table: each is kept inside the table's rows.
        int levels = Math.Max(1, itemGradeData.itemAllData.Count);
        bigBallNumLv = StoredValues.GetClamped("bigLv", 1, 1, levels);
        ballAddNumLv = StoredValues.GetClamped("addBallLv", 1, 1, levels);
        itemAddLv = StoredValues.GetClamped("itemAddLv", 1, 1, levels);
        attackAddLv = StoredValues.GetClamped("attackAddLv", 1, 1, levels);
        curLanguageId = StoredValues.GetClamped("languageID", (int)MyLanguage.EN, 0, LanguageInfo.LanguageCount - 1);
        // A language asked for on the command line wins for this run; the stored choice stays as it was.
        if (LanguageUI.RunLanguageIndex() is int asked) curLanguageId = asked;
    }

    /// <summary>The endless stage stored under "curLevel", kept inside the stage table's rows.</summary>
    public int storedStage() => StoredValues.GetClamped("curLevel", 1, 1, Math.Max(1, maxGradeLevel));

    protected override void OnEnable()
    {
        // The bonuses are cached a few frames after the tables, once the rest of the start scene is up.
        if (waitStarted || loadFailed) return;
        waitStarted = true;
        StartCoroutine("loadData", CacheAdditionsLater());
    }

    IEnumerator CacheAdditionsLater()
    {
        for (int i = 0; i < 4; i++) yield return WaitForEndOfFrame.Instance;
        updateCurItemAddtion((int)ItemType.ballAddNum);
        updateCurItemAddtion((int)ItemType.attackAdd);
        updateCurItemAddtion((int)ItemType.itemAdd);
        updateCurItemAddtion((int)ItemType.bigBallNum);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Loads every table: the two rank tables of the scene settings, then the text, block-type, block-score,
    /// new-ball correction, colour, skin, stage and upgrade tables. The first table that cannot be loaded, or whose
    /// content the game cannot play with, stops the load with one error line naming its file (and the row and
    /// column of a bad cell); the answer is false and <see cref="loadFailed"/> is set.
    /// </summary>
    public bool Load()
    {
        languageData = new(); blockTypeData = new(); blockScoreData = new(); itemRateFixData = new();
        colorData = new(); skinData = new(); newLevelData = new(); itemGradeData = new();
        rankPlayerData = new(); rankScoreData = new();
        loadFailed = false;
        loadError = "";

        bool ok =
            Read(rankPlayerTable, rankPlayerData.ReadData) &&
            Read(rankScoreTable, rankScoreData.ReadData) &&
            Read("Cobaltine_Language", languageData.ReadData) &&
            Read("BlockType", blockTypeData.ReadData) &&
            Read("BlockScore", blockScoreData.ReadData) &&
            Read("ItemRateFix", itemRateFixData.ReadData) &&
            Read("BlockColor", colorData.ReadData) &&
            Read("BlockColorBlind", colorData.ReadColourBlind) &&
            Read("Skin", skinData.ReadData) &&
            Read("newLevelData", newLevelData.ReadData) &&
            Read("ItemGrade", itemGradeData.ReadData);
        if (ok) maxGradeLevel = newLevelData.levelAllData.Count;
        return ok;
    }

    /// <summary>Loads one table, checks its cells (see <see cref="TableRules"/>) and imports its rows.</summary>
    bool Read(string table, Action<IEnumerable<string[]>> import)
    {
        if (!TableCsv.TryLoadTable(table, out TableText text, out var error)) return Fail(error);
        if (TableRules.Check(table, text) is string fault) return Fail(fault);
        import(text.rows);
        return true;
    }

    bool Fail(string error)
    {
        loadFailed = true;
        loadError = "Cannot start: " + error;
        Log.Error(loadError);
        return false;
    }

    // ---------------------------------------------------------------- upgrade tracks

    int maxLevelOf(int type)
    {
        var caps = GameMgr.inst?.itemMaxLevel;
        return caps != null && type >= 0 && type < caps.Length ? caps[type] : 0;
    }

    /// <summary>The level of a track; 0 for anything that is not a track.</summary>
    public int getItemLevel(int type) => type switch
    {
        (int)ItemType.ballAddNum => ballAddNumLv,
        (int)ItemType.attackAdd => attackAddLv,
        (int)ItemType.itemAdd => itemAddLv,
        (int)ItemType.bigBallNum => bigBallNumLv,
        _ => 0,
    };

    /// <summary>The bonus of a track at its current level, from the upgrade table.</summary>
    public float getItemAddition(int type) => itemGradeData.getDataById(getItemLevel(type)).addnumLst[type];
    public float getItemAddition(ItemType type) => getItemAddition((int)type);

    public void updateCurItemAddtion(int type) => curItemAddtion[type] = getItemAddition(type);

    /// <summary>The cached bonus (does not read the table).</summary>
    public float getCurItemAddition(int type) => curItemAddtion[type];

    /// <summary>Raises a track by one level (stored at once) and refreshes its cached bonus.</summary>
    public void AddItemLevel(int type)
    {
        switch (type)
        {
            case (int)ItemType.ballAddNum: ballAddNumLv = ballAddNumLv + 1; break;
            case (int)ItemType.attackAdd: attackAddLv = attackAddLv + 1; break;
            case (int)ItemType.itemAdd: itemAddLv = itemAddLv + 1; break;
            case (int)ItemType.bigBallNum: bigBallNumLv = bigBallNumLv + 1; break;
            default: return;
        }
        updateCurItemAddtion(type);
    }

    public bool isMaxLevel(int type) => getItemLevel(type) >= maxLevelOf(type);

    /// <summary>Price in diamonds of reaching <paramref name="level"/> on a track.</summary>
    public int getUpGradeCostGold(int type, int level) => itemGradeData.getDataById(level).costGoldLst[type];

    /// <summary>
    /// Whether the next level can be bought now: not at the cap, the big-ball track stays below the ball-count
    /// track, and the diamonds cover the price.
    /// </summary>
    public bool canGradeItem(int type)
    {
        int level = getItemLevel(type);
        if (level >= maxLevelOf(type)) return false;
        if (type == (int)ItemType.bigBallNum && !(bigBallNumLv < ballAddNumLv)) return false;
        var mgr = GameMgr.inst;
        return mgr != null && mgr.diamondNum >= getUpGradeCostGold(type, level + 1);
    }

    /// <summary>Buys the next level of a track with diamonds; false at the cap or when the diamonds are short.</summary>
    public bool upGradeItem(int type)
    {
        int level = getItemLevel(type);
        if (level >= maxLevelOf(type)) return false;
        int price = getUpGradeCostGold(type, level + 1);
        var mgr = GameMgr.inst;
        if (mgr == null || !mgr.useDiamonds(price)) return false;
        AddItemLevel(type);
        return true;
    }

    // The ball-count widget's tracks have no levels in this game.
    public int getBallLevel(int type) => 0;
    public float getBallAddition(int type) => 0f;
    public void AddBallLevel(int type) { }

    // ---------------------------------------------------------------- texts

    /// <summary>The text of an id in the current language; empty when no row has the id.</summary>
    public string getLanguageTxt(int id)
    {
        var row = languageData.getConfigByID(id);
        if (row == null || curLanguageId < 0 || curLanguageId >= row.languageLst.Count) return "";
        return row.languageLst[curLanguageId];
    }

    /// <summary>Finds the text of an id; false (and nothing to write) when no row has it.</summary>
    public bool tryGetLanguageTxt(int id, out string text)
    {
        text = "";
        var row = languageData.getConfigByID(id);
        if (row == null || curLanguageId < 0 || curLanguageId >= row.languageLst.Count) return false;
        text = row.languageLst[curLanguageId];
        return true;
    }

    /// <summary>Puts the text of an id into a screen label; a missing id leaves the label as it is.</summary>
    public void setLanguageTxt(Label? label, int id)
    {
        if (label != null && tryGetLanguageTxt(id, out var text)) label.text = text;
    }

    /// <summary>Puts the text of an id into an in-world text (block field texts); a missing id leaves it as it is.</summary>
    public void setLanguageTxt(TextRenderer? worldText, int id)
    {
        if (worldText != null && tryGetLanguageTxt(id, out var text)) worldText.text = text;
    }

    /// <summary>Puts the text of an id into anything with a text setter; a missing id calls nothing.</summary>
    public void setLanguageTxt(Action<string> setText, int id)
    {
        if (tryGetLanguageTxt(id, out var text)) setText(text);
    }

    // ---------------------------------------------------------------- first start of the day

    /// <summary>True on the first ask of a local day (the day is then stored), false afterwards that day.</summary>
    public bool isFirstLoginToday()
    {
        var today = GameDataUtils.getCurDayString();
        if (PrefStore.GetString("loginDay", "") == today) return false;
        PrefStore.SetString("loginDay", today);
        return true;
    }

    // ---------------------------------------------------------------- rank list

    /// <summary>
    /// Builds the rank list: the first build ever takes the rivals' base scores and stores them; later builds read
    /// them back and, on the first start of a day, let each rival gain score by chance. The player is added last
    /// and everyone is ranked. A second call rebuilds the list rather than appending a second copy.
    /// </summary>
    public void setRanking()
    {
        int bestScore = PrefStore.GetInt("bestScore", 0);
        int bestRank = PrefStore.GetInt("bestRank", 9999999);
        int firstPlay = PrefStore.GetInt("firstPlay", 0);
        rankLst.Clear();

        if (firstPlay == 0)
        {
            PrefStore.SetInt("firstPlay", 1);
            foreach (var row in rankPlayerData.allData)
            {
                rankLst.Add(new rankInfo { id = row.ID, score = row.baseScore, name = row.name, rank = row.baseRank });
                PrefStore.SetInt("score" + row.ID, row.baseScore);
                PrefStore.SetString("name" + row.ID, row.name);
                PrefStore.SetInt("rank" + row.ID, row.baseRank);
            }
        }
        else
        {
            bool newDay = isFirstLoginToday();
            float factor = GameMgr.inst?.getParameter(bestRank) ?? 1f;
            for (int id = 0; id < RivalCount; id++)
            {
                var entry = new rankInfo
                {
                    id = id,
                    score = PrefStore.GetInt("score" + id, 0),
                    name = PrefStore.GetString("name" + id, ""),
                    rank = PrefStore.GetInt("rank" + id, 0),
                };
                var rival = newDay ? rankPlayerData.getConfigByID(id) : null;
                if (rival != null)
                {
                    float p = Rand.Range(0f, 1f);
                    if (p <= rival.changePbl)
                    {
                        float g = Rand.Range(0.7f, 1.2f);
                        float gain = factor * (g * 12000f * rival.upPbl);
                        entry.score = (int)(entry.score + gain);
                        PrefStore.SetInt("score" + id, entry.score);
                    }
                }
                rankLst.Add(entry);
            }
        }

        playerRankInfo = new rankInfo { id = PlayerRankId, score = bestScore };
        rankLst.Add(playerRankInfo);
        updateRank(bestScore);
    }

    /// <summary>Sets the player's score, sorts the list (highest first) and numbers it; a player at 150 or below
    /// gets an estimated rank from the rank-estimate table.</summary>
    public void updateRank(int newScore)
    {
        if (playerRankInfo == null) return;
        playerRankInfo.score = newScore;
        var sorted = rankLst.OrderByDescending(r => r.score).ToList();
        rankLst.Clear();
        rankLst.AddRange(sorted);
        for (int i = 0; i < rankLst.Count; i++) rankLst[i].rank = i + 1;
        if (playerRankInfo.rank >= RivalCount) playerRankInfo.rank = rankScoreData.getConfigByScore(playerRankInfo.score);
    }

    public List<rankInfo> getRankingLst() => rankLst;

    // ---------------------------------------------------------------- app lifecycle

    protected override void OnApplicationPause(bool paused) => StampOfflineTime();
    protected override void OnApplicationQuit() => StampOfflineTime();

    static void StampOfflineTime() =>
        PrefStore.SetString("offLineTime", GameDataUtils.getTimeStampUnix().ToString(CultureInfo.InvariantCulture));
}
