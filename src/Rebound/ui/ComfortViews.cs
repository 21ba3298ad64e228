using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Adds the desktop comforts to the screens once they are built: the key line and the daily challenge on the start
/// overlay, the run's seed and the replay button on the game-over screen. The game-over screen is put in place
/// when the scene has loaded, so its part is added then (and again to any screen that takes its place).
/// </summary>
public static class ComfortViews
{
    public static void Build(UIcontroller ctl)
    {
        if (ctl.guideUI != null)
        {
            GuideKeys.Build(ctl.guideUI);
            GuideDaily.Build(ctl.guideUI);
        }
        OptionsUI.Build(ctl.node);
        Runtime.SceneLoaded -= OnSceneLoaded;
        Runtime.SceneLoaded += OnSceneLoaded;
        AttachLate(ctl);
    }

    static void OnSceneLoaded(string scene)
    {
        if (UIcontroller.inst is UIcontroller ui) AttachLate(ui);
    }

    /// <summary>The parts of screens that may be replaced after the scene was built.</summary>
    public static void AttachLate(UIcontroller ctl)
    {
        var over = ctl.gameOverUI;
        if (over != null && !over.isDestroyed && over.GetComponent<GameOverExtras>() == null) GameOverExtras.Build(over);
    }
}
