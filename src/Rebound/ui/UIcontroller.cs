using System.Numerics;
using Rebound.AD;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The screen controller of the game scene: holds every screen, opens and closes the overlays, drives the game
/// between its phases (start, runs, pause, game over, revive, replay, the way back to the menu), draws the
/// running score and diamond count, and answers whether the pointer is over the interface.
/// </summary>
public sealed partial class UIcontroller : Component
{
    public static UIcontroller? inst { get; private set; }
    public static UIcontroller? getInst() => inst;

    /// <summary>The game's interface canvas (the hit tests run against it).</summary>
    public Canvas? uiCanvas;

    // ---------------------------------------------------------------- screens (set by the builder)
    public Node? pauseUI, gameOverUI, continueUI, guideUI, setUI, helpUI, ballStoreUI, histroyUI;
    public Node? languageUI;
    public Node? secretUI;
    public Node? mainUI;
    public Node? offLineGold;
    public Node? neiTuiUI;
    public Node? topAdsUI;
    public CommonTip? commonTip;
    public BlockPanel? blockPanel;

    /// <summary>The speed-up button (its child "Image" shows when the speed-up is available).</summary>
    public Node? addSpeedBtn;
    /// <summary>The speed-up effect shown while the balls fly fast.</summary>
    public Node? effects_btn_sddSpeed;
    public Button? pauseBtn;
    public Label? scoreTxt;
    public Label? diamondTxt;
    public RunGameUI? runGameUI;
    public Tip? gameTip;

    // ---------------------------------------------------------------- run state
    /// <summary>The score as shown; 0 at every run start.</summary>
    public float uiScore;
    public int scoreInt;
    public int havaSetLanguage;
    /// <summary>Set by an ad callback (possibly off the main loop); the next frame replays.</summary>
    public volatile bool threadSwith;
    /// <summary>Open overlays in the order they were opened.</summary>
    public readonly List<uiType> openUILst = new();

    protected override void Awake()
    {
        inst = this;
        havaSetLanguage = PrefStore.GetInt("havaSetLanguage", 0);
        var gm = GameMgr.getInst();
        if (gm != null) gm.gameBackGround = gameBackGround;
    }

    protected override void OnDestroy()
    {
        if (inst != this) return;
        inst = null;
        var gm = GameMgr.getInst();
        if (gm != null && gm.gameBackGround == gameBackGround) gm.gameBackGround = null;
    }

    protected override void Start()
    {
        addSpeedBtn?.Find("Image")?.SetActive(false);
        effects_btn_sddSpeed?.SetActive(false);
        runGameUI ??= node.FindDeep("gameUI")?.GetComponent<RunGameUI>();
        gameTip ??= node.FindDeep("Tip")?.GetComponent<Tip>();
        if (startFromEditor()) return;
        if (PlatformHelper.inst()?.isEU() ?? false)
        {
            if (PrefStore.GetInt("secretAgree", 0) != 0)
            {
                secretUI?.SetActive(false);
                gameStart();
            }
            else
            {
                secretUI?.SetActive(true);
                secretShowStart?.Invoke();
            }
        }
        else
        {
            secretUI?.SetActive(false);
            gameStart();
        }
        var gm = GameMgr.getInst()!;
        gm.setGameState(gameState.mainUI);
        gm.curGameMode = GameMode.endLess;
        updateDiamondTxt(gm.diamondNum);
        showPauseBtn(false);
        openLevelListFromEditor();
    }

    protected override void Update()
    {
        if (!threadSwith) return;
        threadSwith = false;
        gameReplay();
    }

    // ---------------------------------------------------------------- overlays

    /// <summary>Opens or closes one overlay, keeping <see cref="openUILst"/> in opening order.</summary>
    public void switchUI(uiType type, bool show)
    {
        if (show) openUILst.Add(type);
        else openUILst.Remove(type);
        var screen = ScreenOf(type);
        screen?.SetActive(show);
        if (!show) return;
        switch (type)
        {
            case uiType.pauseUI:
                ADManager.Instance?.CreateCustomAd();
                break;
            case uiType.gameOverUI:
                if (ADManager.Instance != null) ADManager.Instance.isBannerAdPlayerClose = false;
                ADManager.Instance?.CreateCustomAd();
                break;
            case uiType.histroyUI:
                histroyInit?.Invoke();
                break;
        }
    }

    public Node? ScreenOf(uiType type) => type switch
    {
        uiType.continueUI => continueUI,
        uiType.guideUI => guideUI,
        uiType.setUI => setUI,
        uiType.helpUI => helpUI,
        uiType.pauseUI => pauseUI,
        uiType.gameOverUI => gameOverUI,
        uiType.ballStoreUI => ballStoreUI,
        uiType.histroyUI => histroyUI,
        _ => null,
    };

    /// <summary>Whether the overlay is on screen.</summary>
    public bool isShown(uiType type) => ScreenOf(type)?.activeInHierarchy ?? false;

    /// <summary>Shows the language picker.</summary>
    public void languageBtn() => languageUI?.SetActive(true);

    /// <summary>Shows the consent screen in its data-management view.</summary>
    public void dataMgrBtnClick()
    {
        secretUI?.SetActive(true);
        secretShowDataMgr?.Invoke();
    }

    public void showBlockPanel(bool show, int languageID)
    {
        if (blockPanel == null) return;
        blockPanel.node.SetActive(show);
        if (show) blockPanel.init(languageID);
    }

    /// <summary>Opens the rank board (the caller plays the click).</summary>
    public void openRankUI() => rankOpen?.Invoke();
    public void exitGame() { }

    // ---------------------------------------------------------------- pause button, speed-up

    public void showPauseBtn(bool b) => pauseBtn?.node.SetActive(b);

    /// <summary>Enables the pause button (white icon) or dims it (icon at 80 %).</summary>
    public void canClickPauseBtn(bool b)
    {
        if (pauseBtn == null) return;
        pauseBtn.interactable = b;
        var icon = pauseBtn.node.Find("Image")?.GetComponent<Graphic>();
        if (icon != null) icon.color = new Color(1, 1, 1, b ? 1f : 0.8f);
    }

    public void showAddSpeedBtn(bool b)
    {
        var image = addSpeedBtn?.Find("Image");
        if (!b) ShootControl.inst?.lateClicks.Remember(image);
        image?.SetActive(b);
    }

    public void showAddSpeedAni(bool b)
    {
        if (b) addSpeedBtn?.Find("Image")?.SetActive(false);
        if (effects_btn_sddSpeed == null) return;
        if (!b) ShootControl.inst?.lateClicks.Remember(effects_btn_sddSpeed);
        effects_btn_sddSpeed.SetActive(b);
        if (b)
        {
            effects_btn_sddSpeed.DOKill();
            effects_btn_sddSpeed.localScale = new Vector2(0.6f, 0.6f);
            effects_btn_sddSpeed.DOScale(Vector2.One, 0.35f).SetEase(Ease.OutBack).SetUpdate(true).Forget();
        }
    }

    // ---------------------------------------------------------------- score and diamonds

    /// <summary>Adds to the shown score (with a punch when <paramref name="ani"/>) and advances the stage bar.</summary>
    public void updateScoreTxt(float num, bool ani)
    {
        uiScore += num;
        scoreInt = (int)uiScore;
        if (scoreTxt != null)
        {
            scoreTxt.text = NumberText.Of(scoreInt);
            if (ani)
            {
                scoreTxt.node.DOComplete();
                scoreTxt.node.DOPunchScale(new Vector2(1.14f, 1.14f), 0.5f, 3, 1f);
            }
        }
        (runGameUI ?? RunGameUI.inst)?.updateBar(scoreInt);
    }

    /// <summary>Shows a diamond balance on the menu's counter; the HUD's counter (with the run's gold) follows.</summary>
    public void updateDiamondTxt(int num)
    {
        if (diamondTxt != null) diamondTxt.text = num.ToString();
        (runGameUI ?? RunGameUI.inst)?.updateDiamond();
    }

    /// <summary>Pays an award with its light display (which calls back when it ends); the diamonds come at once.</summary>
    public void showAwardUI(int awardNum, Action? callBack)
    {
        if (showAwardEffect != null) showAwardEffect(awardNum, callBack);
        else
        {
            var award = AwardLightAtion.Create(node);
            award.node.localScale = new Vector2(2.5f, 2.5f);
            award.node.localPosition = Vector2.Zero;
            award.init(new[] { 100 }, new[] { awardNum }, callBack);
        }
        var gm = GameMgr.getInst();
        if (gm == null) return;
        gm.addDiamond(awardNum);
        updateDiamondTxt(gm.diamondNum);
    }

    // ---------------------------------------------------------------- pointer over the interface

    /// <summary>
    /// Whether a screen point (pixels, origin bottom-left) is over a widget of any interface canvas: the game's
    /// own, the ad manager's covers and notices, or the platform's banner and video screens. A press there belongs
    /// to that widget, never to the field.
    /// </summary>
    public bool IsPointerOverUIObject(Vector2 screenPosition) =>
        IsPointerOverUICount(screenPosition) > 0 || IsPointerOverOtherCanvas(screenPosition);

    public bool IsPointerOverUIObject(float x, float y) => IsPointerOverUIObject(new Vector2(x, y));

    readonly List<RaycastResult> hits = new();

    /// <summary>Whether a widget of a canvas other than the game's own lies under a screen point (the ad
    /// manager's and the platform's canvases draw over the game's).</summary>
    public bool IsPointerOverOtherCanvas(Vector2 screenPosition)
    {
        hits.Clear();
        UISystem.RaycastAll(screenPosition, hits);
        foreach (var h in hits)
            if (h.canvas != uiCanvas) return true;
        return false;
    }

    /// <summary>Whether the platform shows a dialog of its own over the game (the exit question, a video).</summary>
    public static bool platformDialogOpen => DesktopAndroidSide.inst is { } side && (side.exitDialogOpen || side.videoOpen);

    /// <summary>Whether the pointer's last press went down on a widget of another canvas. Such a press is that
    /// widget's even after its release has closed it (a notice's close button hides the notice before the
    /// screens under it see the release).</summary>
    public bool IsPressFromOtherCanvas()
    {
        var c = UISystem.pointerData.pointerPressRaycast.canvas;
        return c != null && c != uiCanvas;
    }

    /// <summary>How many widgets of the game's interface canvas lie under a screen point.</summary>
    public int IsPointerOverUICount(Vector2 screenPosition)
    {
        if (uiCanvas == null || !uiCanvas.isActiveAndEnabled) return 0;
        hits.Clear();
        return uiCanvas.Raycast(screenPosition, hits);
    }
}

/// <summary>A small panel with one text, shown over the field by the controller.</summary>
public sealed class BlockPanel : Component
{
    public Label? txt;

    public void init(int languageID)
    {
        txt ??= node.FindDeep("Text")?.GetComponent<Label>();
        GameDataMgr.inst?.setLanguageTxt(txt, languageID);
    }
}
