using System.Collections;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The endless panel of the main menu: continue the saved run, start a new run, or buy a half start (a run that
/// begins from half of the best run) for diamonds. While it is up, decorative balls drop behind the buttons and
/// pile up at the bottom. Every way into a run hides the menu and hands over to the screen controller.
/// </summary>
public sealed class EndLessUI : Component
{
    public static EndLessUI? inst { get; private set; }

    public Node? contineBtn, restartBtn, halfBtn, rankBtn;
    public Node? logo;
    /// <summary>One decorative falling ball (hidden template).</summary>
    public Node? dropBall;
    /// <summary>Where the decorative balls live (behind the buttons); the panel itself when not set.</summary>
    public Node? ballLayer;
    /// <summary>The line under the continue button: the saved run's stage, or that there is none.</summary>
    public Label? saveTxt;

    /// <summary>Price of the half start in diamonds.</summary>
    public int loadGameDiamond = 150;
    public readonly List<Node> balls = new();
    /// <summary>Wait before the next decorative ball: 0.8 s the first time, 4 s after that.</summary>
    public float delayTime = 0.8f;
    public const int MaxBalls = 150;
    public const float BallInterval = 4f;

    bool wired;

    static void Click() => GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);

    protected override void Awake()
    {
        inst = this;
        contineBtn ??= node.FindDeep("contineBtn");
        restartBtn ??= node.FindDeep("restartBtn");
        halfBtn ??= node.FindDeep("halfBtn");
        rankBtn ??= node.FindDeep("rankBtn");
        logo ??= node.FindDeep("logo");
        if (wired) return;
        wired = true;
        contineBtn?.GetComponent<Button>()?.onClick.AddListener(contineClick);
        restartBtn?.GetComponent<Button>()?.onClick.AddListener(restartClick);
        halfBtn?.GetComponent<Button>()?.onClick.AddListener(halfClick);
        rankBtn?.GetComponent<Button>()?.onClick.AddListener(Click);
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    protected override void Start() => EntryAnimation();

    protected override void OnEnable()
    {
        ClearBalls();
        StartCoroutine("dropBalls", DropBalls());
        refreshSave();
        var gm = GameMgr.getInst();
        if (gm != null) gm.myEvent += OnLanguage;
    }

    protected override void OnDisable()
    {
        StopCoroutine("dropBalls");
        ClearBalls();
        var gm = GameMgr.getInst();
        if (gm != null) gm.myEvent -= OnLanguage;
    }

    void OnLanguage(string _) => refreshSave();

    // ---------------------------------------------------------------- the three ways in

    /// <summary>The node that holds the panel (the main menu) and is hidden when a run starts.</summary>
    Node? Menu => UIcontroller.inst?.mainUI ?? node.parent;

    /// <summary>Continue the saved run (a new endless run when there is none).</summary>
    public void contineClick()
    {
        LeaveMenu();
        Click();
        var ui = UIcontroller.inst;
        if (ui == null) return;
        ui.gameContinueBySave();
        ui.StartCoroutine(OpenPlayAfterStart(ui));
    }

    /// <summary>A new endless run (through the start overlay; from the second replay on an interstitial may come first).</summary>
    public void restartClick()
    {
        LeaveMenu();
        Click();
        UIcontroller.inst?.endLessStart();
    }

    /// <summary>Asks to pay for a half start; too few diamonds shows the toast and keeps the menu.</summary>
    public void halfClick()
    {
        Click();
        var ui = UIcontroller.inst;
        if (ui?.commonTip != null) ui.commonTip.showAtion(TextId.ConfirmHalfStart, halfAnswer);
        else halfAnswer(1);
    }

    /// <summary>The answer of the half-start question: 1 yes, 0 no.</summary>
    public void halfAnswer(int answer)
    {
        if (answer != 1) return;
        var gm = GameMgr.getInst();
        var ui = UIcontroller.inst;
        if (gm == null || ui == null) return;
        if (!gm.useDiamonds(loadGameDiamond))
        {
            ui.gameTip?.showAtion(TextId.TipNoDiamonds);
            return;
        }
        ui.updateDiamondTxt(gm.diamondNum);
        LeaveMenu();
        ui.gameHalfStart();
        ui.StartCoroutine(OpenPlayAfterStart(ui));
    }

    void LeaveMenu()
    {
        var ui = UIcontroller.inst;
        // The app opens on the start overlay; a run picked from the menu leaves it behind (a new run opens it again).
        if (ui != null && ui.isShown(uiType.guideUI)) ui.switchUI(uiType.guideUI, false);
        Menu?.SetActive(false);
    }

    /// <summary>A resumed or half-started run skips the start overlay: once the start routine has laid it out,
    /// aiming opens unless the run already moved on by itself.</summary>
    static IEnumerator OpenPlayAfterStart(UIcontroller ui)
    {
        // The start routine works at the end of its second frame.
        yield return null;
        yield return null;
        yield return null;
        var gm = GameMgr.getInst();
        if (gm != null && gm.curGameState == gameState.mainUI) gm.setGameState(gameState.canShoot);
        _ = ui;
    }

    /// <summary>Writes the saved run's stage, or that there is none, under the continue button.</summary>
    public void refreshSave()
    {
        var data = GameDataMgr.inst;
        if (saveTxt == null || data == null) return;
        if (PrefStore.GetInt("isSave", 0) == 1)
            saveTxt.text = data.getLanguageTxt(TextId.SavedRunStage).Replace("{0}", data.storedStage().ToString());
        else
            saveTxt.text = data.getLanguageTxt(TextId.NoSavedRun);
    }

    // ---------------------------------------------------------------- entry animation

    void EntryAnimation()
    {
        if (logo != null)
        {
            var laid = logo.localPosition;
            logo.localPosition = laid + new Vector2(14, -377);
            logo.DOLocalMoveY(laid.Y, 0.5f).SetEase(Ease.OutBack).SetUpdate(true);
        }
        foreach (var b in new[] { restartBtn, contineBtn, halfBtn })
            if (b != null) Hide(b);
        if (restartBtn != null) Appear(restartBtn, 0.3f);
        if (contineBtn != null) Appear(contineBtn, 0.55f);
        if (halfBtn != null) Appear(halfBtn, 0.55f);
    }

    static void Hide(Node b)
    {
        foreach (var g in b.GetComponentsInChildren<Graphic>())
        {
            var c = g.color;
            g.color = new Color(c.r, c.g, c.b, 0);
        }
        b.localScale = new Vector2(0.5f, 0.5f);
    }

    static void Appear(Node b, float delay)
    {
        foreach (var g in b.GetComponentsInChildren<Graphic>())
            g.DOFade(1, 0.4f).SetDelay(delay).SetUpdate(true);
        b.DOScale(Vector2.One, 0.4f).SetEase(Ease.OutBack).SetDelay(delay).SetUpdate(true);
    }

    // ---------------------------------------------------------------- decorative balls

    IEnumerator DropBalls()
    {
        while (true)
        {
            yield return new WaitForSeconds(delayTime);
            delayTime = BallInterval;
            if (balls.Count < MaxBalls && dropBall != null)
            {
                var b = Node.Instantiate(dropBall, ballLayer ?? node);
                b.localScale = Vector2.One;
                b.SetActive(true);
                balls.Add(b);
                GameMgr.inst?.musicControl?.playSound(soundType.fashe);
            }
            // The 4 s wait is the next turn's delayTime.
        }
    }

    public const float Gravity = 2600;
    public const float Bounce = 0.45f;
    public const float MaxSpeed = 2400;
    /// <summary>Relative speed below which a touch is resting, not an impact (no bounce, no click).</summary>
    public const float ImpactSpeed = 140;
    const float SubStep = 1f / 60f;

    readonly List<EndlessDropBall> moving = new();

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0 || balls.Count == 0) return;
        moving.Clear();
        foreach (var b in balls)
        {
            var d = b.isDestroyed ? null : b.GetComponent<EndlessDropBall>();
            if (d != null) moving.Add(d);
        }
        var area = (ballLayer ?? node).rect?.LocalRect ?? new Rect(-500, -700, 1000, 1400);
        int steps = Math.Clamp((int)MathF.Ceiling(dt / SubStep), 1, 8);
        bool hit = false;
        for (int s = 0; s < steps; s++) hit |= StepBalls(moving, area, dt / steps);
        if (hit) GameMgr.inst?.musicControl?.playSound(soundType.pengzhuang);
    }

    /// <summary>One step of the falling balls; true when something hit hard enough to be heard.</summary>
    public static bool StepBalls(List<EndlessDropBall> list, Rect area, float h)
    {
        bool hit = false;
        foreach (var b in list)
        {
            var v = b.velocity;
            v.Y -= Gravity * h;
            if (v.LengthSquared() > MaxSpeed * MaxSpeed) v = Vector2.Normalize(v) * MaxSpeed;
            b.velocity = v;
            b.node.localPosition += v * h;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            for (int j = i + 1; j < list.Count; j++)
            {
                var b = list[j];
                var d = a.node.localPosition - b.node.localPosition;
                float min = a.radius + b.radius;
                float dist2 = d.LengthSquared();
                if (dist2 >= min * min) continue;
                float dist = MathF.Sqrt(dist2);
                // Two balls on the same spot part sideways.
                var n = dist > 1e-3f ? d / dist : new Vector2((i & 1) == 0 ? 1 : -1, 0.1f);
                float push = (min - dist) * 0.5f;
                a.node.localPosition += n * push;
                b.node.localPosition -= n * push;
                float vn = Vector2.Dot(a.velocity - b.velocity, n);
                if (vn >= 0) continue;
                bool impact = -vn > ImpactSpeed;
                hit |= impact;
                float k = -(1 + (impact ? Bounce : 0)) * vn * 0.5f;
                a.velocity += k * n;
                b.velocity -= k * n;
            }
        }
        foreach (var b in list) hit |= Contain(b, area);
        return hit;
    }

    static bool Contain(EndlessDropBall b, Rect area)
    {
        var p = b.node.localPosition;
        var v = b.velocity;
        bool hit = false;
        float floor = area.yMin + b.radius, left = area.xMin + b.radius, right = area.xMax - b.radius;
        if (p.Y < floor)
        {
            p.Y = floor;
            if (v.Y < 0)
            {
                hit = -v.Y > ImpactSpeed;
                v.Y = hit ? -v.Y * Bounce : 0;
                v.X *= 0.9f;
            }
        }
        if (p.X < left || p.X > right)
        {
            p.X = Math.Clamp(p.X, left, right);
            if ((p.X <= left && v.X < 0) || (p.X >= right && v.X > 0))
            {
                hit |= MathF.Abs(v.X) > ImpactSpeed;
                v.X = -v.X * Bounce;
            }
        }
        b.node.localPosition = p;
        b.velocity = v;
        return hit;
    }

    void ClearBalls()
    {
        foreach (var b in balls)
            if (!b.isDestroyed) Node.Destroy(b);
        balls.Clear();
    }
}

/// <summary>
/// A decorative ball of the endless panel: it appears at a random x high up in the panel and falls; the panel
/// moves all of them together (<see cref="EndLessUI"/>), so they bounce off the panel's sides, its floor and
/// each other and come to rest in a pile.
/// </summary>
public sealed class EndlessDropBall : Component
{
    public float radius = 34;
    public Vector2 velocity;
    /// <summary>Colours the balls are drawn in, one picked at random per ball.</summary>
    public Color[]? palette;

    protected override void Awake()
    {
        node.localPosition = new Vector2(Rand.Visual.Range(-200, 200), 1000);
        var img = GetComponent<Image>();
        if (img != null && palette is { Length: > 0 }) img.color = palette[Rand.Visual.Range(0, palette.Length)];
    }
}
