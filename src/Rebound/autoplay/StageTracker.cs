using Rebound.Engine;

namespace Rebound;

/// <summary>What happened in one endless stage played from its start to its clear or to the loss that ended it.</summary>
public sealed class StageRecord
{
    public int stage;
    /// <summary>Shots taken in the stage (items do not count).</summary>
    public int rounds;
    /// <summary>Frames of play (aiming, flight, the field's moves, items), without the game-over screens and videos.</summary>
    public int playFrames;
    /// <summary>Balls in the fleet when the stage opened, when its boss came, and the most it held.</summary>
    public int fleetStart, fleetAtBoss, fleetMax;
    /// <summary>Big balls when the stage opened.</summary>
    public int bigStart;
    /// <summary>Numbers of the numbered blocks that entered the field (start layout and new rows; not the boss).</summary>
    public List<int> numbers = new();
    public int bossNum;
    /// <summary>The score that summons the boss, and the highest score reached in the stage.</summary>
    public int target, score;
    /// <summary>Times the boss was summoned (a reborn can bring it back) and game overs while it was out.</summary>
    public int bossFights, bossLosses;
    public bool bossWon;
    /// <summary>Shots from the boss's arrival to its fall.</summary>
    public int bossRounds;
    public int gameOvers, revives, reborns;
    /// <summary>The stage's round count at each game over.</summary>
    public List<int> gameOverRounds = new();
    /// <summary>Game overs in which only stones crossed the line (nothing but the iron dog removes a stone).</summary>
    public int stoneOvers;
    public bool cleared;
    /// <summary>The score when each shot was taken.</summary>
    public List<int> scores = new();
    /// <summary>Gold collected in the stage.</summary>
    public int gold;
}

/// <summary>
/// Watches an autoplayed endless game frame by frame and writes down, stage by stage, what the balance report
/// and the soak summary need: rounds and play time, the fleet, the block numbers met, the boss fight, the
/// revives and reborns, and the loss that ends a run (a game over left without a continue).
/// </summary>
public sealed class StageTracker
{
    public readonly List<StageRecord> stages = new();
    public StageRecord? current;

    // Totals over everything watched (the soak's summary).
    public int highestStage, stagesCleared, bossFights, bossWins, bossLosses;

    /// <summary>Set by the first game over that is not continued: the run from the first stage watched ends there.</summary>
    public bool runOver;
    public int endStage;

    readonly AutoPlayer player;
    UIcontroller? hooked;
    int lastPlayNum = -1, lastShots, lastRevives, lastReborns, lastTotalBlocks;
    bool lastBoss, pendingLoss;
    int bossShot;

    public StageTracker(AutoPlayer player)
    {
        this.player = player;
        lastShots = player.shots;
        lastRevives = player.revives;
        lastReborns = player.reborns;
    }

    static bool InPlay(gameState s) => s is gameState.canShoot or gameState.startRun or gameState.ballRuning
        or gameState.blockMove or gameState.waitBallMove or gameState.ation;

    /// <summary>Call once per frame, after the frame has run.</summary>
    public void Observe()
    {
        var gm = GameMgr.getInst();
        if (gm == null) return;
        var ui = UIcontroller.inst;
        if (ui != null && ui != hooked)
        {
            hooked = ui;
            var before = ui.GameOverHook;
            ui.GameOverHook = st => { before?.Invoke(st); OnGameOver(st); };
        }
        // Every start of an endless game goes through the game manager's start bookkeeping.
        if (gm.curGameMode == GameMode.endLess && gm.totalPlayNum != lastPlayNum)
        {
            lastPlayNum = gm.totalPlayNum;
            OnStageStart(gm);
        }
        var st = gm.curGameState;
        var cur = current;
        var field = BlockControl.inst;
        var fleet = BallsControl.inst;
        if (cur == null) { SyncCounters(); return; }

        int shots = player.shots - lastShots;
        if (shots > 0)
        {
            cur.rounds += shots;
            if (field != null) cur.scores.Add((int)field.curScore);
        }
        lastShots = player.shots;
        int rv = player.revives - lastRevives, rb = player.reborns - lastReborns;
        cur.revives += rv;
        cur.reborns += rb;
        lastRevives = player.revives;
        lastReborns = player.reborns;
        // Back to aiming after a game over without a new start: the run was continued.
        if (pendingLoss && st == gameState.canShoot) pendingLoss = false;

        if (InPlay(st)) cur.playFrames++;
        if (field != null) cur.score = Math.Max(cur.score, (int)field.curScore);
        if (fleet != null) cur.fleetMax = Math.Max(cur.fleetMax, fleet.totalBalls - fleet.curTempBall);
        cur.gold = Math.Max(cur.gold, gm.tempDiamondNum);
        if (field == null) return;
        if (field.bossState && !lastBoss)
        {
            cur.bossFights++;
            bossFights++;
            cur.bossNum = field.newLevelInfo?.bossNum ?? 0;
            if (fleet != null && cur.bossFights == 1) cur.fleetAtBoss = fleet.totalBalls - fleet.curTempBall;
            bossShot = player.shots;
        }
        lastBoss = field.bossState;
        if (field.totalBlocks != lastTotalBlocks)
        {
            if (field.totalBlocks > lastTotalBlocks) CollectNumbers(field, cur);
            lastTotalBlocks = field.totalBlocks;
        }
    }

    void SyncCounters()
    {
        lastShots = player.shots;
        lastRevives = player.revives;
        lastReborns = player.reborns;
    }

    void CollectNumbers(BlockControl field, StageRecord cur)
    {
        var list = field.blockLst;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var b = list[i].GetComponent<Block>();
            if (b == null) continue;
            if (b.Id <= lastTotalBlocks) break;
            if (b.isItem || !b.hasText || field.bossState) continue;
            cur.numbers.Add((int)b.curNum);
        }
    }

    void OnStageStart(GameMgr gm)
    {
        if (pendingLoss && current != null && !runOver)
        {
            runOver = true;
            endStage = current.stage;
        }
        pendingLoss = false;
        var fleet = BallsControl.inst;
        current = new StageRecord
        {
            stage = gm.curLevelNum,
            fleetStart = fleet?.totalBalls ?? 0,
            bigStart = fleet?.bigBallNum ?? 0,
        };
        current.fleetMax = current.fleetStart;
        stages.Add(current);
        highestStage = Math.Max(highestStage, current.stage);
        lastBoss = false;
        SyncCounters();
        var field = BlockControl.inst;
        lastTotalBlocks = 0;
        if (field != null)
        {
            current.target = field.targetScore;
            CollectNumbers(field, current);
            lastTotalBlocks = field.totalBlocks;
        }
    }

    void OnGameOver(int state)
    {
        var cur = current;
        if (cur == null) return;
        var field = BlockControl.inst;
        if (state == 1)
        {
            if (field != null && field.bossState && !cur.bossWon)
            {
                cur.bossWon = true;
                cur.bossRounds = player.shots - bossShot;
                bossWins++;
            }
            if (!cur.cleared) stagesCleared++;
            cur.cleared = true;
            // A revive's dogs can swallow the boss: the game over before it was continued after all.
            pendingLoss = false;
            return;
        }
        cur.gameOvers++;
        cur.gameOverRounds.Add(cur.rounds + Math.Max(0, player.shots - lastShots));
        if (field != null && field.waringLst.Count > 0 && field.waringLst.TrueForAll(b => b.GetComponent<Block>()?.btype == blockType.stone))
            cur.stoneOvers++;
        if (field != null && field.bossState)
        {
            cur.bossLosses++;
            bossLosses++;
        }
        pendingLoss = true;
    }
}
