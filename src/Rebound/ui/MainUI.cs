using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The main menu: the tab bar (shop, balls, endless, levels, daily gifts) over the tab panels, the rank button
/// with the best score and the diamond balance. The endless panel is the first tab. The badges on the shop and
/// gift tabs are refreshed a second after the menu shows.
/// </summary>
public sealed class MainUI : Component
{
    public static MainUI? inst { get; private set; }

    public Node? endlessBtn, normalBtn, shopBtn, ballsBtn, signBtn;
    public Node? endlessUI, normalUI, shopUI, ballsUI, signUI;
    /// <summary>The rank button; its child "score" shows the best score.</summary>
    public Node? rankBtn;
    public Node? shopTip, signTip;
    /// <summary>The gift-done mark on the gift tab.</summary>
    public Node? signFinishBg;
    public Node? curUI;
    /// <summary>The tab the click sounds go by: 0 (endless). The tab switching does not move it, so the endless
    /// tab never clicks, the balls tab always does, and the other three click unless it names them.</summary>
    public int curIndex;
    /// <summary>Index of the tab whose panel is shown: 0 endless, 1 balls, 2 levels, 3 shop, 4 daily gifts.</summary>
    public int shownIndex;
    /// <summary>The diamond balance in the top bar.</summary>
    public Label? diamondTxt;

    /// <summary>Seconds between showing the menu and refreshing the badges.</summary>
    public const float TipDelay = 1f;

    bool wired;
    int shownDiamonds = int.MinValue;

    static void Click() => GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);

    protected override void Awake()
    {
        inst = this;
        endlessBtn ??= node.FindDeep("endlessBtn");
        normalBtn ??= node.FindDeep("normalBtn");
        shopBtn ??= node.FindDeep("shopBtn");
        ballsBtn ??= node.FindDeep("ballsBtn");
        signBtn ??= node.FindDeep("signBtn");
        rankBtn ??= node.FindDeep("rankBtn");
        shopTip ??= shopBtn?.Find("tip");
        signTip ??= signBtn?.Find("tip");
        signFinishBg ??= signBtn?.Find("finishImg");
        signFinishBg?.SetActive(false);
        if (!wired)
        {
            wired = true;
            // The click sounds; the tab switching is bound after these by the menu's builder.
            On(endlessBtn, () => { if (curIndex != 0) Click(); });
            On(ballsBtn, Click);
            On(normalBtn, () => { if (curIndex != 2) Click(); });
            On(shopBtn, () => { if (curIndex != 3) Click(); });
            On(signBtn, () => { if (curIndex != 4) Click(); });
            On(rankBtn, () =>
            {
                Click();
                UIcontroller.inst?.openRankUI();
            });
            // Then the switching of the panels.
            for (int i = 0; i < 5; i++)
            {
                int index = i;
                On(tabOf(i), () => showTab(index));
            }
        }
        showTab(shownIndex);
        setBestScore();
    }

    static void On(Node? n, Action a) => n?.GetComponent<Button>()?.onClick.AddListener(a);

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    protected override void OnEnable()
    {
        setBestScore();
        refreshDiamonds();
        Invoke(setTip, TipDelay);
    }

    protected override void LateUpdate()
    {
        // Nothing is played while the menu is up: leaving the app from here must not write over the endless
        // save (the run behind the menu at app start is not the player's).
        var gm = GameMgr.getInst();
        if (gm != null) gm.canSave = false;
        refreshDiamonds();
    }

    void setBestScore()
    {
        var label = rankBtn?.Find("score")?.GetComponent<Label>();
        if (label != null) label.text = PrefStore.GetInt("bestScore", 0).ToString();
    }

    void refreshDiamonds()
    {
        int d = GameMgr.getInst()?.diamondNum ?? 0;
        if (d == shownDiamonds || diamondTxt == null) return;
        shownDiamonds = d;
        diamondTxt.text = d.ToString();
    }

    /// <summary>Refreshes the badges: the gift badge until today's gift is claimed and claimed double (then the
    /// done mark), and no shop badge.</summary>
    public void setTip()
    {
        bool done = GameDataUtils.havaSign() && GameDataUtils.havaDoubleSign();
        signTip?.SetActive(!done);
        signFinishBg?.SetActive(done);
        shopTip?.SetActive(false);
    }

    /// <summary>The panel of a tab index (0 endless, 1 balls, 2 levels, 3 shop, 4 daily gifts).</summary>
    public Node? panelOf(int index) => index switch
    {
        0 => endlessUI,
        1 => ballsUI,
        2 => normalUI,
        3 => shopUI,
        4 => signUI,
        _ => null,
    };

    public Node? tabOf(int index) => index switch
    {
        0 => endlessBtn,
        1 => ballsBtn,
        2 => normalBtn,
        3 => shopBtn,
        4 => signBtn,
        _ => null,
    };

    /// <summary>Shows one tab's panel and marks its button; the others are hidden.</summary>
    public void showTab(int index)
    {
        var panel = panelOf(index);
        if (panel == null) return;
        shownIndex = index;
        for (int i = 0; i < 5; i++)
        {
            panelOf(i)?.SetActive(i == index);
            var tab = tabOf(i);
            if (tab == null) continue;
            var look = tab.Find("bg")?.GetComponent<Image>();
            if (look != null) look.color = i == index ? Palette.Blue : new Color(0, 0, 0, 0);
            tab.DOKill();
            tab.DOScale(i == index ? 1.08f : 1f, 0.15f).SetUpdate(true);
        }
        curUI = panel;
    }
}

/// <summary>
/// Opens the main menu over the start overlay when the app starts with a saved endless run, so the player can
/// pick it up from the endless panel.
/// </summary>
public sealed class MenuAtStart : Component
{
    protected override void Start()
    {
        var ui = UIcontroller.inst;
        if (ui?.mainUI == null || PrefStore.GetInt("isSave", 0) != 1 || CustomLevel.current != null || EditorSession.hasPlayRequest) return;
        ui.mainUI.SetActive(true);
        MainUI.inst?.showTab(0);
    }
}
