/*
 * Checks the look of play by measuring what the renderers draw and by watching effects as the game
 * steps on. Every test opens a run with Stage, which hands back a PlayHarness that is ready to
 * shoot. Sizes come from DrawnPoints or a RecordingRenderer, which keep draw calls as data in
 * pixels; dividing by ppu turns a pixel distance into field units that can be compared with
 * BlockShapes.ReachFor. Effects are sampled by running a few steps at a time, since a flash or
 * shake is over soon. The game's state is static, so the class resets Runtime around each test.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>What play looks like when things happen: blocks inside their cells, upright numbers, hit and break
/// flashes, the bomb's blast and shake, the boss's banner and tag.</summary>
public sealed class JuiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the constructor and Dispose
    /// reset the runtime before and after every one.
    /// </summary>
    public JuiceTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    /// <summary>A run of a later stage (every kind of shape in play), opened for play.</summary>
    static PlayHarness Stage(int stage, Action? more = null)
    {
        // The stage is written through prepareStore and then more runs, so a test can add further
        // settings or overwrite curLevel.
        var h = new PlayHarness(prepareStore: () =>
        {
            PrefStore.SetInt("curLevel", stage);
            more?.Invoke();
        });
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        return h;
    }

    static ShapeRenderer ShapeOf(Node block) =>
        block.GetComponent<Block>()!.getChildSprite()!.GetComponent<ShapeRenderer>()!;

    /// <summary>Draws one renderer and returns every point of its polygons (or the rim of its circles) in pixels.</summary>
    static List<Vector2> DrawnPoints(Renderer r)
    {
        // The recorder has the screen's size, so the recorded pixels match what
        // Camera.WorldToPixel returns for the same view.
        var rec = new RecordingRenderer(Screen.width, Screen.height);
        r.Draw(rec, Camera.main!);
        var pts = new List<Vector2>();
        foreach (var c in rec.Calls)
        {
            if (c.kind is DrawKind.FillCircle or DrawKind.StrokeCircle)
            {
                // A stroke lies half inside and half outside its radius: radius 20 with thickness
                // 4 reaches 22. The two side points are enough, because callers measure only the
                // distance from the block's centre.
                float reach = c.radius + (c.kind == DrawKind.StrokeCircle ? c.thickness / 2 : 0);
                pts.Add(c.a + new Vector2(reach, 0));
                pts.Add(c.a - new Vector2(reach, 0));
                continue;
            }
            if (c.kind is DrawKind.FillRect or DrawKind.FillRoundedRect or DrawKind.StrokeRoundedRect or DrawKind.Texture)
            {
                // Boxes are drawn for upright blocks only, pictures for round things: their sides must fit.
                var m = c.rect.center;
                pts.Add(new Vector2(c.rect.xMin, m.Y)); pts.Add(new Vector2(c.rect.xMax, m.Y));
                pts.Add(new Vector2(m.X, c.rect.yMin)); pts.Add(new Vector2(m.X, c.rect.yMax));
                continue;
            }
            if (c.kind == DrawKind.Line)
            {
                // A rim's outer half lies outside the edge.
                var d = Vector2.Normalize(c.b - c.a);
                var side = new Vector2(-d.Y, d.X) * (c.thickness / 2);
                pts.Add(c.a + side); pts.Add(c.a - side); pts.Add(c.b + side); pts.Add(c.b - side);
                continue;
            }
            foreach (var p in rec.PointsOf(c)) pts.Add(p);
        }
        return pts;
    }

    [Fact]
    public void Every_block_kind_is_drawn_and_collides_inside_its_cell_at_any_turn()
    {
        using var h = Stage(6);
        var field = h.field;
        float reach = BlockShapes.ReachFor(field);
        // Pins the reach in field units, so a change to the grid or the shapes shows up here
        // first.
        Assert.Equal(0.31f, reach, 3);
        var cam = Camera.main!;
        // Pixels per field unit, including the field's own scale, which WorldToPixel distances
        // contain as well.
        float ppu = cam.pixelsPerUnit * field.node.lossyScale.X;
        // The list index is one less than the blockType value, the same offset that createNewBlock
        // expects.
        for (int index = 0; index < field.blocks.Count; index++)
        {
            var kind = (blockType)(index + 1);
            var b = field.createNewBlock(new Vector2(0, 0), index);
            var blk = b.GetComponent<Block>()!;
            foreach (float turn in new[] { 0f, 17f, 30f, 45f, 60f, 90f, 133f, 180f, 271f })
            {
                // Blocks that never turn (the ad ball, gold) are checked upright only.
                if (turn != 0 && (kind == blockType.adsNewBall || kind == blockType.gold || blk.isItem)) continue;
                b.localRotation = turn;
                var centre = cam.WorldToPixel(b.position);
                // All child shape renderers are measured, not just the main one, so overlays and
                // rims must fit too. The 0.6 pixel is slack for rounding.
                foreach (var r in blk.getChildSprite()!.GetComponentsInChildren<ShapeRenderer>())
                    foreach (var p in DrawnPoints(r))
                        Assert.True(Vector2.Distance(p, centre) <= reach * ppu + 0.6f,
                            $"{kind} at {turn}°: drawn {Vector2.Distance(p, centre) / ppu:0.000} from its centre");
            }
            // Drawing and collider are compared in the same upright pose.
            b.localRotation = 0;
            // The ball meets the shape where it is drawn: the collider reaches no farther, and not much less far.
            var col = b.GetComponent<Collider2D>()!;
            float drawn = DrawnPoints(ShapeOf(b)).Max(p => Vector2.Distance(p, cam.WorldToPixel(b.position))) / ppu;
            // Reduces each collider to its reach from the centre; for a box that is half its
            // width. A collider of another type throws, so a new one has to be given a measure
            // here.
            float body = col switch
            {
                CircleCollider2D c => c.radius,
                PolygonCollider2D poly => BlockShapes.Extent(poly.points),
                BoxCollider2D box => box.size.X / 2,
                _ => throw new InvalidOperationException(col.GetType().Name),
            };
            Assert.True(body <= reach, $"{kind}: collider reaches {body:0.000}");
            // With a drawn reach of 0.30 the collider may reach from 0.26 up to the 0.31 limit.
            // Items are held to the upper limit only.
            if (!blk.isItem) Assert.True(body >= drawn - 0.04f, $"{kind}: collider {body:0.000} well inside the drawn {drawn:0.000}");
            // Takes the block away so that the next kind is not created on top of it.
            field.removeBlock(b);
        }
    }

    [Fact]
    public void Neighbours_of_generated_rows_never_overlap()
    {
        using var h = Stage(6);
        var field = h.field;
        float reach = BlockShapes.ReachFor(field);
        // Many rows at every turn the draw gives them: the start layout plus rows of later rounds.
        for (int round = 0; round < 12; round++)
        {
            // Score info and start position are worked out again before each row because round has
            // changed. Rows go to -1.1, -2.2 and so on down to -13.2, so that they do not land on
            // each other.
            field.setBlockScoreInfo();
            field.updateStartPos();
            field.createRowBlock(false, -1.1f * (round + 1));
            ShootControl.inst!.round++;
        }
        var blocks = field.blockLst;
        // Guards against a pass on an almost empty field, where few pairs would be compared.
        Assert.True(blocks.Count > 40);
        var cam = Camera.main!;
        float ppu = cam.pixelsPerUnit * field.node.lossyScale.X;
        // How far each block's drawing reaches from its centre, at the turn it was given.
        var reachOf = blocks.ToDictionary(b => b, b =>
        {
            var centre = cam.WorldToPixel(b.position);
            return b.GetComponent<Block>()!.getChildSprite()!.GetComponentsInChildren<ShapeRenderer>()
                .SelectMany(DrawnPoints).Max(p => Vector2.Distance(p, centre)) / ppu;
        });
        // Triangles are needed in the sample because their reach depends on how they are turned
        // and drawn.
        Assert.Contains(blocks, b => b.GetComponent<Block>()!.btype == blockType.triangle);
        // Each pair is compared once. Blocks are treated as discs of their farthest drawn point,
        // which is stricter than comparing outlines: two reaches of 0.31 need centres at least
        // 0.61 apart, with 0.01 as slack.
        for (int i = 0; i < blocks.Count; i++)
            for (int j = i + 1; j < blocks.Count; j++)
            {
                float d = Vector2.Distance(blocks[i].localPosition, blocks[j].localPosition);
                Assert.True(d >= reachOf[blocks[i]] + reachOf[blocks[j]] - 0.01f,
                    $"{blocks[i].name} and {blocks[j].name} overlap: {d:0.000} apart, reaching {reachOf[blocks[i]]:0.000} and {reachOf[blocks[j]]:0.000}");
            }
    }

    [Fact]
    public void Blocks_of_every_packaged_level_fit_the_level_s_cells()
    {
        using var h = Stage(1);
        float reach = BlockShapes.ReachFor(h.field);
        int read = 0;
        // Each level goes through the same steps: read the packaged bytes, decode them to text,
        // parse the text. The error text of a failed step becomes the assertion's message.
        for (int level = 1; level <= 50; level++)
        {
            var bytes = Assets.ReadBytes(LevelData.AssetPath(level));
            Assert.NotNull(bytes);
            Assert.True(LevelFile.TryRead(bytes!, out var text, out var error), error);
            var info = LevelData.Parse(text, out error);
            Assert.True(info != null, error);
            // Level cells have no jitter: a block may reach half the cell's width, at any turn the file gives it.
            float half = h.field.sceneWidth / info!.maxCol / 2;
            Assert.True(reach * info.blockScale <= half, $"level {level}: blocks reach {reach * info.blockScale:0.000}, cells {half:0.000}");
            read++;
        }
        Assert.Equal(50, read);
    }

    [Fact]
    public void The_number_is_drawn_upright_on_the_middle_of_a_spinning_block()
    {
        using var h = Stage(6);
        var field = h.field;
        var b = field.createNewBlock(new Vector2(0.35f, 0), (int)blockType.triangle - 1);
        var blk = b.GetComponent<Block>()!;
        // Gives the block a three-digit number, the long case for the font size check below.
        blk.initText(123, 999, 0, 1, true, true);
        var text = blk.getChildSprite()!.Find("text")!.GetComponent<TextRenderer>()!;
        var rec = new RecordingRenderer(Screen.width, Screen.height);
        var cam = Camera.main!;
        for (int f = 0; f < 40; f++)
        {
            // Samples the block at 40 moments of its spin, three steps apart. The recorder is
            // emptied each time so that the call found is from the current draw.
            h.Run(3, check: false);
            rec.Reset();
            text.Draw(rec, cam);
            var call = rec.Calls.Last(c => c.kind == DrawKind.Text);
            Assert.Equal("123", call.text);
            // Text is always laid out level; its middle is the block's middle, wherever the spin has turned it.
            var size = rec.MeasureText("123", call.size);
            // The call holds the text's top left corner, so half the measured size leads to its
            // middle.
            var mid = call.a + size / 2;
            var centre = cam.WorldToPixel(b.position);
            Assert.True(Vector2.Distance(mid, centre) < 1.5f, $"number at {mid}, block at {centre}");
        }
        // Without a real turn the checks above would prove nothing about a spinning block.
        Assert.NotEqual(0, blk.oriAngleZ % 360);
        // A long number is smaller than a short one, so it stays about as wide as the shape.
        float three = text.fontSize;
        // Setting curNum alone does not refresh the label; ShowNumber does, and it picks the
        // larger font for two digits.
        blk.curNum = 12;
        blk.ShowNumber();
        Assert.True(text.fontSize > three);
    }

    [Fact]
    public void Balls_make_blocks_flash_when_hit_and_burst_when_broken()
    {
        using var h = Stage(6);
        var field = h.field;
        bool flashed = false, burst = false;
        h.AimAndRelease(new Vector2(200, 300));
        // Steps one at a time so that a short flash is not skipped, and stops as soon as both
        // effects were seen. The 2400 steps are the limit before the test fails.
        for (int f = 0; f < 2400 && !(flashed && burst); f++)
        {
            h.Run(1, check: false);
            foreach (var b in field.blockLst)
            {
                var glow = b.GetComponent<Block>()!.getChildSprite()?.GetComponent<BlockGlow>();
                // An overlay counts only while it can be seen: playing, enabled and with some
                // alpha.
                if (glow != null && glow.isPlaying && glow.overlay!.enabled && glow.overlay.color.a > 0) flashed = true;
            }
            foreach (var n in field.node.Children)
            {
                // Broken blocks show up as active children named destroy_; inactive ones are
                // passed over.
                if (!n.name.StartsWith("destroy_") || !n.activeInHierarchy) continue;
                var flash = n.Find("flash")!.GetComponent<ShapeRenderer>()!;
                // The flash and live particles must be there in the same step.
                if (flash.enabled && flash.color.a > 0 && n.GetComponent<ParticleBurst>()!.ParticleCount > 0) burst = true;
            }
        }
        Assert.True(flashed, "no hit flash seen");
        Assert.True(burst, "no break flash seen");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bomb_button_blasts_the_field_its_numbers_clear_of_the_blocks_and_shakes_the_view_unless_motion_is_reduced(bool reduced)
    {
        using var h = Stage(6, () => PrefStore.SetInt(ComfortSettings.MotionKey, reduced ? 1 : 0));
        var hud = RunGameUI.inst!;
        h.gm.bombItemCount = 1;
        // The count was changed behind the HUD's back, so the HUD is set up again before the
        // button is tapped.
        hud.InitUI(true);
        var cam = Camera.main!;
        var rest = cam.node.localPosition;
        // Only numbers of 2 or more lose something to the bomb, so these are the blocks that
        // should get a label. A block at 1 gets none.
        var numbers = h.field.blockLst.Where(b => b.GetComponent<Block>()!.curNum >= 2)
            .ToDictionary(b => b, b => b.GetComponent<Block>()!.getChildSprite()!.Find("text")!.GetComponent<TextRenderer>()!);
        Assert.NotEmpty(numbers);

        // No settling steps after the tap, so the blast and the labels are checked at their
        // starting positions.
        PointerTaps.TapNode(h.host, hud.items[0].btn!.node, settleFrames: 0);
        Assert.Equal(0, h.gm.bombItemCount);
        var blast = h.field.node.Children.Single(n => n.name.StartsWith("bombEffect"));
        Assert.True(blast.Find("shock")!.GetComponent<ShapeRenderer>()!.enabled);

        // Every "-n" sits above its block's number and does not cover it.
        var texts = h.field.node.Children.Where(n => n.GetComponent<BombFlyTxt>() != null).ToList();
        Assert.Equal(numbers.Count, texts.Count);
        var rec = new RecordingRenderer(Screen.width, Screen.height);
        foreach (var t in texts)
        {
            var label = t.GetComponent<TextRenderer>()!;
            var (top, size) = label.Layout(rec, cam);
            // A label holds no link to its block here, so it is paired with the nearest one.
            var block = numbers.Keys.OrderBy(b => Vector2.Distance(b.position, t.position)).First();
            var (numTop, numSize) = numbers[block].Layout(rec, cam);
            // Pixel y grows downwards: the label's bottom is above the number's top.
            Assert.True(top.Y + rec.MeasureText(label.text!, size).Y <= numTop.Y + 0.5f, $"{label.text} over the number of {block.name}");
        }

        float most = 0;
        for (int f = 0; f < 60; f++)
        {
            h.Run(1, check: false);
            most = MathF.Max(most, Vector2.Distance(cam.node.localPosition, rest));
        }
        // Reduced motion allows no movement at all. Otherwise the view must move by more than 0.03
        // at some step, and in both cases it must be back at its exact resting place after 60
        // steps.
        if (reduced) Assert.Equal(0, most);
        else Assert.True(most > 0.03f, $"the view moved {most}");
        Assert.Equal(rest, cam.node.localPosition);
    }

    [Fact]
    public void The_boss_arrives_with_the_banner_s_boss_line_and_wears_a_tag_until_it_leaves()
    {
        using var h = Stage(1);
        var banner = RunGameUI.inst!.node.Find("lvText")!;
        var chip = banner.Find("bossTxt")!;
        Assert.False(chip.ActiveSelf);
        // Reaching the target score makes the boss come once the current round is over.
        h.field.curScore = h.field.targetScore;
        h.AimAndRelease(new Vector2(100, 200));
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.ballRuning, 600));
        // Removing the running balls ends the round at once. The loop walks a copy because
        // removeRunBall changes the collection.
        foreach (var b in h.fleet.runBalls.ToArray()) h.fleet.removeRunBall(b);
        Assert.True(h.RunUntil(() => h.field.bossState, 300));
        h.Run(2, check: false);
        Assert.True(banner.activeInHierarchy);
        Assert.True(chip.ActiveSelf);
        Assert.Equal(GameDataMgr.inst!.getLanguageTxt(TextId.BossBanner), chip.Find("Text")!.GetComponent<Label>()!.text);

        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        // The boss stands alone: Single fails if an ordinary block is left on the field.
        var boss = Assert.Single(h.field.blockLst);
        var blk = boss.GetComponent<Block>()!;
        Assert.True(blk.isBoss);
        var tag = boss.Find("bossTag")!;
        h.Run(30, check: false);
        // The tag stays level after 30 steps and sits above the boss by more than 0.3 of its
        // scaled height unit.
        Assert.Equal(0, tag.rotation, 3);
        Assert.True(tag.position.Y > boss.position.Y + 0.3f * boss.lossyScale.Y);
        Assert.Equal(GameDataMgr.inst!.getLanguageTxt(TextId.BossTag), tag.GetComponent<TextRenderer>()!.text);

        // The boss leaves the field; the same pooled block comes back as an ordinary one.
        h.field.clear();
        // Refills the field after the clear; a boss flag left on a reused block would show here.
        h.field.myStart();
        Assert.DoesNotContain(h.field.blockLst, b => b.GetComponent<Block>()!.isBoss);
    }
}
