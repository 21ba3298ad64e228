/*
 * Shows rewards and removes the display again when it has run. AwardLightAtion is built by Create
 * and filled by init, which lays out a row of icons and starts the coroutine that turns the light
 * and waits for a touch or the time limit; both end in close. LightRays paints that light and
 * serves other panels as a glow. FlyDiamond and GoldFly work alone: they lift their own node and
 * destroy it half a second after the rise ends.
 */
using System.Collections;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The award display: a slowly turning light behind one or more reward icons with their counts. Closes on a touch
/// or after 10 s of real time, then runs its callback once. Reward ids 12, 15, 16, 17 are the items laser, iron
/// dog, ice and bomb; any other id (100 by convention) shows diamonds.
/// </summary>
public sealed class AwardLightAtion : Component
{
    public Node? bg;
    public Node? icon, txt;
    public float speed = 15;
    public Action? callBack;
    public int gap;
    public Node? diamondIcon, itemIcon;
    public readonly List<Node> iconLst = new();
    /// <summary>
    /// Real seconds counted by Show after its opening 0.3 s wait, so an untouched display lasts
    /// about 10.3 s in all.
    /// </summary>
    public float runTime;

    /// <summary>
    /// Set by the first close, so that a later call neither runs the callback again nor destroys
    /// the node twice.
    /// </summary>
    bool closed;

    protected override void Awake()
    {
        bg ??= node.Find("bg");
        icon = node.Find("icon");
        txt = node.Find("text");
        bg?.SetActive(true);
    }

    /// <summary>
    /// Call once per display: icons are appended to iconLst and a new Show coroutine is started. An
    /// id without a matching count shows "x 0", and an empty list still shows the light and waits
    /// to be closed.
    /// </summary>
    public void init(IReadOnlyList<int> idLst, IReadOnlyList<int> awardNumLst, Action? back)
    {
        gap = idLst.Count < 2 ? 30 : 1;
        float x = 0, prevHalf = 0;
        for (int i = 0; i < idLst.Count; i++)
        {
            var n = createIcon(idLst[i], i < awardNumLst.Count ? awardNumLst[i] : 0);
            float half = UI.EnsureRect(n).sizeDelta.X * 0.5f;
            // Centres lie half a width, the gap and half a width apart. Two icons 110 wide get x =
            // 0 and 55 + 1 + 55 = 111.
            if (i > 0) x += prevHalf + gap + half;
            n.localPosition = new Vector2(x, 0);
            prevHalf = half;
            iconLst.Add(n);
        }
        callBack = back;
        // Moves the row back by half the last centre, so it is centred on the node when the end
        // icons are equally wide: 0 and 111 become -55.5 and 55.5.
        float shift = iconLst.Count > 0 ? iconLst[^1].localPosition.X * 0.5f : 0;
        foreach (var n in iconLst) n.localPosition = new Vector2(n.localPosition.X - shift, n.localPosition.Y);
        StartCoroutine(Show());
    }

    /// <summary>The sprite name of an item reward; null for diamonds.</summary>
    public static IconKind? ItemIconOf(int id) => id switch
    {
        (int)blockType.laserH => IconKind.Laser,
        (int)blockType.ironDog => IconKind.Dog,
        (int)blockType.ice => IconKind.Ice,
        (int)blockType.bomb => IconKind.Bomb,
        _ => null,
    };

    /// <summary>
    /// Copies the item template for ids known to ItemIconOf and the diamond template for the rest.
    /// Without a template it falls back to a bare 200 × 200 node, which has no picture or label to
    /// fill.
    /// </summary>
    Node createIcon(int id, int count)
    {
        var kind = ItemIconOf(id);
        var tpl = kind != null ? itemIcon : diamondIcon;
        var n = tpl != null ? Node.Instantiate(tpl, node) : UI.CreateNode("icon", node, new Vector2(200, 200), Vector2.Zero);
        if (kind != null)
        {
            var g = n.FindDeep("picture")?.GetComponent<IconGraphic>();
            if (g != null) g.kind = kind.Value;
        }
        // The templates are kept hidden, so the copy has to be switched on.
        n.SetActive(true);
        var label = n.Find("text")?.GetComponent<Label>();
        if (label != null) label.text = "x " + count;
        n.localScale = Vector2.One;
        return n;
    }

    /// <summary>
    /// Shrinks the icons, waits 0.3 s without reading input, then bounces them up and polls once a
    /// frame. Waits and tweens use real time, so the display also runs while game time is stopped.
    /// </summary>
    IEnumerator Show()
    {
        foreach (var n in iconLst) n.localScale = new Vector2(0.3f, 0.3f);
        yield return new WaitForSecondsRealtime(0.3f);
        // Scaling leaves the positions alone, so several icons end up with more air between them:
        // at 0.7, icons 110 wide appear 77 wide with centres 111 apart, leaving 34.
        float s = iconLst.Count == 1 ? 1f : 0.7f;
        foreach (var n in iconLst) n.DOScale(new Vector2(s, s), 0.7f).SetEase(Ease.OutBounce).SetUpdate(true);
        while (true)
        {
            if (runTime >= 10f) { close(); yield break; }
            runTime += Time.unscaledDeltaTime;
            if (bg != null) bg.localRotation += speed * Time.unscaledDeltaTime;
            // Tests for a held press, not a new one, so a finger still down after the opening wait
            // closes the display at once.
            if (Input.GetMouseButton(0)) { close(); yield break; }
            yield return null;
        }
    }

    /// <summary>
    /// The flag is set before the callback, so a callback that calls close again returns at once.
    /// The callback runs while the node still exists, and the icon tweens are killed before their
    /// nodes are destroyed.
    /// </summary>
    public void close()
    {
        if (closed) return;
        closed = true;
        callBack?.Invoke();
        foreach (var n in iconLst) n.DOKill();
        Node.Destroy(node);
    }

    /// <summary>Builds the display (the packaged "awardLight" object) under a parent, at (0, 0) scaled 2.5.</summary>
    public static AwardLightAtion Create(Node parent)
    {
        var root = UI.CreateNode("awardLight", parent, new Vector2(400, 400), Vector2.Zero);
        var dim = UI.CreateImage("dim", root, new Vector2(1400, 2600), Vector2.Zero, new Color(0, 0, 0, 0.55f));
        // Cancels the root's scale set below: 0.4 × 2.5 = 1, so the dimming sheet keeps its 1400 ×
        // 2600 size.
        dim.node.localScale = new Vector2(0.4f, 0.4f);
        var light = UI.CreateNode("bg", root, new Vector2(380, 380), Vector2.Zero).AddComponent<LightRays>();
        light.color = new Color(1f, 0.82f, 0.4f, 0.35f);
        light.raycastTarget = false;
        UI.CreateNode("icon", root, new Vector2(10, 10), Vector2.Zero).SetActive(false);
        UI.CreateNode("text", root, new Vector2(10, 10), Vector2.Zero).SetActive(false);

        // A hidden template; createIcon relies on the child names "picture" and "text" in its
        // copies.
        var diamond = UI.CreateNode("diamondIcon", root, new Vector2(110, 110), Vector2.Zero);
        UiKit.Icon("picture", diamond, 90, new Vector2(0, 14), IconKind.Gem, Palette.Gem).raycastTarget = false;
        AwardText(diamond);
        diamond.SetActive(false);
        var item = UI.CreateNode("itemIcon", root, new Vector2(110, 110), Vector2.Zero);
        UiKit.Icon("picture", item, 90, new Vector2(0, 14), IconKind.Bomb, AdsKit.Ink).raycastTarget = false;
        AwardText(item);
        item.SetActive(false);

        root.localScale = new Vector2(2.5f, 2.5f);
        var a = root.AddComponent<AwardLightAtion>();
        // Awake does not look the templates up, so they must be set before init is called.
        a.diamondIcon = diamond;
        a.itemIcon = item;
        return a;
    }

    static void AwardText(Node n)
    {
        var l = AdsKit.Text("text", n, new Vector2(140, 36), new Vector2(0, -48), "", 28, AdsKit.Gold);
        l.outlineWidth = 2;
        l.outlineColor = new Color(0, 0, 0, 0.6f);
    }
}

/// <summary>The turning light behind an award: soft rays round a glow.</summary>
public sealed class LightRays : Graphic
{
    protected override void Draw(UIDrawContext ctx)
    {
        var r = ctx.localRect;
        var c = DrawColor(ctx, color);
        float radius = MathF.Min(r.width, r.height) / 2;
        Span<Vector2> tri = stackalloc Vector2[3];
        for (int i = 0; i < 12; i++)
        {
            // Twelve rays start 30° apart. Each spans 0.24 radians, about 14°, which leaves gaps
            // of about 16°.
            float a = i * MathF.Tau / 12;
            tri[0] = r.center;
            tri[1] = r.center + new Vector2(MathF.Cos(a - 0.12f), MathF.Sin(a - 0.12f)) * radius;
            tri[2] = r.center + new Vector2(MathF.Cos(a + 0.12f), MathF.Sin(a + 0.12f)) * radius;
            ctx.FillLocalPolygon(tri, c);
        }
        var px = ctx.PixelRect(r);
        // The core is more opaque than the rays: a ray alpha of 0.35 gives 0.56. Ray alphas up to
        // 0.625 keep the product within 1.
        ctx.renderer.FillCircle(px.center, px.width * 0.22f, new Color(c.r, c.g, c.b, c.a * 1.6f));
    }
}

/// <summary>The diamond lift: a copied award icon grows, rises and vanishes.</summary>
public sealed class FlyDiamond : Component
{
    public float topY = 100;
    public float distance = 100;
    /// <summary>
    /// Duration of the rise in seconds, not a wait before it.
    /// </summary>
    public float delayTime = 0.8f;

    /// <summary>
    /// OnEnable runs again when the node is re-enabled; this keeps a second lift from starting at
    /// the height already reached.
    /// </summary>
    bool started;

    /// <summary>
    /// Reads the start height here, so the node must be placed before the component is added, as
    /// ScoreAwardBar.updateBar does. From y = 4 it rises to 104 in 0.8 s and is destroyed 0.5 s
    /// later, unless it has already gone with its parent.
    /// </summary>
    protected override void OnEnable()
    {
        if (started) return;
        started = true;
        float startY = UI.EnsureRect(node).anchoredPosition.Y;
        topY = startY + distance;
        node.DOScale(1.8f, 0.3f).SetEase(Ease.OutBack);
        node.DOAnchorPosY(topY, delayTime).SetEase(Ease.OutCubic).SetUpdate(true).OnComplete(() =>
            Tween.DelayedCall(0.5f, () => { if (!node.isDestroyed) Node.Destroy(node); }, true));
    }
}

/// <summary>The gold pop over a broken gold block: "x" + count rises and vanishes (real time).</summary>
public sealed class GoldFly : Component
{
    public void fly(int num)
    {
        var txt = node.Find("txt")?.GetComponent<TextRenderer>() ?? node.GetComponentInChildren<TextRenderer>();
        if (txt != null) txt.text = "x" + num;
        // The scale is read before shrinking, so the pop grows from 30% back to whatever size the
        // node was given.
        var scale = node.localScale;
        node.localScale = scale * 0.3f;
        node.DOScale(scale, 0.2f).SetUpdate(true);
        node.DOMoveY(node.position.Y + 0.7f, 0.8f).SetEase(Ease.OutCubic).SetUpdate(true).OnComplete(() =>
            Tween.DelayedCall(0.5f, () => { if (!node.isDestroyed) Node.Destroy(node); }, true));
    }
}
