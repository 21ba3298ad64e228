using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>A screen standing over play is looked at every frame (whether it dims, where the ads may go): that
/// look allocates nothing, so a pause left up for minutes adds no garbage.</summary>
public class ScreenAllocationTests
{
    [Fact]
    public void Frames_under_the_pause_screen_allocate_nothing()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        g.OpenPlay();
        Assert.True(g.RunUntil(() => g.side.bannerVisible && g.side.floatIconVisible && !(g.ad.loading?.activeInHierarchy ?? false), 300));
        var ui = UIcontroller.inst!;
        Assert.True(g.RunUntil(() => ui.pauseBtn!.node.activeInHierarchy, 120));
        PointerTaps.TapNode(g.host, ui.pauseBtn!.node);
        Assert.True(ui.pauseUI!.activeInHierarchy);
        Assert.True(ScreenStack.Dims(ui.pauseUI));
        g.Run(120); // the pause screen's entry and the ad card settle

        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Run(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(ui.pauseUI.activeInHierarchy);
        Assert.Equal(0, allocated);
    }
}
