using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The play scene's backdrop (gradient, rings, field panel, channels, corridor) is one still layer: the
/// window keeps a picture of it and, in play, never has to draw it again.</summary>
public class StillBackdropTests
{
    static List<Renderer> AllRenderers()
    {
        var all = new List<Renderer>();
        foreach (var root in Runtime.RootNodes) root.GetComponentsInChildren(all);
        return all;
    }

    [Fact]
    public void The_backdrop_is_drawn_from_one_picture_through_a_round_of_play()
    {
        using var h = new PlayHarness();
        var layer = AllRenderers().OfType<StillLayer>().Single();
        var members = layer.Members.ToHashSet();
        Assert.Contains(members, m => m is GradientBackdrop);
        Assert.Contains(members, m => m.node.name == "fieldPanel");
        Assert.Contains(members, m => m.node.name == "corridor");
        Assert.Equal(4, members.Count(m => m.node.name.StartsWith("ring")));
        // everything that sorts at the layer's orders is in it, and nothing that moves is
        foreach (var r in AllRenderers())
        {
            if (r == layer) continue;
            Assert.True(members.Contains(r) == (r.sortingOrder <= GameWorld.StillBelow), $"{r.node.name} ({r.GetType().Name}, order {r.sortingOrder})");
        }
        Assert.DoesNotContain(members, m => m is AscentGlow);

        var rec = (RecordingRenderer)h.host.Renderer;
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        int before = layer.Redraws;
        h.AimAndRelease(new Vector2(100, 200));
        Assert.True(h.RunUntil(() => h.fleet.runBalls.Count > 0, 60), "no ball left the launcher");
        h.Run(300);
        Assert.Equal(before, layer.Redraws);
        // the gradient is still drawn once a frame (as part of the layer), first after the clear
        Assert.Equal(DrawKind.FillGradientRect, rec.Calls[1].kind);
        Assert.Single(rec.OfKind(DrawKind.FillGradientRect));
    }
}
