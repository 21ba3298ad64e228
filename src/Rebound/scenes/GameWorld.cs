using System.Numerics;
using Rebound.Engine;
using static Rebound.SceneKit;

namespace Rebound;

/// <summary>
/// Builds the play field of the game scene: walls, floor, lifts, the return channels and the pool, the
/// launcher, the fleet and the block field with every template they copy from.
///
/// World layout (units): the field lies between walls at x ±2.45 with the floor at y −4.9; thin side panels
/// (to ±2.55) separate it from a lift channel on each side (x ±2.55…3.0). A lift at each end of the floor throws
/// balls up its channel; the right one tips them straight into the pool, the left one into a corridor under the
/// ceiling (y 5.8…6.35) that runs over the launcher into the pool at the top right (x 0.55…2.45, floor 4.35). The
/// pool is open above, so a ball put anywhere over it drops in. The field node sits at y −0.6, so its local
/// warning line 4.65 is at world 4.05, just under the launch point. The HUD's top bar covers the corridor.
/// </summary>
public static class GameWorld
{
    public const float FieldY = -0.6f;
    public const float WallX = 2.45f;
    public const float FloorY = -4.9f;
    /// <summary>Bottom of the ceiling over the channels and the corridor (under the HUD's top bar, or above the view).</summary>
    public const float CeilingY = 8.45f;
    /// <summary>Height of the corridor's floor where it leaves the top of the left channel. The corridor falls 1 unit
    /// on its way to the pool: steep enough that the balls, slowed by the pool's drag once they count as back, still
    /// roll on briskly and never queue back into the channel.</summary>
    public const float CorridorY = 8.0f;
    /// <summary>The pool's inside. Its floor lies high enough that a launch passes under it at every angle up to
    /// about 71 degrees to the right, as the field was played before.</summary>
    public const float PoolLeft = 0.55f, PoolRight = WallX, PoolBottom = 4.8f;
    public const float ChannelIn = 2.55f, ChannelOut = 3.0f;
    public const float LaunchY = 4.7f;
    /// <summary>Where the corridor floor ends on top of the pool's left wall (balls drop into the pool there), and
    /// the corridor's height.</summary>
    public const float CorridorEndY = 7.0f, CorridorH = 0.4f;
    /// <summary>Top of the walls around the pool, under its roof; the fleet puts balls in the pool from at most
    /// y 10.45 (its pool area ends at local y 10).</summary>
    public const float PoolRoof = 10.75f;
    /// <summary>Thickness of the corridor's floor and ceiling (thin: the corridor passes just over the launcher).</summary>
    public const float CorridorSlab = 0.1f;
    /// <summary>Top of the left wall panel, under the corridor floor.</summary>
    public const float LeftPanelTop = CorridorY - CorridorSlab - 0.05f;
    /// <summary>Top of the lift strip on the outer side of each channel.</summary>
    public const float LiftTop = CorridorY - 0.6f;
    /// <summary>The fleet node's place: it puts the fleet's pool area (local x 2.2…4, y from 4.5) in the middle of the
    /// pool and just above its floor.</summary>
    public const float FleetX = (PoolLeft + PoolRight) / 2 - 3.1f, FleetY = PoolBottom + 0.15f - BallsControl.PoolFloorLocalY;
    /// <summary>The first feed point, just left of the pool's floor.</summary>
    public const float FeedX = PoolLeft - 0.27f;
    /// <summary>The world rectangle the camera frames: the frame's outer edges, from under the floor to the
    /// bottom of the HUD's top bar (see <see cref="FieldFraming"/>).</summary>
    public const float FrameHalfWidth = ChannelOut + 0.12f, FrameBottom = FloorY - 0.2f, FrameTop = 5.72f;
    public static readonly Color LiftColor = Color.Hex("#8a6d2a");

    public static readonly Color Backdrop = Color.Hex("#141a2e");
    public static readonly Color FieldPanel = Color.Hex("#1c2440");
    public static readonly Color WallColor = Color.Hex("#3a4670");
    public static readonly Color ChannelColor = Color.Hex("#10162a");
    public static readonly Color PoolGlass = Color.Hex("#22305a");

    /// <summary>Who collides with whom.</summary>
    public static void SetupLayers()
    {
        for (int a = 0; a < 32; a++)
            for (int b = 0; b < 32; b++)
                Physics2D.IgnoreLayerCollision(a, b, true);
        void On(int a, int b) => Physics2D.IgnoreLayerCollision(a, b, false);
        // A ball in flight meets blocks, walls, lifts, the floor and the triggers of the bottom and the channel.
        foreach (var l in new[] { Ball.LayerBlock, Ball.LayerWall, Ball.LayerLift, Ball.LayerFloor, Ball.LayerBottomZone, Ball.LayerChannelEntry, LayerPoolTrigger })
            On(Ball.LayerFlight, l);
        // A returning ball rides the channel and rests in the pool with the others.
        foreach (var l in new[] { Ball.LayerWall, Ball.LayerLift, Ball.LayerFloor, Ball.LayerChannelEntry, LayerPoolTrigger, Ball.LayerReturning, Ball.LayerSkipped })
            On(Ball.LayerReturning, l);
        foreach (var l in new[] { Ball.LayerWall, Ball.LayerSkipped, LayerPoolTrigger })
            On(Ball.LayerSkipped, l);
        // The iron dogs sweep through blocks only.
        On(LayerDog, Ball.LayerBlock);
    }

    public const int LayerPoolTrigger = 19;
    public const int LayerDog = 21;

    public sealed class Refs
    {
        public Node world = null!;
        public BlockControl field = null!;
        public BallsControl fleet = null!;
        public ShootControl shooter = null!;
        public Node templates = null!;
    }

    public static Refs Build()
    {
        SetupLayers();
        var refs = new Refs();
        var world = refs.world = new Node("world");
        var templates = refs.templates = Make("templates", world, Vector2.Zero);
        templates.SetActive(false);

        // The frame holds everything of the play field that a tall screen narrows: walls, lifts, channels, the
        // pool and their panels.
        var frame = Make("frame", world, Vector2.Zero);
        BuildBackdrop(world, frame);
        BuildGeometry(frame);
        FrameArt.Build(frame);

        // ----- the block field -----
        var fieldNode = Make("BlockControl", world, new Vector2(0, FieldY));
        var pool = PoolManager.CreatePool("blockpool", Make("blockpool", world, Vector2.Zero));
        _ = pool;
        fieldNode.SetActive(false);
        var field = refs.field = fieldNode.AddComponent<BlockControl>();
        field.leftlineTr = frame.Find("geometry/leftline");
        field.rightlineTr = frame.Find("geometry/rightline");
        // The warning line, faint, where blocks must not rise past; it belongs to the field and scales with it.
        var warn = Make("warningLine", fieldNode, new Vector2(0, 4.65f + 0.33f));
        Shape(warn, new Color(1f, 0.35f, 0.4f, 0.35f), -70).Box(new Vector2(WallX * 2, 0.025f));
        var boss = Make("bossBirthPos", world, new Vector2(0, 1.2f));
        field.bossBirthPosTr = boss;
        field.scorePos = Make("scorePos", world, new Vector2(-1.45f, 5.2f));
        field.rayLayer = 1 << Ball.LayerBlock;
        BlockTemplates.Build(field, templates);
        EffectTemplates.Build(field, templates);
        fieldNode.SetActive(true);

        // ----- the fleet -----
        var fleetNode = Make("BallsControl", world, new Vector2(FleetX, FleetY));
        var fleet = refs.fleet = fleetNode.AddComponent<BallsControl>();
        fleet.readyPointOne = Make("readyPointOne", frame, new Vector2(FeedX, LaunchY));
        fleet.readyPointTwo = Make("readyPointTwo", world, new Vector2(0, LaunchY));
        fleet.oriBall = BallTemplates.Build("ball", templates, Color.White);
        fleet.oriBallRed = BallTemplates.Build("ballRed", templates, Color.Hex("#ff6b6b"));
        fleet.oriBallLv = fleet.oriBall;
        fleet.oriBallLvRed = fleet.oriBallRed;

        // ----- the launcher -----
        var launcher = Make("launcher", world, new Vector2(0, LaunchY + 0.62f));
        Shape(launcher, Color.Hex("#e8ecff"), 26).Circle(0.28f);
        Shape(launcher, Color.Hex("#9fb0ff"), 25).RoundedBox(new Vector2(0.22f, 0.5f), 0.08f).offset = new Vector2(0, -0.22f);
        for (int i = 0; i < 9; i++)
        {
            var dot = Make("aim" + i, launcher, new Vector2(0, -0.9f - 0.42f * i));
            var s = Shape(dot, new Color(1, 1, 1, 0.85f - i * 0.08f), 24).Circle(0.055f - i * 0.003f);
            _ = s;
        }
        var line = Make("line", launcher, new Vector2(0, -0.35f));
        Shape(line, new Color(1, 1, 1, 0.12f), 23).Box(new Vector2(0.04f, 6f)).offset = new Vector2(0, -3f);
        var shooter = refs.shooter = launcher.AddComponent<ShootControl>();
        shooter.line = line;
        var guide = launcher.AddComponent<AimGuide>();
        guide.launchPoint = fleet.readyPointTwo;
        guide.line = line;
        StillBackdrop(world);
        return refs;
    }

    static void BuildBackdrop(Node world, Node frame)
    {
        var bg = Make("backdrop", world, new Vector2(0, 2.25f));
        var g = bg.AddComponent<GradientBackdrop>();
        g.sortingOrder = -100;
        FrameArt.BuildBackdropPattern(world);
        var panel = Make("fieldPanel", frame, new Vector2(0, (FloorY + CorridorY) / 2));
        Shape(panel, FieldPanel, -90).RoundedBox(new Vector2(WallX * 2, CorridorY - FloorY), 0.12f);
        _ = panel;
        var poolGlass = Make("poolGlass", frame, new Vector2((PoolLeft + PoolRight) / 2, (PoolBottom + CeilingY) / 2));
        Shape(poolGlass, PoolGlass, -80).RoundedBox(new Vector2(PoolRight - PoolLeft, CeilingY - PoolBottom), 0.1f);
        foreach (var side in new[] { -1f, 1f })
        {
            var ch = Make("channel", frame, new Vector2(side * (ChannelIn + ChannelOut) / 2, (FloorY + CeilingY) / 2));
            Shape(ch, ChannelColor, -85).RoundedBox(new Vector2(ChannelOut - ChannelIn, CeilingY - FloorY), 0.2f);
        }
        var corridor = Make("corridor", frame, Vector2.Zero);
        Shape(corridor, ChannelColor, -85).Polygon(new Vector2(-ChannelOut, CorridorY), new Vector2(PoolLeft, CorridorEndY),
            new Vector2(PoolLeft, CorridorEndY + CorridorH), new Vector2(-ChannelOut, CeilingY));
        var poolTop = Make("poolTop", frame, new Vector2((PoolLeft + ChannelOut) / 2, (CorridorY + CeilingY) / 2));
        Shape(poolTop, ChannelColor, -85).Box(new Vector2(ChannelOut - PoolLeft, CeilingY - CorridorY));
    }

    /// <summary>What is drawn behind the lift glows never moves in play: the gradient, the rings, the field's panel,
    /// the channels and the corridor are drawn as one still layer (a picture made once, redrawn when the window
    /// or the view changes).</summary>
    static void StillBackdrop(Node world)
    {
        var layer = Make("stillBackdrop", world, Vector2.Zero).AddComponent<StillLayer>();
        foreach (var r in world.GetComponentsInChildren<Renderer>())
            if (r != layer && r.sortingOrder <= StillBelow) layer.Add(r);
    }

    /// <summary>Renderers of the play scene at this order and below are still (the lift glows, at −84, move).</summary>
    public const int StillBelow = -85;

    static void BuildGeometry(Node frame)
    {
        var geo = Make("geometry", frame, Vector2.Zero);
        float spawnY = FieldY - 3.2f;
        float wallBottom = FloorY + 0.4f;
        // Side panels: the field walls, whose inner faces are at ±2.45. The left one reaches up to the corridor.
        var left = Make("leftline", geo, new Vector2(-WallX, spawnY), Ball.LayerWall);
        var lb = left.AddComponent<BoxCollider2D>();
        lb.sharedMaterial = Slick;
        lb.size = new Vector2(ChannelIn - WallX, LeftPanelTop - wallBottom);
        lb.offset = new Vector2(-(ChannelIn - WallX) / 2, (LeftPanelTop + wallBottom) / 2 - spawnY);
        Shape(left, WallColor, 5).RoundedBox(lb.size, 0.06f).offset = lb.offset;
        var right = Make("rightline", geo, new Vector2(WallX, spawnY), Ball.LayerWall);
        var rb = right.AddComponent<BoxCollider2D>();
        rb.sharedMaterial = Slick;
        rb.size = new Vector2(ChannelIn - WallX, PoolBottom - 0.1f - wallBottom);
        rb.offset = new Vector2((ChannelIn - WallX) / 2, (PoolBottom - 0.1f + wallBottom) / 2 - spawnY);
        Shape(right, WallColor, 5).RoundedBox(rb.size, 0.06f).offset = rb.offset;

        // Pool: bottom, left wall (with the corridor's opening), right wall (the right channel's inner wall).
        StaticBox("poolBottom", geo, PoolLeft - 0.1f, PoolBottom - 0.1f, PoolRight + 0.1f, PoolBottom, Ball.LayerWall, WallColor, order: 5);
        StaticBox("poolLeft", geo, PoolLeft - 0.1f, PoolBottom - 0.1f, PoolLeft, CorridorEndY, Ball.LayerWall, WallColor, order: 5);
        StaticBox("poolLeftTop", geo, PoolLeft - 0.1f, CorridorEndY + CorridorH, PoolLeft, PoolRoof, Ball.LayerWall, WallColor, order: 5);
        // High over the pool a roof, above the highest place a ball is put in the pool from (it falls in from
        // there): balls that the right channel tips up and over stay inside.
        StaticBox("poolRightTop", geo, ChannelIn, CeilingY + 0.5f, ChannelIn + 0.1f, PoolRoof, Ball.LayerWall);
        StaticBox("poolRoof", geo, PoolLeft - 0.1f, PoolRoof - 0.1f, ChannelIn + 0.1f, PoolRoof, Ball.LayerWall);
        // Across the pool under the corridor's mouth: the balls falling in spread out over the floor.
        var entry = StaticBox("poolEntry", geo, PoolLeft, CorridorEndY - 0.5f, PoolRight, CorridorEndY - 0.2f, LayerPoolTrigger, trigger: true);
        entry.AddComponent<PoolEntry>();
        StaticBox("poolRight", geo, PoolRight, PoolBottom - 0.1f, ChannelIn, CorridorY - 0.3f, Ball.LayerWall, WallColor, order: 5);
        // The corridor slopes down from the top of the left channel over the launcher and ends on the pool's left wall.
        var a = new Vector2(-ChannelIn, CorridorY);
        var b = new Vector2(PoolLeft, CorridorEndY);
        var slab = new Vector2(0, CorridorSlab);
        StaticQuad("corridorFloor", geo, a - slab, b - slab, b, a);
        var c = new Vector2(-ChannelIn, CeilingY);
        var d = new Vector2(PoolLeft, CorridorEndY + CorridorH);
        StaticQuad("corridorCeiling", geo, c, d, d + slab, c + slab);
        // The ceiling covers the channels and the corridor; over the pool the top is open, so a ball put there
        // from above (a new ball, a skipped one) falls in.
        StaticBox("ceiling", geo, -ChannelOut - 0.5f, CeilingY, PoolLeft - 0.1f, CeilingY + 0.5f, Ball.LayerWall, WallColor, order: 5);
        StaticBox("ceilingRight", geo, ChannelIn, CeilingY, ChannelOut + 0.5f, CeilingY + 0.5f, Ball.LayerWall, WallColor, order: 5);
        // The outer side of each channel is the lift itself: a ball that touches it is thrown up again, so
        // nothing can stall in a channel. Above the lift the wall is plain.
        OuterBox("liftLeft", geo, -1, FloorY - 0.5f, LiftTop, Ball.LayerLift, LiftColor, 6, FrameBottom);
        OuterBox("liftRight", geo, 1, FloorY - 0.5f, LiftTop, Ball.LayerLift, LiftColor, 6, FrameBottom);
        OuterBox("outerLeft", geo, -1, LiftTop, CeilingY + 0.5f, Ball.LayerWall, WallColor, 5);
        OuterBox("outerRight", geo, 1, LiftTop, CeilingY + 0.5f, Ball.LayerWall, WallColor, 5);
        // Corner deflectors turn a rising ball toward the pool.
        StaticTriangle("deflectLeft", geo, new Vector2(-ChannelOut, CorridorY), new Vector2(-ChannelIn, CeilingY), new Vector2(-ChannelOut, CeilingY));
        StaticTriangle("deflectRight", geo, new Vector2(ChannelOut, CorridorY), new Vector2(ChannelOut, CeilingY), new Vector2(ChannelIn, CeilingY));
        // At the top of each channel a ball counts as back: from there it drops or rolls into the pool.
        StaticBox("topToPool", geo, -ChannelOut, CorridorY - 0.15f, -ChannelIn + 0.25f, CeilingY, LayerPoolTrigger, trigger: true);
        StaticBox("topToPool", geo, ChannelIn - 0.25f, CorridorY - 0.15f, ChannelOut, CeilingY, LayerPoolTrigger, trigger: true);
        // Floor, lifts and triggers.
        var floor = StaticBox("floor", geo, -ChannelOut - 0.5f, FloorY - 0.5f, ChannelOut + 0.5f, FloorY, Ball.LayerFloor);
        Shape(floor, WallColor, 5).Box(new Vector2(2 * (ChannelOut + OuterDrawn), 0.2f)).offset = new Vector2(0, 0.15f);
        StaticBox("channelEntryLeft", geo, -ChannelOut, FloorY, -ChannelIn, FloorY + 1.0f, Ball.LayerChannelEntry, trigger: true);
        StaticBox("channelEntryRight", geo, ChannelIn, FloorY, ChannelOut, FloorY + 1.0f, Ball.LayerChannelEntry, trigger: true);
        StaticBox("bottomZone", geo, -WallX, FloorY, WallX, FloorY + 0.5f, Ball.LayerBottomZone, trigger: true);
    }

    /// <summary>How much of the outer walls (the lifts and the plain walls above them) is drawn: a strip on their
    /// inner face; the rest of their 0.5 thickness only keeps fast balls from passing through.</summary>
    public const float OuterDrawn = 0.12f;

    /// <summary>An outer wall of a channel on <paramref name="side"/> (−1 left, +1 right), 0.5 thick, from
    /// <paramref name="y0"/> to <paramref name="y1"/>, drawn as a strip on its inner face.</summary>
    static void OuterBox(string name, Node geo, int side, float y0, float y1, int layer, Color color, int order, float? drawFrom = null)
    {
        float inner = side * ChannelOut, outer = side * (ChannelOut + 0.5f);
        var n = StaticBox(name, geo, MathF.Min(inner, outer), y0, MathF.Max(inner, outer), y1, layer);
        float d0 = drawFrom ?? y0;
        Shape(n, color, order).Box(new Vector2(OuterDrawn, y1 - d0)).offset = new Vector2(-side * (0.25f - OuterDrawn / 2), (d0 - y0) / 2);
    }
}

/// <summary>The backdrop: a vertical gradient over the whole view.</summary>
public sealed class GradientBackdrop : Renderer
{
    public Color top = Color.Hex("#1b2447");
    public Color bottom = Color.Hex("#0b0f1e");

    public override void Draw(IRenderer r, Camera camera) =>
        r.FillGradientRect(new Rect(0, 0, r.Width, r.Height), top, bottom);
}
