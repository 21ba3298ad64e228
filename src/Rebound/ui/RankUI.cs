using System.Globalization;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The rank board: the first 50 entries of the local rank list (medals for the top three) and the player's own row
/// under them, "-" as the place while the player's best score is below every band. The list is built once per app
/// run, the first time the board opens, and re-sorted with the current best score each time it opens.
/// </summary>
public sealed class RankUI : BaseUI
{
    public static RankUI? inst { get; private set; }

    public const int Rows = 50;
    public const string UnrankedText = "-";

    /// <summary>The node holding the rows "rank0" … "rank49".</summary>
    public Node? rankLst;
    public ScrollRect? scroll;

    bool wired;
    bool listBuilt;

    protected override void Awake()
    {
        inst = this;
        rankLst ??= node.FindDeep("rankLst");
        if (wired) return;
        wired = true;
        node.FindDeep("closeBtn")?.GetComponent<Button>()?.onClick.AddListener(closeClick);
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    public void closeClick()
    {
        GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
        node.SetActive(false);
    }

    /// <summary>Opens the board: builds the rank list the first time, ranks the current best score, fills the rows.</summary>
    public void open()
    {
        var data = GameDataMgr.inst;
        if (data != null)
        {
            if (!listBuilt || data.playerRankInfo == null)
            {
                data.setRanking();
                listBuilt = true;
            }
            else data.updateRank(PrefStore.GetInt("bestScore", 0));
        }
        node.SetActive(true);
        initUI();
        if (scroll != null)
        {
            UILayout.Rebuild(scroll.node);
            scroll.verticalNormalizedPosition = 1;
        }
    }

    /// <summary>Fills the 50 rows and the player's row; with fewer than 50 entries nothing is filled.</summary>
    public void initUI()
    {
        var data = GameDataMgr.inst;
        if (data == null || rankLst == null || data.rankLst.Count < Rows) return;
        for (int index = 0; index < Rows; index++)
        {
            var record = data.rankLst[index];
            var row = rankLst.Find("rank" + index);
            if (row == null) continue;
            row.Find("img")?.SetActive(index <= 2);
            var name = row.Find("nameTxt")?.GetComponent<Label>();
            if (record.id == GameDataMgr.PlayerRankId) data.setLanguageTxt(name, TextId.RankYou);
            else if (name != null) name.text = record.name;
            SetText(row, "scoreTxt", record.score.ToString(CultureInfo.InvariantCulture));
            SetText(row, "lvTxt", record.rank.ToString(CultureInfo.InvariantCulture));
        }
        var your = node.FindDeep("your");
        var me = data.playerRankInfo;
        if (your == null || me == null) return;
        data.setLanguageTxt(your.Find("nameTxt")?.GetComponent<Label>(), TextId.RankYou);
        SetText(your, "scoreTxt", me.score.ToString(CultureInfo.InvariantCulture));
        SetText(your, "lvTxt", placeText(me.rank));
    }

    /// <summary>The place as shown: the number, or "-" while unranked.</summary>
    public static string placeText(int rank) =>
        rank == RankScoreData.Unranked ? UnrankedText : rank.ToString(CultureInfo.InvariantCulture);

    static void SetText(Node row, string name, string text)
    {
        var l = row.Find(name)?.GetComponent<Label>();
        if (l != null) l.text = text;
    }
}
