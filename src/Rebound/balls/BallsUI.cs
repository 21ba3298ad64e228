using System.Globalization;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The ball upgrade panel: six ball tracks, each with a detail panel showing its level, price and effect and
/// selling the next level for diamonds, and decorative bouncing balls, as many as the ball-count track gives.
/// The ball tracks have no levels in this game (every level reads 0 and every addition 0), so a purchase takes
/// the diamonds and changes nothing in play; the panel is therefore not offered in the menus.
/// </summary>
public sealed class BallsUI : Component
{
    public Node? upGradePanel;
    public Label? upTitleTxt, upMsgTxt, upBtnTxt, fromTxt, toTxt, diamondTxt, upPriceTxt;
    /// <summary>The track shown in the detail panel (<see cref="ballAdditionType"/>).</summary>
    public int curType;
    /// <summary>Price in diamonds of the next level, indexed by the current level.</summary>
    public int[] upPrice = { 60, 90, 130, 180, 240, 310, 390, 480, 580, 690 };
    /// <summary>Template of a decorative ball.</summary>
    public Node? flyBall;
    public readonly List<Node> ballLst = new();
    /// <summary>Where decorative balls appear: the local position of the child "Button2".</summary>
    public Vector2 newBallPos;

    public const int MaxLevel = 10;

    /// <summary>Title and description text ids, indexed by <see cref="ballAdditionType"/>.</summary>
    public static readonly (int title, int text)[] Texts =
    {
        (TextId.BallTitleBig, TextId.BallTextBig),
        (TextId.BallTitleNewBall, TextId.BallTextNewBall),
        (TextId.BallTitleTemp, TextId.BallTextTemp),
        (TextId.BallTitleCount, TextId.BallTextCount),
        (TextId.BallTitleScale, TextId.BallTextScale),
        (TextId.BallTitleCrit, TextId.BallTextCrit),
    };

    static GameDataMgr? data => GameDataMgr.inst;

    protected override void Awake()
    {
        upGradePanel ??= node.FindDeep("upGradePanel");
        upGradePanel?.SetActive(false);
        Label? L(string name) => upGradePanel?.FindDeep(name)?.GetComponent<Label>();
        upTitleTxt ??= L("upTitleTxt");
        upMsgTxt ??= L("upMsgTxt");
        upBtnTxt ??= L("upBtnTxt");
        fromTxt ??= L("fromTxt");
        toTxt ??= L("toTxt");
        diamondTxt ??= node.FindDeep("diamondTxt")?.GetComponent<Label>();
        upPriceTxt ??= L("upPriceTxt");
        var anchor = node.FindDeep("Button2");
        if (anchor != null) newBallPos = anchor.localPosition;
    }

    protected override void OnDisable()
    {
        foreach (var b in ballLst)
            if (!b.isDestroyed) Node.Destroy(b);
        ballLst.Clear();
    }

    void showDiamonds()
    {
        if (diamondTxt != null) diamondTxt.text = (GameMgr.getInst()?.diamondNum ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the balance, labels the buy button and creates the ball-count track's decorative balls.</summary>
    public void init()
    {
        ballLst.Clear();
        showDiamonds();
        data?.setLanguageTxt(upBtnTxt, TextId.BallBuy);
        int n = Math.Clamp((int)(data?.getBallAddition((int)ballAdditionType.ballNum) ?? 0), 0, 50);
        for (int i = 0; i < n; i++) createBall();
    }

    /// <summary>Opens the detail panel of a track.</summary>
    public void blockClick(int id)
    {
        curType = Math.Clamp(id, 0, Texts.Length - 1);
        upGradePanel?.SetActive(true);
        updateInfo(curType);
    }

    /// <summary>Fills the detail panel: title with level, description, price and the effect now and next.</summary>
    public void updateInfo(int type)
    {
        showDiamonds();
        var mgr = data;
        int level = Math.Max(0, mgr?.getBallLevel(type) ?? 0);
        var (title, text) = Texts[Math.Clamp(type, 0, Texts.Length - 1)];
        if (upTitleTxt != null) upTitleTxt.text = (mgr?.getLanguageTxt(title) ?? "") + " LV." + level.ToString(CultureInfo.InvariantCulture);
        mgr?.setLanguageTxt(upMsgTxt, text);
        var priceRow = upPriceTxt?.node.parent;
        if (level >= MaxLevel)
        {
            if (upPriceTxt != null) upPriceTxt.text = "0";
            priceRow?.SetActive(false);
        }
        else
        {
            priceRow?.SetActive(true);
            if (upPriceTxt != null) upPriceTxt.text = priceOf(level).ToString(CultureInfo.InvariantCulture);
        }
        string from, to;
        if (type == (int)ballAdditionType.ballNum)
        {
            from = level >= MaxLevel ? "11" : (level + 1).ToString(CultureInfo.InvariantCulture);
            to = level >= MaxLevel ? "11" : (level + 2).ToString(CultureInfo.InvariantCulture);
        }
        else if (level >= MaxLevel)
        {
            from = "50%";
            to = (level * 5).ToString(CultureInfo.InvariantCulture) + "%";
        }
        else
        {
            from = (level * 5).ToString(CultureInfo.InvariantCulture) + "%";
            to = (level * 5 + 5).ToString(CultureInfo.InvariantCulture) + "%";
        }
        if (fromTxt != null) fromTxt.text = from;
        if (toTxt != null) toTxt.text = to;
    }

    int priceOf(int level) => upPrice.Length == 0 ? 0 : upPrice[Math.Clamp(level, 0, upPrice.Length - 1)];

    /// <summary>Buys the next level of the shown track.</summary>
    public void upGradeClick()
    {
        GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
        var mgr = data;
        int level = mgr?.getBallLevel(curType) ?? 0;
        if (level >= MaxLevel) return;
        var gm = GameMgr.getInst();
        if (gm == null || !gm.useDiamonds(priceOf(level)))
        {
            Log.Info("diamond not enough......");
            UIcontroller.inst?.gameTip?.showAtion(TextId.TipNoDiamonds);
            return;
        }
        mgr?.AddBallLevel(curType);
        updateInfo(curType);
        UIcontroller.inst?.gameTip?.showAtion(TextId.TipUpgradeDone);
        if (curType == (int)ballAdditionType.ballNum) createBall();
    }

    public void closeclick()
    {
        GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
        upGradePanel?.SetActive(false);
    }

    /// <summary>One more decorative ball, at the spot of "Button2".</summary>
    public void createBall()
    {
        if (flyBall == null) return;
        var b = Node.Instantiate(flyBall, node);
        b.localScale = Vector2.One;
        b.localPosition = newBallPos;
        b.SetActive(true);
        ballLst.Add(b);
    }
}

/// <summary>
/// A decorative ball that bounces about its panel: it starts along (5, r) at <see cref="speed"/> and, checked every
/// half second, takes a new random direction when it has slowed down or runs almost straight along an axis.
/// It moves in the panel's own units and turns at the panel's edges.
/// </summary>
public sealed class UIBall : Component
{
    public float speed = 2;
    /// <summary>Panel units per unit of speed.</summary>
    public float unitScale = 120;
    public float radius = 40;
    public Vector2 velocity;
    float check;

    protected override void Start()
    {
        velocity = speed * Vector2.Normalize(new Vector2(5, Rand.Range(-10f, 10f)));
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        check += dt;
        if (check >= 0.5f)
        {
            check -= 0.5f;
            float ax = MathF.Abs(velocity.X), ay = MathF.Abs(velocity.Y);
            if (ax + ay < 0.7f * speed || ax < 0.1f * speed || ay < 0.1f * speed)
            {
                var d = new Vector2(Rand.Range(-10f, 10f), Rand.Range(-10f, 10f));
                velocity = speed * (d.LengthSquared() > 1e-6f ? Vector2.Normalize(d) : Vector2.UnitX);
            }
        }
        var area = node.parent?.rect?.LocalRect ?? new Rect(-400, -400, 800, 800);
        var p = node.localPosition + velocity * unitScale * dt;
        if (p.X < area.xMin + radius && velocity.X < 0 || p.X > area.xMax - radius && velocity.X > 0) velocity.X = -velocity.X;
        if (p.Y < area.yMin + radius && velocity.Y < 0 || p.Y > area.yMax - radius && velocity.Y > 0) velocity.Y = -velocity.Y;
        p.X = Math.Clamp(p.X, area.xMin + radius, area.xMax - radius);
        p.Y = Math.Clamp(p.Y, area.yMin + radius, area.yMax - radius);
        node.localPosition = p;
    }
}

/// <summary>Lays out the ball upgrade panel: six track buttons ("Button0" … "Button5"), the balance, the detail
/// panel with its buy and close buttons, and a decorative ball template. Not placed in any menu.</summary>
public static class BallsUIView
{
    public static BallsUI Build(Node parent)
    {
        var panel = UiKit.Panel("ballsUpgradeUI", parent, new Vector2(1000, 1200), Vector2.Zero, Palette.Panel, 56);
        var root = panel.node;
        var bal = UiKit.Panel("balance", root, new Vector2(300, 90), new Vector2(300, 520), Palette.Night, 45);
        bal.raycastTarget = false;
        UiKit.Icon("gem", bal.node, 56, new Vector2(-100, 0), IconKind.Gem, Palette.Gem);
        UiKit.Text("diamondTxt", bal.node, new Vector2(180, 70), new Vector2(30, 0), "0", 46, Palette.Ink, TextAnchor.MiddleLeft, bold: true);
        var ui = new BallsUI();
        var buttons = new List<Button>();
        for (int i = 0; i < 6; i++)
        {
            var b = UiKit.Button("Button" + i, root, new Vector2(440, 150), new Vector2(i % 2 == 0 ? -235 : 235, 300 - (i / 2) * 190), Palette.PanelLight, "", 40, 40);
            buttons.Add(b);
        }
        var detail = UiKit.Panel("upGradePanel", root, new Vector2(900, 760), new Vector2(0, -80), Palette.Night, 50);
        var d = detail.node;
        UiKit.Text("upTitleTxt", d, new Vector2(800, 90), new Vector2(0, 290), "", 60, Palette.Gold, bold: true);
        var msg = UiKit.Text("upMsgTxt", d, new Vector2(800, 100), new Vector2(0, 180), "", 40, Palette.Muted);
        msg.wordWrap = true;
        UiKit.Text("fromTxt", d, new Vector2(300, 90), new Vector2(-200, 40), "", 70, Palette.Ink, bold: true);
        UiKit.Icon("arrow", d, 70, new Vector2(0, 40), IconKind.Play, Palette.Gold);
        UiKit.Text("toTxt", d, new Vector2(300, 90), new Vector2(200, 40), "", 70, Palette.Green, bold: true);
        var price = UiKit.Panel("price", d, new Vector2(300, 90), new Vector2(0, -100), Palette.PanelLight, 45);
        price.raycastTarget = false;
        UiKit.Icon("gem", price.node, 54, new Vector2(-100, 0), IconKind.Gem, Palette.Gem);
        UiKit.Text("upPriceTxt", price.node, new Vector2(180, 70), new Vector2(30, 0), "0", 46, Palette.Gold, TextAnchor.MiddleLeft, bold: true);
        var buy = UiKit.Button("upBtn", d, new Vector2(420, 130), new Vector2(0, -250), Palette.Green, "", 54);
        buy.node.Find("Text")!.name = "upBtnTxt";
        UiKit.IconButton("closeBtn", d, 96, new Vector2(390, 320), Palette.Danger, IconKind.Close);
        var ball = UI.CreateImage("flyBall", root, new Vector2(80, 80), Vector2.Zero, Palette.Gold);
        ball.circle = true;
        ball.raycastTarget = false;
        ball.node.AddComponent<UIBall>();
        ball.node.SetActive(false);
        ui.flyBall = ball.node;
        root.AddComponent(ui);
        for (int i = 0; i < buttons.Count; i++)
        {
            int type = i;
            buttons[i].onClick.AddListener(() =>
            {
                GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
                ui.blockClick(type);
            });
        }
        buy.onClick.AddListener(ui.upGradeClick);
        d.Find("closeBtn")!.GetComponent<Button>()!.onClick.AddListener(ui.closeclick);
        var texts = UiKit.Binder(root);
        for (int i = 0; i < 6; i++) texts.Bind("Button" + i + "/Text", BallsUI.Texts[i].title);
        return ui;
    }
}
