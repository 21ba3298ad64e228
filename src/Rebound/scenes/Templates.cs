/*
 * Assembles in code the template nodes for a playing field: blocks, balls and effects.
 * BlockTemplates.Build and EffectTemplates.Build store their results in the BlockControl they are
 * given, while BallTemplates.Build returns its node. Position stands for kind: kind k sits at
 * index k - 1 in the block list, the burst array and KindColors, so all three must keep one order.
 * Sorting orders are also shared across the builders, from the laser's glow at 8, through blocks
 * at 10 to 12 and balls at 20, up to flying texts at 40. StoneLook works per frame, switching a
 * stone's lid to match its animator.
 */
using System.Numerics;
using Rebound.Engine;
using static Rebound.SceneKit;

namespace Rebound;

/// <summary>The fourteen block templates, one per kind 1–14, with their shapes, colliders and labels.</summary>
public static class BlockTemplates
{
    /// <summary>
    /// Sizes only the item kinds here: ring and collider both use 0.31 × 0.8 = 0.248. The other
    /// kinds are sized from the reach that BlockShapes works out for the field.
    /// </summary>
    public const float Size = 0.31f;

    public static void Build(BlockControl field, Node parent)
    {
        // Emptying the list first keeps index k - 1 matched to kind k when Build runs again on the
        // same field.
        field.blocks.Clear();
        float reach = BlockShapes.ReachFor(field);
        // The cast relies on blockType numbering its kinds 1 to 14; adding them in rising order
        // puts kind 1 at index 0 and kind 14 at index 13.
        for (int k = 1; k <= 14; k++) field.blocks.Add(Make((blockType)k, parent, reach));
    }

    /// <summary>Size of the number on a block: the line height in field units.</summary>
    public const float NumberSize = 0.3f;

    /// <summary>The rounding of each numbered shape's corners (sides, corner radius, first corner's direction).</summary>
    static (int sides, float corner, float firstDeg) Outline(blockType kind) => kind switch
    {
        blockType.triangle => (3, 0.1f, 90),
        blockType.diamond => (4, 0.06f, 0),
        blockType.pentagon => (5, 0.05f, 90),
        blockType.changeStone or blockType.changeStone_close => (4, 0.12f, 45),
        _ => (6, 0.045f, 0),
    };

    /// <summary>
    /// Builds one block in two levels: the root node carries the collider and the Block, the child
    /// below it carries everything drawn. The drawing can therefore be moved or scaled without
    /// touching the collider.
    /// </summary>
    static Node Make(blockType kind, Node parent, float reach)
    {
        string name = kind.ToString();
        var n = SceneKit.Make(name, parent, Vector2.Zero, Ball.LayerBlock);
        // Both states of the switching stone name their child "changeStone", so a lookup or
        // animation by that name fits either one.
        var child = SceneKit.Make(kind == blockType.changeStone_close ? "changeStone" : name, n, Vector2.Zero);
        var blk = new Block { btype = kind };
        bool numbered = true;
        var shape = Shape(child, Color.White, 10);
        // The fill reaches this far; the rim's outer half takes it to the reach, where the ball meets the block.
        float extent = reach - BlockShapes.Rim * 0.5f;
        // Draws the kind's rounded polygon and returns the matching collider points. The drawing
        // stops at extent and the collider at reach, half a rim further out, and the corner radius
        // grows by the same half rim so that both outlines stay parallel.
        Vector2[] Rounded()
        {
            // Hexagon and stone have no entry of their own and take the six-sided default. The
            // first angle sets the stance: four sides from 0° stand on a corner (diamond), from
            // 45° they lie flat (switching stone).
            var (sides, corner, first) = Outline(kind);
            shape.Polygon(BlockShapes.RoundedPolygon(sides, extent, corner, first, BlockShapes.DrawSteps));
            return BlockShapes.ColliderFor(sides, reach, corner + BlockShapes.Rim * 0.5f, first);
        }
        switch (kind)
        {
            case blockType.circle:
                // The light rim added after the switch brings this circle's edge from extent out
                // to the collider's radius.
                shape.Circle(extent);
                n.AddComponent<CircleCollider2D>().radius = reach;
                blk.canRotation = false;
                break;
            case blockType.triangle:
            case blockType.diamond:
            case blockType.pentagon:
            case blockType.hexagon:
                n.AddComponent<PolygonCollider2D>().points = Rounded();
                blk.canRotation = true;
                break;
            case blockType.beBig:
            case blockType.newBall:
            case blockType.newTempBall:
            case blockType.laserH:
                // Items skip the rim, glow and number below; ItemLook gives them their whole
                // appearance.
                numbered = false;
                blk.isItem = true;
                blk.canChangeColor = false;
                ItemLook(kind, child, shape);
                var c = n.AddComponent<CircleCollider2D>();
                c.radius = Size * 0.8f;
                // The grow and new-ball items are triggers, which a ball passes through; the
                // temporary-ball and laser items stay solid.
                c.isTrigger = kind == blockType.beBig || kind == blockType.newBall;
                break;
            case blockType.stone:
                numbered = false;
                blk.canChangeColor = false;
                n.AddComponent<PolygonCollider2D>().points = Rounded();
                shape.color = Color.Hex("#6b7089");
                // The stone sets its own rim because the shared light rim is given to numbered
                // kinds only.
                shape.Outline(BlockShapes.Rim, Color.Hex("#9aa0b8"));
                break;
            case blockType.changeStone:
            case blockType.changeStone_close:
                n.AddComponent<PolygonCollider2D>().points = Rounded();
                // StoneLook fetches the Animator from its own node in Awake, so the Animator has
                // to be there before StoneLook is added.
                child.AddComponent<Animator>();
                var lid = SceneKit.Make("lid", child, Vector2.Zero);
                // Copies the points that Rounded() has just given the shape, so it must come after
                // that call. Order 11 puts the lid over the stone (10) and under the number (12),
                // which stays readable.
                Shape(lid, new Color(0.12f, 0.14f, 0.22f, 0.78f), 11).Polygon(shape.points).Outline(BlockShapes.Rim, Color.Hex("#c8cde6"));
                // StoneLook sits on the child and not on the lid itself: a component on an
                // inactive node gets no LateUpdate and could not show the lid again.
                child.AddComponent<StoneLook>().lid = lid;
                break;
            case blockType.adsNewBall:
                // Always upright (never turned), so its box only has to fit the cell's width.
                shape.RoundedBox(new Vector2(extent * 1.85f, extent * 1.6f), 0.12f);
                n.AddComponent<BoxCollider2D>().size = new Vector2(extent * 1.85f, extent * 1.6f);
                var play = SceneKit.Make("play", child, new Vector2(0, -0.2f));
                Shape(play, Color.White, 11).Polygon(new Vector2(-0.06f, 0.06f), new Vector2(-0.06f, -0.06f), new Vector2(0.07f, 0));
                break;
            case blockType.gold:
                blk.canChangeColor = false;
                // The radius gives up one rim width because the outline is twice as wide as usual:
                // its outer half is one full rim and brings the drawn edge back to extent.
                shape.Circle(extent - BlockShapes.Rim);
                shape.color = Color.Hex("#ffc933");
                shape.Outline(BlockShapes.Rim * 2, Color.Hex("#fff1a8"));
                n.AddComponent<CircleCollider2D>().radius = reach;
                break;
        }
        // Numbered shapes get a soft light rim so neighbouring colours stay apart.
        if (numbered && kind != blockType.gold && shape.outlineWidth == 0) shape.Outline(BlockShapes.Rim, new Color(1, 1, 1, 0.35f));
        if (numbered)
        {
            BlockGlow.AddTo(child, shape);
            var textNode = SceneKit.Make("text", child, Vector2.Zero);
            var t = Text(textNode, "1", NumberSize, Color.White, 12, 0.035f);
            t.outlineColor = new Color(0.04f, 0.05f, 0.1f, 0.95f);
            t.boldWidth = 0.012f;
        }
        // Attached last, when the switch has set all its flags and the collider, child and number
        // exist.
        n.AddComponent(blk);
        return n;
    }

    /// <summary>
    /// Draws an item as a hollow ring with a small sign inside. The 0.06 outline is centred on
    /// radius 0.248, so the clear space inside has a radius of about 0.218, and each sign must fit
    /// within it.
    /// </summary>
    static void ItemLook(blockType kind, Node child, ShapeRenderer ring)
    {
        ring.Circle(Size * 0.8f);
        ring.fill = false;
        switch (kind)
        {
            case blockType.beBig:
                ring.color = Color.Hex("#ff9f43");
                ring.Outline(0.06f, Color.Hex("#ff9f43"));
                Shape(SceneKit.Make("dot", child, Vector2.Zero), Color.Hex("#ffd3a1"), 11).Circle(0.12f);
                break;
            case blockType.newBall:
                ring.color = Color.Hex("#2ee59d");
                ring.Outline(0.06f, Color.Hex("#2ee59d"));
                var plusH = SceneKit.Make("plusH", child, Vector2.Zero);
                Shape(plusH, Color.White, 11).Box(new Vector2(0.2f, 0.05f));
                var plusV = SceneKit.Make("plusV", child, Vector2.Zero);
                Shape(plusV, Color.White, 11).Box(new Vector2(0.05f, 0.2f));
                break;
            case blockType.newTempBall:
                ring.color = Color.Hex("#ff6b6b");
                ring.Outline(0.06f, Color.Hex("#ff6b6b"));
                // Two dots of radius 0.06 set 0.06 either side of the centre just touch, and
                // together span -0.12 to 0.12.
                Shape(SceneKit.Make("dotA", child, new Vector2(-0.06f, 0)), Color.Hex("#ffb3b3"), 11).Circle(0.06f);
                Shape(SceneKit.Make("dotB", child, new Vector2(0.06f, 0)), Color.Hex("#ffb3b3"), 11).Circle(0.06f);
                break;
            case blockType.laserH:
                ring.color = Color.Hex("#4dd9ff");
                ring.Outline(0.06f, Color.Hex("#4dd9ff"));
                var bar = SceneKit.Make("bar", child, Vector2.Zero);
                Shape(bar, Color.Hex("#c9f4ff"), 11).Box(new Vector2(0.32f, 0.06f));
                break;
        }
    }

    /// <summary>
    /// Corners of a regular polygon around the origin, counter-clockwise from rotDeg. Four sides,
    /// radius 1 and 0° give (1, 0), (0, 1), (-1, 0), (0, -1); zero sides give an empty array.
    /// </summary>
    public static Vector2[] Poly(int sides, float radius, float rotDeg)
    {
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            // Three sides from 90° give corners at 90°, 210° and 330°: a triangle pointing up.
            float a = (rotDeg + 360f * i / sides) * MathF.PI / 180f;
            pts[i] = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        return pts;
    }
}

/// <summary>Shows the closed lid of a switching stone while its animator is in the closed state.</summary>
public sealed class StoneLook : Component
{
    /// <summary>
    /// Set by the builder only after the component has been added, hence the null check in
    /// LateUpdate.
    /// </summary>
    public Node? lid;
    Animator? animator;

    protected override void Awake() => animator = GetComponent<Animator>();

    protected override void LateUpdate()
    {
        if (lid == null || animator == null) return;
        bool closed = animator.currentState == Block.AniClosed;
        // Touches the node only when the state differs, so an unchanged lid is not switched again
        // each frame.
        if (lid.ActiveSelf != closed) lid.SetActive(closed);
    }
}

/// <summary>Ball templates: a small circle with a body, a collider and a trail.</summary>
public static class BallTemplates
{
    public static Node Build(string name, Node parent, Color color)
    {
        var n = SceneKit.Make(name, parent, Vector2.Zero, Ball.LayerReturning);
        // The scale applies to collider and drawing alike: a local radius of 0.5 becomes 0.5 ×
        // 0.26 = 0.13 in the parent's units.
        n.localScale = new Vector2(0.26f, 0.26f);
        var body = n.AddComponent<Rigidbody2D>();
        body.gravityScale = 1;
        body.drag = 0.2f;
        body.mass = 1;
        body.interpolation = RigidbodyInterpolation2D.Interpolate;
        // a new ball starts in the pool; it sweeps continuously only in flight (Ball.SetLayer)
        body.collisionDetectionMode = CollisionDetectionMode2D.Discrete;
        n.AddComponent<CircleCollider2D>().radius = 0.5f;
        var sr = Shape(n, color, 20).Circle(0.5f);
        _ = sr;
        // The trail has a node of its own so it can be switched on and off without the ball; it
        // starts off.
        var trailNode = SceneKit.Make("trail", n, Vector2.Zero);
        var trail = trailNode.AddComponent<Trail>();
        trail.sortingOrder = 19;
        // Takes only the ball's red, green and blue; the trail's opacity runs from 0.55 to 0
        // whatever the ball's own alpha.
        trail.startColor = new Color(color.r, color.g, color.b, 0.55f);
        trail.endColor = new Color(color.r, color.g, color.b, 0f);
        trailNode.SetActive(false);
        n.AddComponent<Ball>();
        return n;
    }
}

/// <summary>Effects of the field: destruction bursts, pick-up sparkles, texts, laser, bomb, ice, dogs.</summary>
public static class EffectTemplates
{
    /// <summary>
    /// Indexed by kind - 1 and read for all fourteen kinds in Build, so a missing entry would throw
    /// there and a misplaced one would colour the wrong kind's burst.
    /// </summary>
    public static readonly Color[] KindColors =
    {
        Color.Hex("#5ad1ff"), Color.Hex("#ff7ad9"), Color.Hex("#ffd166"), Color.Hex("#7bffb0"), Color.Hex("#b38cff"),
        Color.Hex("#ff9f43"), Color.Hex("#2ee59d"), Color.Hex("#ff6b6b"), Color.Hex("#9aa0b8"), Color.Hex("#c8cde6"),
        Color.Hex("#c8cde6"), Color.Hex("#4dd9ff"), Color.Hex("#ff7ad9"), Color.Hex("#ffc933"),
    };

    public static void Build(BlockControl field, Node parent)
    {
        var list = new Node[14];
        for (int k = 0; k < 14; k++)
        {
            var e = list[k] = Burst("destroy_" + (k + 1), parent, KindColors[k], 22);
            // Burst has just added this component, so it cannot be null. The lines below replace
            // some of the values Burst set.
            var p = e.GetComponent<ParticleBurst>()!;
            p.sizeMin = 0.06f;
            p.sizeMax = 0.16f;
            p.speedMax = 4.6f;
            p.shrink = true;
            // The break's flash: a white disc that swells past the block's size and is gone in a blink.
            Flash(e, "flash", Color.White, 0.3f, 0.16f, 0.7f, 1.45f, 0.85f, fill: true);
            // The ring grows from 0.3 × 0.8 = 0.24 to 0.3 × 2.1 = 0.63 in 0.3 seconds.
            Flash(e, "ring", KindColors[k], 0.3f, 0.3f, 0.8f, 2.1f, 0.9f, fill: false);
        }
        field.destroyEffects = list;
        field.effects_item_boom = Burst("itemBoom", parent, Color.Hex("#fff3b0"), 24);
        Flash(field.effects_item_boom, "ring", Color.Hex("#fff3b0"), 0.25f, 0.32f, 0.9f, 2.4f, 1f, fill: false);

        field.flyScoreTxt = FlyText("flyScore", parent, Color.Hex("#ffe27a"), 1.5f).Also(n => n.AddComponent<FlayScoreTxt>());
        field.addTxt = FlyText("addTxt", parent, Color.Hex("#2ee59d"), 0.5f).Also(n => n.AddComponent<FlyTxt>());
        field.bigTxt = FlyText("bigTxt", parent, Color.Hex("#ff9f43"), 0.5f).Also(n => n.AddComponent<FlyTxt>());
        // The bomb's "-n" sits above the block, clear of the block's own number.
        field.bombScoreTxt = FlyText("bombScore", parent, Color.Hex("#ff6b6b"), 0.36f).Also(n =>
        {
            n.GetComponent<TextRenderer>()!.offset = new Vector2(0, BombFlyTxt.Above);
            n.AddComponent<BombFlyTxt>();
        });

        var laser = SceneKit.Make("laserEffect", parent, Vector2.Zero);
        // The beam runs under the blocks, so the numbers it hits stay in sight while they flash.
        var glow = Shape(laser, new Color(0.35f, 0.8f, 1f, 0.5f), 8).Box(new Vector2(4.9f, 0.55f));
        var core = Shape(laser, new Color(0.92f, 0.99f, 1f, 1f), 9).Box(new Vector2(4.9f, 0.16f));
        laser.AddComponent<LaserDestroyTime>();
        // Both shapes sit on one node, where a lookup by type could not tell core from glow, so
        // the beam is handed each of them.
        laser.AddComponent(new LaserBeam { core = core, glow = glow });
        field.laserEffect = laser;

        var bomb = Burst("bombEffect", parent, Color.Hex("#ff9f43"), 90);
        var bp = bomb.GetComponent<ParticleBurst>()!;
        bp.colorB = Color.Hex("#ffe27a");
        bp.speedMin = 2f;
        bp.speedMax = 9;
        bp.sizeMin = 0.08f;
        bp.sizeMax = 0.22f;
        bp.spawnRadius = 0.6f;
        bp.drag = 1.5f;
        bp.shrink = true;
        // Has to stay at or above the burst count of 90 for the whole blast to be drawn.
        bp.maxParticles = 128;
        bomb.GetComponent<DestroyTime>()!.delaytime = 1.2f;
        // The blast: a flash over the field, a shock ring running out to the walls, and the view shakes.
        Flash(bomb, "flash", Color.Hex("#fff3d6"), 0.22f, 1.2f, 1f, 3.2f, 0.55f, fill: true);
        // Ends at 0.5 × 7 = 3.5 from the centre, while the inner ring, equally long, stops at 0.35
        // × 4.5 = 1.575 and so trails behind.
        Flash(bomb, "shock", Color.Hex("#ffb347"), 0.5f, 0.5f, 0.5f, 7f, 1f, fill: false, ringWidth: 0.06f);
        Flash(bomb, "shockInner", Color.Hex("#fff1a8"), 0.35f, 0.5f, 0.3f, 4.5f, 0.8f, fill: false, ringWidth: 0.05f);
        bomb.AddComponent<ShakeOnShow>();
        field.bombEffect = bomb;

        var ice = SceneKit.Make("iceEffect", parent, Vector2.Zero);
        // Order 13 lays the ice over the block and its number, which show through at 0.45 opacity.
        Shape(ice, new Color(0.6f, 0.85f, 1f, 0.45f), 13).RoundedBox(new Vector2(0.75f, 0.75f), 0.12f).Outline(0.04f, new Color(0.85f, 0.95f, 1f, 0.9f));
        field.iceEffect = ice;

        var dog = SceneKit.Make("dogItem", parent, Vector2.Zero, GameWorld.LayerDog);
        var db = dog.AddComponent<Rigidbody2D>();
        // Without gravity the dog does not fall, and its trigger box reports contacts without
        // pushing anything.
        db.gravityScale = 0;
        var dc = dog.AddComponent<BoxCollider2D>();
        dc.size = new Vector2(0.6f, 0.5f);
        dc.isTrigger = true;
        Shape(dog, Color.Hex("#d9a066"), 32).RoundedBox(new Vector2(0.6f, 0.34f), 0.12f);
        var head = SceneKit.Make("head", dog, new Vector2(0.32f, 0.12f));
        Shape(head, Color.Hex("#e8b27a"), 33).Circle(0.17f);
        // The ear hangs from the head, so its place on the dog is (0.32 - 0.05, 0.12 + 0.12) =
        // (0.27, 0.24), and it follows when the head moves.
        var ear = SceneKit.Make("ear", head, new Vector2(-0.05f, 0.12f));
        Shape(ear, Color.Hex("#8a5a34"), 34).Circle(0.07f);
        dog.AddComponent<DogItem>();
        field.dogItemTr = dog;
    }

    /// <summary>
    /// Common base of the particle effects; callers override single values on the returned node.
    /// </summary>
    static Node Burst(string name, Node parent, Color color, int count)
    {
        var n = SceneKit.Make(name, parent, Vector2.Zero);
        var p = n.AddComponent<ParticleBurst>();
        p.playOnAwake = true;
        p.burstCount = count;
        p.colorA = color;
        p.colorB = Color.Lerp(color, Color.White, 0.5f);
        p.sortingOrder = 30;
        p.sizeMin = 0.05f;
        p.sizeMax = 0.12f;
        p.speedMin = 1.2f;
        p.speedMax = 3.6f;
        p.lifetimeMin = 0.35f;
        p.lifetimeMax = 0.7f;
        // Longer than the longest particle life of 0.7 seconds; an effect given longer-lived
        // particles needs a longer delay too.
        n.AddComponent<DestroyTime>().delaytime = 1f;
        return n;
    }

    static Node FlyText(string name, Node parent, Color color, float size)
    {
        var n = SceneKit.Make(name, parent, Vector2.Zero);
        // Outline and bold width scale with the text: size 1.5 gets 0.18 and 0.06, size 0.5 gets
        // 0.06 and 0.02. The text starts empty.
        var t = Text(n, "", size, color, 40, size * 0.12f);
        t.outlineColor = new Color(0.04f, 0.05f, 0.1f, 0.95f);
        t.boldWidth = size * 0.04f;
        return n;
    }

    /// <summary>A disc or ring of an effect that swells and fades once each time the effect is shown.</summary>
    static void Flash(Node effect, string name, Color color, float seconds, float radius, float fromScale, float toScale,
        float alpha, bool fill, float ringWidth = 0.05f)
    {
        var n = SceneKit.Make(name, effect, Vector2.Zero);
        // Filled discs go under the particles (order 30) and rings over them.
        var s = Shape(n, color, fill ? 29 : 31).Circle(radius);
        if (!fill)
        {
            s.fill = false;
            s.Outline(ringWidth, color);
        }
        n.AddComponent(new EffectFade { duration = seconds, fromScale = fromScale, toScale = toScale, fromAlpha = alpha });
    }

    /// <summary>
    /// Runs an action on the node and returns it, so a component can be added within an assignment.
    /// </summary>
    static Node Also(this Node n, Action<Node> a)
    {
        a(n);
        return n;
    }
}
