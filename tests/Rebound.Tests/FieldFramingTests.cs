using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The play field framed in the window, the HUD around it, the aim guide, and the balls falling into the pool.</summary>
public class FieldFramingTests
{
    static readonly string[] HudNodes =
    {
        "pauseBtn", "scoreTxt", "gameUI/ballCounter", "gameUI/levelBar", "gameUI/diamondBar",
        "gameUI/bombItemBtn", "gameUI/iceItemBtn", "gameUI/lightItemBtn", "gameUI/dogItemBtn",
        "gameUI/skipBtn", "gameUI/btn_addSpeed",
    };

    /// <summary>A node's rectangle in screen pixels (origin bottom-left).</summary>
    static Rect ScreenRect(Canvas canvas, Node n) => canvas.CanvasToScreen(n.rect!.canvasRect);

    static Rect WorldRect(float x0, float y0, float x1, float y1)
    {
        var cam = Camera.main!;
        var a = cam.WorldToScreenPoint(new Vector2(x0, y0));
        var b = cam.WorldToScreenPoint(new Vector2(x1, y1));
        return new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    static bool Overlap(Rect a, Rect b, float slack = 0.5f) =>
        a.xMin < b.xMax - slack && b.xMin < a.xMax - slack && a.yMin < b.yMax - slack && b.yMin < a.yMax - slack;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 800)]
    [InlineData(540, 1170)]
    public void The_field_fills_most_of_the_width_between_the_top_bar_and_the_bottom_row(int w, int h)
    {
        using var p = new PlayHarness(width: w, height: h);
        p.Run(30, check: false);
        var ui = UIcontroller.inst!;
        var canvas = ui.uiCanvas!;
        var hud = canvas.node.Find("gameUI")!;
        float sx = Runtime.Find("world/frame")!.localScale.X;

        // The walls' inner faces span most of the phone-wide column (the HUD's width: the window's, or a phone's on a tablet).
        var field = WorldRect(-GameWorld.WallX * sx, GameWorld.FloorY, GameWorld.WallX * sx, GameWorld.LaunchY);
        float column = ScreenRect(canvas, hud).width;
        Assert.True(field.width >= 0.6f * column, $"the field is {field.width:0} of {column:0} px");
        // The frame's outer edges stay in the window.
        var frame = WorldRect(-GameWorld.FrameHalfWidth * sx, GameWorld.FrameBottom, GameWorld.FrameHalfWidth * sx, GameWorld.FrameTop);
        Assert.True(frame.xMin >= ScreenRect(canvas, hud).xMin - 1 && frame.xMax <= ScreenRect(canvas, hud).xMax + 1, $"frame {frame}");

        // Under the top bar the launcher, over the item row the floor.
        var bar = ScreenRect(canvas, hud.Find("topBar")!);
        var launcherTop = Camera.main!.WorldToScreenPoint(new Vector2(0, GameWorld.LaunchY + 0.62f + 0.28f));
        Assert.True(launcherTop.Y <= bar.yMin + 1, $"launcher top {launcherTop.Y:0} over the bar's edge {bar.yMin:0}");
        Assert.True(frame.yMax <= bar.yMin + 1);
        float rowTop = new[] { "bombItemBtn", "iceItemBtn", "lightItemBtn", "dogItemBtn" }.Max(n => ScreenRect(canvas, hud.Find(n)!).yMax);
        Assert.True(frame.yMin >= rowTop - 1, $"the floor at {frame.yMin:0} px, the item row's top at {rowTop:0}");

        // The HUD's pieces do not overlap each other, nor the part of the pool that shows under the bar.
        var rects = HudNodes.Select(n => (n, r: ScreenRect(canvas, canvas.node.Find(n)!))).ToList();
        var pool = WorldRect(GameWorld.PoolLeft * sx, GameWorld.PoolBottom, GameWorld.PoolRight * sx, GameWorld.FrameTop);
        for (int i = 0; i < rects.Count; i++)
        {
            Assert.False(Overlap(rects[i].r, pool), $"{rects[i].n} {rects[i].r} covers the pool {pool}");
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].r, rects[j].r), $"{rects[i].n} {rects[i].r} overlaps {rects[j].n} {rects[j].r}");
        }
    }

    [Fact]
    public void The_hud_covers_the_balls_under_it_and_stays_opaque()
    {
        using var p = new PlayHarness();
        Assert.True(p.RunUntil(() => p.gm.curGameState == gameState.canShoot, 300));
        // A ball at the top of the pool, under the top bar; a bomb button that cannot be used now.
        var ball = p.fleet.newBall(0)!;
        ball.rb.simulated = false;
        ball.node.position = new Vector2((GameWorld.PoolLeft + GameWorld.PoolRight) / 2, GameWorld.FrameTop + 0.25f);
        var bomb = RunGameUI.inst!.node.FindDeep("bombItemBtn")!.GetComponent<Button>()!;
        bomb.interactable = false;
        p.Run(1, check: false);

        var rec = new RecordingRenderer();
        RenderSystem.Draw(rec);
        var cam = Camera.main!;
        var at = cam.WorldToPixel(ball.node.position);
        // (a ball is a circle, or its skin's picture)
        int ballCall = rec.Calls.FindIndex(c => (c.kind == DrawKind.FillCircle && Vector2.Distance(c.a, at) < 1.5f)
            || (c.kind == DrawKind.Texture && Vector2.Distance(c.rect.center, at) < 1.5f));
        Assert.True(ballCall >= 0, "the ball was not drawn");
        int barCall = rec.Calls.FindLastIndex(c => (c.kind == DrawKind.FillRect || c.kind == DrawKind.FillRoundedRect)
            && c.rect.Contains(at) && c.color.a >= 0.999f && c.rect.width >= Screen.width - 1);
        Assert.True(barCall > ballCall, $"the top bar (call {barCall}) is not drawn over the ball (call {ballCall})");

        var canvas = UIcontroller.inst!.uiCanvas!;
        var r = bomb.node.rect!.canvasRect;
        var centre = canvas.CanvasToPixel(r.center);
        float width = r.width * canvas.scaleFactor;
        var fills = rec.Calls.Where(c => (c.kind == DrawKind.FillRect || c.kind == DrawKind.FillRoundedRect)
            && Vector2.Distance(c.rect.center, centre) < 2 && MathF.Abs(c.rect.width - width) < 2).ToList();
        Assert.NotEmpty(fills);
        Assert.All(fills, c => Assert.True(c.color.a >= 0.999f, $"the disabled item button is see-through: {c.color}"));
    }

    /// <summary>Holds the pointer at <paramref name="x"/> in the upper half (no guide stretch) for a few frames.</summary>
    static ShootControl Aim(PlayHarness p, float x)
    {
        var sc = ShootControl.inst!;
        int f = p.host.FramesRun;
        p.host.Script.PointerDown(f, new Vector2(x, Screen.height * 0.6f));
        p.Run(3);
        Assert.True(sc.indrag);
        return sc;
    }

    [Theory]
    [InlineData(12f, true)]      // hard left: the guide ends at the left wall
    [InlineData(440f, true)]     // well right: it ends at the right wall
    [InlineData(270f, false)]    // straight down: nothing in its way
    public void The_aim_guide_follows_the_launch_and_ends_at_the_first_wall(float x, bool meetsWall)
    {
        using var p = new PlayHarness();
        Assert.True(p.RunUntil(() => p.gm.curGameState == gameState.canShoot, 300));
        var sc = Aim(p, x);
        var guide = sc.node.GetComponent<AimGuide>()!;
        var from = p.fleet.readyPointTwo!.position;
        var markers = sc.shootBalls.Where(m => m != sc.line).ToList();
        var shown = markers.Where(m => m.activeInHierarchy).ToList();
        Assert.True(shown.Count >= 2, $"{shown.Count} markers shown");
        foreach (var m in shown)
        {
            var d = m.position - from;
            // on the launch line, ahead of the launch point, inside the walls
            Assert.True(MathF.Abs(d.X * sc.shootDir.Y - d.Y * sc.shootDir.X) < 1e-3f, $"marker {m.name} off the path at {m.position}");
            Assert.True(Vector2.Dot(d, sc.shootDir) > 0);
            Assert.InRange(m.position.X, -GameWorld.WallX, GameWorld.WallX);
        }
        Assert.Equal(meetsWall, shown.Count < markers.Count);
        if (!meetsWall) return;
        // The last marker shown is the last one before the wall: the next would be past where a ball touches it.
        float last = shown.Max(m => Vector2.Dot(m.position - from, sc.shootDir));
        Assert.InRange(guide.Reach - last, 0f, 0.42f + 0.06f);
        // The faint line ends there too.
        Assert.True(sc.line!.localScale.Y * guide.lineLength <= guide.Reach + 1e-3f);
    }

    [Fact]
    public void A_launch_along_a_steep_aim_meets_the_wall_where_the_guide_ends()
    {
        using var p = new PlayHarness();
        Assert.True(p.RunUntil(() => p.gm.curGameState == gameState.canShoot, 300));
        var sc = Aim(p, 12f);
        float reach = sc.node.GetComponent<AimGuide>()!.Reach;
        var from = p.fleet.readyPointTwo!.position;
        var ball = p.fleet.waitBall!;
        p.host.Script.PointerUp(p.host.FramesRun);
        // Follow the ball to its first contact (with the left wall: nothing else lies on a flat aim at the top).
        Assert.True(p.RunUntil(() => ball.collisionNum > 0, 120, check: false), "the ball met nothing");
        float travelled = Vector2.Dot(ball.rb.position - from, sc.shootDir);
        Assert.True(ball.rb.position.X < -GameWorld.WallX + 0.4f, $"first contact at {ball.rb.position}");
        // (the contact is reported from the step that reaches the wall: up to one step's travel, about 0.2, before it)
        Assert.True(travelled >= reach - 0.25f && travelled <= reach + 0.45f, $"travelled {travelled}, the guide reaches {reach}");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1170)]
    public void Balls_falling_into_the_pool_land_side_by_side(int w, int h)
    {
        // A dozen balls, launched to the left: they come back up the left channel and along the corridor, all at
        // about the same speed, and fall in at its end.
        using var p = new PlayHarness(width: w, height: h, prepareStore: () => PrefStore.SetInt("addBallLv", 12));
        float sx = Runtime.Find("world/frame")!.localScale.X;
        Assert.True(p.RunUntil(() => p.gm.curGameState == gameState.canShoot, 300));
        int count = p.fleet.totalBalls;
        Assert.True(count >= 10);
        var sc = ShootControl.inst!;
        int f = p.host.FramesRun;
        p.host.Script.PointerDown(f, new Vector2(sc.oriScreenPos.X - 80, 300));
        p.host.Script.PointerUp(f + 3);
        var falling = new HashSet<Ball>();
        var landed = new List<float>();
        for (int i = 0; i < 60 * 40 && !(i > 10 && p.gm.curGameState == gameState.canShoot); i++)
        {
            p.Run(1, check: false);
            foreach (var b in p.fleet.node.GetComponentsInChildren<Ball>())
            {
                if (b.curType != ballState.wait || !b.rb.simulated) continue;
                var q = b.node.position;
                if (q.Y > GameWorld.CorridorEndY - 0.2f && q.X > GameWorld.PoolLeft * sx) falling.Add(b);
                // down on the floor, or come to rest on the balls there
                else if (falling.Contains(b) && (q.Y < GameWorld.PoolBottom + 0.2f || (q.Y < GameWorld.CorridorEndY - 0.6f && b.rb.velocity.Length() < 0.3f)))
                {
                    falling.Remove(b);
                    landed.Add(q.X);
                }
            }
        }
        Assert.True(landed.Count >= count / 2, $"{landed.Count} balls fell in");
        // No three came down on the same spot, and together they cover a good part of the floor.
        var sorted = landed.OrderBy(x => x).ToList();
        for (int i = 2; i < sorted.Count; i++)
            Assert.True(sorted[i] - sorted[i - 2] > 0.04f, "three balls fell on one spot: " + string.Join(" ", sorted.Select(x => x.ToString("0.00"))));
        Assert.True(sorted[^1] - sorted[0] > 0.5f, "landed at " + string.Join(" ", sorted.Select(x => x.ToString("0.00"))));
    }
}
