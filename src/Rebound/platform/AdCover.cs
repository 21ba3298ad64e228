using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Which of the phone side's overlays a game screen covers. The native card belongs to the frozen screen that asked
/// for it (pause, game over): a screen opened over that one (the settings, the language picker, the rank list...)
/// would lie under the card, so the card steps aside until that screen closes. The floating icon sits at the window's
/// edge, where every dialog card reaches: it steps aside while any dialog is up.
/// </summary>
public static class AdCover
{
    /// <summary>The screens that open over the pause or the game-over screen.</summary>
    static readonly string[] Stacked =
    {
        "setUI", "helpUI", "optionsUI", "languageUI", "rankUI", "histroyUI", "ballStoreUI", "secretUI",
        "commonTip", "scoreAwardUI", "offLineGold",
    };


    /// <summary>A screen lies over the one that asked for the native card.</summary>
    public static bool CardCovered() => AnyShown(Stacked);

    /// <summary>A dialog card is up, whose edge the floating icon would cover.</summary>
    public static bool IconCovered()
    {
        var ui = UIcontroller.inst;
        if (ui != null && (Shown(ui.pauseUI) || Shown(ui.gameOverUI) || Shown(ui.continueUI) || Shown(ui.winUI) || Shown(ui.failUI)))
            return true;
        return AnyShown(Stacked) || ConsentShown();
    }

    static bool Shown(Node? n) => n != null && !n.isDestroyed && n.activeInHierarchy;

    static bool AnyShown(string[] names)
    {
        var root = UIcontroller.inst?.uiCanvas?.node;
        if (root == null || root.isDestroyed) return false;
        foreach (var name in names)
        {
            var n = root.Find(name);
            if (n != null && n.activeInHierarchy) return true;
        }
        return false;
    }

    /// <summary>The start's consent card (on the ad manager's own canvas).</summary>
    static bool ConsentShown()
    {
        var person = AD.ADManager.Instance?.person;
        return person != null && !person.isDestroyed && person.activeInHierarchy;
    }

    /// <summary>Hides (or shows again) an overlay without changing whether it is open.</summary>
    public static void StepAside(Node? overlay, bool aside)
    {
        if (overlay == null) return;
        var g = overlay.GetComponent<CanvasGroup>() ?? overlay.AddComponent<CanvasGroup>();
        g.alpha = aside ? 0 : 1;
        g.blocksRaycasts = !aside;
        g.interactable = !aside;
    }
}
