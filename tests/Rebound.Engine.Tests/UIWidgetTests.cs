/*
 * Drives the buttons, toggles, input fields, sliders and pointer handlers with simulated pointer
 * and key input, then checks their state, their events and what they draw. The Make helpers build
 * a widget under the inherited root; a test then sends input with PointerAt, Tap or Type and reads
 * the result once the frame has run. Pointer positions are canvas coordinates with the centre at
 * (540, 960), while widget positions are offsets from that centre. Each test depends on the order
 * of its input, because a press, a drag or the focus carries over from one call to the next.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

public class UIWidgetTests : UITestBase
{
    // A 300 × 120 button at the canvas centre: x 390..690, y 900..1020.
    Button MakeButton(out List<string> clicks, string name = "btn")
    {
        var b = UI.CreateButton(name, root, new Vector2(300, 120), Vector2.Zero, Color.White, "OK");
        // A lambda cannot capture an out parameter, so the listener fills a local list and the
        // caller receives that same list. Each click adds the button's name, which tells
        // overlapping buttons apart.
        var list = new List<string>();
        b.onClick.AddListener(() => list.Add(name));
        clicks = list;
        return b;
    }

    /// <summary>
    /// Each value is turned into a pointer sequence or a disabling step by the switch in the test
    /// below.
    /// </summary>
    public enum Press { Tap, UpElsewhere, DownElsewhere, OutAndBack, NotInteractable, GroupLocked, InactiveButton }

    [Theory]
    [InlineData(Press.Tap, 1)]
    [InlineData(Press.UpElsewhere, 0)]
    [InlineData(Press.DownElsewhere, 0)]
    [InlineData(Press.OutAndBack, 1)] // the up lands on the same button that got the down
    [InlineData(Press.NotInteractable, 0)]
    [InlineData(Press.GroupLocked, 0)]
    [InlineData(Press.InactiveButton, 0)]
    public void Button_clicks_when_the_pointer_comes_up_over_the_button_it_went_down_on(Press how, int expected)
    {
        var b = MakeButton(out var clicks);
        Step();
        switch (how)
        {
            case Press.Tap: Tap(540, 960); break;
            // The button ends at y 1020, so at y 1300 the pointer has left it before the release.
            case Press.UpElsewhere: PointerAt(540, 960, true); PointerAt(540, 1300, true); PointerAt(540, 1300, false); break;
            case Press.DownElsewhere: PointerAt(540, 1300, true); PointerAt(540, 960, true); PointerAt(540, 960, false); break;
            case Press.OutAndBack: PointerAt(540, 960, true); PointerAt(540, 1300, true); PointerAt(545, 965, true); PointerAt(545, 965, false); break;
            case Press.NotInteractable: b.interactable = false; Tap(540, 960); break;
            // The group sits on the button's parent and the button's own interactable is
            // untouched, so the lock has to be found through the ancestors.
            case Press.GroupLocked: root.AddComponent<CanvasGroup>().interactable = false; Tap(540, 960); break;
            case Press.InactiveButton: b.node.SetActive(false); Tap(540, 960); break;
        }
        Assert.Equal(expected, clicks.Count);
    }

    [Fact]
    public void Overlapping_buttons_only_the_top_one_clicks()
    {
        MakeButton(out var first, "first");
        // Same size and place as the first; being created later puts it on top.
        MakeButton(out var second, "second");
        Tap(540, 960);
        Assert.Empty(first);
        Assert.Equal(new[] { "second" }, second);
    }

    [Fact]
    public void Pressed_button_shrinks_and_darkens_while_held_and_disabled_button_is_tinted()
    {
        var b = MakeButton(out _);
        Step();
        Draw();
        // First finds the background because this button is the only widget. The test relies on
        // each Draw leaving only its own calls in the list, otherwise later lookups would return
        // this frame's rectangle again.
        var normal = renderer.calls.First(c => c.kind == "rect");
        Assert.Equal(150, normal.rect.width, 2); // 300 canvas units at half scale
        Assert.Equal(20, renderer.calls.First(c => c.kind == "text").size, 3);

        PointerAt(540, 960, true);
        Draw();
        var pressed = renderer.calls.First(c => c.kind == "rect");
        // 150 × 0.95 = 142.5 pixels.
        Assert.Equal(150 * 0.95f, pressed.rect.width, 2);
        Assert.Equal(normal.rect.center.X, pressed.rect.center.X, 2); // about the pivot
        Assert.True(pressed.color.r < 0.9f);
        // The label inside shrinks with it.
        Assert.Equal(20 * 0.95f, renderer.calls.First(c => c.kind == "text").size, 3);

        PointerAt(540, 960, false);
        Draw();
        Assert.Equal(150, renderer.calls.First(c => c.kind == "rect").rect.width, 2);
        Assert.Equal(b.highlightedColor, renderer.calls.First(c => c.kind == "rect").color); // still hovered
        // (100, 100) is outside x 390..690, so the hover ends and the plain white returns.
        PointerAt(100, 100, false);
        Draw();
        Assert.Equal(Color.White, renderer.calls.First(c => c.kind == "rect").color);

        b.interactable = false;
        Step();
        Draw();
        var disabled = renderer.calls.First(c => c.kind == "rect").color;
        // Only the direction of the tint is checked: white has 1 in both channels, so each must
        // have dropped.
        Assert.True(disabled.a < 1f && disabled.r < 1f);
    }

    [Fact]
    public void Copied_button_starts_without_the_templates_listeners()
    {
        var b = MakeButton(out var clicks);
        var copy = Node.Instantiate(b.node, root);
        // Moves the copy to y 1300..1420, clear of the template at 900..1020, so that each can be
        // tapped alone.
        copy.localPosition = new Vector2(0, 400);
        var copyButton = copy.GetComponent<Button>()!;
        Assert.Equal(0, copyButton.onClick.listenerCount);
        int copyClicks = 0;
        copyButton.onClick.AddListener(() => copyClicks++);
        Tap(540, 1360);
        Assert.Equal(1, copyClicks);
        // The copy was tapped and the template's listener stayed silent, so the two events are
        // separate in this direction too.
        Assert.Empty(clicks);
        Tap(540, 960);
        Assert.Single(clicks);
    }

    [Fact]
    public void Event_listener_that_throws_is_logged_and_the_rest_run()
    {
        var e = new UIEvent();
        var calls = new List<int>();
        // Kept in a variable because RemoveListener needs the same delegate that was added.
        Action second = () => calls.Add(2);
        // Removes a later listener while Invoke is still going through the list. With the throwing
        // listener between the two, one call covers both the removal and the exception.
        e.AddListener(() => { calls.Add(1); e.RemoveListener(second); });
        e.AddListener(() => throw new InvalidOperationException("boom"));
        e.AddListener(second);
        // Log capture is static state, so the finally block turns it off and clears it even when
        // an assertion fails.
        Log.CaptureLines = true;
        Log.ClearCaptured();
        try
        {
            e.Invoke();
            Assert.Equal(new[] { 1, 2 }, calls); // removal applies from the next call
            Assert.Contains(Log.Captured, l => l.Contains("boom"));
            calls.Clear();
            // The first listener now removes one that is already gone, and the throwing one throws
            // again; neither may disturb the call.
            e.Invoke();
            Assert.Equal(new[] { 1 }, calls);
        }
        finally { Log.CaptureLines = false; Log.ClearCaptured(); }
    }

    /// <summary>
    /// Builds a 100 × 100 background that carries the Toggle, with a smaller checkmark as its
    /// graphic. y is the offset from the canvas centre, so y = 300 puts the toggle at canvas y
    /// 1260.
    /// </summary>
    Toggle MakeToggle(string name, float y, ToggleGroup? group = null)
    {
        var bg = UI.CreateImage(name, root, new Vector2(100, 100), new Vector2(0, y), Color.White);
        var check = UI.CreateImage("check", bg.node, new Vector2(60, 60), Vector2.Zero, Color.Green);
        // The checkmark covers the middle of the background. Left out of hit testing, it lets a
        // tap there land on the node that has the Toggle.
        check.raycastTarget = false;
        var t = bg.node.AddComponent<Toggle>();
        t.graphic = check;
        t.group = group;
        return t;
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_checkmark()
    {
        var t = MakeToggle("t", 0);
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);
        Step();
        // The toggle starts off, so its checkmark must be hidden although the image was created
        // enabled.
        Assert.False(t.graphic!.enabled);
        Tap(540, 960);
        Assert.True(t.isOn);
        Assert.True(t.graphic.enabled);
        Tap(540, 960);
        Assert.False(t.isOn);
        // Changes the state without raising the event, which is why the list below ends at the
        // second tap.
        t.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, seen);
        t.interactable = false;
        // The toggle is on from the silent change above, so a tap that got through would show as
        // off.
        Tap(540, 960);
        Assert.True(t.isOn);
    }

    [Fact]
    public void Toggle_group_keeps_one_on()
    {
        var group = root.AddComponent<ToggleGroup>();
        var a = MakeToggle("a", 300, group);
        var b = MakeToggle("b", 0, group);
        var c = MakeToggle("c", -300, group);
        // With a on at the start, the tap on b has to turn a off as well as b on.
        a.isOn = true;
        Step();
        Tap(540, 960); // b
        Assert.Equal(new[] { false, true, false }, new[] { a.isOn, b.isOn, c.isOn });
        Assert.Same(b, group.ActiveToggle());
        Tap(540, 960); // b again: the last one on stays on
        Assert.True(b.isOn);
        // Lifts the rule that one stays on, so the same tap that did nothing before now leaves the
        // whole group off.
        group.allowSwitchOff = true;
        Tap(540, 960);
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// Builds a field whose background carries the InputField, with one label for the text and one
    /// for the placeholder. A limit of 0 means no limit: the cases below type four and more
    /// characters with it.
    /// </summary>
    InputField MakeInput(InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var bg = UI.CreateImage("input", root, new Vector2(400, 100), Vector2.Zero, Color.White);
        var text = UI.CreateLabel("Text", bg.node, new Vector2(380, 90), Vector2.Zero, "", 40);
        var hint = UI.CreateLabel("Placeholder", bg.node, new Vector2(380, 90), Vector2.Zero, "number", 40);
        // Both labels cover nearly the whole background, so they are kept out of hit testing and a
        // tap reaches the field itself.
        text.raycastTarget = hint.raycastTarget = false;
        var f = bg.node.AddComponent<InputField>();
        f.textComponent = text;
        f.placeholder = hint;
        f.contentType = type;
        f.characterLimit = limit;
        return f;
    }

    /// <summary>
    /// Feeds characters and keys to exactly one step, then clears both so that later frames do not
    /// see them again.
    /// </summary>
    static void Type(string chars, params KeyCode[] keys)
    {
        Input.SetTyped(chars);
        Input.SetKeys(keys, keys);
        Step();
        Input.SetTyped("");
        Input.SetKeys(Array.Empty<KeyCode>(), Array.Empty<KeyCode>());
    }

    /// <summary>
    /// Characters that do not fit are dropped one by one and the rest is kept. As an integer,
    /// "-12a-3" loses the letter and the second minus, since a minus counts only at the start, and
    /// gives "-123". As a decimal, "1.2.5" loses its second point and gives "1.25".
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, 0, "a1-b", "a1-b")]
    [InlineData(InputContentType.IntegerNumber, 0, "-12a-3", "-123")]
    [InlineData(InputContentType.IntegerNumber, 0, "5-", "5")]
    [InlineData(InputContentType.DecimalNumber, 0, "1.2.5", "1.25")]
    [InlineData(InputContentType.Standard, 3, "abcdef", "abc")]
    [InlineData(InputContentType.Standard, 0, "分数25", "分数25")]
    public void Input_field_accepts_typing_by_content_type_and_limit(InputContentType type, int limit, string typed, string expected)
    {
        var f = MakeInput(type, limit);
        Step();
        Type(typed); // not focused yet: ignored
        Assert.Equal("", f.text);
        Tap(540, 960);
        Assert.True(f.isFocused);
        Type(typed);
        Assert.Equal(expected, f.text);
        Assert.Equal(expected, f.textComponent!.text);
        Assert.False(f.placeholder!.enabled);
    }

    [Fact]
    public void Input_field_edits_and_ends_on_return_or_a_press_elsewhere()
    {
        var f = MakeInput();
        var changes = new List<string>();
        var ends = new List<string>();
        f.onValueChanged.AddListener(changes.Add);
        f.onEndEdit.AddListener(ends.Add);
        Step();
        Assert.True(f.placeholder!.enabled);
        Tap(540, 960);
        // Both characters arrive in one step and raise one change, so the list of changes starts
        // with "25" and has no "2" before it.
        Type("25");
        Type("", KeyCode.Backspace);
        Assert.Equal("2", f.text);
        Type("", KeyCode.Return);
        Assert.False(f.isFocused);
        Assert.Equal(new[] { "2" }, ends);
        // Return took the focus away, so this character must not reach the text.
        Type("9");
        Assert.Equal("2", f.text);

        Tap(540, 960);
        // The field still holds "2" when it is focused again, and typing adds to its end: "27".
        Type("7");
        Tap(100, 100); // empty space
        Assert.False(f.isFocused);
        Assert.Equal(new[] { "2", "27" }, ends);
        Assert.Equal(new[] { "25", "2", "27" }, changes);
        f.text = "";
        Step();
        Assert.True(f.placeholder.enabled);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_moves_its_fill()
    {
        var bg = UI.CreateImage("slider", root, new Vector2(400, 40), Vector2.Zero, Color.Gray);
        var fill = UI.CreateImage("fill", bg.node, Vector2.Zero, Vector2.Zero, Color.Green);
        fill.raycastTarget = false;
        // The slider shows its value by moving the fill's right anchor, so the fill has to stretch
        // between its anchors.
        fill.rectTransform.Stretch();
        var s = bg.node.AddComponent<Slider>();
        s.fill = fill.node;
        var values = new List<float>();
        s.onValueChanged.AddListener(values.Add);
        Step();
        PointerAt(340 + 300, 960, true); // 3/4 along x 340..740
        Assert.Equal(0.75f, s.value, 3);
        PointerAt(340 + 100, 960, true); // drags at once, no threshold
        Assert.Equal(0.25f, s.value, 3);
        // The release also sets the value, and x 900 lies past the end at 740, so it is held at
        // the maximum of 1.
        PointerAt(900, 960, false);
        Assert.Equal(1f, s.value, 3);
        Assert.Equal(new Vector2(1, 1), fill.rectTransform.anchorMax);
        s.maxValue = 10;
        s.wholeNumbers = true;
        // Rounded to 3 by wholeNumbers; the fill then reaches 3 / 10 = 0.3 of the width.
        s.value = 3.4f;
        Assert.Equal(3f, s.value);
        Assert.Equal(0.3f, fill.rectTransform.anchorMax.X, 3);
    }

    /// <summary>
    /// Records the order of the pointer callbacks, and the positions and drag node that came with
    /// them.
    /// </summary>
    sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> events = new();
        public Vector2 lastCanvas, pressAt;
        public Node? dragNode;
        public void OnPointerDown(PointerEventData e) { events.Add("down"); pressAt = e.pressPosition; }
        public void OnPointerUp(PointerEventData e) => events.Add("up");
        public void OnPointerClick(PointerEventData e) => events.Add("click");
        public void OnBeginDrag(PointerEventData e) { events.Add("begin"); dragNode = e.pointerDrag; }
        public void OnDrag(PointerEventData e) { events.Add("drag"); lastCanvas = e.canvasPosition; }
        public void OnEndDrag(PointerEventData e) => events.Add("end");
    }

    [Fact]
    public void Game_handlers_on_an_ancestor_get_down_drag_and_up()
    {
        // The handler sits on a plain node; the hit is its child image.
        var field = UI.CreateNode("field", root, Vector2.Zero, Vector2.Zero);
        field.rect!.Stretch();
        var probe = field.AddComponent<PointerProbe>();
        // Fully transparent, yet it must still take the pointer, as the events below show.
        var img = UI.CreateImage("touchArea", field, Vector2.Zero, Vector2.Zero, Color.Clear);
        img.rectTransform.Stretch();
        Step();

        PointerAt(500, 800, true);
        // The distance from the press is √(4² + 4²) ≈ 5.7 units.
        PointerAt(504, 804, true);  // under the 10-unit threshold: no drag yet
        Assert.Equal(new[] { "down" }, probe.events);
        // About 45 units from the press, so this one move raises both the begin and the first
        // drag.
        PointerAt(520, 760, true);
        PointerAt(560, 700, true);
        PointerAt(560, 700, false);
        // Up, then the click (the up is over the node that took the down), then the end of the drag.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "click", "end" }, probe.events);
        Assert.Same(field, probe.dragNode);
        Assert.Equal(S(500, 800), probe.pressAt);
        Assert.Equal(new Vector2(560, 700), probe.lastCanvas);

        probe.events.Clear();
        // Without movement between down and up, none of the drag callbacks may run.
        Tap(300, 300);
        Assert.Equal(new[] { "down", "up", "click" }, probe.events);
    }
}
