/*
 * Creates and styles the nodes for the player's own levels inside the level list's content node.
 * Build adds the heading row with the editor button, the notice for an empty list and the
 * two-column grid, then an inactive card made by Template, all under the same parent. Labels start
 * with empty text, and binders or the caller supply the words. No level file is read here: Parts
 * hands the caller the nodes to fill.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The part of the level list after the fifty built-in levels: the heading "My levels" with the button that opens
/// the level editor, a two-column grid of the player's own level files (name and stars), and a line that says how to
/// make one while there are none.
/// </summary>
public static class MyLevelsView
{
    /// <summary>
    /// Shared by the grid cells and the card template, so both keep one size; a row takes 455 + 22
    /// + 455 = 932 units.
    /// </summary>
    static readonly Vector2 Cell = new(455, 150);

    public readonly record struct Parts(Node grid, Node template, Node empty);

    public static Parts Build(Node content)
    {
        var head = UI.CreateNode("myLevelsHead", content, new Vector2(980, 130), Vector2.Zero);
        head.AddComponent(new LayoutElement { preferredHeight = 130 });
        var rule = UI.CreateImage("rule", head, new Vector2(900, 4), new Vector2(0, 58), Palette.PanelEdge);
        rule.raycastTarget = false;
        var title = UiKit.Text("title", head, new Vector2(460, 90), new Vector2(-230, -6), "", 50, Palette.Ink, TextAnchor.MiddleLeft, bold: true);
        var editor = UiKit.Button("editorBtn", head, new Vector2(400, 100), new Vector2(255, -6), Palette.Blue, "", 38, 30);
        var label = editor.node.Find("Text")!.rect!;
        // The pen, 58 wide and centred at -150 on a 400-wide button, ends 79 units from the left
        // edge, within the 90 the label gives up.
        label.Stretch(90, 0, 16, 0);
        var pen = UI.CreateNode("icon", editor.node, new Vector2(58, 58), new Vector2(-150, 0));
        pen.AddComponent(new EditorIcon { kind = EditorIconKind.Pen, color = Palette.Ink, raycastTarget = false });
        editor.onClick.AddListener(() =>
        {
            GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
            UIcontroller.inst?.openEditor();
        });

        var empty = UiKit.Text("myLevelsEmpty", content, new Vector2(900, 120), Vector2.Zero, "", 38, Palette.Muted);
        empty.wordWrap = true;
        empty.node.AddComponent(new LayoutElement { preferredHeight = 130 });

        var grid = UI.CreateNode("myLevels", content, Vector2.Zero, Vector2.Zero);
        var g = grid.AddComponent<GridLayoutGroup>();
        g.cellSize = Cell;
        g.spacing = new Vector2(22, 22);
        g.constraint = GridConstraint.FixedColumnCount;
        g.constraintCount = 2;
        g.childAlignment = TextAnchor.UpperCenter;

        var words = UiKit.Binder(head);
        words.Bind(title, TextId.MyLevelsTitle).Bind(editor.node.Find("Text")?.GetComponent<Label>(), TextId.EditorTitle);
        UiKit.Binder(empty.node).Bind(empty, TextId.MyLevelsEmpty);
        return new Parts(grid, Template(content), empty.node);
    }

    /// <summary>One of the player's levels: its name and three stars on a card.</summary>
    static Node Template(Node parent)
    {
        var b = UI.CreateButton("myLevelBtn", parent, Cell, Vector2.Zero, Palette.Blue);
        var img = (Image)b.targetGraphic!;
        img.cornerRadius = 34;
        img.gradient = true;
        img.gradientBottom = Color.Hex("#3552c9");
        img.outlineWidth = 4;
        img.outlineColor = new Color(1, 1, 1, 0.28f);
        b.pressedColor = new Color(0.72f, 0.72f, 0.78f, 1);
        UiKit.Text("Text", b.node, new Vector2(410, 70), new Vector2(0, 28), "", 44, Palette.Ink, bold: true);
        for (int k = 0; k < 3; k++)
        {
            // k = 0, 1, 2 gives x = -50, 0, 50. The gold star lies over a dark one, so hiding the
            // child "star" leaves an empty star showing.
            var slot = UI.CreateNode("star" + k, b.node, new Vector2(44, 44), new Vector2(-50 + 50 * k, -38));
            UiKit.Icon("empty", slot, 44, Vector2.Zero, IconKind.Star, new Color(0.05f, 0.07f, 0.16f, 0.7f));
            UiKit.Icon("star", slot, 42, Vector2.Zero, IconKind.Star, Palette.Gold);
        }
        // The template sits in content beside the grid, so left active it would show as a blank
        // card.
        b.node.SetActive(false);
        return b.node;
    }
}
