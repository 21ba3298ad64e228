/*
 * Drives the UI's focus with simulated keys, gamepad buttons and pointer presses, and checks which
 * button has the focus, which gets pressed and whether the ring shows. Btn builds buttons that
 * write their name to the pressed list; Keys and Pad give input for a single frame and then
 * release it, so that the next call is a new press. A frame has to run after the buttons are built
 * and before the first input. Focus reads the engine's static state, which the base class resets
 * around each test.
 */
using System.Numerics;

namespace Rebound.Engine.Tests;

public class UINavigationTests : UITestBase
{
    readonly List<string> pressed = new();

    /// <summary>
    /// The position is an offset from the parent's centre, so y = 300 lies above y = -200.
    /// </summary>
    Button Btn(string name, float x, float y, Node? parent = null)
    {
        var b = UI.CreateButton(name, parent ?? root, new Vector2(200, 100), new Vector2(x, y), Color.White);
        b.onClick.AddListener(() => pressed.Add(name));
        return b;
    }

    static void Keys(params KeyCode[] down)
    {
        // The same keys go in as both arguments, so a chord such as Shift+Tab arrives in one
        // frame.
        Input.SetKeys(down, down);
        Step();
        Input.SetKeys(Array.Empty<KeyCode>(), Array.Empty<KeyCode>());
    }

    static void Pad(GamepadButton b)
    {
        // Buttons are passed as a bit mask, one bit for each button at its enum value.
        Input.SetGamepad(true, 1 << (int)b, default);
        Step();
        Input.SetGamepad(true, 0, default);
    }

    /// <summary>
    /// Gives "-" when nothing has the focus, so a failed comparison still prints something
    /// readable.
    /// </summary>
    string Focus => UISystem.focused?.name ?? "-";

    [Fact]
    public void Tab_and_shift_tab_go_through_the_buttons_in_reading_order_and_wrap()
    {
        // Two rows: top row left to right, then the lower row; built out of order on purpose.
        Btn("lowRight", 200, -200);
        // The two buttons of a row differ by 10 in height, and the left one is the lower. Sorting
        // by y alone would put topRight before topLeft; the order has to treat them as one row.
        Btn("topRight", 200, 300);
        Btn("lowLeft", -200, -210);
        Btn("topLeft", -200, 290);
        Step();
        Assert.Equal(new[] { "topLeft", "topRight", "lowLeft", "lowRight" }, UISystem.FocusOrder().Select(n => n.name));

        var seen = new List<string>();
        // The fifth Tab goes past the last button and wraps to topLeft, which is where the
        // Shift+Tab steps below start: back to lowRight, then lowLeft.
        for (int i = 0; i < 5; i++) { Keys(KeyCode.Tab); seen.Add(Focus); }
        Assert.Equal(new[] { "topLeft", "topRight", "lowLeft", "lowRight", "topLeft" }, seen);
        Assert.True(UISystem.focusVisible);

        seen.Clear();
        for (int i = 0; i < 2; i++) { Keys(KeyCode.LeftShift, KeyCode.Tab); seen.Add(Focus); }
        Assert.Equal(new[] { "lowRight", "lowLeft" }, seen);
        Assert.Empty(pressed);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.KeypadEnter)]
    [InlineData(KeyCode.Space)]
    public void Enter_or_space_presses_the_focused_button_and_the_key_counts_as_used(KeyCode key)
    {
        Btn("a", 0, 200);
        Btn("b", 0, -200);
        Step();
        Keys(KeyCode.Tab);
        Keys(KeyCode.Tab);
        // The key is set directly here because Keys would release it before IsKeyUsed is asked.
        Input.SetKeys(new[] { key }, new[] { key });
        Step();
        Assert.Equal(new[] { "b" }, pressed);
        Assert.True(UISystem.IsKeyUsed(key));
    }

    [Fact]
    public void Without_a_shown_focus_enter_and_the_arrows_are_left_to_the_game()
    {
        Btn("a", 0, 200);
        Step();
        Keys(KeyCode.Return);
        Keys(KeyCode.Down);
        Assert.Empty(pressed);
        Assert.False(UISystem.focusVisible);
        // Set without Keys, so the arrow is still down when the test asks whether the UI has used
        // it.
        Input.SetKeys(new[] { KeyCode.Down }, new[] { KeyCode.Down });
        Step();
        Assert.False(UISystem.IsKeyUsed(KeyCode.Down));
    }

    [Fact]
    public void Buttons_under_a_modal_layer_or_disabled_or_hidden_are_skipped()
    {
        Btn("under", 0, -400);
        var off = Btn("off", 0, 0);
        off.interactable = false;
        Btn("hidden", 0, 100).node.SetActive(false);
        // A modal card: a full-canvas scrim that catches the pointer, with one button on it.
        var modal = UI.CreateNode("modal", root, Vector2.Zero, Vector2.Zero);
        // The modal and its scrim are created with zero size and take the whole canvas only
        // through Stretch; that is how the scrim comes to cover "under".
        modal.rect!.Stretch();
        var scrim = UI.CreateImage("scrim", modal, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.5f));
        scrim.node.rect!.Stretch();
        Btn("onCard", 0, 300, modal);
        Step();
        Assert.Equal(new[] { "onCard" }, UISystem.FocusOrder().Select(n => n.name));
        modal.SetActive(false);
        Step();
        Assert.Equal(new[] { "under" }, UISystem.FocusOrder().Select(n => n.name));
    }

    [Fact]
    public void The_gamepad_moves_with_the_d_pad_and_presses_with_a()
    {
        Btn("a", 0, 200);
        Btn("b", 0, -200);
        Step();
        // With nothing focused yet, the first press only puts the focus on the first button; the
        // second one moves it.
        Pad(GamepadButton.DpadDown);
        Assert.Equal("a", Focus);
        Pad(GamepadButton.DpadDown);
        Assert.Equal("b", Focus);
        Pad(GamepadButton.DpadUp);
        Assert.Equal("a", Focus);
        Pad(GamepadButton.A);
        Assert.Equal(new[] { "a" }, pressed);
        Assert.Equal(InputDevice.Gamepad, Input.lastDevice);
    }

    [Fact]
    public void The_ring_is_drawn_round_the_focused_button_and_a_pointer_press_hides_it()
    {
        Btn("a", -200, 0);
        var b = Btn("b", 200, 0);
        Step();
        Keys(KeyCode.Tab);
        Draw();
        var ring = renderer.calls.Where(c => c.kind == "stroke" && c.color == UISystem.focusRingColor).ToList();
        Assert.Single(ring);
        // Around button "a": its pixel box (half scale: the window is half the canvas) with the gap.
        var box = b.node.rect!.canvasRect;
        var aBox = UISystem.focused!.rect!.canvasRect;
        Assert.True(ring[0].rect.width > aBox.width * canvas.scaleFactor);
        // The ring's right edge must stay left of button b, which starts at canvas x 640, pixel
        // 320. Together with the check above, this ties the ring to a, which is 100 pixels wide.
        Assert.True(ring[0].rect.xMax < canvas.CanvasToPixel(new Vector2(box.xMin, 0)).X);

        // Tap takes canvas coordinates from the bottom-left corner, while Btn takes offsets from
        // the centre, so 540 is added to reach b.
        Tap(200 + 540, 960);
        Draw();
        Assert.DoesNotContain(renderer.calls, c => c.kind == "stroke" && c.color == UISystem.focusRingColor);
        // The pressed button keeps the focus: the next Tab shows the ring on it, then moves on.
        Assert.Equal("b", Focus);
        Keys(KeyCode.Tab);
        Assert.Equal("b", Focus);
        Keys(KeyCode.Tab);
        Assert.Equal("a", Focus);
    }

    [Fact]
    public void A_focused_slider_takes_left_and_right_and_shift_makes_the_step_fine()
    {
        var track = UI.CreateImage("slider", root, new Vector2(600, 60), Vector2.Zero, Color.White);
        var s = new Slider { minValue = 0, maxValue = 100 };
        track.node.AddComponent(s);
        s.value = 50;
        Step();
        Keys(KeyCode.Tab);
        Assert.Equal("slider", Focus);
        Keys(KeyCode.Right);
        // Over a range of 100 an arrow moves the value by 5, and by 1 with Shift held: 50, 55, 54,
        // 49.
        Assert.Equal(55f, s.value, 3);
        Keys(KeyCode.LeftShift, KeyCode.Left);
        Assert.Equal(54f, s.value, 3);
        Keys(KeyCode.Left);
        Assert.Equal(49f, s.value, 3);
    }
}
