using System.Globalization;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// On the game-over screen: the run's seed (and the challenge's day for a daily run) and a button that keeps the
/// run as a replay file. The toast says where the file went.
/// </summary>
public sealed class GameOverExtras : Component
{
    public Label? seedTxt;
    public Button? saveBtn;
    int shownSeed = -1;
    string? shownDay;
    int shownLanguage = -1;

    /// <summary>The seed bar's height and its gap above the result window (canvas units).</summary>
    public const float BarHeight = 78, BarGap = 24;

    public static GameOverExtras Build(Node gameOver)
    {
        // The bar sits over the result window with a clear gap, in the room between the window and the screen's top.
        var card = gameOver.Find("winbg");
        float cardTop = card?.rect != null ? card.localPosition.Y + card.rect.sizeDelta.Y / 2 : 830;
        var bar = UiKit.Panel("runInfo", gameOver, new Vector2(940, BarHeight), new Vector2(0, cardTop + BarGap + BarHeight / 2), new Color(0.06f, 0.08f, 0.16f, 0.92f), BarHeight / 2);
        bar.raycastTarget = false;
        var seed = UiKit.Text("seedTxt", bar.node, new Vector2(560, 64), new Vector2(-170, 0), "", 34, Palette.Muted, TextAnchor.MiddleLeft);
        var save = UiKit.Button("saveReplayBtn", bar.node, new Vector2(330, BarHeight - 14), new Vector2(290, 0), Palette.Blue, "", 32);
        var label = save.node.Find("Text")!;
        label.rect!.Stretch(70, 0, 18, 0);
        UiKit.Icon("icon", save.node, 40, new Vector2(-120, 0), IconKind.Play, Palette.Ink);
        var extras = new GameOverExtras { seedTxt = seed, saveBtn = save };
        save.onClick.AddListener(extras.saveClick);
        gameOver.AddComponent(extras);
        UiKit.Binder(gameOver).Bind("runInfo/saveReplayBtn/Text", TextId.SaveReplay);
        return extras;
    }

    protected override void LateUpdate()
    {
        var runs = RunControl.inst;
        if (runs == null || seedTxt == null) return;
        int lang = GameDataMgr.inst?.curLanguageId ?? 0;
        if (saveBtn != null) saveBtn.node.SetActive(runs.canSaveReplay);
        if (runs.runSeed == shownSeed && runs.dailyDay == shownDay && lang == shownLanguage) return;
        shownSeed = runs.runSeed;
        shownDay = runs.dailyDay;
        shownLanguage = lang;
        var data = GameDataMgr.inst;
        string seed = (data?.getLanguageTxt(TextId.RunSeed) ?? "{0}").Replace("{0}", runs.runSeed.ToString(CultureInfo.InvariantCulture));
        seedTxt.text = runs.dailyDay != null
            ? (data?.getLanguageTxt(TextId.DailyOn) ?? "{0}").Replace("{0}", RunSeeds.ShowDay(runs.dailyDay)) + " · " + seed
            : seed;
    }

    /// <summary>Keeps the run as a replay file and says so.</summary>
    public void saveClick()
    {
        GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
        var runs = RunControl.inst;
        if (runs == null) return;
        runs.SaveReplay(path =>
        {
            var tip = UIcontroller.inst?.gameTip;
            if (tip == null) return;
            if (path == null) { tip.showAtion(TextId.ReplayNotSaved); return; }
            if (tip.txt != null) tip.txt.text = TextFormat.CaptionValue(TextId.ReplaySaved, Path.GetFileName(path));
            tip.showAtion();
            if (saveBtn != null) saveBtn.interactable = false;
        });
    }

    protected override void OnEnable()
    {
        if (saveBtn != null) saveBtn.interactable = true;
    }
}

/// <summary>
/// On the start overlay: the daily challenge button, and while today's challenge is laid out, its day in the title
/// and the day's best in place of the endless best.
/// </summary>
public sealed class GuideDaily : Component
{
    public Label? title, bestTxt, bestName;
    public Button? dailyBtn;
    bool wasDaily;

    public static GuideDaily Build(Node guide)
    {
        var btn = UiKit.Button("dailyBtn", guide, new Vector2(330, 92), new Vector2(150, 360), Palette.Gold, "", 32, 30);
        var label = btn.node.Find("Text")!;
        label.GetComponent<Label>()!.color = Palette.Night;
        label.rect!.Stretch(70, 0, 16, 0);
        UiKit.Icon("icon", btn.node, 46, new Vector2(-118, 0), IconKind.Star, Palette.Night);
        var daily = new GuideDaily
        {
            title = guide.Find("title")?.GetComponent<Label>(),
            bestTxt = guide.FindDeep("bestTxt")?.GetComponent<Label>(),
            bestName = guide.FindDeep("bestName")?.GetComponent<Label>(),
            dailyBtn = btn,
        };
        btn.onClick.AddListener(() =>
        {
            GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
            DailyChallenge.Begin();
        });
        guide.AddComponent(daily);
        UiKit.Binder(guide).Bind("dailyBtn/Text", TextId.DailyChallenge);
        return daily;
    }

    protected override void LateUpdate()
    {
        var runs = RunControl.inst;
        var data = GameDataMgr.inst;
        bool daily = runs?.dailyDay != null;
        // Today's challenge is already on the field: nothing to start.
        dailyBtn?.node.SetActive(!(daily && runs!.dailyDay == DailyChallenge.Today));
        if (data == null) return;
        if (daily)
        {
            var day = runs!.dailyDay!;
            string t = data.getLanguageTxt(TextId.DailyOn).Replace("{0}", RunSeeds.ShowDay(day));
            if (title != null && title.text != t) title.text = t;
            string best = DailyChallenge.BestOf(day).ToString(CultureInfo.InvariantCulture);
            if (bestTxt != null && bestTxt.text != best) bestTxt.text = best;
            string caption = data.getLanguageTxt(TextId.DailyBest);
            if (bestName != null && bestName.text != caption) bestName.text = caption;
            if (title != null) title.fontSize = 64;
        }
        else if (wasDaily)
        {
            if (title != null) { title.text = data.getLanguageTxt(TextId.GameTitle); title.fontSize = 92; }
            if (bestName != null) bestName.text = data.getLanguageTxt(TextId.Best);
            if (bestTxt != null) bestTxt.text = PrefStore.GetInt("bestScore", 0).ToString(CultureInfo.InvariantCulture);
        }
        wasDaily = daily;
    }
}
