using System.Numerics;

namespace Rebound.Engine.Tests;

public class UIElementScaleTests : UITestBase
{
    Button Btn(string name, Node parent, Vector2 size, Vector2 pos) => UI.CreateButton(name, parent, size, pos, Color.White);

    [Theory]
    [InlineData(1.2f, 0f, 0f, 1.2f)]        // in the middle: grows fully
    [InlineData(1.3f, -450f, 870f, 1.3f)]   // a corner button with room to spare
    [InlineData(1.3f, -480f, 900f, 1.0f)]   // a corner button flush with the edges: stays
    [InlineData(1.3f, -474f, 0f, 1.1f)]     // room for 10 % towards the left edge only
    [InlineData(0.9f, -480f, 900f, 0.9f)]   // smaller always fits
    public void Top_level_elements_scale_about_their_place_but_stay_inside_the_canvas(float want, float x, float y, float got)
    {
        var b = Btn("b", root, new Vector2(120, 120), new Vector2(x, y));
        canvas.elementScale = want;
        Step();
        var box = b.node.rect!.canvasRect;
        Assert.Equal(120 * got, box.width, 2);
        Assert.Equal(x + 540, box.center.X, 2);
        Assert.InRange(box.xMin, -0.01f, 1080.01f);
        Assert.InRange(box.yMax, -0.01f, 1920.01f);
    }

    [Fact]
    public void Elements_of_a_full_screen_scale_the_screen_itself_and_stretched_backdrops_do_not()
    {
        var screen = UI.CreateNode("screen", root, Vector2.Zero, Vector2.Zero);
        screen.rect!.Stretch();
        var scrim = UI.CreateImage("scrim", screen, Vector2.Zero, Vector2.Zero, Color.Black);
        scrim.node.rect!.Stretch();
        var card = UI.CreateImage("card", screen, new Vector2(600, 800), Vector2.Zero, Color.White);
        var inner = Btn("inner", card.node, new Vector2(200, 100), new Vector2(0, 300));
        canvas.elementScale = 1.25f;
        Step();
        Assert.Equal(new Vector2(1080, 1920), screen.rect.canvasRect.size);
        Assert.Equal(new Vector2(1080, 1920), scrim.node.rect!.canvasRect.size);
        Assert.Equal(new Vector2(750, 1000), card.node.rect!.canvasRect.size);
        // A child of the element goes with it: bigger, and further from the card's centre.
        Assert.Equal(250f, inner.node.rect!.canvasRect.width, 2);
        Assert.Equal(960 + 375, inner.node.rect.canvasRect.center.Y, 2);
        // Hit tests follow the drawn size: a point outside the unscaled button but inside the scaled one hits it.
        var p = S(540 + 115, 960 + 375);
        Assert.Equal("inner", TopHitNode(p).name);
        canvas.elementScale = 1f;
        Step();
        Assert.NotEqual("inner", TopHitNode(p)?.name);
    }
}
