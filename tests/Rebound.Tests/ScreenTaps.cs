using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>Taps for the screens of a booted game: the start's loading cover lies over everything for its first
/// hundred frames, so a tap waits for it to go first.</summary>
public static class ScreenTaps
{
    public static void TapNode(PlayHarness h, Node n)
    {
        Assert.True(h.RunUntil(() => Rebound.AD.ADManager.Instance?.isloading ?? true, 200, check: false));
        PointerTaps.TapNode(h.host, n);
    }
}
