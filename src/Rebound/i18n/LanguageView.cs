/*
 * Builds the picker's node tree under the given root, then attaches a LanguageUI that finds the
 * buttons and check marks by node name and gives them their behaviour. The screen node is handed
 * to the UI controller and the component to the caller.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>Lays out the language picker: a modal card with nine language buttons (each in its own language).</summary>
public static class LanguageView
{
    public static LanguageUI Build(Node root, UIcontroller ctl)
    {
        var screen = UiKit.Screen("languageUI", root);
        UiKit.Scrim(screen);
        var card = UiKit.Panel("card", screen, new Vector2(900, 1390), new Vector2(0, 0), Palette.Panel, 56);
        UiKit.Icon("globe", card.node, 90, new Vector2(0, 540), IconKind.Globe, Palette.Gold);
        var title = UiKit.Text("titleTxt", card.node, new Vector2(760, 90), new Vector2(0, 450), "", 60, Palette.Ink, bold: true);

        var close = UiKit.IconButton("closeBtn", card.node, 96, new Vector2(380, 590), Palette.PanelLight, IconKind.Close);
        _ = close;

        var binder = new LocalizedText();
        for (int i = 0; i < 9; i++)
        {
            // The digit in the name is the language index that LanguageUI stores, so order
            // matters. Centres step down 116 units, from y 330 for button 0 to −598 for button 8,
            // leaving 16 between buttons 100 high.
            var b = UiKit.Button("Button" + i, card.node, new Vector2(680, 100), new Vector2(0, 330 - i * 116), Palette.PanelLight, "", 44, 30);
            var label = b.node.Find("Text")!.GetComponent<Label>()!;
            label.node.rect!.Stretch(40, 0, 100, 0);
            label.alignment = TextAnchor.MiddleLeft;
            var check = UI.CreateImage("gou", b.node, new Vector2(64, 64), new Vector2(280, 0), Palette.Green);
            check.circle = true;
            check.raycastTarget = false;
            UiKit.Icon("mark", check.node, 52, Vector2.Zero, IconKind.Check, Palette.Ink);
            check.node.SetActive(false);
            // Relies on nine consecutive text ids starting at LanguageName, in button order.
            binder.Bind(label, TextId.LanguageName + i);
        }
        binder.Bind(title, TextId.LanguageTitle);

        var picker = new LanguageUI();
        // Added once the children exist, since LanguageUI.Awake looks them up by name and skips
        // missing ones silently.
        screen.AddComponent(picker);
        screen.AddComponent(binder);
        ctl.languageUI = screen;
        return picker;
    }
}
