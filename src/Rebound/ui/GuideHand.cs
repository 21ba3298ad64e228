using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The start overlay laid over a fresh field before every run: a hand slides left and right to show the aiming
/// drag, the best score, the settings/help/skins/history buttons and the ball gift. The player's first drag on
/// the field (outside the buttons) closes it and play begins.
/// </summary>
public sealed class GuideHand : Component
{
    public static GuideHand? inst { get; private set; }

    public Node? hand;
    public Vector2 startPos;
    public Vector2 endPos = new(301.3f, -88f);
    /// <summary>Seconds for one leg of the hand's slide.</summary>
    public float speed = 1.5f;
    /// <summary>The ball gift; named "3" (three free balls) or "5" (five balls for a video).</summary>
    public Node? adsBtn;
    public Label? bestScoreTxt;
    public Vector2 clickPos;

    /// <summary>Gives the run extra balls (count, whether aiming opens after the last); the fleet's award by default.</summary>
    public Action<int, bool>? adsAwardBall = (num, canShoot) => BallsControl.inst?.adsAwardBall(num, canShoot);

    Tween? slide;
    GameMgr? listening;
    bool started;

    protected override void Awake()
    {
        inst = this;
        if (hand != null) startPos = hand.localPosition;
        endPos = new Vector2(301.3f, -88f);
        Wire("btn_set", uiType.setUI);
        Wire("btn_help", uiType.helpUI);
        Wire("btn_ballstyle", uiType.ballStoreUI);
        Wire("btn_record", uiType.histroyUI);
        bestScoreTxt ??= node.FindDeep("bestTxt")?.GetComponent<Label>();
        adsBtn?.GetComponent<Button>()?.onClick.AddListener(PlayAds);
    }

    void Wire(string name, uiType screen)
    {
        var b = node.FindDeep(name)?.GetComponent<Button>();
        b?.onClick.AddListener(() =>
        {
            Click();
            var ui = UIcontroller.inst;
            // A screen not in place yet opens nothing, so it must not be listed as open either.
            if (ui?.ScreenOf(screen) != null) ui.switchUI(screen, true);
        });
    }

    static void Click() => GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    protected override void OnEnable()
    {
        if (!started)
        {
            started = true;
            changeBall(PrefStore.GetInt("selectSkinID", 1).ToString());
        }
        updateAdsBtn();
        if (hand != null) hand.localPosition = startPos;
        // Animations left over from the last run end here; the new field is laid out two frames later.
        Tween.KillAll(false);
        if (hand != null)
        {
            slide = Tween.Sequence()
                .Append(hand.DOLocalMoveX(endPos.X, speed))
                .Append(hand.DOLocalMoveX(startPos.X, speed))
                .SetLoops(-1);
        }
        listening = GameMgr.getInst();
        if (listening != null) listening.changeBallEvent += changeBall;
        if (bestScoreTxt != null) bestScoreTxt.text = PrefStore.GetInt("bestScore", 0).ToString();
        GameMgr.getInst()?.showBanner?.Invoke(false);
    }

    protected override void OnDisable()
    {
        slide?.Kill();
        slide = null;
        if (listening != null) listening.changeBallEvent -= changeBall;
        listening = null;
        GameMgr.getInst()?.showBanner?.Invoke(true);
    }

    /// <summary>Shows a skin's picture (its id as text) on the ball-style button.</summary>
    public void changeBall(string Id)
    {
        if (!int.TryParse(Id, out int id)) return;
        var skins = GameDataMgr.inst?.skinData;
        if (skins == null || id < 1 || id > skins.skinAllData.Count) return;
        var picture = node.FindDeep("btn_ballstyle")?.Find("Image")?.GetComponent<Image>();
        if (picture != null) picture.sprite = SkinPictures.Load(SkinPictures.PathOf(skins.getDataById(id)));
    }

    static bool rewardReady => PlatformHelper.inst()?.isReadPyxisOrAdmobAwardAds() ?? false;

    /// <summary>Decides which gift the button offers: three free balls once a day, else five for a video.</summary>
    public void updateAdsBtn()
    {
        if (adsBtn == null) return;
        showAdsBtn(true);
        var gm = GameMgr.getInst();
        if (gm != null && gm.isThreeBallAds() && PrefStore.GetInt("threeBallUse", 0) == 0)
        {
            adsBtn.name = "3";
            adsBtn.Find("Text")?.SetActive(true);
            adsBtn.Find("adsText")?.SetActive(false);
            SetGiftLook(Palette.Green);
        }
        else if (PrefStore.GetInt("fiveBallAds", 0) != 0 || !rewardReady)
        {
            showAdsBtn(false);
        }
        else
        {
            SetGiftLook(Palette.Blue);
            adsBtn.name = "5";
            adsBtn.Find("Text")?.SetActive(false);
            adsBtn.Find("adsText")?.SetActive(true);
        }
    }

    void SetGiftLook(Color c)
    {
        var img = adsBtn?.GetComponent<Image>();
        if (img != null) img.color = c;
    }

    public void showAdsBtn(bool b) => adsBtn?.SetActive(b);

    /// <summary>The gift button.</summary>
    public void PlayAds()
    {
        if (adsBtn == null) return;
        Click();
        if (adsBtn.name == "3")
        {
            GameMgr.getInst()?.saveThreeBallAds();
            updateAdsBtn();
            adsAwardBall?.Invoke(3, true);
            PrefStore.SetInt("threeBallUse", 1);
            return;
        }
        var ads = PlatformHelper.inst();
        if (ads == null || !ads.isReadPyxisOrAdmobAwardAds()) return;
        ads.showAdmobOrPyxisRewardAds(state =>
        {
            if (state != 1 || adsBtn == null || adsBtn.name != "5") return;
            PrefStore.SetInt("fiveBallAds", 1);
            showAdsBtn(false);
            adsAwardBall?.Invoke(5, true);
        });
    }

    /// <summary>The held press went down on an interface element: it is that element's, and does not open play
    /// when it is dragged off onto the field.</summary>
    bool pressOnWidget;

    protected override void Update()
    {
        var p = Input.mousePosition;
        var ui = UIcontroller.inst;
        bool overUI = ui != null && ui.IsPointerOverUIObject(p);
        if (Input.GetMouseButtonDown(0)) pressOnWidget = overUI || UISystem.pointerData.pointerPressRaycast.isValid;
        else if (!Input.GetMouseButton(0)) pressOnWidget = false;
        if (overUI || pressOnWidget) return;
        if (Input.GetMouseButtonDown(0)) clickPos = p;
        if (Input.GetMouseButton(0) && Vector2.DistanceSquared(p, clickPos) >= 1e-10f) dismiss();
    }

    /// <summary>Closes the overlay and opens play (rebuilding the field first when an upgrade was bought).</summary>
    public void dismiss()
    {
        var ui = UIcontroller.inst;
        if (ui != null) ui.switchUI(uiType.guideUI, false);
        else node.SetActive(false);
        var gm = GameMgr.getInst();
        if (gm == null) return;
        if (!gm.havaGrade)
        {
            gm.setGameState(gameState.canShoot);
            return;
        }
        // New upgrade levels take effect on a field built again; the overlay is hidden, so the controller waits.
        BallsControl.inst?.clear();
        BlockControl.inst?.clear();
        Component host = (Component?)ui ?? gm;
        host.StartCoroutine(RebuildField(gm));
    }

    static System.Collections.IEnumerator RebuildField(GameMgr gm)
    {
        yield return new WaitForSeconds(0.2f);
        gm.setGameState(gameState.canShoot);
        BlockControl.inst?.myStart();
        BallsControl.inst?.myStart();
    }
}
