using System.Globalization;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// A frames-per-second readout for development, at the top of the window from its middle. Hidden until F3 is
/// pressed; F3 toggles it. The value is recomputed whenever 0.01 s of real time has passed.
/// </summary>
public sealed class ShowFrame : Component
{
    public const KeyCode ToggleKey = KeyCode.F3;

    public float m_UpdateShowDeltaTime = 0.01f;
    public float m_LastUpdateShowTime;
    public int m_FrameUpdate;
    public float m_FPS;

    /// <summary>Whether the readout is on screen.</summary>
    public bool shown;

    public static ShowFrame? inst { get; private set; }

    Canvas? canvas;
    Label? label;

    protected override void Awake() => inst ??= this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    /// <summary>Makes the readout on its own canvas above everything (it survives scene loads).</summary>
    public static ShowFrame Create()
    {
        var c = UI.CreateCanvas("ShowFrame", 100);
        c.node.DontDestroyOnLoad();
        var l = UI.CreateLabel("fps", c.node, new Vector2(100, 100), Vector2.Zero, "", 18, TextAnchor.UpperLeft);
        l.rectTransform.AnchorAt(new Vector2(0, 1));
        l.color = new Color(0.6f, 1f, 0.6f, 1f);
        l.outlineWidth = 2;
        l.outlineColor = new Color(0, 0, 0, 0.8f);
        l.wordWrap = false;
        l.raycastTarget = false;
        var sf = new ShowFrame { canvas = c, label = l };
        c.node.AddComponent(sf);
        return sf;
    }

    protected override void Start() => m_LastUpdateShowTime = Time.realtimeSinceStartup;

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey)) shown = !shown;
        m_FrameUpdate++;
        float now = Time.realtimeSinceStartup;
        float elapsed = now - m_LastUpdateShowTime;
        if (elapsed >= m_UpdateShowDeltaTime)
        {
            m_FPS = m_FrameUpdate / elapsed;
            m_FrameUpdate = 0;
            m_LastUpdateShowTime = now;
        }
        if (label == null || canvas == null) return;
        label.node.SetActive(shown);
        if (!shown) return;
        // One canvas unit per pixel; the label's corner at (width / 2, 20) from the top-left.
        canvas.referenceResolution = new Vector2(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
        label.node.localPosition = new Vector2(Screen.width / 2, -20);
        label.text = "FPS: " + m_FPS.ToString("0.0", CultureInfo.InvariantCulture);
    }
}
