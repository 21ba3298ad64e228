/*
 * Drives a headless host with scripted pointer input, then checks what the game reads from Input
 * and what a fake renderer was told to draw. Both tests take the same path: make the host,
 * register and load a scene, run frames, compare. Input, Cursor and Runtime are static, so the
 * constructor and Dispose reset around a test.
 */
using System.Numerics;

namespace Rebound.Engine.Tests;

/// <summary>The secondary and middle mouse buttons from an input script, and a cursor picture of the game's.</summary>
public sealed class PointerButtonsTests : IDisposable
{
    public PointerButtonsTests() => Runtime.Reset();

    public void Dispose()
    {
        Cursor.SetCursor(null, Vector2.Zero);
        Runtime.Reset();
    }

    [Fact]
    public void Scripted_secondary_and_middle_buttons_go_down_stay_held_and_come_up_apart_from_the_touch()
    {
        var renderer = new UIFakeRenderer();
        using var host = new HeadlessHost(new GameHostOptions { Headless = true }, renderer);
        var seen = new List<string>();
        // Packs one frame into a string: secondary button, middle button, then primary button and
        // touch count. A press reads dh because the button is down and held in the same frame.
        host.BeforeFrame = _ => seen.Add(string.Concat(
            Input.GetMouseButtonDown(1) ? "d" : "", Input.GetMouseButton(1) ? "h" : "", Input.GetMouseButtonUp(1) ? "u" : "", "|",
            Input.GetMouseButton(2) ? "m" : "", "|", Input.GetMouseButton(0) ? "p" : "", Input.touchCount.ToString()));
        // The first argument is the frame, counted from 0: the secondary button is held on frames
        // 1 and 2 and reads up on 3.
        host.Script.OtherButton(1, 1, true, new Vector2(10, 20));
        host.Script.OtherButton(3, 1, false, new Vector2(12, 20));
        host.Script.OtherButton(2, 2, true, new Vector2(12, 20));
        host.Script.OtherButton(4, 2, false, new Vector2(12, 20));
        Runtime.RegisterScene("empty", () => { });
        host.LoadScene("empty");
        host.RunFrames(6);
        Assert.Equal(new[] { "||0", "dh||0", "h|m|0", "u|m|0", "||0", "||0" }, seen);
        Assert.Equal(new Vector2(12, 20), Input.mousePosition);
    }

    [Fact]
    public void A_cursor_picture_is_drawn_over_everything_with_its_hot_spot_on_the_pointer()
    {
        var renderer = new UIFakeRenderer();
        using var host = new HeadlessHost(new GameHostOptions { Headless = true, Width = 540, Height = 960 }, renderer);
        Runtime.RegisterScene("cam", () => new Node("cam").AddComponent<Camera>());
        host.LoadScene("cam");
        var tex = new Texture("cursor", 100, 100, new byte[100 * 100 * 4]);
        Cursor.SetCursor(tex, new Vector2(25, 90), 0.5f);
        // Script positions count y from the bottom, so 960 - 660 gives the 300 used below.
        host.Script.PointerMove(0, new Vector2(200, 660));
        host.RunFrames(1);
        var call = Assert.Single(renderer.calls, c => c.kind == "texture");
        // The pointer is at (200, 300) from the top-left; the hot spot is (12.5, 45) of the half-size picture.
        Assert.Equal(new Rect(187.5f, 255, 50, 50), call.rect);
        // Last in the call list means drawn on top.
        Assert.Same(renderer.calls[^1], call);
        renderer.calls.Clear();
        Cursor.SetCursor(null, Vector2.Zero);
        host.RunFrames(1);
        Assert.DoesNotContain(renderer.calls, c => c.kind == "texture");
    }
}
