using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The settings screen: the sound switch (kept in the store as "soundOpen"), the language picker, the help
/// screen and the privacy-data button. It can be stacked over the pause screen, the start overlay or the
/// continue screen; closing it returns to what was below.
/// </summary>
public sealed class SetUI : Component
{
    public static SetUI? inst { get; private set; }

    public Button? soundBtn;
    /// <summary>The sound button's "Text" label: "on" or "off".</summary>
    public Label? soundTxt;
    /// <summary>The check mark inside the sound button's box ("Image" inside "Image").</summary>
    public Node? soundCheck;
    /// <summary>The privacy-data button; it is made non-interactive every time the screen shows.</summary>
    public Button? euBtn;
    public Node? card;

    bool wired;
    bool soundOn = true;

    static void Click() => GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);

    protected override void Awake()
    {
        inst = this;
        var sound = node.FindDeep("Btn_Sound");
        soundBtn ??= sound?.GetComponent<Button>();
        soundTxt ??= sound?.Find("Text")?.GetComponent<Label>();
        soundCheck ??= sound?.Find("Image")?.Find("Image");
        euBtn ??= node.FindDeep("btn_Eu")?.GetComponent<Button>();
        card ??= node.Find("card");
        if (wired) return;
        wired = true;
        soundBtn?.onClick.AddListener(soundClick);
        Wire("btn_language", () => UIcontroller.inst?.languageBtn());
        Wire("btn_help", () => UIcontroller.inst?.switchUI(uiType.helpUI, true));
        Wire("btn_Close", () => UIcontroller.inst?.switchUI(uiType.setUI, false));
        Wire("btn_Eu", () => UIcontroller.inst?.dataMgrBtnClick());
        Wire("btn_reset", () => UIcontroller.inst?.dataMgrBtnClick());
        Wire("btn_options", () => OptionsUI.inst?.open());
    }

    void Wire(string name, Action action)
    {
        node.FindDeep(name)?.GetComponent<Button>()?.onClick.AddListener(() =>
        {
            Click();
            action();
        });
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    protected override void Start() => applySound(PrefStore.GetInt("soundOpen", 1) == 1);

    protected override void OnEnable()
    {
        if (euBtn != null) euBtn.interactable = false;
        if (card != null)
        {
            card.DOKill();
            card.localScale = new Vector2(0.7f, 0.7f);
            card.DOScale(Vector2.One, 0.3f).SetEase(Ease.OutBack).SetUpdate(true);
        }
    }

    /// <summary>The sound button: flips the stored switch.</summary>
    public void soundClick()
    {
        Click();
        applySound(PrefStore.GetInt("soundOpen", 1) != 1);
    }

    /// <summary>Turns the sound effects on or off: label, stored switch, check mark and the sound player.</summary>
    public void applySound(bool open)
    {
        soundOn = open;
        relabelSound();
        PrefStore.SetInt("soundOpen", open ? 1 : 0);
        soundCheck?.SetActive(open);
        var music = GameMgr.inst?.musicControl;
        if (music != null) music.soundOpen = open;
    }

    /// <summary>Writes the sound label in the current language (the screen's text binder calls it on a change).</summary>
    public void relabelSound() =>
        GameDataMgr.inst?.setLanguageTxt(soundTxt, soundOn ? TextId.SoundOn : TextId.SoundOff);
}

/// <summary>The help screen: how to play, and a close button.</summary>
public sealed class HelpUI : Component
{
    public static HelpUI? inst { get; private set; }
    public Node? card;
    bool wired;

    protected override void Awake()
    {
        inst = this;
        card ??= node.Find("card");
        if (wired) return;
        wired = true;
        foreach (var name in new[] { "btn_Close", "btn_ok" })
        {
            node.FindDeep(name)?.GetComponent<Button>()?.onClick.AddListener(() =>
            {
                GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
                var ui = UIcontroller.inst;
                if (ui != null) ui.switchUI(uiType.helpUI, false);
                else node.SetActive(false);
            });
        }
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    protected override void OnEnable()
    {
        if (card == null) return;
        card.DOKill();
        card.localScale = new Vector2(0.7f, 0.7f);
        card.DOScale(Vector2.One, 0.3f).SetEase(Ease.OutBack).SetUpdate(true);
    }
}
