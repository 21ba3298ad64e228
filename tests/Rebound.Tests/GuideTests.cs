/*
 * Checks the overlay that covers a freshly laid out run: which press closes it, where its buttons
 * land, how its hand slides and when it gives balls. Tests start with the overlay open, through
 * Boot or a harness of a chosen window size, and send input either as scripted frames or as a tap
 * on a node. The layout tests turn canvas and world positions into screen pixels, so that
 * interface and field can be compared. A gift is tracked by a stored day, read against the shared
 * clock, and by marks for the current run, so the two must be told apart. Runtime is reset around
 * each test.
 */
using System.Numerics;
using Rebound.AD;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The start overlay: how it closes, the sliding hand and the ball gift.</summary>
public sealed class GuideTests : IDisposable
{
    public GuideTests() => Runtime.Reset();

    public void Dispose()
    {
        // Gift tests swap this static clock for a fixed day, which would otherwise carry over into
        // later tests.
        GameDataUtils.Clock = () => DateTime.Now;
        Runtime.Reset();
    }

    static GuideHand guide => GuideHand.inst!;

    static PlayHarness Boot()
    {
        // `openPlay: false` keeps the overlay up; waiting for blocks then makes sure there is a
        // run behind it to play.
        var h = new PlayHarness(openPlay: false);
        Assert.True(h.RunUntil(() => h.field.blockLst.Count > 0, 60, check: false));
        return h;
    }

    static Vector2 ScreenPointOf(string name)
    {
        var ui = UIcontroller.inst!;
        var n = ui.node.FindDeep(name)!;
        // Scripted pointers take screen pixels, so the node's centre has to be converted from
        // canvas units.
        return ui.uiCanvas!.CanvasToScreen(n.rect!.canvasRect.center);
    }

    /// <summary>
    /// Movement decides, not the length of the press: held still for the same frames the overlay
    /// stays, while half a pixel is enough to close it.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.5f, true)]
    [InlineData(40f, true)]
    public void A_held_press_closes_the_overlay_only_once_it_moves(float move, bool closes)
    {
        using var h = Boot();
        var p = new Vector2(300, 430);
        int f = h.host.FramesRun;
        h.host.Script.PointerDown(f, p);
        // The pointer jumps once, between frame f and f + 1, and is then held at that spot up to f
        // + 4.
        for (int i = 1; i < 5; i++) h.host.Script.Pointer(f + i, p + new Vector2(move, 0), true);
        h.Run(6, check: false);
        Assert.Equal(!closes, guide.node.activeInHierarchy);
        Assert.Equal(closes, h.gm.curGameState == gameState.canShoot);
    }

    [Fact]
    public void A_press_that_starts_on_a_button_is_not_a_drag_on_the_field()
    {
        using var h = Boot();
        // `clickPos` remembers where a drag on the field began. A press on a button must leave it
        // alone, or the small move in the next frame would close the overlay.
        var before = guide.clickPos;
        var p = ScreenPointOf("btn_help");
        int f = h.host.FramesRun;
        h.host.Script.PointerDown(f, p).Pointer(f + 1, p + new Vector2(2, 0), true);
        h.Run(3, check: false);
        Assert.Equal(before, guide.clickPos);
        Assert.True(guide.node.activeInHierarchy);
        Assert.NotEqual(gameState.canShoot, h.gm.curGameState);
    }

    [Theory]
    [InlineData("btn_record", uiType.histroyUI)]
    [InlineData("btn_ballstyle", uiType.ballStoreUI)]
    [InlineData("btn_set", uiType.setUI)]
    public void A_dock_button_lists_its_screen_as_open_only_when_it_opens_one(string button, uiType screen)
    {
        using var h = Boot();
        var ui = UIcontroller.inst!;
        // A copy is needed, because the live list would be compared with itself after the tap.
        var before = ui.openUILst.ToList();
        PointerTaps.TapNode(h.host, ui.node.FindDeep(button)!);
        // Both cases are covered: where the controller has a screen of this type it must be listed
        // and shown, and where it has none the list must stay exactly as it was.
        bool exists = ui.ScreenOf(screen) != null;
        Assert.Equal(exists, ui.openUILst.Contains(screen));
        Assert.Equal(exists, ui.isShown(screen));
        if (!exists) Assert.Equal(before, ui.openUILst);
        Assert.True(guide.node.activeInHierarchy);
    }

    /// <summary>Where an interface node lands on the screen, in pixels.</summary>
    static Rect OnScreen(Node n) => UIcontroller.inst!.uiCanvas!.CanvasToScreen(n.rect!.canvasRect);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(600, 800)]
    [InlineData(540, 1170)]
    [InlineData(1080, 1920)]
    public void The_dock_leaves_the_field_its_return_channels_and_lifts_in_view_and_stays_in_the_window(int w, int hgt)
    {
        using var h = new PlayHarness(openPlay: false, width: w, height: hgt);
        Assert.True(h.RunUntil(() => h.field.blockLst.Count > 0, 60, check: false));
        var cam = Camera.main!;
        // The frame is scaled sideways, so its half width must be multiplied by that scale to find
        // the real edges.
        float sx = Runtime.Find("world/frame")!.localScale.X;
        var lo = cam.WorldToScreenPoint(new Vector2(-GameWorld.FrameHalfWidth * sx, GameWorld.FrameBottom));
        var hi = cam.WorldToScreenPoint(new Vector2(GameWorld.FrameHalfWidth * sx, GameWorld.FrameTop));
        var dock = guide.node.Find("dock")!;
        var d = OnScreen(dock);
        // Two rectangles overlap only if they do so on both axes. The half pixel lets edges touch
        // without counting as an overlap.
        bool overlaps = d.xMin < hi.X - 0.5f && lo.X < d.xMax - 0.5f && d.yMin < hi.Y - 0.5f && lo.Y < d.yMax - 0.5f;
        Assert.False(overlaps, $"{w}x{hgt}: the dock {d} lies over the field's frame ({lo} to {hi})");
        Assert.True(d.xMin >= 0 && d.xMax <= w && d.yMin >= 0 && d.yMax <= hgt, $"{w}x{hgt}: the dock {d} leaves the window");
        // Each of its buttons lies inside it, apart from the others.
        var buttons = new[] { "btn_set", "btn_help", "btn_ballstyle", "btn_record" }.Select(n => OnScreen(dock.Find(n)!)).ToList();
        for (int i = 0; i < buttons.Count; i++)
        {
            Assert.True(buttons[i].xMin >= d.xMin && buttons[i].xMax <= d.xMax && buttons[i].yMin >= d.yMin && buttons[i].yMax <= d.yMax);
            // Starting at i + 1 compares each pair once: four buttons give six pairs.
            for (int j = i + 1; j < buttons.Count; j++) Assert.True(UIMath.Intersect(buttons[i], buttons[j]).width <= 0.5f);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(600, 800)]
    [InlineData(540, 1170)]
    [InlineData(1080, 1920)]
    public void The_ball_gift_and_the_daily_challenge_lie_between_the_field_walls_apart_from_each_other(int w, int hgt)
    {
        using var h = new PlayHarness(openPlay: false, width: w, height: hgt);
        Assert.True(h.RunUntil(() => h.field.blockLst.Count > 0, 60, check: false));
        var cam = Camera.main!;
        float sx = Runtime.Find("world/frame")!.localScale.X;
        // Only the x of the two wall points is used, so their y of 0 does not matter.
        float left = cam.WorldToScreenPoint(new Vector2(-GameWorld.WallX * sx, 0)).X;
        float right = cam.WorldToScreenPoint(new Vector2(GameWorld.WallX * sx, 0)).X;
        var gift = OnScreen(guide.node.Find("3")!);
        var daily = OnScreen(guide.node.Find("dailyBtn")!);
        foreach (var (name, r) in new[] { ("gift", gift), ("daily challenge", daily) })
            Assert.True(r.xMin >= left - 0.5f && r.xMax <= right + 0.5f, $"{w}x{hgt}: the {name} button {r} leaves the walls ({left} to {right})");
        // The daily button is kept apart from the gift by width and the hint panel below by
        // height, each with half a pixel of tolerance.
        Assert.True(UIMath.Intersect(gift, daily).width <= 0.5f, $"{w}x{hgt}: {gift} and {daily} overlap");
        Assert.True(UIMath.Intersect(gift, OnScreen(guide.node.Find("tipsPanel")!)).height <= 0.5f, $"{w}x{hgt}: the gift covers the hint");
    }

    [Fact]
    public void The_hand_slides_between_its_two_ends()
    {
        using var h = Boot();
        var hand = guide.hand!;
        // The slide has been running since the boot, so the hand may be anywhere by now. The
        // overlay is reopened to begin at a known point.
        float start = guide.startPos.X;
        // Each opening starts the slide again from the left end.
        UIcontroller.inst!.switchUI(uiType.guideUI, false);
        UIcontroller.inst!.switchUI(uiType.guideUI, true);
        Assert.Equal(start, hand.localPosition.X, 1);
        h.Run(45, check: false);
        // One full cycle takes about 180 frames: at 45 the hand is on its way, at 90 it is near
        // the right end and after 180 it is back near the left. The margin of 15 allows for a few
        // frames either way.
        Assert.InRange(hand.localPosition.X, start + 1, guide.endPos.X - 1);
        h.Run(45, check: false);
        Assert.InRange(hand.localPosition.X, guide.endPos.X - 15, guide.endPos.X);
        h.Run(90, check: false);
        Assert.InRange(hand.localPosition.X, start, start + 15);
    }

    [Fact]
    public void The_three_ball_gift_comes_once_a_day_even_across_replays()
    {
        var day = new DateTime(2026, 5, 4, 9, 0, 0);
        // The lambda reads the variable at each call, so changing `day` later in the test moves
        // the clock as well.
        GameDataUtils.Clock = () => day;
        using var h = Boot();
        var gifts = new List<int>();
        // The award is replaced by a recorder, so the test sees the number of balls granted
        // without waiting for them to reach the fleet.
        guide.adsAwardBall = (n, _) => gifts.Add(n);
        // No video is ready, so the five-ball offer does not show.
        PlatformHelper.instance!.liveRewardReady = () => false;
        Assert.True(guide.adsBtn!.ActiveSelf);
        // The button's node name tells which gift it offers, "3" or "5".
        Assert.Equal("3", guide.adsBtn.name);

        guide.PlayAds();
        Assert.Equal(new[] { 3 }, gifts);
        Assert.Equal(1, PrefStore.GetInt("threeBallUse", 0));
        Assert.False(guide.adsBtn.ActiveSelf);

        UIcontroller.inst!.switchUI(uiType.guideUI, false);
        UIcontroller.inst!.gameReplay();
        // The replay clears the mark of the run, yet the button stays hidden, because the
        // three-ball gift also depends on the stored day.
        Assert.Equal(0, PrefStore.GetInt("threeBallUse", 1));
        Assert.False(guide.adsBtn.ActiveSelf);

        day = day.AddDays(1);
        // The new day alone does not change the button on screen; this call works out the offer
        // again.
        guide.updateAdsBtn();
        Assert.True(guide.adsBtn.ActiveSelf);
        Assert.Equal("3", guide.adsBtn.name);
    }

    [Fact]
    public void Free_balls_taken_before_switching_to_the_daily_challenge_are_offered_again_on_its_overlay()
    {
        var day = new DateTime(2026, 5, 4, 9, 0, 0);
        GameDataUtils.Clock = () => day;
        using var h = Boot();
        // The loading panel has to be gone before the tap. A missing ad manager or panel counts as
        // gone, since the null falls back to false.
        Assert.True(h.RunUntil(() => !(ADManager.Instance?.loading?.activeInHierarchy ?? false), 300, check: false));
        int before = h.fleet.totalBalls;
        PointerTaps.TapNode(h.host, guide.adsBtn!);
        Assert.True(h.RunUntil(() => h.fleet.totalBalls == before + 3, 60 * 6, check: false));

        PointerTaps.TapNode(h.host, UIcontroller.inst!.node.FindDeep("dailyBtn")!);
        // Blocks alone prove nothing, as the old run had them too; a set `dailyDay` shows that the
        // daily run has taken over.
        Assert.True(h.RunUntil(() => RunControl.inst?.dailyDay != null && h.field.blockLst.Count > 0, 60, check: false));
        h.Run(5, check: false);
        // The three balls belonged to the run that was left, so the count falls back. For that
        // reason the gift is offered again on the same day, unlike after a plain replay.
        Assert.Equal(before, h.fleet.totalBalls);
        Assert.True(guide.adsBtn!.ActiveSelf);
        Assert.Equal("3", guide.adsBtn.name);
        PointerTaps.TapNode(h.host, guide.adsBtn);
        Assert.True(h.RunUntil(() => h.fleet.totalBalls == before + 3, 60 * 6, check: false));
    }

    [Theory]
    [InlineData("3", 3)]
    [InlineData("5", 5)]
    public void The_gift_button_gives_the_run_its_balls(string gift, int balls)
    {
        var day = new DateTime(2026, 5, 4, 9, 0, 0);
        GameDataUtils.Clock = () => day;
        using var h = Boot();
        if (gift == "5")
        {
            // Today's three-ball gift is taken and a video is ready: the button offers five balls for it.
            PrefStore.SetString("threeBallAdsDate", GameDataUtils.getCurDayString());
            var channel = PlatformHelper.instance!;
            // The video is ready and answers 1 at once, so the five-ball reward needs no real ad.
            channel.liveRewardReady = () => true;
            channel.liveRewardShow = cb => cb(1);
            guide.updateAdsBtn();
        }
        Assert.Equal(gift, guide.adsBtn!.name);
        Assert.True(h.RunUntil(() => !(ADManager.Instance?.loading?.activeInHierarchy ?? false), 300, check: false));
        int before = h.fleet.totalBalls;

        PointerTaps.TapNode(h.host, guide.adsBtn);
        // Taking a gift is not a drag on the field, so the overlay must stay open.
        Assert.True(guide.node.activeInHierarchy);
        Assert.True(h.RunUntil(() => h.fleet.totalBalls == before + balls, 60 * 6, check: false), $"{h.fleet.totalBalls} balls");
        // The balls arrive over several frames. Running on for 120 more shows that the count stops
        // at the promised number.
        h.Run(120, check: false);
        Assert.Equal(before + balls, h.fleet.totalBalls);
        // Each gift sets its own mark for the run: `threeBallUse` for three balls and
        // `fiveBallAds` for five.
        Assert.Equal(1, PrefStore.GetInt(gift == "3" ? "threeBallUse" : "fiveBallAds", 0));
    }

    [Fact]
    public void The_best_score_is_shown_each_time_the_overlay_opens()
    {
        using var h = Boot();
        // The overlay is already open when the score is stored, so the label can show 4321 only if
        // it is read again on reopening.
        PrefStore.SetInt("bestScore", 4321);
        UIcontroller.inst!.switchUI(uiType.guideUI, false);
        UIcontroller.inst!.gameReplay();
        Assert.Equal("4321", guide.bestScoreTxt!.text);
    }
}
