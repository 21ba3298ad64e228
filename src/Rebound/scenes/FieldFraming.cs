using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Frames the play field in the window: the camera's zoom and height are chosen so that the field's frame (from
/// under the floor to the bottom of the HUD's top bar, and out to the lift channels) fills the band between the
/// HUD's top bar and its bottom row as far as the window's width allows. Only the camera moves: the world keeps
/// its coordinates. Measured again whenever the window changes size.
/// </summary>
public sealed class FieldFraming : Component
{
    /// <summary>Shares of the window's height kept for the HUD: the top bar, and the item row with the banner under it.</summary>
    public const float TopShare = HudView.TopBarHeight / 1920f, BottomShare = HudView.BottomReserve / 1920f;

    int framedW = -1, framedH = -1;

    protected override void Awake() => Frame();

    protected override void Start() => Frame();

    protected override void LateUpdate()
    {
        if (Screen.width != framedW || Screen.height != framedH) Frame();
    }

    public void Frame()
    {
        var cam = GetComponent<Camera>();
        if (cam == null || Screen.width <= 0 || Screen.height <= 0) return;
        framedW = Screen.width;
        framedH = Screen.height;
        float sx = DeviceUtil.curScreenType == ScreenType.Screen_2k ? DeviceUtil.screen2kScale : 1f;
        var (size, y) = For(Screen.width, Screen.height, sx);
        cam.orthographicSize = size;
        node.localPosition = new Vector2(0, y);
    }

    /// <summary>The camera's half height and centre height for a window of <paramref name="w"/> × <paramref name="h"/>
    /// pixels, with the frame narrowed to <paramref name="frameScaleX"/> of its width.</summary>
    public static (float size, float centreY) For(int w, int h, float frameScaleX = 1f)
    {
        float top = h * TopShare, bottom = h * BottomShare;
        float band = MathF.Max(1, h - top - bottom);
        float span = GameWorld.FrameTop - GameWorld.FrameBottom;
        float halfWidth = GameWorld.FrameHalfWidth * frameScaleX;
        float ppu = MathF.Min(band / span, w / (2 * halfWidth));
        // The frame sits in the middle of the band (it fills the band's height unless the window is narrow).
        float bandMid = bottom + band / 2;
        float centreY = (GameWorld.FrameTop + GameWorld.FrameBottom) / 2 + (h / 2f - bandMid) / ppu;
        return (h / (2 * ppu), centreY);
    }
}
