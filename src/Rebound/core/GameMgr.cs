using System.Globalization;
using Rebound.Engine;

namespace Rebound;

public delegate void MyEvent(string arg);
public delegate void ChangeBallEvent(string skinId);
public delegate void ChangeBallNumEvent();

/// <summary>
/// The game's central singleton: the state machine every play-field component consults, the mode, diamonds and
/// item stock, play counters and history, the endless save orchestration and the app's pause/focus/quit reactions.
/// Created with the game scene; reached through <see cref="inst"/>.
/// </summary>
public sealed class GameMgr : Component
{
    public static GameMgr? inst;
    public static GameMgr? getInst() => inst;

    // ---------------------------------------------------------------- state
    public gameState curGameState = gameState.none;
    public gameState preGameState = gameState.none;
    public GameMode curGameMode = GameMode.level;
    public int curLevelNum = 1;
    public int maxLevel = 50;

    public int diamondNum;
    /// <summary>Diamonds collected in the running game, paid out at game over.</summary>
    public int tempDiamondNum;
    public int lightItemCount, bombItemCount, iceItemCount, dogItemCount;

    public int totalPlayNum;
    public int totalPlayNumNoSave;
    public int playNum;
    public int pauseNum;
    public int replayNum;

    public bool canSave;
    public bool canAddSpeed;
    /// <summary>When set, the next return from the background does nothing but clear it (an ad covered the game).</summary>
    public bool adsPlaying;
    public bool isFocus, isPause;
    public bool havaGrade;

    public double enterGameTimeStamp;
    public double gameStartTimeStamp;
    public double pauseTime;

    public int collisionNum;
    public bool havaHit;

    /// <summary>The loaded level of the level mode.</summary>
    public LevelData levelData = new();
    public MusicControl? musicControl;
    /// <summary>Parent for short-lived effect objects.</summary>
    public Node? tempParentTr;

    /// <summary>Highest level of each upgrade track, indexed by <see cref="ItemType"/>.</summary>
    public int[] itemMaxLevel = (int[])DefaultItemMaxLevel.Clone();
    /// <summary>The scene's upgrade caps (the upgrade table must go one row past the highest).</summary>
    public static readonly int[] DefaultItemMaxLevel = { 30, 30, 30, 20 };
    /// <summary>Rival growth factors, parallel to <see cref="paramaterByRanking"/>: the better the player's best
    /// rank, the faster the rivals climb.</summary>
    public float[] rankParamaters = { 2.0f, 1.6f, 1.3f, 1.1f, 1.0f, 0.8f };
    /// <summary>Ascending best-rank thresholds for <see cref="rankParamaters"/>.</summary>
    public int[] paramaterByRanking = { 10, 30, 60, 100, 150, 1000 };

    // ---------------------------------------------------------------- events
    /// <summary>The language changed (argument always empty).</summary>
    public event MyEvent? myEvent;
    /// <summary>A skin was chosen (its id in decimal).</summary>
    public event ChangeBallEvent? changeBallEvent;
    /// <summary>The fleet's total or big-ball count changed.</summary>
    public event ChangeBallNumEvent? changeBallNumEvent;

    public void raiseMyEvent() => myEvent?.Invoke("");
    public void raiseChangeBallEvent(string skinId) => changeBallEvent?.Invoke(skinId);
    public void raiseChangeBallNumEvent() => changeBallNumEvent?.Invoke();

    // ---------------------------------------------------------------- calls out to the rest of the game
    // The shooter, the fleet, the block field, the screens and the platform bridge plug themselves in here when they
    // are created; an empty hook is simply skipped.


    /// <summary>Tests follow the order of the savers through this (the name of each call, just before it).</summary>
    internal Action<string>? saverTrace;
    /// <summary>The fleet's round-time text (<c>timeTxt</c>), kept in a history entry.</summary>
    public Func<string>? ballsTimeTxt;

    /// <summary>Screen controller: the return from the background (pauses a game in progress).</summary>
    public Action? gameBackGround;
    /// <summary>HUD: disable (true) or enable the item buttons.</summary>
    public Action<bool>? forbidItemBtn;
    /// <summary>HUD: refresh the diamond text.</summary>
    public Action? updateDiamond;

    /// <summary>Platform bridge: present when this hook is set. Reports whether an interstitial is ready.</summary>
    public Func<bool>? isReadyAdmobInterstitial;
    /// <summary>Platform bridge: show an interstitial; the callback receives the ad's end state.</summary>
    public Action<Action<int>>? showInterstitialAds;
    /// <summary>Platform bridge: show or hide the banner.</summary>
    public Action<bool>? showBanner;

    /// <summary>The last analytics record composed (records go nowhere; kept for inspection).</summary>
    public string lastInfoCRecord { get; private set; } = "";

    static double Now => GameDataUtils.getTimeStampUnix();

    // ---------------------------------------------------------------- creation
    protected override void Awake()
    {
        inst = this;
        curGameState = gameState.mainUI;
        // A balance or a stock below zero is not something the game can have made: it reads as none.
        diamondNum = Math.Max(0, PrefStore.GetInt("diamondNum", 0));
        totalPlayNum = PrefStore.GetInt("totalPlayNum", 0);
        lightItemCount = Math.Max(0, PrefStore.GetInt("lightItemCount", 2));
        bombItemCount = Math.Max(0, PrefStore.GetInt("bombItemCount", 2));
        iceItemCount = Math.Max(0, PrefStore.GetInt("iceItemCount", 2));
        dogItemCount = Math.Max(0, PrefStore.GetInt("dogItemCount", 2));
        GameDataUtils.isNewDay();
        enterGameTimeStamp = Now;
    }

    protected override void Start()
    {
        infoCReportData(2, "");
        infoCReportData(1, "1");
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    // ---------------------------------------------------------------- game state
    public void setGameState(gameState gstate)
    {
        preGameState = curGameState;
        curGameState = gstate;
        forbidItemBtn?.Invoke(gstate != gameState.canShoot);
    }

    public gameState GetGameState() => curGameState;
    public gameState GetPreGameState() => preGameState;

    // ---------------------------------------------------------------- diamonds and items
    /// <summary>Adds (or with a negative number, takes) diamonds; no floor and no HUD refresh.</summary>
    public void addDiamond(int num)
    {
        diamondNum = Counts.Add(diamondNum, num);
        PrefStore.SetInt("diamondNum", diamondNum);
    }

    /// <summary>Spends diamonds; refuses (false, nothing changed) when the balance would go negative.</summary>
    public bool useDiamonds(int num)
    {
        if (diamondNum - num < 0) return false;
        diamondNum -= num;
        PrefStore.SetInt("diamondNum", diamondNum);
        updateDiamond?.Invoke();
        return true;
    }

    public int getItemNum(blockType type) => type switch
    {
        blockType.laserH => lightItemCount,
        blockType.ironDog => dogItemCount,
        blockType.ice => iceItemCount,
        blockType.bomb => bombItemCount,
        _ => 0,
    };

    /// <summary>Adds <paramref name="num"/> (may be negative) to an item's stock, never below 0.</summary>
    public void setItemNum(blockType type, int num)
    {
        switch (type)
        {
            case blockType.laserH: lightItemCount = Math.Max(0, Counts.Add(lightItemCount, num)); PrefStore.SetInt("lightItemCount", lightItemCount); break;
            case blockType.bomb: bombItemCount = Math.Max(0, Counts.Add(bombItemCount, num)); PrefStore.SetInt("bombItemCount", bombItemCount); break;
            case blockType.ice: iceItemCount = Math.Max(0, Counts.Add(iceItemCount, num)); PrefStore.SetInt("iceItemCount", iceItemCount); break;
            case blockType.ironDog: dogItemCount = Math.Max(0, Counts.Add(dogItemCount, num)); PrefStore.SetInt("dogItemCount", dogItemCount); break;
        }
    }

    // ---------------------------------------------------------------- save, restore, starts
    /// <summary>Writes the balance and, in endless mode, marks a save and has the fleet, field and shooter write theirs.</summary>
    public void save()
    {
        Log.Info("save1:" + curGameMode);
        PrefStore.SetInt("diamondNum", diamondNum);
        if (curGameMode != GameMode.endLess) return;
        Log.Info("save2");
        // The whole save is one unit in the store: a crash at any moment leaves the previous save or this one.
        using (PrefStore.Atomic())
        {
            PrefStore.SetInt("isSave", 1);
            PrefStore.SetInt(TempDiamondKey, tempDiamondNum);
            saverTrace?.Invoke("balls.save");
            BallsControl.inst?.save();
            saverTrace?.Invoke("block.save");
            BlockControl.inst?.save();
            saverTrace?.Invoke("shoot.save");
            ShootControl.inst?.save();
        }
    }

    /// <summary>Restores an endless save: shooter, then fleet, then field.</summary>
    public void readSave()
    {
        totalPlayNum = PrefStore.GetInt("totalPlayNum", 0);
        saverTrace?.Invoke("shoot.load");
        ShootControl.inst?.loadSave();
        saverTrace?.Invoke("balls.load");
        BallsControl.inst?.loadSave();
        saverTrace?.Invoke("block.load");
        BlockControl.inst?.loadSave();
        // After the field: laying out the field of a run clears the run's gold.
        tempDiamondNum = Math.Clamp(PrefStore.GetInt(TempDiamondKey, 0), 0, MaxTempDiamonds);
    }

    /// <summary>The store key of the gold collected in a saved endless run (paid out at its game over).</summary>
    public const string TempDiamondKey = "tempDiamondNum";
    /// <summary>More gold than any run collects; a stored amount above it is cut to it.</summary>
    public const int MaxTempDiamonds = 1_000_000;

    /// <summary>Starts an endless game from half of the best run.</summary>
    public void halfStart()
    {
        // In memory only: the stored count keeps the real number of starts.
        totalPlayNum = (int)Math.Ceiling(PrefStore.GetInt("bestTotalPlayNum", 0) * 0.5);
        saverTrace?.Invoke("shoot.half");
        ShootControl.inst?.halfStart();
        saverTrace?.Invoke("balls.half");
        BallsControl.inst?.halfStart();
        saverTrace?.Invoke("block.half");
        BlockControl.inst?.halfStart();
    }

    /// <summary>Bookkeeping at the start of every game (new, half start or resume).</summary>
    public void setStart()
    {
        curLevelNum = GameDataMgr.inst?.storedStage() ?? Math.Max(1, PrefStore.GetInt("curLevel", 1));
        gameStartTimeStamp = Now;
        addTotalPlayNum();
        pauseNum = 0;
        infoCReportData(3, "1|0|0|0|0|0|0");
    }

    public void addTotalPlayNum()
    {
        totalPlayNum = Counts.Add(totalPlayNum, 1);
        totalPlayNumNoSave = Counts.Add(totalPlayNumNoSave, 1);
        if (totalPlayNum == 3) showBanner?.Invoke(true);
        PrefStore.SetInt("totalPlayNum", totalPlayNum);
    }

    // ---------------------------------------------------------------- history and day flags
    /// <summary>Appends a history entry for a finished run and pays its skin pieces (one per started 5000 points).</summary>
    public void saveHistory(int score)
    {
        using (PrefStore.Atomic())
        {
            int n = Counts.Add(PrefStore.GetInt("historyNum", 0), 1);
            PrefStore.SetInt("historyNum", n);
            PrefStore.SetString("historyDate" + n, GameDataUtils.Clock().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture));
            PrefStore.SetString("historyScore" + n, score.ToString(CultureInfo.InvariantCulture));
            PrefStore.SetString("historyTime" + n, ballsTimeTxt?.Invoke() ?? "");
            int pieces = Counts.Add(PrefStore.GetInt("totalPiecesNum", 0), (int)Math.Ceiling(score / 5000.0));
            Log.Info(">>>>>>>>>>>>>>>>skinPieces:" + pieces);
            PrefStore.SetInt("totalPiecesNum", pieces);
        }
    }

    /// <summary>The three-ball offer has not been used today.</summary>
    public bool isThreeBallAds() => PrefStore.GetString("threeBallAdsDate", "") != GameDataUtils.getCurDayString();

    public void saveThreeBallAds() => PrefStore.SetString("threeBallAdsDate", GameDataUtils.getCurDayString());

    /// <summary>A new player (fewer than four games) sees no unsolicited ads.</summary>
    public bool isNewPlay() => totalPlayNum < 4;

    public int getGameTotalTime() => (int)(Now - enterGameTimeStamp);
    public int getCurPlayTime() => (int)(Now - gameStartTimeStamp);

    /// <summary>The rival growth factor for the player's best rank: the step of the first threshold at or above it,
    /// else the last step.</summary>
    public float getParameter(int bestRank)
    {
        if (rankParamaters.Length == 0) return 0f;
        int index = rankParamaters.Length - 1;
        if (paramaterByRanking.Length > 0)
        {
            index = paramaterByRanking.Length - 1;
            for (int i = 0; i < paramaterByRanking.Length; i++)
                if (paramaterByRanking[i] >= bestRank) { index = i; break; }
        }
        return rankParamaters[Math.Min(index, rankParamaters.Length - 1)];
    }

    // ---------------------------------------------------------------- analytics (composed, sent nowhere)
    /// <summary>Counts one block-field move; every fifth composes a move record.</summary>
    public void setCollision(bool hit)
    {
        collisionNum += 1;
        if (hit) havaHit = true;
        if (collisionNum % 5 == 0)
        {
            infoCReportData(3, "4|0|0|0|0|0|" + (havaHit ? 1 : 0));
            havaHit = false;
            collisionNum = 0;
        }
    }

    public string addInfoCData(string data, string key, string valueStr) =>
        string.IsNullOrEmpty(data) ? key + "=" + valueStr : data + "&" + key + "=" + valueStr;

    static readonly string[] gameEventKeys = { "action", "cid", "fail_score", "time_consum", "revival", "score", "challenge" };

    /// <summary>Composes an analytics record: 3 game events, 2 app start, 1 app start and quit. Nothing is sent.</summary>
    public string infoCReportData(int tableType, string dataStr)
    {
        var now = Now;
        string data = addInfoCData("", "uptime", ((long)now).ToString(CultureInfo.InvariantCulture));
        switch (tableType)
        {
            case 3:
            {
                var fields = (dataStr ?? "").Split('|');
                for (int i = 0; i < gameEventKeys.Length; i++)
                    data = addInfoCData(data, gameEventKeys[i], i < fields.Length ? fields[i] : "");
                break;
            }
            case 2:
                break;
            case 1:
                data = addInfoCData(data, "survival_time", ((long)(now - gameStartTimeStamp)).ToString(CultureInfo.InvariantCulture));
                data = addInfoCData(data, "firstplay", totalPlayNum == 0 ? "1" : "2");
                data = addInfoCData(data, "type1", dataStr ?? "");
                break;
            default:
                return "";
        }
        lastInfoCRecord = data;
        return data;
    }

    public void umengEvent(int score, int round) { }
    public void umengLevel(int state, int levelId) { }
    public void umengPlayTime(int num) { }
    public void umengPlayTotal(int num) { }
    public void adsPlayBackEvent() { }

    // ---------------------------------------------------------------- app lifecycle
    protected override void OnApplicationFocus(bool focused)
    {
        Log.Info(">>>>>>>>>OnApplicationFocus:" + (focused ? "True" : "False"));
        isFocus = focused;
    }

    protected override void OnApplicationPause(bool paused)
    {
        isPause = paused;
        Log.Info(">>>>>>>>>OnApplicationPause:" + (paused ? "True" : "False"));
        if (paused)
        {
            if (canSave) save();
            pauseTime = Now;
            return;
        }
        if (isReadyAdmobInterstitial == null) return;
        if (!adsPlaying)
        {
            gameBackGround?.Invoke();
            if (Now - pauseTime > 10 && isReadyAdmobInterstitial())
                showInterstitialAds?.Invoke(_ => { });
        }
        adsPlaying = false;
    }

    protected override void OnApplicationQuit()
    {
        PrefStore.SetString("offLineTime", Now.ToString(CultureInfo.InvariantCulture));
        if (canSave) save();
        infoCReportData(1, "2");
    }
}
