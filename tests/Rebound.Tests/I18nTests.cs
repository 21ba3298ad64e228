/*
 * Checks which language the game starts in, what it stores about it, and how screen labels follow
 * a change. Boot replaces the static device-language function before it builds the harness, then
 * runs until the field has blocks, by which time the start-up choice has been made. Tests compare
 * label texts with the language table through Txt, so they do not hard-code translations. The
 * replaced function outlives a test, so Dispose puts the saved one back before resetting the
 * runtime.
 */
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>Localised text: the binders, the picker, and the device language at the first start.</summary>
public sealed class I18nTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so this keeps the function as it was
    /// before the test touched it.
    /// </summary>
    readonly Func<string> deviceBefore = LanguageUI.deviceLanguage;

    public I18nTests() => Runtime.Reset();

    public void Dispose()
    {
        LanguageUI.deviceLanguage = deviceBefore;
        Runtime.Reset();
    }

    /// <summary>
    /// Each table row holds one text per language, and the enum value serves as the index into that
    /// list.
    /// </summary>
    static string Txt(int id, MyLanguage lang) => GameDataMgr.getInst().languageData.getConfigByID(id)!.languageLst[(int)lang];

    static PlayHarness Boot(string device = "English", Action? prepare = null)
    {
        // Must be set before the harness exists, because the language is chosen during start-up.
        LanguageUI.deviceLanguage = () => device;
        var h = new PlayHarness(openPlay: false, prepareStore: prepare);
        // Blocks on the field are the sign that start-up is complete; 60 frames is the limit.
        Assert.True(h.RunUntil(() => h.field.blockLst.Count > 0, 60, check: false));
        return h;
    }

    /// <summary>
    /// The path is taken from the UI controller's node, and a wrong path fails the test through the
    /// null dereference.
    /// </summary>
    static Label LabelAt(string path) => LanguageTxt.FindPath(UIcontroller.inst!.node, path)!.GetComponent<Label>()!;

    [Theory]
    [InlineData("French", 7)]
    [InlineData("German", 8)]
    [InlineData("Japanese", 4)]
    [InlineData("ChineseSimplified", 0)]
    [InlineData("ChineseTraditional", 0)]
    public void The_first_start_follows_a_known_device_language_and_stores_it(string device, int index)
    {
        using var h = Boot(device);
        Assert.Equal(index, GameDataMgr.getInst().curLanguageId);
        // The default of -1 is no valid index, so it tells "nothing stored" apart from language 0,
        // which both Chinese variants use.
        Assert.Equal(index, PrefStore.GetInt("languageID", -1));
        Assert.Equal(1, PrefStore.GetInt("havaSetLanguage", 0));
        Assert.False(UIcontroller.inst!.languageUI!.activeInHierarchy);
        // The start overlay is labelled in that language.
        Assert.Equal(Txt(TextId.AimHint, (MyLanguage)index), LabelAt("guideUI/tips").text);
    }

    [Fact]
    public void An_unknown_device_language_uses_English_and_stores_nothing()
    {
        // Italian is a device language without a match among the game's languages, so English is
        // used for this start. Neither key is written, which leaves the choice open for a later
        // start.
        using var h = Boot("Italian");
        Assert.Equal((int)MyLanguage.EN, GameDataMgr.getInst().curLanguageId);
        Assert.Equal(-1, PrefStore.GetInt("languageID", -1));
        Assert.Equal(0, PrefStore.GetInt("havaSetLanguage", 0));
        Assert.False(UIcontroller.inst!.languageUI!.activeInHierarchy);
        // The log line is written when the device language is consulted; the next test relies on
        // its absence.
        Assert.Contains(">>>>>>>>curlanguageStr:Italian", Log.Captured);
    }

    [Fact]
    public void Once_a_language_is_chosen_the_picker_stays_closed_at_start()
    {
        using var h = Boot("French", () =>
        {
            // Both keys are needed to stand for an earlier choice: the index, and the flag that
            // says a choice was made. They go into the store before start-up reads it.
            PrefStore.SetInt("languageID", 5);
            PrefStore.SetInt("havaSetLanguage", 1);
        });
        Assert.Equal(5, GameDataMgr.getInst().curLanguageId);
        // The device says French, but with the flag set it is not even asked.
        Assert.DoesNotContain(">>>>>>>>curlanguageStr:French", Log.Captured);
        Assert.False(UIcontroller.inst!.languageUI!.activeInHierarchy);
    }

    /// <summary>
    /// Region codes work with either a hyphen or an underscore, and plain "zh" counts as
    /// simplified. The mapping also names languages the game has no texts for, such as Italian, and
    /// an empty code gives "Unknown".
    /// </summary>
    [Theory]
    [InlineData("en", "English")]
    [InlineData("zh", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("pt_BR", "Portuguese")]
    [InlineData("ko", "Korean")]
    [InlineData("ru", "Russian")]
    [InlineData("it", "Italian")]
    [InlineData("", "Unknown")]
    public void Device_codes_map_to_language_names(string code, string name) =>
        Assert.Equal(name, LanguageUI.DeviceLanguageName(code));

    [Fact]
    public void Choosing_a_language_relabels_open_screens_at_once_and_hidden_ones_when_they_open()
    {
        using var h = Boot();
        var ui = UIcontroller.inst!;
        ui.languageBtn();
        var picker = ui.languageUI!.GetComponent<LanguageUI>()!;
        Assert.True(ui.languageUI.activeInHierarchy);
        var button = ui.languageUI.FindDeep("Button6")!;

        // Button6 stands for language index 6: the click stores that number, closes the picker and
        // relabels the active screens.
        picker.onClickBtn(button.GetComponent<Button>()!);
        Assert.Equal(6, PrefStore.GetInt("languageID", -1));
        Assert.False(ui.languageUI.activeInHierarchy);
        // Open: the start overlay and the HUD.
        Assert.Equal(Txt(TextId.AimHint, MyLanguage.RU), LabelAt("guideUI/tips").text);
        Assert.Equal(Txt(TextId.Skip, MyLanguage.RU), LabelAt("gameUI/skipBtn/Text").text);
        Assert.Equal(Txt(TextId.SpeedUp, MyLanguage.RU), LabelAt("gameUI/btn_addSpeed/Image/Text").text);
        // Hidden during the change: the pause screen catches up when it opens.
        ui.switchUI(uiType.pauseUI, true);
        Assert.Equal(Txt(TextId.PauseTitle, MyLanguage.RU), LabelAt("pauseUI/card/titleTxt").text);
        // The check mark follows the choice.
        ui.languageBtn();
        // The picker is opened a second time because its marks must reflect the stored choice,
        // with the former English button cleared.
        Assert.True(button.Find("gou")!.ActiveSelf);
        Assert.False(ui.languageUI.FindDeep("Button1")!.Find("gou")!.ActiveSelf);
    }

    /// <summary>The screens' fixed labels carry the text ids of their binders, in the chosen language.</summary>
    [Theory]
    [InlineData("mainUI/panels/endlessUI/restartBtn/Text", TextId.Restart)]
    [InlineData("mainUI/panels/endlessUI/contineBtn/Text", TextId.Continue)]
    [InlineData("mainUI/panels/endlessUI/halfBtn/Text", TextId.HalfStart)]
    [InlineData("mainUI/panels/endlessUI/rankBtn/Text", TextId.RankButton)]
    [InlineData("pauseUI/card/btn_rank/Text", TextId.RankTitle)]
    [InlineData("pauseUI/card/btn_restart/Text", TextId.Restart)]
    [InlineData("gameOverUI/winbg/scoreTxt/Text", TextId.Score)]
    [InlineData("gameOverUI/winbg/bestCaption", TextId.Best)]
    [InlineData("gameOverUI/winbg/continueText", TextId.TapToContinue)]
    public void Screen_labels_carry_their_binder_text_ids(string path, int id)
    {
        // German differs from the English fallback, so a label that was never bound to the table
        // cannot pass by accident.
        using var h = Boot("German");
        var ui = UIcontroller.inst!;
        // Hidden screens take their texts when they open, so each one is switched on before its
        // label is read. continueText has its own active flag inside the game-over screen and
        // needs a separate switch.
        ui.mainUI!.SetActive(true);
        ui.switchUI(uiType.pauseUI, true);
        ui.gameOverUI!.SetActive(true);
        ui.gameOverUI.FindDeep("continueText")!.SetActive(true);
        var label = LabelAt(path);
        Assert.Equal(Txt(id, MyLanguage.DE), label.text);
        // Without this, an empty table entry and an empty label would count as a match.
        Assert.NotEqual("", label.text);
    }

    [Fact]
    public void The_start_cover_reads_the_loading_notice()
    {
        using var h = new AdsGame(consent: true);
        h.Run(2);
        var cover = h.ad.loading!;
        Assert.True(cover.activeInHierarchy);
        Assert.Equal(Txt(TextId.AdLoading, MyLanguage.EN), cover.Find("Text")!.GetComponent<Label>()!.text);
    }

    [Fact]
    public void A_missing_text_id_leaves_the_label_as_it_is()
    {
        using var h = Boot();
        var n = UI.CreateNode("probe", UIcontroller.inst!.node, new(100, 100), default);
        var label = UI.CreateLabel("Text", n, new(100, 100), default, "kept");
        var known = UI.CreateLabel("Known", n, new(100, 100), default, "x");
        var binder = UiKit.Binder(n);
        // The first id is not in the table, the second is. Binding them together shows that a
        // missing text neither clears its own label nor stops the next one.
        binder.Bind(label, 987654).Bind(known, TextId.Skip);
        Assert.Equal("kept", label.text);
        Assert.Equal(Txt(TextId.Skip, MyLanguage.EN), known.text);
        // Raising the event makes the binder apply its texts again, so the kept text must survive
        // a refresh as well as the first binding.
        h.gm.raiseMyEvent();
        Assert.Equal("kept", label.text);
    }

    [Fact]
    public void Every_text_the_screens_use_has_nine_languages()
    {
        using var h = Boot();
        var ids = new[]
        {
            TextId.Free, TextId.SpeedUp, TextId.Skip, TextId.AimHint, TextId.Skins, TextId.History, TextId.FreeBallGift,
            TextId.FiveBallGift, TextId.Best, TextId.GameTitle, TextId.SettingsTitle, TextId.Help, TextId.LanguageTitle,
            TextId.TipNoDiamonds, TextId.ConfirmYes, TextId.ConfirmNo, TextId.PauseTitle, TextId.Continue, TextId.Restart,
            TextId.PlayAgain, TextId.Score, TextId.StageCleared,
        };
        var table = GameDataMgr.getInst().languageData;
        // The language names take nine consecutive ids starting at LanguageName, so they are added
        // as a range.
        foreach (var id in ids.Concat(Enumerable.Range(TextId.LanguageName, 9)))
        {
            var row = table.getConfigByID(id);
            Assert.True(row != null, $"no text {id}");
            // Blank entries do not count, so a row with nine slots but one empty translation fails
            // with 8.
            Assert.Equal(9, row!.languageLst.Count(t => !string.IsNullOrWhiteSpace(t)));
        }
    }
}
