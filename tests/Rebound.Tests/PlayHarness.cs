using System.Numerics;
using Rebound.Engine;


namespace Rebound.Tests;

/// <summary>Runs the real game headless: boots the scenes and drives the pointer like a player.</summary>
public sealed class PlayHarness : IDisposable
{
    public readonly HeadlessHost host;
    public readonly List<string> violations = new();

    /// <param name="prepareStore">Writes stored values before the game boots (a returning player).</param>
    /// <param name="openPlay">Close the start overlay once the first run is laid out, as the player's first drag does.</param>
    /// <param name="width">Window width in pixels (the height too: the screen class follows their ratio).</param>
    /// <param name="lang">The language given on the command line (null: none).</param>
    public PlayHarness(int seed = 7, bool openPlay = true, Action? prepareStore = null, int width = 540, int height = 960, string? lang = null)
    {
        Runtime.Reset();
        deviceLanguage = Application.systemLanguage;
        PrefStore.DeleteAll();
        // Consent already given: the start scene goes straight on to the game.
        PrefStore.SetInt("version", 1);
        prepareStore?.Invoke();
        Log.CaptureLines = true;
        Log.ToConsole = false;
        Log.ClearCaptured();
        GameBoot.Register();
        host = new HeadlessHost(new GameHostOptions { Headless = true, Seed = seed, Width = width, Height = height, Lang = lang });
        host.LoadScene("start");
        for (int i = 0; i < 600 && UIcontroller.inst == null; i++) host.Step();
        host.RunFrames(5);
        // The start cover lies over everything until it lifts; the player's first touch comes after it.
        for (int i = 0; i < 600 && (Rebound.AD.ADManager.Instance?.loading?.activeInHierarchy ?? false); i++) host.Step();
        if (openPlay) OpenPlay();
    }

    /// <summary>Waits until the new run is laid out behind the start overlay, then closes the overlay and opens play.</summary>
    public void OpenPlay()
    {
        RunUntil(() => (BlockControl.inst?.blockLst.Count ?? 0) > 0 && (GuideHand.inst?.node.activeInHierarchy ?? false), 60, check: false);
        GuideHand.inst?.dismiss();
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
    public void CheckPlaces() => BallsControl.inst?.CheckPlaces(violations);

    // A language given to the host replaces the device's: the next game finds the device's again.
    readonly string deviceLanguage;

    public void Dispose()
    {
        host.Dispose();
        Application.systemLanguage = deviceLanguage;
        Application.languageChoice = null;
        Runtime.Reset();
        Log.CaptureLines = false;
        Log.ToConsole = true;
    }
}
