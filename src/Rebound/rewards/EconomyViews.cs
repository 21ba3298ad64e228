using Rebound.Engine;

namespace Rebound;

/// <summary>Builds the economy's overlays onto the interface canvas, above the menus and the game-over screen and
/// under the language picker and the toasts: the ball store, the offline-gold panel and the score-award popup.</summary>
public static class EconomyViews
{
    public static void Build(Node root, UIcontroller ctl)
    {
        BallStoreView.BuildOverlay(root, ctl);
        OffLineGoldView.Build(root, ctl);
        ScoreAwardView.BuildPopup(root);
    }
}
