using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Adds the desktop comforts to the screens once they are built: the key line on the start overlay, the run's seed
/// and the replay button on the game-over screen, the daily challenge buttons.
/// </summary>
public static class ComfortViews
{
    public static void Build(UIcontroller ctl)
    {
        if (ctl.guideUI != null) GuideKeys.Build(ctl.guideUI);
    }
}
