/*
 * Checks the reward display: its layout for one or two rewards, the icon chosen for an item id,
 * and the ways it closes. The constructor resets the static engine state and builds a canvas, and
 * the layout and closing tests open a display on it with AwardLightAtion.Create followed by init.
 * Time moves only through Step, so durations are counted in frames of 1/60 second.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

public class RewardEffectTests : IDisposable
{
    readonly Node canvas;

    public RewardEffectTests()
    {
        Runtime.Reset();
        GameBoot.InstallEngine();
        // No press left over from an earlier test: a held pointer closes the display.
        Input.SetFrame(Vector2.Zero, false);
        Input.SetFrame(Vector2.Zero, false);
        canvas = UI.CreateCanvas("UICanvas", 10).node;
    }

    public void Dispose()
    {
        // The time scale is static and one test sets it to 0, so it is put back before the next
        // test runs.
        Time.timeScale = 1;
        Runtime.Reset();
    }

    static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Frame(1 / 60f);
            Runtime.EndFrame();
        }
    }

    [Fact]
    public void One_reward_sits_centred_at_full_size()
    {
        var a = AwardLightAtion.Create(canvas);
        a.init(new[] { 100 }, new[] { 120 }, null);
        // The gap depends on the number of rewards: 30 for one, 1 for two.
        Assert.Equal(30, a.gap);
        var icon = Assert.Single(a.iconLst);
        Assert.Equal(0f, icon.localPosition.X);
        Assert.Equal("x 120", icon.Find("text")!.GetComponent<Label>()!.text);
        Step(70);
        Assert.Equal(1f, icon.localScale.X, 2);
    }

    [Fact]
    public void Two_rewards_sit_one_unit_apart_edge_to_edge_centred_at_0_7()
    {
        var a = AwardLightAtion.Create(canvas);
        a.init(new[] { 100, (int)blockType.laserH }, new[] { 120, 1 }, null);
        Assert.Equal(1, a.gap);
        var (l, r) = (a.iconLst[0], a.iconLst[1]);
        float w0 = l.rect!.sizeDelta.X, w1 = r.rect!.sizeDelta.X;
        // Neighbouring centres are half of each width plus the gap apart: widths of 100 and 60
        // would give 50 + 1 + 30 = 81. No frame has run yet, so init alone must have placed the
        // icons.
        Assert.Equal(w0 / 2 + 1 + w1 / 2, r.localPosition.X - l.localPosition.X, 3);
        Assert.Equal(0f, l.localPosition.X + r.localPosition.X, 3);
        Assert.Equal(IconKind.Laser, r.FindDeep("picture")!.GetComponent<IconGraphic>()!.kind);
        Assert.Equal(IconKind.Gem, l.FindDeep("picture")!.GetComponent<IconGraphic>()!.kind);
        Step(70);
        Assert.Equal(0.7f, l.localScale.X, 2);
    }

    /// <summary>
    /// A null kind means that the id has no item icon and the display falls back to diamonds, as id
    /// 100 does above.
    /// </summary>
    [Theory]
    [InlineData(12, IconKind.Laser)]
    [InlineData(15, IconKind.Dog)]
    [InlineData(16, IconKind.Ice)]
    [InlineData(17, IconKind.Bomb)]
    [InlineData(100, null)]
    [InlineData(13, null)]
    [InlineData(0, null)]
    public void Item_ids_show_their_item_and_every_other_id_shows_diamonds(int id, IconKind? kind) =>
        Assert.Equal(kind, AwardLightAtion.ItemIconOf(id));

    [Fact]
    public void A_touch_held_from_the_start_closes_the_display_after_its_opening_not_before()
    {
        var a = AwardLightAtion.Create(canvas);
        int calls = 0;
        a.init(new[] { 100 }, new[] { 5 }, () => calls++);
        Input.SetFrame(new Vector2(10, 10), true);
        // 17 frames are 0.283 seconds, when the held touch must still be ignored; 20 frames, 0.333
        // seconds, must be enough to close.
        Step(17);
        Assert.Equal(0, calls);
        Step(3);
        Assert.Equal(1, calls);
        // The pointer is still down here, so a further call would show that closing can answer
        // twice.
        Step(30);
        Assert.Equal(1, calls);
        Assert.True(a.node.isDestroyed);
        Input.SetFrame(new Vector2(10, 10), false);
    }

    [Fact]
    public void A_display_left_alone_closes_after_ten_real_seconds_even_at_time_scale_0()
    {
        var a = AwardLightAtion.Create(canvas);
        int calls = 0;
        a.init(new[] { 100 }, new[] { 5 }, () => calls++);
        Time.timeScale = 0;
        // 600 frames make ten seconds without an answer; the 40 after them leave a margin for the
        // closing itself.
        Step(60 * 10);
        Assert.Equal(0, calls);
        Step(40);
        Assert.Equal(1, calls);
        // The background must have turned although game time stood still, so its rotation has to
        // run on real time too.
        Assert.True(a.bg!.localRotation > 100);
    }
}
