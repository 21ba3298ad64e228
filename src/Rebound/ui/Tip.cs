using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The toast: a one-line message that pops in, stays briefly and hides itself. It runs in real time, so it
/// works while the field is frozen. Its text is the child "Text".
/// </summary>
public sealed class Tip : Component
{
    public Node? txtTr;
    public Label? txt;
    public Vector2 oriPos;
    public Vector2 oriScale = Vector2.One;

    bool woke;

    protected override void Awake() => Wake();

    void Wake()
    {
        if (woke) return;
        woke = true;
        txtTr ??= node.Find("Text");
        txt ??= txtTr?.GetComponent<Label>();
        oriPos = node.localPosition;
        oriScale = node.localScale;
    }

    /// <summary>Shows the toast at a local position with its current text.</summary>
    public void showAtion(Vector2 pos)
    {
        Wake();
        node.localPosition = pos;
        Pop();
    }

    /// <summary>Shows the toast where it was built, with its current text.</summary>
    public void showAtion()
    {
        Wake();
        showAtion(oriPos);
    }

    /// <summary>Shows language text <paramref name="languageID"/> where the toast was built.</summary>
    public void showAtion(int languageID)
    {
        Wake();
        GameDataMgr.inst?.setLanguageTxt(txt, languageID);
        showAtion(oriPos);
    }

    void Pop()
    {
        node.localScale = oriScale;
        node.SetActive(true);
        if (txtTr != null)
        {
            txtTr.DOKill();
            txtTr.localScale = new Vector2(0.3f, 1f);
            txtTr.DOScale(Vector2.One, 0.6f).SetEase(Ease.OutBack).SetUpdate(true);
        }
        // Each show schedules its own hide: a second toast does not postpone the first one's.
        Tween.DelayedCall(0.6f + 0.85f, () =>
        {
            if (!node.isDestroyed) node.SetActive(false);
        }, unscaled: true).SetTarget(this);
    }

    /// <summary>Hides the toast at once.</summary>
    public void powerHide()
    {
        Tween.Kill(this);
        txtTr?.DOKill();
        node.SetActive(false);
    }
}

/// <summary>The yes/no confirmation box: asks a question and reports 1 (yes) or 0 (no) to its callback.</summary>
public sealed class CommonTip : Component
{
    public Node? tip;
    public Node? txtTr;
    public Label? txt;
    public Label? sureTxt;
    public Label? cancelTxt;
    public Vector2 oriPos;
    public Vector2 oriScale = Vector2.One;
    public Action<int>? callBack;

    bool woke;

    protected override void Awake() => Wake();

    void Wake()
    {
        if (woke) return;
        woke = true;
        tip ??= node.Find("Tip");
        txtTr ??= tip?.Find("Text");
        txt ??= txtTr?.GetComponent<Label>();
        var sure = tip?.Find("sureBtn");
        var cancel = tip?.Find("cancelBtn");
        sureTxt ??= sure?.Find("Text")?.GetComponent<Label>();
        cancelTxt ??= cancel?.Find("Text")?.GetComponent<Label>();
        sure?.GetComponent<Button>()?.onClick.AddListener(() => Answer(1));
        cancel?.GetComponent<Button>()?.onClick.AddListener(() => Answer(0));
        oriPos = node.localPosition;
        oriScale = node.localScale;
    }

    /// <summary>Asks the question of language text <paramref name="languageID"/>.</summary>
    public void showAtion(int languageID, Action<int>? callBack)
    {
        Wake();
        this.callBack = callBack;
        node.SetActive(true);
        var data = GameDataMgr.inst;
        data?.setLanguageTxt(txt, languageID);
        data?.setLanguageTxt(sureTxt, TextId.ConfirmYes);
        data?.setLanguageTxt(cancelTxt, TextId.ConfirmNo);
        node.localPosition = oriPos;
        if (tip != null)
        {
            tip.DOKill();
            tip.localScale = new Vector2(0.6f, 0.6f);
            tip.DOScale(Vector2.One, 0.3f).SetEase(Ease.OutBack).SetUpdate(true);
        }
    }

    void Answer(int value)
    {
        GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
        callBack?.Invoke(value);
        Invoke(() => node.SetActive(false), 0.1f);
    }
}

/// <summary>Hides its node on the 101st frame after it is shown (it counts frames, not seconds).</summary>
public sealed class TipsClose : Component
{
    public float time;
    int frames;

    protected override void OnEnable()
    {
        frames = 0;
        time = 0;
    }

    protected override void Update()
    {
        // Counted in whole frames so that 100 steps of 0.02 never round below 2.
        frames++;
        time = frames * 0.02f;
        if (frames > 100)
        {
            frames = 0;
            time = 0;
            node.SetActive(false);
        }
    }
}
