using System.Numerics;
using Rebound.Engine;


namespace Rebound.Tests;

/// <summary>Runs the real game headless: boots the scenes and drives the pointer like a player.</summary>
public sealed class PlayHarness : IDisposable
{
    public readonly HeadlessHost host;
    public readonly List<string> violations = new();

    public PlayHarness(int seed = 7)
    {
        Runtime.Reset();
        PrefStore.DeleteAll();
        Log.CaptureLines = true;
        Log.ToConsole = false;
        Log.ClearCaptured();
        GameBoot.Register();
        host = new HeadlessHost(new GameHostOptions { Headless = true, Seed = seed });
        host.LoadScene("start");
        host.RunFrames(5);
    }

    public GameMgr gm => GameMgr.getInst()!;
    public BallsControl fleet => BallsControl.inst!;
    public BlockControl field => BlockControl.inst!;

    /// <summary>Steps frames, checking after each that every normal ball is in exactly one place.</summary>
    public void Run(int frames, bool check = true)
    {
        for (int i = 0; i < frames; i++)
        {
            if (!host.Step()) return;
            if (check) CheckPlaces();
        }
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> cond, int maxFrames, bool check = true)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (cond()) return true;
            if (!host.Step()) return false;
            if (check) CheckPlaces();
        }
        return cond();
    }

    /// <summary>Aims at a screen point for a few frames, then releases.</summary>
    public void AimAndRelease(Vector2 screenPoint)
    {
        int f = host.FramesRun;
        host.Script.PointerDown(f, screenPoint);
        host.Script.Pointer(f + 1, screenPoint, true);
        host.Script.Pointer(f + 2, screenPoint, true);
        host.Script.PointerUp(f + 3, screenPoint);
        Run(5);
    }

    /// <summary>A quick press and release at a screen point (a tap anywhere).</summary>
    public void Tap(Vector2 screenPoint)
    {
        int f = host.FramesRun;
        host.Script.PointerDown(f, screenPoint);
        host.Script.PointerUp(f + 1, screenPoint);
    }

    /// <summary>Every normal ball of the fleet is in exactly one of pool, launch point, feed, flight, returned.</summary>
    public void CheckPlaces()
    {
        var f = BallsControl.inst;
        if (f == null) return;
        var seen = new Dictionary<Ball, int>();
        void Count(Ball? b) { if (b != null && b.ballType == 0) seen[b] = seen.GetValueOrDefault(b) + 1; }
        foreach (var b in f.readyBalls) Count(b);
        foreach (var b in f.willReadyBalls) Count(b);
        foreach (var b in f.runBalls) Count(b);
        Count(f.readyBall);
        Count(f.waitBall);
        foreach (var ch in f.node.Children)
        {
            var b = ch.GetComponent<Ball>();
            if (b == null || b.ballType != 0 || ch.isDestroyed) continue;
            int n = seen.GetValueOrDefault(b);
            if (n != 1) violations.Add($"frame {Time.frameCount}: ball {b.ID} is in {n} places ({gm.curGameState})");
        }
    }

    public void Dispose()
    {
        host.Dispose();
        Runtime.Reset();
        Log.CaptureLines = false;
        Log.ToConsole = true;
    }
}
