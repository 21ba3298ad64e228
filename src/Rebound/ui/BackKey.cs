using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The back key (Escape, or B or Back on the pad) as a player expects it: it closes the screen or dialog on top
/// through that screen's own close button (help, settings, the store, any popup; on the pause screen that is
/// "continue"; on the main menu's other tabs, its first tab), pauses a run in play, and asks whether to leave the
/// game only from the home screens (the main menu's first tab, the start overlay) and from screens that cannot be
/// closed. The question itself is the platform's: back pressed again while it is open answers "stay". A run is
/// never left running under the question.
/// </summary>
public sealed class BackKey : Component
{
    public static BackKey? inst { get; private set; }

    /// <summary>The names the screens give their close control, in the order they are looked for.</summary>
    public static readonly string[] CloseButtons = { "btn_Close", "closeBtn", "btn_close", "btn_back", "cancelBtn", "btn_contine" };

    /// <summary>Top-level parts of the canvases that are no screen of their own: back goes on past them.</summary>
    static readonly HashSet<string> NotScreens = new()
    {
        "gameUI", "pauseBtn", "scoreTxt", "blockPanel", "Tip", "neiTuiUI",
        "banner", "nativeCard", "floatIcon", "loading", "fps", "strip",
    };

    /// <summary>Screens from which back asks to leave, once no popup of theirs is open.</summary>
    static readonly HashSet<string> Homes = new() { "mainUI", "guideUI" };

    /// <summary>A pause asked for while the pause button could not be pressed (rows moving): it comes once it can.</summary>
    bool pauseWanted;

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    /// <summary>Answers a press of the back key: true when the game took it (a screen closed, a run paused); false
    /// when it goes on to the platform's exit question.</summary>
    public static bool Handle() => inst != null && inst.Back();

    bool Back()
    {
        var ui = UIcontroller.inst;
        if (ui == null) return false;
        var side = DesktopAndroidSide.inst;
        // The exit question answers the key itself; a video plays on to its own close button.
        if (side != null && side.exitDialogOpen) return false;
        if (side != null && side.videoOpen) return true;

        var canvases = UISystem.Canvases;
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var kids = canvases[c].node.Children;
            for (int i = kids.Count - 1; i >= 0; i--)
            {
                var screen = kids[i];
                if (!screen.ActiveSelf || NotScreens.Contains(screen.name)) continue;
                if (screen == side?.node) continue;
                var close = CloseButtonOf(screen);
                if (close != null)
                {
                    close.onClick.Invoke();
                    return true;
                }
                // The main menu's other tabs go back to its first one, the endless panel.
                if (screen == ui.mainUI && MainUI.inst is { } menu && menu.shownIndex != 0
                    && menu.tabOf(0)?.GetComponent<Button>() is { } first && first.IsInteractable())
                {
                    first.onClick.Invoke();
                    return true;
                }
                if (Homes.Contains(screen.name))
                {
                    PauseRunUnderQuestion(ui);
                    return false;
                }
                // Anything else without a close control (a strip, a screen that cannot be closed such as game over
                // or the consent) is looked past.
            }
        }
        if (!InRun()) return false;
        pauseWanted = true;
        PauseWhenItCan(ui);
        return true;
    }

    static Button? CloseButtonOf(Node screen)
    {
        foreach (var name in CloseButtons)
        {
            var n = FindActive(screen, name);
            var b = n?.GetComponent<Button>();
            if (b != null && b.isActiveAndEnabled && b.IsInteractable()) return b;
        }
        return null;
    }

    /// <summary>The first node of that name below <paramref name="root"/> that is on screen.</summary>
    static Node? FindActive(Node root, string name)
    {
        foreach (var ch in root.Children)
        {
            if (!ch.ActiveSelf) continue;
            if (ch.name == name) return ch;
            var deeper = FindActive(ch, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    static bool InRun()
    {
        var gm = GameMgr.getInst();
        if (gm == null) return false;
        var ui = UIcontroller.inst;
        if (ui != null && ui.isShown(uiType.guideUI)) return false;
        return gm.curGameState is gameState.startRun or gameState.ballRuning or gameState.blockMove or gameState.canShoot
            or gameState.waitBallMove or gameState.ation;
    }

    /// <summary>The exit question is about to open over a run that still runs: the run pauses first.</summary>
    static void PauseRunUnderQuestion(UIcontroller ui)
    {
        if (InRun() && Time.timeScale > 0) ui.gamePause();
    }

    void PauseWhenItCan(UIcontroller ui)
    {
        if (!pauseWanted) return;
        if (!InRun()) { pauseWanted = false; return; }
        var btn = ui.pauseBtn;
        if (btn == null || !btn.node.activeInHierarchy || !btn.IsInteractable()) return;
        pauseWanted = false;
        btn.onClick.Invoke();
    }

    protected override void Update()
    {
        var ui = UIcontroller.inst;
        if (pauseWanted && ui != null) PauseWhenItCan(ui);
    }
}
