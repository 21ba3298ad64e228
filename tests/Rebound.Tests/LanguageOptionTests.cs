/*
 * Boots the whole game through PlayHarness, with or without a language argument, and compares what
 * the run speaks with what the store holds: the id in GameDataMgr, the guide's tips label, and the
 * languageID and havaSetLanguage keys. Boot sets the device language to English first, so another
 * expected language must come from the argument or the stored choice. The game is reached through
 * static members, which is why Runtime is reset around the tests.
 */
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>A language given on the command line is the run's language, whatever was chosen before, and is not
/// kept: only a choice in the game's picker is.</summary>
public sealed class LanguageOptionTests : IDisposable
{
    /// <summary>
    /// Read in the field initialiser, before a test replaces the static delegate, so that Dispose
    /// can put the same one back.
    /// </summary>
    readonly Func<string> deviceBefore = LanguageUI.deviceLanguage;

    public LanguageOptionTests() => Runtime.Reset();

    public void Dispose()
    {
        LanguageUI.deviceLanguage = deviceBefore;
        Runtime.Reset();
    }

    static string Txt(int id, MyLanguage lang) => GameDataMgr.getInst().languageData.getConfigByID(id)!.languageLst[(int)lang];
    static string Tips => LanguageTxt.FindPath(UIcontroller.inst!.node, "guideUI/tips")!.GetComponent<Label>()!.text;

    static PlayHarness Boot(string? lang, Action? prepare = null)
    {
        LanguageUI.deviceLanguage = () => "English";
        var h = new PlayHarness(openPlay: false, prepareStore: prepare, lang: lang);
        Assert.True(h.RunUntil(() => h.field.blockLst.Count > 0, 60, check: false));
        return h;
    }

    static void ChoseFrench()
    {
        // The two keys belong together: the picker test below finds both set after a tap on a
        // language.
        PrefStore.SetInt("languageID", (int)MyLanguage.FR);
        PrefStore.SetInt("havaSetLanguage", 1);
    }

    [Theory]
    [InlineData("de", MyLanguage.DE)]
    [InlineData("ko", MyLanguage.KO)]
    [InlineData("zh-CN", MyLanguage.CN)]
    public void The_option_wins_over_an_earlier_choice_for_the_run_and_the_choice_is_kept(string lang, MyLanguage expected)
    {
        using var h = Boot(lang, ChoseFrench);
        Assert.Equal((int)expected, GameDataMgr.getInst().curLanguageId);
        Assert.Equal(Txt(TextId.AimHint, expected), Tips);
        Assert.Equal((int)MyLanguage.FR, PrefStore.GetInt("languageID", -1));
        Assert.False(UIcontroller.inst!.languageUI!.activeInHierarchy);
    }

    [Fact]
    public void Without_the_option_the_earlier_choice_speaks_again()
    {
        using var h = Boot(null, ChoseFrench);
        Assert.Equal((int)MyLanguage.FR, GameDataMgr.getInst().curLanguageId);
        Assert.Equal(Txt(TextId.AimHint, MyLanguage.FR), Tips);
    }

    [Fact]
    public void On_a_first_start_the_option_stores_nothing_and_a_choice_in_the_picker_is_kept()
    {
        using var h = Boot("ru");
        var ui = UIcontroller.inst!;
        Assert.Equal((int)MyLanguage.RU, GameDataMgr.getInst().curLanguageId);
        Assert.False(ui.languageUI!.activeInHierarchy);
        Assert.False(PrefStore.HasKey("languageID"));
        Assert.Equal(0, PrefStore.GetInt("havaSetLanguage", 0));

        // A missing ad manager counts as not yet loading, so the wait goes on until the instance
        // exists and reports it, or 200 frames pass.
        Assert.True(h.RunUntil(() => Rebound.AD.ADManager.Instance?.isloading ?? false, 200, check: false));
        ui.languageBtn();
        h.Run(2, check: false);
        PointerTaps.TapNode(h.host, ui.languageUI.FindDeep("Button1")!);
        Assert.Equal((int)MyLanguage.EN, PrefStore.GetInt("languageID", -1));
        Assert.Equal(1, PrefStore.GetInt("havaSetLanguage", 0));
        Assert.Equal(Txt(TextId.AimHint, MyLanguage.EN), Tips);
    }
}
