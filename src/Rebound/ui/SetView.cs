/*
 * Builds the node trees of the settings and help screens in code, adds the component that runs
 * each one and stores the screen node on the controller. No click is wired here: SetUI and HelpUI
 * find their buttons by node name through null-tolerant lookups, so a renamed node gives a dead
 * button and no error. Labels are created empty; the text binder fills them, given either the
 * label itself or a path of node names below the screen.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>Lays out the settings screen and the help screen: modal cards over a dimmed screen.</summary>
public static class SetView
{
    public static SetUI BuildSettings(Node root, UIcontroller ctl)
    {
        var screen = UiKit.Screen("setUI", root);
        var (card, title) = UiKit.ModalCard(screen, new Vector2(860, 1240), new Vector2(0, 0), 620, IconKind.Gear, 66, close: true);

        // The sound switch: a box with a check mark ("Image" inside "Image") and the state as its label.
        var sound = UiKit.Button("Btn_Sound", card, new Vector2(660, 140), new Vector2(0, 310), Palette.PanelLight, "", 54, 36);
        var box = UI.CreateImage("Image", sound.node, new Vector2(84, 84), new Vector2(-250, 0), Palette.Night);
        box.cornerRadius = 20;
        box.outlineWidth = 4;
        box.outlineColor = Palette.Green;
        box.raycastTarget = false;
        var check = UiKit.Icon("Image", box.node, 80, Vector2.Zero, IconKind.Check, Palette.Green);
        _ = check;
        // The inset of 150 clears the box: the 660-wide button starts at -330, so the label starts
        // at -180, while the box ends at -250 + 42 = -208.
        var soundLabel = sound.node.Find("Text")!;
        soundLabel.rect!.Stretch(150, 0, 30, 0);
        soundLabel.GetComponent<Label>()!.alignment = TextAnchor.MiddleLeft;

        // Rows step down by 160, leaving 20 between buttons 140 high. The last one, at -490, ends
        // at -560, 60 above the bottom edge of the 1240-high card.
        Row(card, "btn_language", new Vector2(0, 150), Palette.Blue, IconKind.Globe);
        Row(card, "btn_help", new Vector2(0, -10), Palette.Blue, IconKind.Question);
        var eu = Row(card, "btn_Eu", new Vector2(0, -170), Palette.PanelLight, IconKind.List);
        // Our own way to the privacy data view, always available: there the player can erase everything.
        Row(card, "btn_reset", new Vector2(0, -330), Palette.Danger, IconKind.Bomb);
        Row(card, "btn_options", new Vector2(0, -490), Palette.Blue, IconKind.List);
        // Drawn dimmed while it cannot be pressed, and saying why under its name.
        eu.disabledColor = new Color(0.6f, 0.6f, 0.66f, 0.6f);
        // Name and reason share the button's height of 140: the name leaves 62 free below it and
        // the reason 78 above it, so they meet at height 62 without overlapping.
        eu.node.Find("Text")!.rect!.Stretch(150, 62, 30, 6);
        var reason = UiKit.Text("reason", eu.node, Vector2.Zero, Vector2.Zero, "", 30, Palette.Muted, TextAnchor.MiddleLeft);
        reason.node.rect!.Stretch(150, 8, 30, 78);
        reason.wordWrap = true;
        reason.bestFitMinSize = 20;

        // Added after the rows, because SetUI.Awake looks them up and attaches its listeners only
        // once. Its ??= lookups keep the card and euBtn passed in here.
        var ui = new SetUI { card = card, euBtn = eu };
        screen.AddComponent(ui);
        // The sound label alternates between two texts, so it goes through relabelSound, which
        // picks one by the switch's state, instead of being bound to a single text id.
        UiKit.Binder(screen)
            .Bind(title, TextId.SettingsTitle)
            .Bind("card/btn_language/Text", TextId.Language)
            .Bind("card/btn_help/Text", TextId.Help)
            .Bind("card/btn_Eu/Text", TextId.PrivacyData)
            .Bind("card/btn_Eu/reason", TextId.PrivacyDataReason)
            .Bind("card/btn_reset/Text", TextId.ResetProgress)
            .Bind("card/btn_options/Text", TextId.MoreSettings)
            .BindCustom(ui.relabelSound);
        ctl.setUI = screen;
        return ui;
    }

    static Button Row(Node card, string name, Vector2 pos, Color color, IconKind icon)
    {
        var b = UiKit.Button(name, card, new Vector2(660, 140), pos, color, "", 54, 36);
        UiKit.Icon("icon", b.node, 72, new Vector2(-250, 0), icon, Palette.Ink);
        // Relies on UiKit.Button naming its label node "Text"; without that child the next line
        // would throw.
        var label = b.node.Find("Text")!;
        label.rect!.Stretch(150, 0, 30, 0);
        label.GetComponent<Label>()!.alignment = TextAnchor.MiddleLeft;
        return b;
    }

    static readonly (IconKind icon, Color color, int text)[] HelpLines =
    {
        (IconKind.Hand, Palette.Ink, TextId.HelpLine1),
        (IconKind.Ball, Palette.Gold, TextId.HelpLine2),
        (IconKind.Gem, Palette.Green, TextId.HelpLine3),
        (IconKind.Star, Palette.Danger, TextId.HelpLine4),
    };

    public static HelpUI BuildHelp(Node root, UIcontroller ctl)
    {
        var screen = UiKit.Screen("helpUI", root);
        var (card, title) = UiKit.ModalCard(screen, new Vector2(900, 1160), new Vector2(0, 60), 640, IconKind.Question, 62, close: true);

        var binder = UiKit.Binder(screen).Bind(title, TextId.HelpTitle);
        for (int i = 0; i < HelpLines.Length; i++)
        {
            var (icon, color, text) = HelpLines[i];
            // Gives 360, 170, -20 and -210. A fifth line would be centred at -400 and reach down
            // to -485, running into btn_ok, whose top edge is at -460 + 65 = -395.
            float y = 360 - i * 190;
            var row = UiKit.Panel("line" + (i + 1), card, new Vector2(800, 170), new Vector2(0, y), Palette.Night, 36);
            row.raycastTarget = false;
            var disc = UI.CreateImage("iconBg", row.node, new Vector2(110, 110), new Vector2(-320, 0), Palette.PanelLight);
            disc.circle = true;
            disc.raycastTarget = false;
            UiKit.Icon("icon", disc.node, 74, Vector2.Zero, icon, color);
            var l = UiKit.Text("Text", row.node, new Vector2(620, 150), new Vector2(70, 0), "", 40, Palette.Ink, TextAnchor.MiddleLeft);
            l.wordWrap = true;
            binder.Bind(l, text);
        }
        var ok = UiKit.Button("btn_ok", card, new Vector2(460, 130), new Vector2(0, -460), Palette.Green, "", 56);
        binder.Bind("card/btn_ok/Text", TextId.HelpClose);
        _ = ok;

        // HelpUI.Awake wires btn_Close and btn_ok once, so btn_ok has to exist by now.
        screen.AddComponent(new HelpUI { card = card });
        ctl.helpUI = screen;
        return screen.GetComponent<HelpUI>()!;
    }
}
