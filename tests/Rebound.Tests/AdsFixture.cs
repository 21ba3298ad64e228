using Rebound.AD;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>Boots the real game headless from the start scene, with or without stored consent, and reaches the
/// desktop stand-in of the phone side.</summary>
public sealed class AdsGame : IDisposable
{
    public readonly HeadlessHost host;

    public AdsGame(bool consent, bool wipe = true, bool adsOn = true, AdSettings? settings = null, int seed = 5,
        int width = GameHostOptions.DefaultWidth, int height = GameHostOptions.DefaultHeight)
    {
        Runtime.Reset();
        if (wipe) PrefStore.DeleteAll();
        if (consent) PrefStore.SetInt("version", 1);
        PlatformSettings.adsEnabled = adsOn;
        PlatformSettings.Reload(settings);
        Log.CaptureLines = true;
        Log.ToConsole = false;
        Log.ClearCaptured();
        GameBoot.Register();
        host = new HeadlessHost(new GameHostOptions { Headless = true, Seed = seed, Width = width, Height = height });
        host.LoadScene("start");
    }

    /// <summary>The packaged identifiers with a short video and quick answers (fewer frames per test).</summary>
    public static AdSettings Quick(float videoSeconds = 1f)
    {
        PlatformSettings.Reload();
        var s = PlatformSettings.settings;
        return new AdSettings
        {
            mediaId = s.mediaId, floatIconId = s.floatIconId, bannerId = s.bannerId, rewardId = s.rewardId,
            customId = s.customId, receiver = s.receiver, videoSeconds = videoSeconds, answerFrames = 2,
        };
    }

    public ADManager ad => ADManager.Instance!;
    public DesktopAndroidSide side => DesktopAndroidSide.inst!;
    public GameMgr gm => GameMgr.getInst()!;

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) if (!host.Step()) return;
    }

    public bool RunUntil(Func<bool> cond, int max)
    {
        for (int i = 0; i < max; i++)
        {
            if (cond()) return true;
            if (!host.Step()) return cond();
        }
        return cond();
    }

    public int Count(string call) => DesktopAndroidSide.inst?.calls.Count(c => c == call || c.StartsWith(call + ":", StringComparison.Ordinal)) ?? 0;

    /// <summary>Plays until the first shot may be taken, then loses the run the way the field does.</summary>
    public GameOverUI LoseRun(int gold = 0)
    {
        OpenPlay();
        return Lose(0, gold);
    }

    public void OpenPlay()
    {
        // The player's first drag closes the start overlay once the run is laid out.
        RunUntil(() => (BlockControl.inst?.blockLst.Count ?? 0) > 0 && (GuideHand.inst?.node.activeInHierarchy ?? false), 600);
        GuideHand.inst?.dismiss();
        Assert.True(RunUntil(() => GameMgr.getInst()?.curGameState == gameState.canShoot && GameOverUI.inst != null, 600), "no run started: " + GameMgr.getInst()?.curGameState);
    }

    GameOverUI Lose(int state, int gold)
    {
        gm.tempDiamondNum = gold;
        gm.setGameState(gameState.gameOver);
        UIcontroller.inst!.gameOver(state);
        var over = GameOverUI.inst!;
        Assert.True(over.node.activeInHierarchy);
        return over;
    }

    /// <summary>Loses the run with a given score (state 0: a block crossed the line, 1: the stage was cleared).</summary>
    public GameOverUI LoseRunWithScore(int score, int state = 0, int gold = 0) => LoseRunWithScore(() => score, state, gold);

    public GameOverUI LoseRunWithScore(Func<int> score, int state = 0, int gold = 0)
    {
        OpenPlay();
        BlockControl.inst!.curScore = score();
        return Lose(state, gold);
    }

    public static bool Logged(string line) => Log.Captured.Any(l => l.EndsWith(line, StringComparison.Ordinal));

    public void Dispose()
    {
        host.Dispose();
        Runtime.Reset();
        AndroidBridge.ResetAll();
        PlatformSettings.adsEnabled = true;
        PlatformSettings.Reload();
        Log.CaptureLines = false;
        Log.ToConsole = true;
    }
}
