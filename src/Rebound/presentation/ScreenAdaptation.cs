using System.Numerics;
using Rebound.Engine;

namespace Rebound;

// The layout is authored for a 16:9 portrait phone. These components correct it once, when they start, for the
// two other screen classes: tablets (height ÷ width at most 1.7) and tall phones (2.0 and above). None of them
// follows later changes of the window.

/// <summary>Sets the canvas's width/height match for the screen class: height on tablets, the mean elsewhere.</summary>
public sealed class UICanvasAdptiveCom : Component
{
    /// <summary>The canvas (its scaler) of this node.</summary>
    public Canvas? scaler;

    public static float MatchFor(ScreenType type) => type == ScreenType.Screen_Pad ? 1f : 0.5f;

    protected override void Awake()
    {
        scaler ??= GetComponent<Canvas>();
        if (scaler == null) return;
        scaler.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.matchWidthOrHeight = MatchFor(DeviceUtil.curScreenType);
    }

    /// <summary>Sets the main camera's half height in world units.</summary>
    public void SetCamera(float value)
    {
        var cam = Camera.main;
        if (cam != null) cam.orthographicSize = value;
    }
}

/// <summary>On a tablet, keeps a full-width panel at the phone's width (1080 units), centred, full height.</summary>
public sealed class UguiAdp : Component
{
    public const float PhoneWidth = 1080;

    protected override void Awake()
    {
        if (DeviceUtil.curScreenType != ScreenType.Screen_Pad) return;
        var r = UI.EnsureRect(node);
        r.anchorMin = new Vector2(0.5f, 0);
        r.anchorMax = new Vector2(0.5f, 1);
        r.pivot = new Vector2(0.5f, 0.5f);
        r.SetSizeWithCurrentAnchors(0, PhoneWidth);
        node.localPosition = new Vector2(0, node.localPosition.Y);
    }
}

/// <summary>On a tall phone, scales a background up so that it still covers the taller view.</summary>
public sealed class BgScaleAdp : Component
{
    /// <summary>The scale factor: the window's height ÷ width as a whole number, over the authored 1.777. The whole
    /// quotient is 2 for every ratio from 2.0 up to 3.0, so every tall phone gets 2 ÷ 1.777.</summary>
    public static float FactorFor(int width, int height) => width <= 0 ? 1f : (height / width) / 1.777f;

    protected override void Start()
    {
        if (DeviceUtil.curScreenType != ScreenType.Screen_2k) return;
        node.localScale *= FactorFor(Screen.width, Screen.height);
    }
}

/// <summary>
/// On a tall phone, narrows the play field's frame to the tall-screen scale (x only) and resizes its decorations:
/// the two rising glows of the lift channels, the gold and time titles and, on the shorter tall phones (ratio
/// below 2.165333), the bottom strip.
/// </summary>
public sealed class UILine : Component
{
    public Node? goldTR, timeTitleTr;

    protected override void Start()
    {
        if (DeviceUtil.curScreenType != ScreenType.Screen_2k) return;
        float k = DeviceUtil.screen2kScale;
        node.localScale = new Vector2(k, 1);
        var glowA = node.FindDeep("effects_ascent01");
        var glowB = node.FindDeep("effects_ascent01 (1)");
        if (glowA != null) glowA.localScale = new Vector2(0.68f, 0.58f);
        if (glowB != null) glowB.localScale = new Vector2(0.68f, 0.58f);
        if (goldTR != null) goldTR.localScale = new Vector2(0.45f, 0.4f);
        if (timeTitleTr != null) timeTitleTr.localScale = new Vector2(1.1f, 1.08f);
        if (!(DeviceUtil.getInst()?.isSpecialScreen_2k() ?? false)) return;
        var bottom = node.FindDeep("UI_pic")?.Find("bottomBg");
        if (bottom != null) bottom.localScale = new Vector2(0.57f, 0.57f);
        if (glowB != null) glowB.localPosition += new Vector2(0.1f, 0);
        if (glowA != null) glowA.localPosition -= new Vector2(0.1f, 0);
    }
}
