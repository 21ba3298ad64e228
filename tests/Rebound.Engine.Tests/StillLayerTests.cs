/*
 * Builds a small scene of four shapes, three of them inside a StillLayer and a ball outside it,
 * and plays whole frames against a RecordingRenderer. xUnit makes a new instance for each test
 * case, so the constructor sets up the scene anew and Dispose puts back the static runtime and
 * screen state. Frame moves the game on and draws it; the tests then read the recorded draw calls,
 * which cover the last frame, and the two still counters, which run on across frames.
 */
using System.Numerics;

namespace Rebound.Engine.Tests;

/// <summary>
/// A still layer draws its members as one (the window keeps a picture of them): in their own order, once a frame,
/// where the first of them sorts, and afresh only when something they show may have changed.
/// </summary>
public class StillLayerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so these hold the size from before the
    /// test sets its own 540 × 960.
    /// </summary>
    readonly int oldW = Screen.width, oldH = Screen.height;
    readonly Camera cam;
    readonly RecordingRenderer rec = new();
    readonly StillLayer layer;
    readonly ShapeRenderer back, ring, panel, ball;

    public StillLayerTests()
    {
        Runtime.Reset();
        Screen.width = 540;
        Screen.height = 960;
        cam = new Node("Main Camera").AddComponent<Camera>();
        cam.orthographicSize = 5;
        var world = new Node("world");
        // The shapes are made, and later added to the layer, in an order that differs from their
        // sorting orders, so a right drawing order can come from sortingOrder alone.
        ShapeRenderer Shape(string name, int order, Vector2 at)
        {
            var s = new Node(name, world) { localPosition = at }.AddComponent<ShapeRenderer>();
            s.sortingOrder = order;
            return s;
        }
        ball = Shape("ball", 10, Vector2.Zero).Circle(0.1f);
        panel = Shape("panel", -90, new Vector2(0, 1)).Box(new Vector2(4, 6));
        ring = Shape("ring", -99, new Vector2(2, 2)).Circle(1);
        back = Shape("back", -100, Vector2.Zero).Box(new Vector2(20, 20));
        layer = new Node("still", world).AddComponent<StillLayer>();
        foreach (var s in new[] { panel, ring, back }) layer.Add(s);
    }

    public void Dispose()
    {
        Runtime.Reset();
        Screen.width = oldW;
        Screen.height = oldH;
    }

    /// <summary>
    /// Drawing sits between the two halves of the runtime's step, so the recorder sees what this
    /// frame's update left.
    /// </summary>
    void Frame()
    {
        Runtime.Frame(1 / 60f);
        RenderSystem.Draw(rec);
        Runtime.EndFrame();
    }

    [Fact]
    public void The_members_are_drawn_once_a_frame_in_their_order_by_the_layer_under_everything_else()
    {
        for (int f = 0; f < 3; f++)
        {
            Frame();
            var kinds = rec.Calls.Select(c => c.kind).ToList();
            Assert.Equal(new[] { DrawKind.Clear, DrawKind.FillRect, DrawKind.FillCircle, DrawKind.FillRect, DrawKind.FillCircle }, kinds);
            // the backdrop's box, then the ring, then the panel, then the ball that is not a member
            Assert.True(rec.Calls[1].rect.width > rec.Calls[3].rect.width);
            // Ring and ball are both circles, so the kinds cannot tell them apart; the radii, 1
            // against 0.1, do.
            Assert.True(rec.Calls[2].radius > rec.Calls[4].radius);
        }
        // Three frames give three draws of the picture but one making of it; the layer takes the
        // lowest order among its members, the backdrop's -100.
        Assert.Equal(3, rec.StillDraws);
        Assert.Equal(1, rec.StillFresh);
        Assert.Equal(-100, layer.sortingOrder);
    }

    /// <summary>
    /// The flag tells whether one more picture is due. Each name must match a case of the switch
    /// below letter for letter, since an unknown name changes nothing there; "nothing" relies on
    /// that.
    /// </summary>
    public static readonly TheoryData<string, bool> Changes = new()
    {
        { "nothing", false },
        { "a ball that is not a member moves", false },
        { "the window's size", true },
        { "the camera moves", true },
        { "the camera zooms", true },
        { "a member moves", true },
        { "a member is turned", true },
        { "a member's colour", true },
        { "a member is switched off", true },
        { "a member's node is hidden", true },
        { "a member's parent moves", true },
        { "invalidated", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_picture_is_made_afresh_only_when_what_it_shows_may_have_changed(string change, bool fresh)
    {
        // The first frame makes the picture and the second reuses it, so a count above 1 later can
        // come only from the change.
        Frame();
        Frame();
        Assert.Equal(1, rec.StillFresh);
        switch (change)
        {
            case "a ball that is not a member moves": ball.node.position += new Vector2(1, 0); break;
            case "the window's size": Screen.width = 1080; Screen.height = 1920; break;
            // The camera's 0.01 and the ring's 0.001 are tiny on purpose of the check: a coarse
            // comparison of positions would miss them.
            case "the camera moves": cam.node.position += new Vector2(0.01f, 0); break;
            case "the camera zooms": cam.orthographicSize = 6; break;
            case "a member moves": ring.node.localPosition += new Vector2(0, 0.001f); break;
            case "a member is turned": panel.node.localRotation = 10; break;
            case "a member's colour": ring.color = new Color(1, 0, 0, 0.5f); break;
            case "a member is switched off": ring.enabled = false; break;
            case "a member's node is hidden": panel.node.SetActive(false); break;
            case "a member's parent moves": back.node.parent!.position += new Vector2(0, 1); break;
            case "invalidated": layer.Invalidate(); break;
        }
        Frame();
        Assert.Equal(fresh ? 2 : 1, rec.StillFresh);
        // A second frame without a change shows that the change costs one picture, not one on each
        // frame after it.
        Frame();
        Assert.Equal(fresh ? 2 : 1, rec.StillFresh);
        if (change == "a member is switched off") Assert.Single(rec.OfKind(DrawKind.FillCircle)); // the ball alone
        if (change == "a member's node is hidden") Assert.Single(rec.OfKind(DrawKind.FillRect));
    }

    [Fact]
    public void A_renderer_taken_out_of_the_layer_is_drawn_by_the_render_system_again()
    {
        layer.Remove(ring);
        Frame();
        Assert.Equal(2, rec.OfKind(DrawKind.FillCircle).Count);
        // The calls are clear, backdrop, panel, ring, ball. The panel's own order of -90 is above
        // the ring's -99, yet it comes first because the layer draws its members together at -100.
        Assert.Equal(DrawKind.FillCircle, rec.Calls[3].kind); // the ring after the layer's two boxes, before the ball
    }
}
