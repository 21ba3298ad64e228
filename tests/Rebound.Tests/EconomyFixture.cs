using System.Numerics;
using Rebound.AD;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>Presses the interface the way a player does: a tap of the pointer on a node's centre.</summary>
public static class Press
{
    public static Vector2 ScreenPointOf(Node n)
    {
        var canvas = UIcontroller.inst!.uiCanvas!;
        return canvas.CanvasToScreen(n.rect!.canvasRect.center);
    }

    /// <summary>Taps the node's centre and runs the frames the tap takes (after the loading cover of the app's
    /// first seconds has gone: it catches every touch).</summary>
    public static void Tap(HeadlessHost host, Node n, int framesAfter = 2)
    {
        for (int i = 0; i < 300 && ADManager.Instance is { isloading: false }; i++) host.Step();
        var p = ScreenPointOf(n);
        int f = host.FramesRun;
        host.Script.PointerDown(f, p).PointerUp(f + 1, p);
        host.RunFrames(2 + framesAfter);
    }

    /// <summary>Closes the award displays on screen with a touch, as the player does before tapping on.</summary>
    public static void CloseAwards(HeadlessHost host)
    {
        var root = UIcontroller.inst!.node;
        if (!root.Children.Any(c => c.GetComponent<AwardLightAtion>() != null)) return;
        // The display takes touches only after it has shown itself.
        host.RunFrames(20);
        var p = new Vector2(Screen.width / 2f, Screen.height / 2f);
        int f = host.FramesRun;
        host.Script.PointerDown(f, p).PointerUp(f + 2, p);
        host.RunFrames(4);
        Assert.DoesNotContain(root.Children, c => c.GetComponent<AwardLightAtion>() != null);
    }

    /// <summary>Waits for the stand-in's video to be ready, or fails.</summary>
    public static void WaitForVideo(HeadlessHost host)
    {
        for (int i = 0; i < 600 && !RewardAd.RewardAdIsReady(); i++) host.Step();
        Assert.True(RewardAd.RewardAdIsReady(), "no video loaded");
    }

    /// <summary>Lets the open video run to its end (or not) and closes it with its own button.</summary>
    public static void WatchVideo(HeadlessHost host, bool toTheEnd = true)
    {
        var side = DesktopAndroidSide.inst!;
        Assert.True(side.videoOpen, "no video playing");
        for (int i = 0; i < 1200 && toTheEnd && !side.videoWatched; i++) host.Step();
        side.CloseVideo();
        host.RunFrames(3);
    }
}
