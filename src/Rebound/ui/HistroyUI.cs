using System.Globalization;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The play history: the newest 100 finished endless runs, newest first, with date, score and play time, each
/// row in the colour of the block number its score reaches (one number per 580 points). Rebuilt every time the
/// screen opens; it reads the store and writes nothing.
/// </summary>
public sealed class HistroyUI : BaseUI
{
    public static HistroyUI? inst { get; private set; }

    /// <summary>The list container; every row is a copy of <see cref="oneRecordTr"/>.</summary>
    public Node? panelTr;
    public Node? oneRecordTr;
    /// <summary>The text shown while the history is empty ("Text").</summary>
    public Node? emptyTxt;
    public ScrollRect? scroll;

    public const int MaxRows = 100;
    public const float ScorePerColour = 580f;
    /// <summary>Stored texts longer than this are cut (the store is not trusted to hold what we wrote).</summary>
    public const int MaxTextLength = 24;

    /// <summary>Background of the rows with an even number.</summary>
    public static readonly Color EvenRow = new(0, 0, 0, 0.45f);

    bool wired;

    protected override void Awake()
    {
        inst = this;
        emptyTxt ??= node.FindDeep("Text");
        if (wired) return;
        wired = true;
        node.FindDeep("btn_back")?.GetComponent<Button>()?.onClick.AddListener(backClick);
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    public void backClick()
    {
        GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
        var ui = UIcontroller.inst;
        if (ui != null) ui.switchUI(uiType.histroyUI, false);
        else node.SetActive(false);
    }

    /// <summary>Rebuilds the list from the store.</summary>
    public void initUI()
    {
        if (panelTr == null || oneRecordTr == null) return;
        foreach (var ch in panelTr.Children.ToArray()) Node.Destroy(ch);
        int n = PrefStore.GetInt("historyNum", 0);
        if (n <= 0)
        {
            emptyTxt?.SetActive(true);
            GameDataMgr.inst?.setLanguageTxt(emptyTxt?.GetComponent<Label>(), TextId.HistoryEmpty);
            return;
        }
        // With entries the empty-list text goes away again.
        emptyTxt?.SetActive(false);
        for (int i = 1, k = n; k >= 1 && i <= MaxRows; i++, k--)
        {
            var row = Node.Instantiate(oneRecordTr, panelTr);
            row.name = "record" + i;
            row.SetActive(true);
            string score = Stored("historyScore" + k);
            var colour = colourOf(score);
            SetText(row, "IDTxt", i.ToString(CultureInfo.InvariantCulture) + ".", colour);
            SetText(row, "dateTxt", DailyChallenge.HistoryDate(k, Stored("historyDate" + k)), colour);
            SetText(row, "scoreTxt", score, colour);
            SetText(row, "timeTxt", Stored("historyTime" + k), colour);
            var bg = row.GetComponent<Image>();
            if (bg != null) bg.color = i % 2 == 0 ? EvenRow : new Color(0, 0, 0, 0);
        }
        if (scroll != null)
        {
            UILayout.Rebuild(scroll.node);
            scroll.verticalNormalizedPosition = 1;
        }
    }

    static string Stored(string key)
    {
        var s = PrefStore.GetString(key, "");
        return s.Length > MaxTextLength ? s[..MaxTextLength] : s;
    }

    static void SetText(Node row, string name, string text, Color colour)
    {
        var l = row.Find(name)?.GetComponent<Label>();
        if (l == null) return;
        l.text = text;
        l.color = colour;
    }

    /// <summary>The block number a score reaches: one per 580 points, rounded up (1 for a score of 580, 2 for 581).
    /// Scores that are not a number, or not above 0, count as the first number.</summary>
    public static int colourNumber(string score)
    {
        if (!float.TryParse(score, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s <= 0) return 1;
        double n = Math.Ceiling(s / (double)ScorePerColour);
        return n >= int.MaxValue ? int.MaxValue : Math.Max(1, (int)n);
    }

    /// <summary>The row colour of a stored score: the block colour table's colour of its number.</summary>
    public static Color colourOf(string score)
    {
        var table = GameDataMgr.inst?.colorData;
        if (table == null || table.blockColorAllData.Count == 0) return Palette.Ink;
        return table.getColorByScore(colourNumber(score));
    }
}
