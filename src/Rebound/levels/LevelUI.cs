using System.Collections;
using System.Globalization;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The level list: one button per level with its number, a locked or unlocked look and three stars, scrolled so
/// that the frontier of unlocked levels is in view. A button hides the screen that holds the list and starts its
/// level. Progress comes from the store ("passLevel", and the records "level" + N written by the won screen);
/// the list refreshes every time it is shown.
/// </summary>
public sealed class LevelUI : Component
{
    public static LevelUI? inst { get; private set; }

    /// <summary>When set (the game was started with --dev), the A key unlocks every level.</summary>
    public static bool devShortcut;

    /// <summary>The level-button template: children "Text", "pass", "unpass", "star0" … "star2" (each with "star").</summary>
    public Node? btnTemplate;
    /// <summary>The container the buttons are made in.</summary>
    public Node? parentTr;
    /// <summary>The node hidden when a level is chosen (the main menu that holds the list).</summary>
    public Node? holder;
    public readonly List<Button> btnLst = new();
    /// <summary>"Scrollbar Vertical" inside the child "Scroll View".</summary>
    public Scrollbar? bar;

    /// <summary>The player's own levels after the built-in ones: their container, their button template (children
    /// "Text" and "star0" … "star2" with "star"), and the line shown while there are none.</summary>
    public Node? myParent, myTemplate, myEmpty;
    public readonly List<Button> myBtnLst = new();
    /// <summary>The player's level files listed now, in button order.</summary>
    public readonly List<MyLevelEntry> myLevels = new();

    bool built;

    static void Click() => GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
    static int maxLevel => GameMgr.getInst()?.maxLevel ?? 50;

    protected override void Awake()
    {
        inst = this;
        Build();
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    void Build()
    {
        if (built || btnTemplate == null || parentTr == null) return;
        built = true;
        for (int n = 1; n <= maxLevel; n++)
        {
            int level = n;
            var copy = Node.Instantiate(btnTemplate, parentTr);
            copy.name = "level" + n.ToString(CultureInfo.InvariantCulture);
            copy.localScale = System.Numerics.Vector2.One;
            copy.SetActive(true);
            var b = copy.GetComponent<Button>()!;
            btnLst.Add(b);
            var label = copy.Find("Text")?.GetComponent<Label>();
            if (label != null) label.text = n.ToString(CultureInfo.InvariantCulture);
            b.onClick.AddListener(() =>
            {
                Click();
                (holder ?? node.parent)?.SetActive(false);
                UIcontroller.inst?.levelStart(level);
            });
        }
        bar = node.Find("Scroll View")?.Find("Scrollbar Vertical")?.GetComponent<Scrollbar>();
    }

    // Shown again (back from a level): the records may have changed, and so may the player's level files. The
    // layout settles during the frame.
    protected override void OnEnable()
    {
        updateMyLevels();
        StartCoroutine(RefreshAtEndOfFrame());
    }

    /// <summary>Lists the player's level files after the built-in levels, each with its stars.</summary>
    public void updateMyLevels()
    {
        if (myParent == null || myTemplate == null) return;
        foreach (var b in myBtnLst) if (!b.node.isDestroyed) Node.Destroy(b.node);
        myBtnLst.Clear();
        myLevels.Clear();
        myLevels.AddRange(MyLevels.List());
        for (int i = 0; i < myLevels.Count; i++)
        {
            var entry = myLevels[i];
            int index = i;
            var copy = Node.Instantiate(myTemplate, myParent);
            copy.name = "myLevel" + i.ToString(CultureInfo.InvariantCulture);
            copy.localScale = System.Numerics.Vector2.One;
            copy.SetActive(true);
            var label = copy.Find("Text")?.GetComponent<Label>();
            if (label != null) label.text = entry.displayName;
            int stars = StarsOf(PrefStore.GetString(entry.recordKey, ""));
            for (int k = 0; k < 3; k++) copy.Find("star" + k.ToString(CultureInfo.InvariantCulture))?.Find("star")?.SetActive(k < stars);
            var b = copy.GetComponent<Button>()!;
            b.onClick.AddListener(() =>
            {
                Click();
                (holder ?? node.parent)?.SetActive(false);
                UIcontroller.inst?.myLevelStart(entry, index);
            });
            myBtnLst.Add(b);
        }
        myEmpty?.SetActive(myLevels.Count == 0);
    }

    IEnumerator RefreshAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        updateBtn();
    }

    protected override void Update()
    {
        if (!devShortcut || !Input.GetKeyDown(KeyCode.A)) return;
        PrefStore.SetInt("passLevel", maxLevel);
        updateBtn();
    }

    /// <summary>The scrollbar value for the highest unlocked level: the top for the first ten, the bottom when
    /// the last twelve are near, and in between a straight line.</summary>
    public static float ScrollValue(int pass, int max)
    {
        if (pass <= 10) return 1f;
        if (max - pass <= 12) return 0f;
        return 1f - (pass - 10) / (float)(max - 20);
    }

    /// <summary>Stars of a stored record: 0 for none, else the number after the first "|".</summary>
    public static int StarsOf(string record)
    {
        if (string.IsNullOrEmpty(record)) return 0;
        int bar = record.IndexOf('|');
        if (bar < 0) return 0;
        var rest = record.AsSpan(bar + 1);
        int next = rest.IndexOf('|');
        if (next >= 0) rest = rest[..next];
        // A record the game did not write shows no stars.
        return int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? Math.Clamp(s, 0, 3) : 0;
    }

    /// <summary>Locks and unlocks the buttons, shows their stars and scrolls to the frontier.</summary>
    public void updateBtn()
    {
        int pass = PrefStore.GetInt("passLevel", 1);
        int max = maxLevel;
        if (bar != null) bar.value = ScrollValue(pass, max);
        for (int i = 0; i < btnLst.Count; i++)
        {
            int n = i + 1;
            var b = btnLst[i];
            var t = b.node;
            bool open = n <= pass;
            b.interactable = open;
            t.Find("unpass")?.SetActive(!open);
            t.Find("pass")?.SetActive(open);
            t.Find("Text")?.SetActive(open);
            int stars = open ? StarsOf(PrefStore.GetString(FinishUI.RecordKey(n), "")) : 0;
            for (int k = 0; k < 3; k++)
            {
                var slot = t.Find("star" + k.ToString(CultureInfo.InvariantCulture));
                if (slot == null) continue;
                slot.SetActive(open);
                slot.Find("star")?.SetActive(k < stars);
            }
        }
    }
}
