using System.Numerics;
using Rebound.AD;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>
/// Lays out every screen of the game in each of its nine languages at the default window size (and two other
/// shapes), with the fonts the window draws with, and reports every label whose words do not sit inside their box
/// (see <see cref="TextFit"/>).
/// </summary>
public sealed class ScreenTextFitTests : IDisposable
{
    readonly Dictionary<string, string> problems = new();
    HeadlessHost? host;

    public ScreenTextFitTests() => Runtime.Reset();

    public void Dispose()
    {
        host?.Dispose();
        GameScenes.PlayScene = "game";
        PlatformSettings.Reload();
        Runtime.Reset();
        Log.CaptureLines = false;
        Log.ToConsole = true;
    }

    /// <summary>Every language at the default window size, and at a tablet-like and a tall one (their layouts differ).</summary>
    public static TheoryData<MyLanguage, int, int> Languages()
    {
        var d = new TheoryData<MyLanguage, int, int>();
        foreach (var (w, h) in new[] { (GameHostOptions.DefaultWidth, GameHostOptions.DefaultHeight), (600, 800), (540, 1170) })
            foreach (var l in Enum.GetValues<MyLanguage>()) d.Add(l, w, h);
        return d;
    }

    int width = GameHostOptions.DefaultWidth, height = GameHostOptions.DefaultHeight;

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_screen_keeps_its_words_inside_their_boxes(MyLanguage lang, int windowWidth, int windowHeight)
    {
        width = windowWidth;
        height = windowHeight;
        Assert.True(new FontMeasure().HasFonts, "the window's fonts are missing (fonts-dejavu-core, fonts-noto-cjk)");

        // The start's consent question of a first start.
        Boot(lang, consent: false);
        Run(60);
        Check("start consent");
        Restart();

        // The privacy screen an EU player meets, with its details and the data view.
        Boot(lang, consent: true, eu: true);
        Assert.True(RunUntil(() => SecretUI.inst?.node.activeInHierarchy ?? false, 600), "the privacy screen never showed");
        Run(5);
        Check("privacy");
        SecretUI.inst!.showDataMgr();
        Run(5);
        Check("privacy, data");
        Restart();

        // A return after hours away: the offline gold popup.
        Boot(lang, consent: true, awaySeconds: 3 * 3600);
        Assert.True(RunUntil(() => UIcontroller.inst?.offLineGold?.activeInHierarchy ?? false, 600), "the offline gold never showed");
        Run(30);
        Check("offline gold");
        Restart();

        // The game: start overlay, play, every tab of the menu and every screen over it.
        Boot(lang, consent: true);
        Assert.True(RunUntil(() => UIcontroller.inst != null && (BlockControl.inst?.blockLst.Count ?? 0) > 0 && (GuideHand.inst?.node.activeInHierarchy ?? false), 900),
            "the start overlay never showed");
        Run(5);
        Check("start overlay");
        GuideHand.inst!.dismiss();
        Run(10);
        Check("play");
        var ui = UIcontroller.inst!;

        ui.gamePause();
        Run(40);
        Check("pause");
        ui.gameContinue();
        Run(10);

        ui.enterMain(0);
        Run(5);
        var main = MainUI.inst!;
        for (int tab = 0; tab < 5; tab++)
        {
            main.showTab(tab);
            Run(10);
            Check("menu tab " + tab);
        }
        foreach (var screen in new[] { uiType.setUI, uiType.helpUI, uiType.ballStoreUI, uiType.histroyUI })
        {
            ui.switchUI(screen, true);
            Run(30);
            Check(screen.ToString());
            ui.switchUI(screen, false);
        }
        foreach (var (name, open) in new (string, Action)[]
                 {
                     ("options", () => ui.node.root.GetComponentInChildren<OptionsUI>(true)?.open()),
                     ("language", ui.languageBtn),
                     ("rank", ui.openRankUI),
                     ("privacy data", ui.dataMgrBtnClick),
                 })
        {
            open();
            Run(30);
            Check(name);
        }

        // The score award popup.
        ScoreAwardUI1.inst!.initUI(30, 500);
        Run(30);
        Check("score award");
        ScoreAwardUI1.inst.node.SetActive(false);

        // Toasts and questions.
        foreach (var id in new[] { TextId.TipNoDiamonds, TextId.TipNoVideo, TextId.TipUpgradeDone, TextId.LevelUnreadable, TextId.ReplayNotSaved, TextId.ReplaySaved })
        {
            ui.gameTip!.showAtion(id);
            Run(2);
            Check("toast " + id);
        }
        ui.commonTip!.showAtion(TextId.ConfirmHalfStart, _ => { });
        Run(20);
        Check("question");

        // A run lost, then a stage cleared.
        ui.gameOver(0);
        Run(240);
        Check("game over");
        ui.gameOver(1);
        Run(240);
        Check("stage cleared");

        // The level results (their screens are complete in themselves).
        foreach (var result in new[] { ui.winUI, ui.failUI })
        {
            if (result == null) continue;
            result.SetActive(true);
            result.GetComponent<FinishUI>()?.initUI();
            Run(120);
            Check(result.name);
            result.SetActive(false);
        }

        // The records, now with this run in them.
        ui.switchUI(uiType.histroyUI, true);
        Run(30);
        Check("history with a run");
        ui.switchUI(uiType.histroyUI, false);
        ui.openRankUI();
        Run(30);
        Check("rank with a run");
        Restart();

        // The level editor.
        GameScenes.PlayScene = EditorScene.Name;
        Boot(lang, consent: true);
        Assert.True(RunUntil(() => LevelEditor.inst != null && Runtime.ActiveScene == EditorScene.Name, 600), "the editor never opened");
        Run(10);
        Check("editor");

        Assert.True(problems.Count == 0,
            $"{problems.Count} label(s) in {lang} at {width} × {height} do not fit:\n" + string.Join("\n", problems.Select(p => p.Value + ": " + p.Key)));
    }

    [Theory]
    // On a 200 × 80 pill (round ends of radius 40): a word well inside; two lines filling the pill's width, over
    // its round ends; a caption beside the pill; a word broken between its letters.
    [InlineData("Play", 160f, 80f, 0f, 0f, false, null)]
    [InlineData("Jouer gratuitement", 200f, 80f, 0f, 0f, false, "edge of \"pill\"")]
    [InlineData("Play", 160f, 80f, 150f, 0f, false, null)]
    [InlineData("Unbreakableword", 60f, 80f, 0f, 0f, false, "breaks a word")]
    // A tab: a clear button, its 188 × 168 highlight drawn first, then the word on the highlight's lower part.
    [InlineData("Бесконечный", 184f, 50f, 0f, -52f, true, "edge of \"bg\"")]
    [InlineData("Бесконечный", 168f, 50f, 0f, -52f, true, null)]
    public void The_check_names_words_outside_their_pill(string text, float width, float height, float x, float y, bool tab, string? why)
    {
        Runtime.Reset();
        UISystem.TextRenderer = new FontMeasure();
        try
        {
            var canvas = UI.CreateCanvas("Canvas");
            Node holder;
            if (tab)
            {
                holder = UI.CreateImage("tab", canvas.node, new Vector2(196, 176), Vector2.Zero, new Color(0, 0, 0, 0)).node;
                UI.CreateImage("bg", holder, new Vector2(188, 168), Vector2.Zero, Color.White).cornerRadius = 44;
            }
            else
            {
                var pill = UI.CreateImage("pill", canvas.node, new Vector2(200, 80), Vector2.Zero, Color.White);
                pill.cornerRadius = 40;
                holder = pill.node;
            }
            var l = UI.CreateLabel("Text", holder, new Vector2(width, height), new Vector2(x, y), text, 34);
            l.wordWrap = !tab;
            l.bestFit = true;
            l.bestFitMinSize = 17;
            var problem = TextFit.Problem(l);
            if (why == null) Assert.Null(problem);
            else Assert.Contains(why, problem);
        }
        finally
        {
            UISystem.TextRenderer = null;
        }
    }

    void Restart()
    {
        host!.Dispose();
        host = null;
        Runtime.Reset();
    }

    void Boot(MyLanguage lang, bool consent, bool eu = false, int awaySeconds = 0)
    {
        Runtime.Reset();
        PrefStore.DeleteAll();
        if (consent) PrefStore.SetInt("version", 1);
        if (awaySeconds > 0)
            PrefStore.SetString("offLineTime", (GameDataUtils.getTimeStampUnix() - awaySeconds).ToString(System.Globalization.CultureInfo.InvariantCulture));
        PrefStore.SetInt("languageID", (int)lang);
        // A player far into the game: wide numbers everywhere.
        PrefStore.SetInt("bestScore", 9876543);
        PrefStore.SetInt("diamondNum", 987654);
        PlatformSettings.adsEnabled = true;
        PlatformSettings.Reload();
        var s = PlatformSettings.settings;
        PlatformSettings.Reload(new AdSettings
        {
            mediaId = s.mediaId, rewardId = s.rewardId, bannerId = s.bannerId, customId = s.customId,
            floatIconId = s.floatIconId, receiver = s.receiver, isEU = eu,
        });
        Log.CaptureLines = true;
        Log.ToConsole = false;
        GameBoot.Register();
        host = new HeadlessHost(new GameHostOptions { Headless = true, Seed = 7, Width = width, Height = height }, new FontMeasure());
        host.LoadScene("start");
    }

    void Run(int frames)
    {
        for (int i = 0; i < frames; i++) if (!host!.Step()) return;
    }

    bool RunUntil(Func<bool> cond, int max)
    {
        for (int i = 0; i < max; i++)
        {
            if (cond()) return true;
            if (!host!.Step()) return cond();
        }
        return cond();
    }

    void Check(string where)
    {
        foreach (var p in TextFit.Find())
            problems.TryAdd(p.key, where);
    }
}
