using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The game scene laid out for each screen class: tablets, 16:9 phones and the two kinds of tall phone.</summary>
public class ScreenAdaptationTests
{
    const float Tall = 0.82f;

    // width, height (ratio), class, canvas match, background scale, frame x scale, special tall phone
    public static readonly TheoryData<int, int, ScreenType, float, float, float, bool> Classes = new()
    {
        { 600, 800, ScreenType.Screen_Pad, 1f, 1f, 1f, false },            // 1.33, a 4:3 tablet
        { 540, 960, ScreenType.Screen_Standard, 0.5f, 1f, 1f, false },     // 1.78, 16:9
        { 540, 1080, ScreenType.Screen_2k, 0.5f, 2f / 1.777f, Tall, true }, // 2.0, 18:9
        { 540, 1170, ScreenType.Screen_2k, 0.5f, 2f / 1.777f, Tall, false }, // 2.1667, 19.5:9
    };

    [Theory]
    [MemberData(nameof(Classes))]
    public void Each_screen_class_gets_its_layout(int w, int h, ScreenType type, float match, float bg, float frameX, bool special)
    {
        using var p = new PlayHarness(width: w, height: h);
        Assert.Equal(type, DeviceUtil.curScreenType);
        bool tall = type == ScreenType.Screen_2k;

        var canvas = UIcontroller.inst!.uiCanvas!;
        Assert.Equal(CanvasScaleMode.ScaleWithScreenSize, canvas.scaleMode);
        Assert.Equal(match, canvas.matchWidthOrHeight);

        // The HUD keeps the phone's width on a tablet (the canvas is 1440 wide there), full width elsewhere.
        var hud = canvas.node.Find("gameUI")!;
        float hudWidth = hud.rect!.Size.X;
        Assert.Equal(type == ScreenType.Screen_Pad ? 1080f : canvas.size.X, hudWidth, 1);

        var world = Runtime.Find("world")!;
        var pattern = world.Find("bgPattern")!;
        Assert.Equal(bg, pattern.localScale.X, 4);
        Assert.Equal(bg, pattern.localScale.Y, 4);
        var frame = world.Find("frame")!;
        Assert.Equal(new Vector2(frameX, 1), frame.localScale);
        Assert.Equal(tall ? new Vector2(0.68f, 0.58f) : Vector2.One, frame.Find("effects_ascent01")!.localScale);
        Assert.Equal(special ? new Vector2(0.57f, 0.57f) : Vector2.One, frame.Find("UI_pic/bottomBg")!.localScale);
        float glowX = -(GameWorld.ChannelIn + GameWorld.ChannelOut) / 2;
        Assert.Equal(special ? glowX - 0.1f : glowX, frame.Find("effects_ascent01")!.localPosition.X, 4);

        // The block field and the fleet take the tall-screen scale, the field no scale of its own.
        var k = tall ? new Vector2(Tall, Tall) : Vector2.One;
        Assert.Equal(k, p.field.node.localScale);
        Assert.Equal(k, p.fleet.node.localScale);

        // The speed-up button sits 80 units higher on a tall phone (it is anchored at its share of the screen there).
        var speed = hud.Find("btn_addSpeed")!;
        Assert.Equal(tall ? 80f : HudView.BottomRowY, speed.localPosition.Y);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1170)]
    public void The_start_balls_lie_in_the_pool_and_stay_there(int w, int h)
    {
        // Upgraded start balls, so that the pool holds a few.
        using var p = new PlayHarness(width: w, height: h, prepareStore: () => PrefStore.SetInt("addBallLv", 12));
        p.Run(90);
        var frame = Runtime.Find("world/frame")!;
        float sx = frame.localScale.X;
        Assert.True(p.fleet.readyBalls.Count >= 8);
        foreach (var b in p.fleet.readyBalls)
        {
            if (b == p.fleet.waitBall) continue;
            var pos = b.node.position;
            Assert.InRange(pos.X, GameWorld.PoolLeft * sx, GameWorld.PoolRight * sx);
            Assert.InRange(pos.Y, GameWorld.PoolBottom, GameWorld.CeilingY);
        }
    }

    [Fact]
    public void Controls_at_the_edges_stay_on_a_tall_phones_canvas()
    {
        using var p = new PlayHarness(width: 540, height: 1170);
        var canvas = UIcontroller.inst!.uiCanvas!;
        Canvas.ForceUpdateCanvases();
        var size = canvas.size;
        foreach (var path in ScreenClassLayout.EdgeNodes)
        {
            var n = canvas.node.Find(path);
            Assert.True(n != null, path + " is not on the canvas");
            var r = n!.rect!.canvasRect;
            Assert.True(r.xMin >= -0.5f && r.xMax <= size.X + 0.5f, $"{path} leaves the canvas: {r} of {size}");
        }
    }
}
