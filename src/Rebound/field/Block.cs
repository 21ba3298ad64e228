using System.Collections;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// One block on the field: a numbered shape that loses its number when balls hit it, or a pickup that acts
/// when a ball touches it. Copies come from the field's pool and are initialised many times over their life.
/// </summary>
public sealed partial class Block : Component
{
    public const string AniOpen = "effects_dakai";
    public const string AniClosed = "effects_bihe";

    // ----- template settings -----
    public blockType btype;
    public bool isItem;
    public bool canRotation;
    public bool canChangeColor = true;

    // ----- per use -----
    public int Id;
    public float curNum;
    public bool isRotation;
    public GameMode curMode;
    public string? aniName;
    public bool inMove;
    public float moveToY;
    public bool isTween;
    /// <summary>The end of a rise by one row, made once per block (the field calls it after every rise).</summary>
    internal Action? riseDone;
    /// <summary>On its way out of the field (flying into the boss point): no longer part of the run.</summary>
    public bool leaving;
    public float oriAngleZ;
    public float rotationSpeed = 40;

    Node? childSprite;
    TextRenderer? text;
    Renderer? mrenderer;
    Animator? animator;
    Vector2 oriScale = Vector2.One;
    Vector2 oriScaleOut = Vector2.One;
    Collider2D? col;
    /// <summary>The end of a pick-up's pulse, made once per block.</summary>
    Action? flashDone;
    /// <summary>The end of a new row's rise into the field, made once per block.</summary>
    Action? riseInDone;
    Routine? spin;
    BlockGlow? glow;
    BossTag? bossTag;
    float numberSize, numberOutline;

    /// <summary>The number's size for its count of digits: two digits at full size, longer numbers smaller so they
    /// stay about as wide as the shape.</summary>
    public static float NumberScaleFor(int digits) => digits <= 2 ? 1f : digits == 3 ? 0.8f : digits == 4 ? 0.64f : 0.52f;

    /// <summary>This block is the stage boss (it carries the boss's tag).</summary>
    public bool isBoss => bossTag != null && bossTag.node.ActiveSelf;

    public bool hasText => text != null;

    // A copy ends its own rises.
    protected override void OnCloned() => riseDone = null;

    protected override void Awake()
    {
        // Made here, not copied: a copy of a block must not end its template's pulse.
        flashDone = () => isTween = false;
        riseInDone = () =>
        {
            inMove = false;
            moveToY = 0;
        };
        string n = node.name;
        int cut = btype == blockType.changeStone_close ? n.IndexOf('_') : n.IndexOf('(');
        string childName = cut >= 0 ? n[..cut] : n;
        childSprite = node.Find(childName);
        if (childSprite != null)
        {
            text = childSprite.Find("text")?.GetComponent<TextRenderer>();
            if (text != null) mrenderer = childSprite.GetComponent<Renderer>();
            if (text != null) { numberSize = text.fontSize; numberOutline = text.outlineWidth; }
            glow = childSprite.GetComponent<BlockGlow>();
            oriScale = childSprite.localScale;
            animator = childSprite.GetComponent<Animator>();
        }
        oriScaleOut = node.localScale;
        oriAngleZ = node.localRotation;
        col = GetComponent<Collider2D>();
    }

    protected override void OnDisable()
    {
        isRotation = false;
        // Back to the pool: the next use of this block is an ordinary one until it is made the boss again.
        bossTag?.node.SetActive(false);
        if (text != null) text.outlineWidth = numberOutline;
    }

    public void initText(int num, int id, float angle, float scale, bool rotation, bool isAngle)
    {
        Id = id;
        curNum = num;
        isTween = false;
        leaving = false;
        curMode = GameMgr.getInst()!.curGameMode;
        node.localScale = new Vector2(oriScaleOut.X * scale, oriScaleOut.Y * scale);
        if (childSprite != null) oriScale = childSprite.localScale;
        if (col != null) col.enabled = true;
        if (isItem)
        {
            curNum = 1;
        }
        else
        {
            if (btype == blockType.changeStone_close) { aniName = AniClosed; animator?.Play(aniName); }
            else if (btype == blockType.changeStone) { aniName = AniOpen; animator?.Play(aniName); }
            else aniName = null;
            if (curMode == GameMode.endLess) angle = Rand.Range(0, 360);
            if (btype == blockType.adsNewBall || btype == blockType.gold || !isAngle) angle = 0;
            node.localRotation = angle;
            oriAngleZ = angle;
            if (text != null)
            {
                ShowNumber();
                text.node.localRotation = -angle;
            }
            if (canChangeColor) changeColor();
        }
        if (canRotation)
        {
            isRotation = rotation;
            if (spin != null && !spin.IsDone) spin.Stop();
            if (isRotation) spin = StartCoroutine(Spin());
        }
    }

    IEnumerator Spin()
    {
        while (isRotation)
        {
            oriAngleZ += rotationSpeed * Time.deltaTime;
            node.rotation = oriAngleZ;
            if (text != null) text.node.rotation = 0;
            yield return null;
        }
    }

    /// <summary>Shows the number, sized for its digits. The number is drawn upright whatever the block's turn.</summary>
    internal void ShowNumber()
    {
        if (text == null) return;
        int n = (int)curNum;
        var s = NumberText.Of(n);
        text.text = s;
        text.fontSize = numberSize * NumberScaleFor(s.Length);
    }

    /// <summary>The short white flash and pop of a hit.</summary>
    void Flash() => glow?.Play();

    /// <summary>Makes this block the stage boss: it wears the boss's tag until it leaves the field.</summary>
    public void markBoss()
    {
        if (bossTag == null)
        {
            var n = new Node("bossTag", node);
            var pill = n.AddComponent<ShapeRenderer>().RoundedBox(new Vector2(0.5f, 0.16f), 0.08f);
            pill.color = Color.Hex("#e8364f");
            pill.sortingOrder = 14;
            pill.Outline(0.015f, Color.Hex("#ffd166"));
            var label = SceneKit.Text(n, "", 0.12f, Color.White, 15, 0.012f);
            label.boldWidth = 0.004f;
            bossTag = (BossTag)n.AddComponent(new BossTag { label = label });
        }
        bossTag.node.SetActive(true);
        // The boss is drawn three times larger: a thinner outline keeps its number crisp at that size.
        if (text != null) text.outlineWidth = numberOutline * 0.5f;
    }

    public void updateText(float num)
    {
        if (text == null || aniName == AniClosed) return;
        curNum -= num;
        var field = BlockControl.getInst();
        if (curMode == GameMode.endLess) field.updateScore(num);
        if (curNum >= 1)
        {
            GameMgr.inst?.musicControl?.playSound(soundType.pengzhuang);
            Flash();
            ShowNumber();
            if (canChangeColor) changeColor();
            return;
        }
        GameMgr.inst?.musicControl?.playSound(soundType.xiaohui);
        field.playDestroyEff(node.localPosition, (int)btype);
        if (curMode == GameMode.level) field.updateScore(node.position);
        if (btype == blockType.adsNewBall && Camera.main != null)
        {
            var sp = Camera.main.WorldToScreenPoint(node.position);
            RunGameUI.inst?.createAdsNewBallUI(sp);
        }
        if (btype == blockType.gold)
        {
            int gold = (field.newLevelInfo?.dropGold ?? 0) + (int)GameDataMgr.getInst().getItemAddition(ItemType.attackAdd);
            GameMgr.getInst()!.tempDiamondNum += gold;
            RunGameUI.inst?.updateDiamond();
            field.createGoldFly(gold, node.position);
        }
        field.removeBlock(node);
    }

    public void updateTextBomb(int num)
    {
        if (text == null) return;
        curNum -= num;
        if (curMode == GameMode.endLess) BlockControl.getInst().updateScore((float)num);
        Flash();
        ShowNumber();
        if (canChangeColor) changeColor();
    }

    public void updateTextTotal()
    {
        if (isItem) return;
        var field = BlockControl.getInst();
        if (curMode == GameMode.endLess) field.updateScore((float)(int)curNum);
        else field.updateScore(node.position);
        GameMgr.inst?.musicControl?.playSound(soundType.xiaohui);
        field.playDestroyEff(node.localPosition, (int)btype);
        field.removeBlock(node);
    }

    public void destroyItem(int type)
    {
        var field = BlockControl.getInst();
        Node? tpl = type == (int)blockType.newBall ? field.addTxt : type == (int)blockType.beBig ? field.bigTxt : null;
        if (tpl != null && field.blockPool != null)
        {
            var t = field.blockPool.Spawn(tpl, node.position, field.node);
            t.position = node.position;
            var label = t.GetComponent<TextRenderer>() ?? t.GetComponentInChildren<TextRenderer>();
            if (label != null) label.text = GameDataMgr.getInst().getLanguageTxt(type == (int)blockType.newBall ? 49 : 50);
            t.GetComponent<FlyTxt>()?.fly();
        }
        field.removeBlock(node);
    }

    public void destroyItem() => BlockControl.getInst().removeBlock(node);

    public void changeColor()
    {
        if (mrenderer == null) return;
        int n = (int)curNum;
        var c = n >= 1 ? GameDataMgr.getInst().colorData.getColorByScore(n) : new Color(0.55f, 0.58f, 0.66f, 1);
        if (mrenderer.color != c) mrenderer.color = c;
    }

    /// <summary>A short scale pulse on the child sprite when a pickup is hit.</summary>
    public void hitFlash()
    {
        if (childSprite == null) return;
        // The pulse is the only tween of the child sprite: a new one ends the last by its target.
        childSprite.DOKill();
        isTween = true;
        childSprite.localScale = new Vector2(1.3f, 1.3f);
        childSprite.DOScale(oriScale, 0.15f).OnComplete(flashDone).Forget();
    }

    public void changeAnimation()
    {
        if (btype != blockType.changeStone && btype != blockType.changeStone_close) return;
        aniName = aniName == AniOpen ? AniClosed : AniOpen;
        animator?.Play(aniName);
    }

    public void bottomNewAtion()
    {
        float y = node.position.Y;
        inMove = true;
        moveToY = y;
        node.position = new Vector2(node.position.X, y - 1.9f);
        node.DOMoveY(y, 0.3f).SetEase(Ease.OutSine).OnComplete(riseInDone).Forget();
    }

    public void flyToBossPosAni(float x, float y, float duration)
    {
        int done = 0;
        leaving = true;
        void Arrived()
        {
            if (++done == 2) BlockControl.getInst().removeBlock(node);
        }
        node.DOScale(Vector2.Zero, duration).SetEase(Ease.InBack).OnComplete(Arrived);
        node.DOMove(new Vector2(x, y), duration).SetEase(Ease.InBack).OnComplete(Arrived);
    }

    public void itemAtion(float delay)
    {
        var p = node.localPosition;
        var s = node.localScale;
        node.localPosition = new Vector2(0.27f, 4.28f);
        var seq = Tween.Sequence();
        seq.AppendInterval(delay);
        seq.Append(node.DOScale(new Vector2(1.5f, 1.5f), 0.5f).SetEase(Ease.OutBounce));
        seq.AppendInterval(0.3f);
        seq.Append(node.DOLocalMove(p, 0.5f));
        seq.Insert(delay + 1.0f, node.DOScale(s, 0.5f));
        seq.OnComplete(() =>
        {
            node.localPosition = p;
            GameMgr.getInst()!.setGameState(gameState.canShoot);
        });
        // The presentation belongs to the block: clearing the field stops it with the block's own tweens.
        seq.SetTarget(node);
    }

    public void setMoveState(bool moving, float y)
    {
        inMove = moving;
        moveToY = y;
    }

    public Node? getChildSprite() => childSprite;

    public void setColliderEnabled(bool on)
    {
        if (col != null) col.enabled = on;
    }
}
