using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// On the start overlay, the keys to play with when the player's last input came from the keyboard (or the
/// buttons when it came from a gamepad): the sliding hand and the drag hint give way to a line of keys.
/// </summary>
public sealed class GuideKeys : Component
{
    public Node? hand, track, dragHint, dragPanel, keysPanel;
    public Label? keysText;
    InputDevice shown = InputDevice.Pointer;
    int shownLanguage = -1;

    /// <summary>Adds the key line to the start overlay, over the place of the drag hint.</summary>
    public static GuideKeys Build(Node guide)
    {
        // Where the drag hint is, centred and clear of the dock of buttons; two lines tall.
        var hint = guide.Find("tipsPanel");
        var at = hint?.localPosition ?? new Vector2(0, 220);
        float width = hint?.rect?.sizeDelta.X ?? 660;
        var panel = UiKit.Panel("keysPanel", guide, new Vector2(width, 150), at, new Color(0.08f, 0.1f, 0.18f, 0.88f), 48);
        panel.raycastTarget = false;
        var text = UiKit.Text("keysText", panel.node, new Vector2(width - 50, 136), Vector2.Zero, "", 40, Palette.Ink);
        text.wordWrap = true;
        panel.node.SetActive(false);
        var keys = new GuideKeys
        {
            hand = guide.Find("hand"),
            track = guide.Find("track"),
            dragHint = guide.Find("tips"),
            dragPanel = guide.Find("tipsPanel"),
            keysPanel = panel.node,
            keysText = text,
        };
        guide.AddComponent(keys);
        return keys;
    }

    protected override void OnEnable() => shown = (InputDevice)(-1);

    protected override void LateUpdate()
    {
        var device = Input.lastDevice;
        int lang = GameDataMgr.inst?.curLanguageId ?? 0;
        if (device == shown && lang == shownLanguage) return;
        shown = device;
        shownLanguage = lang;
        bool keys = device != InputDevice.Pointer;
        hand?.SetActive(!keys);
        track?.SetActive(!keys);
        dragHint?.SetActive(!keys);
        dragPanel?.SetActive(!keys);
        keysPanel?.SetActive(keys);
        if (keys && keysText != null)
            keysText.text = TwoLines(GameDataMgr.inst?.getLanguageTxt(device == InputDevice.Gamepad ? TextId.PadHint : TextId.KeysHint) ?? "");
    }

    /// <summary>Breaks a line of "·"-separated keys at the separator nearest its middle, so that no key is split.</summary>
    public static string TwoLines(string s)
    {
        int best = -1, mid = s.Length / 2;
        for (int i = 0; i < s.Length; i++)
            if ((s[i] == '·' || s[i] == '・') && (best < 0 || Math.Abs(i - mid) < Math.Abs(best - mid))) best = i;
        if (best < 0) return s;
        return s[..best].TrimEnd() + "\n" + s[(best + 1)..].TrimStart();
    }
}
