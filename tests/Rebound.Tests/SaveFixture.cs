using System.Globalization;
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>
/// Boots the real game headless over the store as it is (no wipe), plays it like a player, and takes
/// snapshots of everything an endless save must bring back.
/// </summary>
public sealed class SaveGame : IDisposable
{
    public readonly HeadlessHost host;
    readonly Random aims;

    public SaveGame(int seed, bool wipe = false)
    {
        Runtime.Reset();
        if (wipe) PrefStore.DeleteAll();
        // The player agreed to the terms on an earlier start: the game scene follows the start scene at once.
        PrefStore.SetInt("version", 1);
        Log.CaptureLines = true;
        Log.ToConsole = false;
        Log.ClearCaptured();
        GameBoot.Register();
        host = new HeadlessHost(new GameHostOptions { Headless = true, Seed = seed });
        host.LoadScene("start");
        for (int i = 0; i < 600 && BlockControl.inst == null; i++) host.RunFrames(1);
        host.RunFrames(5);
        aims = new Random(seed * 31 + 7);
    }

    public GameMgr gm => GameMgr.getInst()!;
    public BallsControl fleet => BallsControl.inst!;
    public BlockControl field => BlockControl.inst!;
    public ShootControl shooter => ShootControl.inst!;

    public void Run(int frames) => host.RunFrames(frames);

    public bool RunUntil(Func<bool> cond, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (cond()) return true;
            if (!host.Step()) return false;
        }
        return cond();
    }

    /// <summary>Lays out a fresh endless run the way the game does between runs, ready to aim.</summary>
    public void NewRun()
    {
        fleet.clear();
        field.clear();
        shooter.clear();
        gm.curGameMode = GameMode.endLess;
        gm.setStart();
        fleet.myStart();
        field.myStart();
        gm.setGameState(gameState.canShoot);
        Run(1);
    }

    /// <summary>Continues the saved run: the clear sequence, then the game start and the restore.</summary>
    public void Resume()
    {
        fleet.clear();
        field.clear();
        shooter.clear();
        gm.curGameMode = GameMode.endLess;
        gm.setStart();
        gm.readSave();
        RunGameUI.inst?.InitUI();
    }

    /// <summary>One round with a random aim; false when the run is over or play got stuck.</summary>
    public bool PlayRound()
    {
        if (!RunUntil(() => gm.curGameState is gameState.canShoot or gameState.gameOver, 60 * 90)) return false;
        if (gm.curGameState == gameState.gameOver) return false;
        var p = new Vector2(aims.Next(10, Screen.width - 10), aims.Next(10, (int)(Screen.height * 0.55f)));
        int f = host.FramesRun;
        host.Script.PointerDown(f, p);
        host.Script.Pointer(f + 1, p, true);
        host.Script.Pointer(f + 2, p, true);
        host.Script.PointerUp(f + 3, p);
        Run(5);
        return true;
    }

    public void Dispose()
    {
        host.Dispose();
        Runtime.Reset();
        Log.CaptureLines = false;
        Log.ToConsole = true;
    }
}

/// <summary>Everything of a run that a resume must bring back, in comparable form.</summary>
public sealed record RunSnapshot(
    string[] blocks, string[] balls, int totalBalls, int bigBalls, int score, int round, int stage,
    int newBallBlockNum, int adsBallNum, int curTime, int iceRound, int skin)
{
    /// <summary>A block as kind, id, number, position (target height while it moves), angle, spin and ice.</summary>
    public static string Describe(Block b)
    {
        var p = b.node.position;
        bool ice = b.node.Find("iceEffect") != null;
        return string.Create(CultureInfo.InvariantCulture,
            $"{b.btype} id{b.Id} n{(int)b.curNum} ({p.X:0.0000},{b.savedWorldY:0.0000}) a{(int)b.node.localRotation} spin{(b.isRotation ? 1 : 0)} ice{(ice ? 1 : 0)}");
    }

    /// <summary>The state right before a save: every normal ball wherever it is.</summary>
    public static RunSnapshot Take(SaveGame g, bool atRest = false)
    {
        var fleet = g.fleet;
        var balls = new List<Ball>();
        balls.AddRange(fleet.readyBalls);
        balls.AddRange(fleet.runBalls.Where(b => b.ballType == 0));
        balls.AddRange(fleet.willReadyBalls);
        if (fleet.waitBall != null) balls.Add(fleet.waitBall);
        if (fleet.readyBall != null) balls.Add(fleet.readyBall);
        int temp = fleet.runBalls.Count(b => b.ballType == 1);
        var field = g.field;
        return new RunSnapshot(
            field.blockLst.Select(n => Describe(n.GetComponent<Block>()!)).ToArray(),
            balls.Select(b => $"id{b.ID} big{(b.isBig ? 1 : 0)}").Order().ToArray(),
            // Temporary balls are not kept: the resumed fleet counts only the normal ones.
            fleet.totalBalls - temp,
            balls.Count(b => b.isBig),
            (int)field.curScore, g.shooter.round, g.gm.curLevelNum,
            field.newBallBlockNum, fleet.adsBallNum, fleet.curTime, field.iceRound, fleet.curSkinId);
    }
}
