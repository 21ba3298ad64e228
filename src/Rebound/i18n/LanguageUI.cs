using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The language picker: nine buttons "Button0" … "Button8" (in <see cref="MyLanguage"/> order) with a check mark
/// "gou" each, and "closeBtn". The first time it opens with nothing stored it follows the device language.
/// </summary>
public sealed class LanguageUI : Component
{
    /// <summary>Device language name → language index.</summary>
    public readonly Dictionary<string, int> languageNameValue = new();

    readonly Button?[] buttons = new Button?[9];
    Button? closeBtn;
    bool detected;

    /// <summary>The device language's name ("English", "ChineseSimplified" …) for an ISO code such as "en" or "zh-TW".</summary>
    public static string DeviceLanguageName(string isoCode)
    {
        var parts = (isoCode ?? "").ToLowerInvariant().Split('-', '_');
        string region = parts.Length > 1 ? parts[1] : "";
        return parts[0] switch
        {
            "zh" => region is "tw" or "hk" or "mo" or "hant" ? "ChineseTraditional" : "ChineseSimplified",
            "en" => "English",
            "es" => "Spanish",
            "pt" => "Portuguese",
            "ja" => "Japanese",
            "ko" => "Korean",
            "ru" => "Russian",
            "fr" => "French",
            "de" => "German",
            "it" => "Italian",
            "nl" => "Dutch",
            "pl" => "Polish",
            "tr" => "Turkish",
            _ => "Unknown",
        };
    }

    /// <summary>The language codes the game has texts for, in <see cref="MyLanguage"/> order.</summary>
    public static readonly string[] GameLanguageCodes = { "zh", "en", "es", "pt", "ja", "ko", "ru", "fr", "de" };

    /// <summary>Whether an ISO code ("ja", "pt-BR", "zh_TW") names one of the game's languages.</summary>
    public static bool IsGameLanguage(string? isoCode)
    {
        var first = (isoCode ?? "").Split('-', '_')[0].ToLowerInvariant();
        return Array.IndexOf(GameLanguageCodes, first) >= 0;
    }

    /// <summary>The text index of the language asked for for this run (the command line's), or null when none was
    /// or it is none of ours. It is used for the run only and never stored.</summary>
    public static int? RunLanguageIndex()
    {
        var code = Application.languageChoice;
        if (code == null || !IsGameLanguage(code)) return null;
        return Array.IndexOf(GameLanguageCodes, code.Split('-', '_')[0].ToLowerInvariant());
    }

    /// <summary>Where the picker reads the device language's name (tests replace it).</summary>
    public static Func<string> deviceLanguage = () => DeviceLanguageName(Application.systemLanguage);

    protected override void Awake()
    {
        Log.Info(">>>>>>>>>>>>>:");
        foreach (var name in new[] { "ChineseSimplified", "Chinese", "ChineseTraditional" }) languageNameValue[name] = 0;
        languageNameValue["English"] = 1;
        languageNameValue["Spanish"] = 2;
        languageNameValue["Portuguese"] = 3;
        languageNameValue["Japanese"] = 4;
        languageNameValue["Korean"] = 5;
        languageNameValue["Russian"] = 6;
        languageNameValue["French"] = 7;
        languageNameValue["German"] = 8;
        for (int i = 0; i < 9; i++)
        {
            var b = node.FindDeep("Button" + i)?.GetComponent<Button>();
            if (b == null) continue;
            buttons[i] = b;
            b.node.Find("gou")?.SetActive(false);
            var send = b;
            b.onClick.AddListener(() =>
            {
                onClickBtn(send);
                Click();
            });
        }
        closeBtn = node.FindDeep("closeBtn")?.GetComponent<Button>();
        closeBtn?.onClick.AddListener(() =>
        {
            node.SetActive(false);
            Click();
        });
    }

    static void Click() => GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);

    protected override void OnEnable()
    {
        MarkCurrent();
        if (!detected)
        {
            detected = true;
            if (PrefStore.GetInt("languageID", -1) == -1) Detect();
        }
        Log.Info(">>>>>>>>>>>>>>>>language");
    }

    void Detect()
    {
        var name = deviceLanguage();
        Log.Info(">>>>>>>>curlanguageStr:" + name);
        var data = GameDataMgr.inst;
        if (languageNameValue.TryGetValue(name, out int index))
        {
            if (data != null) data.curLanguageId = index;
            GameMgr.getInst()?.raiseMyEvent();
            var b = buttons[index];
            if (b != null) onClickBtn(b);
            else Choose(index);
        }
        else
        {
            // A language we do not have: English for now, nothing stored, so the picker asks again next start.
            if (data != null) data.curLanguageId = (int)MyLanguage.EN;
            GameMgr.getInst()?.raiseMyEvent();
        }
        node.SetActive(false);
    }

    /// <summary>Shows the check mark on the language in use.</summary>
    void MarkCurrent()
    {
        int cur = GameDataMgr.inst?.curLanguageId ?? 1;
        for (int i = 0; i < 9; i++) buttons[i]?.node.Find("gou")?.SetActive(i == cur);
    }

    /// <summary>Chooses the language of a picker button ("Button" + index).</summary>
    public void onClickBtn(Button send)
    {
        var name = send.node.name;
        // A button not named "Button0" … "Button8" chooses nothing.
        if (name.Length < 7 || name[6] < '0' || name[6] > '8') return;
        foreach (var b in buttons) b?.node.Find("gou")?.SetActive(false);
        send.node.Find("gou")?.SetActive(true);
        Choose(name[6] - '0');
    }

    void Choose(int index)
    {
        using (PrefStore.Atomic())
        {
            PrefStore.SetInt("languageID", index);
            PrefStore.SetInt("havaSetLanguage", 1);
        }
        var data = GameDataMgr.inst;
        if (data != null) data.curLanguageId = index;
        GameMgr.getInst()?.raiseMyEvent();
        node.SetActive(false);
    }
}
