using System.Globalization;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The stage banner: each time its node is shown it waits off screen to the left, then after a quarter second
/// takes the current stage's caption and plays the "LvText" animation, which carries it across the screen.
/// </summary>
public sealed class TextAni : Component
{
    public const string AnimState = "LvText";
    /// <summary>Seconds before the caption is set and the banner starts moving.</summary>
    public const float StartDelay = 0.25f;
    /// <summary>How far past the screen's half width the banner waits (more than its own half width).</summary>
    public const float OffScreen = 225;

    public Label? text;
    /// <summary>The anchored position when created.</summary>
    public Vector2 oriPos;
    public float delayTime = 0.7f;
    public int ease;

    Animator? animator;

    protected override void Awake()
    {
        text ??= GetComponent<Label>() ?? node.GetComponentInChildren<Label>(true);
        animator = GetComponent<Animator>();
        oriPos = node.localPosition;
    }

    protected override void OnEnable()
    {
        node.localPosition = new Vector2(startX(screenWidth), oriPos.Y);
        StopCoroutine("banner");
        StartCoroutine("banner", Banner());
    }

    /// <summary>Where the banner waits: half the screen's width and a bit more to the left of the centre.</summary>
    public static float startX(float screenWidth) => -(screenWidth * 0.5f) - OffScreen;

    /// <summary>The screen's width in the units the banner is placed in (its canvas's width).</summary>
    float screenWidth => node.rect?.canvas?.size.X ?? Screen.width;

    System.Collections.IEnumerator Banner()
    {
        yield return new WaitForSeconds(StartDelay);
        if (text != null) text.text = caption(GameDataMgr.inst?.curLanguageId ?? (int)MyLanguage.EN, GameMgr.getInst()?.curLevelNum ?? 1);
        animator?.Play(AnimState);
        node.localPosition = new Vector2(node.localPosition.X, oriPos.Y);
    }

    /// <summary>The stage caption: "第  n 关" in Chinese, otherwise text 92 followed by a space and the number.</summary>
    public static string caption(int language, int stage)
    {
        string n = stage.ToString(CultureInfo.InvariantCulture);
        if (language == (int)MyLanguage.CN) return "第  " + n + " 关";
        return (GameDataMgr.inst?.getLanguageTxt(TextId.StageCaption) ?? "") + " " + n;
    }
}

/// <summary>
/// The banner's "LvText" animation: in from the left to the middle, a short stay, out to the right, then the
/// banner hides itself until it is shown again.
/// </summary>
public sealed class LvTextAnimation : Component
{
    public float inTime = 0.45f, stayTime = 1.1f, outTime = 0.4f;
    Animator? animator;
    Sequence? running;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        if (animator != null) animator.StateChanged += OnState;
    }

    protected override void OnDestroy()
    {
        if (animator != null) animator.StateChanged -= OnState;
    }

    protected override void OnDisable()
    {
        running?.Kill();
        running = null;
    }

    void OnState(string state)
    {
        if (state != TextAni.AnimState) return;
        running?.Kill();
        float w = node.rect?.canvas?.size.X ?? Screen.width;
        running = Tween.Sequence()
            .Append(node.DOLocalMoveX(0, inTime).SetEase(Ease.OutBack))
            .AppendInterval(stayTime)
            .Append(node.DOLocalMoveX(-TextAni.startX(w), outTime).SetEase(Ease.InBack))
            .AppendCallback(() => node.SetActive(false));
    }
}
