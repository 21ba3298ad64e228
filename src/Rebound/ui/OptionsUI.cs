/*
 * Shows the comfort settings as switches and sliders and writes each change straight back through
 * ComfortSettings. Build makes the hidden screen, wires the controls and publishes the instance;
 * open then activates it, and OnEnable calls Fill to load the stored values. A switch click flips
 * the stored value and runs Fill again, while a slider move stores its value and refreshes only
 * the figures and swatches. The filling flag separates the two directions, so loading values
 * cannot store them again.
 */
using System.Globalization;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The options screen, opened from the settings: ads on or off, the overall volume, the music, the sound effects,
/// reduced motion, the interface size and the colour-blind block colours. Every change is kept in the store and takes
/// effect at once (<see cref="ComfortSettings"/>). It stacks over the settings screen; its close button returns there.
/// </summary>
public sealed class OptionsUI : Component
{
    /// <summary>
    /// Set by Build already, so the screen can be opened before its Awake has run.
    /// </summary>
    public static OptionsUI? inst { get; private set; }

    public Node? card;
    public Button? adsSwitch, motionSwitch, paletteSwitch;
    public Slider? volume, music, effects, scale;
    public Label? volumeValue, musicValue, effectsValue, scaleValue;
    public Image[] paletteSwatches = Array.Empty<Image>();
    /// <summary>
    /// True while Fill loads the controls; the slider handlers ignore values during that time.
    /// </summary>
    bool filling;
    /// <summary>
    /// Language id the switch texts were last written in; -1 until the first Fill.
    /// </summary>
    int shownLanguage = -1;

    /// <summary>The block numbers whose colours the palette row shows.</summary>
    public static readonly int[] SwatchNumbers = { 1, 5, 12, 25, 45, 70, 100, 145 };

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so destroying an old screen cannot
        // drop a newer one.
        if (inst == this) inst = null;
    }

    static void Click() => GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);

    /// <summary>Shows the screen over whatever is open.</summary>
    public void open()
    {
        // The last sibling is drawn on top, which puts this screen over the settings it was opened
        // from.
        node.SetAsLastSibling();
        node.SetActive(true);
    }

    public void close()
    {
        // Nothing is saved here, because each control has already stored its change.
        Click();
        node.SetActive(false);
    }

    protected override void OnEnable()
    {
        // Runs before the card check, so the values are current even without a card to animate.
        Fill();
        if (card == null) return;
        // Stops a pop still running from a quick close and reopen, then restarts from 0.7.
        // SetUpdate(true) keeps it moving in real time, as game time may be frozen by the pause.
        card.DOKill();
        card.localScale = new Vector2(0.7f, 0.7f);
        card.DOScale(Vector2.One, 0.3f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    protected override void LateUpdate()
    {
        // The On and Off words are written by SetSwitch and not by the text binder, so a language
        // change needs a new Fill. Fill records the id, which limits this to one refill per
        // change.
        int lang = GameDataMgr.inst?.curLanguageId ?? 0;
        if (lang != shownLanguage) Fill();
    }

    /// <summary>Shows the stored settings.</summary>
    public void Fill()
    {
        filling = true;
        shownLanguage = GameDataMgr.inst?.curLanguageId ?? 0;
        SetSwitch(adsSwitch, ComfortSettings.AdsShown);
        // A run without ads (--no-ads) cannot be given them here.
        if (adsSwitch != null) adsSwitch.interactable = PlatformSettings.adsEnabled;
        SetSwitch(motionSwitch, ComfortSettings.ReducedMotion);
        SetSwitch(paletteSwitch, ComfortSettings.ColourBlind);
        // The store holds fractions and the slider whole percents: 0.35 becomes 35. Rounding
        // matters because Pct cuts decimals, so a product just under 35 would otherwise read 34.
        volume?.SetValueWithoutNotify(MathF.Round(ComfortSettings.Volume * 100));
        music?.SetValueWithoutNotify(MathF.Round(ComfortSettings.MusicVolume * 100));
        effects?.SetValueWithoutNotify(MathF.Round(ComfortSettings.EffectsVolume * 100));
        // This slider counts steps, not percents. If the step were 5, a scale of 110 % would sit
        // at position 22, and OnScale would turn 22 back into 110.
        scale?.SetValueWithoutNotify(ComfortSettings.UiScalePercent / ComfortSettings.ScaleStep);
        ShowValues();
        filling = false;
    }

    /// <summary>
    /// Writes the figures beside the sliders and recolours the swatches. The scale figure comes
    /// from the store, since its slider holds a step number. The swatches keep their colours when
    /// no colour data is loaded, and the array must not be longer than SwatchNumbers, which shares
    /// its index.
    /// </summary>
    void ShowValues()
    {
        static string Pct(Slider? s) => s == null ? "" : ((int)s.value).ToString(CultureInfo.InvariantCulture) + " %";
        if (volumeValue != null) volumeValue.text = Pct(volume);
        if (musicValue != null) musicValue.text = Pct(music);
        if (effectsValue != null) effectsValue.text = Pct(effects);
        if (scaleValue != null) scaleValue.text = ComfortSettings.UiScalePercent.ToString(CultureInfo.InvariantCulture) + " %";
        var colours = GameDataMgr.inst?.colorData;
        for (int i = 0; i < paletteSwatches.Length && colours != null; i++)
            paletteSwatches[i].color = colours.getColorByScore(SwatchNumbers[i]);
    }

    /// <summary>
    /// Draws a switch in the given state without storing anything. The children "knob" and "Text"
    /// are those SwitchRow creates. On puts the knob at the right and the word at the left, off the
    /// reverse, so the knob does not cover the word.
    /// </summary>
    static void SetSwitch(Button? b, bool on)
    {
        if (b == null) return;
        var img = b.targetGraphic as Image;
        if (img != null) img.color = on ? Palette.Green : Palette.Night;
        var knob = b.node.Find("knob");
        if (knob != null) knob.localPosition = new Vector2(on ? 44 : -44, 0);
        var label = b.node.Find("Text")?.GetComponent<Label>();
        if (label != null)
        {
            label.text = GameDataMgr.inst?.getLanguageTxt(on ? TextId.On : TextId.Off) ?? "";
            label.alignment = on ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        }
    }

    // ------------------------------------------------------------------ the controls

    public void adsClick() { Click(); ComfortSettings.SetAdsShown(!ComfortSettings.AdsShown); Fill(); }
    /// <summary>
    /// The switches do not flip their own look: the stored value is inverted, and Fill then draws
    /// whatever the store reports.
    /// </summary>
    public void motionClick() { Click(); ComfortSettings.SetReducedMotion(!ComfortSettings.ReducedMotion); Fill(); }
    /// <summary>
    /// Fill also repaints the swatches, so the new block colours are visible at once.
    /// </summary>
    public void paletteClick() { Click(); ComfortSettings.SetColourBlind(!ComfortSettings.ColourBlind); Fill(); }

    /// <summary>
    /// Called for each value during a drag. The slider already shows its position, so ShowValues is
    /// enough; 35 is stored as 0.35.
    /// </summary>
    void OnVolume(float v) { if (!filling) { ComfortSettings.SetVolume(v / 100f); ShowValues(); } }
    void OnMusic(float v) { if (!filling) { ComfortSettings.SetMusicVolume(v / 100f); ShowValues(); } }
    void OnEffects(float v) { if (!filling) { ComfortSettings.SetEffectsVolume(v / 100f); ShowValues(); } }
    /// <summary>
    /// The cast applies to v before the multiplication, giving a whole number of steps times the
    /// step size.
    /// </summary>
    void OnScale(float v) { if (!filling) { ComfortSettings.SetUiScale((int)v * ComfortSettings.ScaleStep); ShowValues(); } }

    // ------------------------------------------------------------------ layout

    public static OptionsUI Build(Node root)
    {
        var screen = UiKit.Screen("optionsUI", root);
        var (card, title) = UiKit.ModalCard(screen, new Vector2(920, 1300), new Vector2(0, 60), 620, IconKind.Gear, 66, close: true);
        var ui = new OptionsUI { card = card };
        var binder = UiKit.Binder(screen).Bind(title, TextId.OptionsTitle);

        // Centre of the current row. Seven rows go down from 470 to -430, and with a height of 128
        // the gap of 150 leaves 22 between them.
        float y = 470;
        const float gap = 150;
        ui.adsSwitch = SwitchRow(card, "ads", y, TextId.AdsOption, binder); y -= gap;
        (ui.volume, ui.volumeValue) = SliderRow(card, "volume", y, TextId.Volume, binder, 0, 100); y -= gap;
        (ui.music, ui.musicValue) = SliderRow(card, "music", y, TextId.Music, binder, 0, 100); y -= gap;
        (ui.effects, ui.effectsValue) = SliderRow(card, "effects", y, TextId.Effects, binder, 0, 100); y -= gap;
        ui.motionSwitch = SwitchRow(card, "motion", y, TextId.ReducedMotion, binder); y -= gap;
        (ui.scale, ui.scaleValue) = SliderRow(card, "scale", y, TextId.UiScale, binder,
            ComfortSettings.MinScale / ComfortSettings.ScaleStep, ComfortSettings.MaxScale / ComfortSettings.ScaleStep); y -= gap;
        ui.scale.keyStep = 1f / 4f;
        ui.paletteSwitch = SwitchRow(card, "palette", y, TextId.ColourBlind, binder);
        // The block colours in use, from small numbers to large, under the palette switch.
        var strip = UI.CreateNode("swatches", card, new Vector2(800, 56), new Vector2(0, y - 100));
        // Sized from SwatchNumbers to keep both arrays in step. Centres run from -350 to 350, so
        // the eight swatches fit the 800-wide strip; white lasts until ShowValues colours them.
        ui.paletteSwatches = new Image[SwatchNumbers.Length];
        for (int i = 0; i < SwatchNumbers.Length; i++)
        {
            var sw = UI.CreateImage("swatch" + SwatchNumbers[i], strip, new Vector2(86, 52), new Vector2(-350 + i * 100, 0), Color.White);
            sw.cornerRadius = 14;
            sw.raycastTarget = false;
            ui.paletteSwatches[i] = sw;
        }

        // Wired here, once per built screen. Doing it in OnEnable would add another listener at
        // each opening, and a switch would then flip twice per click.
        ui.adsSwitch.onClick.AddListener(ui.adsClick);
        ui.motionSwitch.onClick.AddListener(ui.motionClick);
        ui.paletteSwitch.onClick.AddListener(ui.paletteClick);
        ui.volume.onValueChanged.AddListener(ui.OnVolume);
        ui.music.onValueChanged.AddListener(ui.OnMusic);
        ui.effects.onValueChanged.AddListener(ui.OnEffects);
        ui.scale.onValueChanged.AddListener(ui.OnScale);
        // The button comes from ModalCard, asked for with close: true; without it this line would
        // throw.
        card.Find("btn_Close")!.GetComponent<Button>()!.onClick.AddListener(ui.close);
        screen.AddComponent(ui);
        // The screen is built hidden (it wakes when first shown): the settings reach it through this.
        inst = ui;
        return ui;
    }

    /// <summary>
    /// Creates the row's background panel and its translated caption. It returns the label, and
    /// callers reach the row as the label's parent.
    /// </summary>
    static Label RowLabel(Node card, string name, float y, int text, LocalizedText binder)
    {
        var panel = UiKit.Panel(name, card, new Vector2(820, 128), new Vector2(0, y), Palette.Night, 36);
        panel.raycastTarget = false;
        var label = UiKit.Text("Text", panel.node, new Vector2(380, 100), new Vector2(-200, 0), "", 44, Palette.Ink, TextAnchor.MiddleLeft);
        label.wordWrap = true;
        binder.Bind(label, text);
        return label;
    }

    /// <summary>
    /// Builds a switch in the off position. Its text stays empty and unbound because SetSwitch
    /// chooses between On and Off.
    /// </summary>
    static Button SwitchRow(Node card, string name, float y, int text, LocalizedText binder)
    {
        var row = RowLabel(card, name, y, text, binder).node.parent!;
        var sw = UiKit.Button("switch", row, new Vector2(190, 84), new Vector2(270, 0), Palette.Night, "", 34);
        var img = (Image)sw.targetGraphic!;
        img.outlineWidth = 3;
        img.outlineColor = Palette.PanelEdge;
        var label = sw.node.Find("Text")!;
        label.rect!.Stretch(22, 0, 22, 0);
        var knob = UI.CreateImage("knob", sw.node, new Vector2(70, 70), new Vector2(-44, 0), Palette.Ink);
        knob.circle = true;
        knob.raycastTarget = false;
        return sw;
    }

    static (Slider slider, Label value) SliderRow(Node card, string name, float y, int text, LocalizedText binder, float min, float max)
    {
        var row = RowLabel(card, name, y, text, binder).node.parent!;
        // Narrows the caption to make room: it now covers x -390 to -90, the slider strip -50 to
        // 270 and the figure 280 to 400. At the width RowLabel gives, it would reach -10 and run
        // under the strip.
        row.Find("Text")!.rect!.sizeDelta = new Vector2(300, 100);
        row.Find("Text")!.localPosition = new Vector2(-240, 0);
        // A wide, transparent strip around the track takes the pointer; the track, fill and handle are drawn inside it.
        var hit = UI.CreateImage("slider", row, new Vector2(320, 90), new Vector2(110, 0), new Color(0, 0, 0, 0));
        var track = UI.CreateImage("track", hit.node, new Vector2(300, 18), Vector2.Zero, Palette.PanelLight);
        track.cornerRadius = 9;
        track.raycastTarget = false;
        var fillArea = UI.CreateNode("fillArea", track.node, Vector2.Zero, Vector2.Zero);
        fillArea.rect!.Stretch();
        var fill = UI.CreateImage("fill", fillArea, Vector2.Zero, Vector2.Zero, Palette.Gold);
        fill.cornerRadius = 9;
        fill.raycastTarget = false;
        var handleArea = UI.CreateNode("handleArea", track.node, Vector2.Zero, Vector2.Zero);
        handleArea.rect!.Stretch();
        var handle = UI.CreateImage("handle", handleArea, new Vector2(52, 34), Vector2.Zero, Palette.Ink);
        handle.circle = true;
        handle.raycastTarget = false;
        // Whole numbers keep the (int) casts in Pct and OnScale from losing anything. For the
        // scale row, min and max are step counts.
        var slider = new Slider { minValue = min, maxValue = max, wholeNumbers = true, fill = fill.node, handle = handle.node, targetGraphic = handle };
        // The whole strip moves the value, from the track's ends.
        hit.node.AddComponent(slider);
        fill.node.rect!.sizeDelta = Vector2.Zero;
        var value = UiKit.Text("value", row, new Vector2(120, 80), new Vector2(340, 0), "", 38, Palette.Gold, TextAnchor.MiddleRight);
        return (slider, value);
    }
}
