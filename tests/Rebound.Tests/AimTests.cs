/*
 * Checks how pointer input becomes an aim, a launch or a faster flight. The two theories test the
 * pure formulas in ShootControl; the other tests run the game in PlayHarness, wait for canShoot,
 * and script pointer events at frame numbers counted from the current frame. The round number
 * serves as the sign of a launch: it goes up by one when a shot is fired and stays put when the
 * press belonged to a widget or an ad screen.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

public class AimTests
{
    /// <summary>
    /// The expected values fit 2p² up to the middle and 1 − 2(1 − p)² after it: 0.25 gives 2 ×
    /// 0.0625 = 0.125, and 0.75 gives 1 − 0.125 = 0.875.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.125f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.875f)]
    [InlineData(1f, 1f)]
    public void Aim_curve_is_an_s_shape(float p, float expected) =>
        Assert.Equal(expected, ShootControl.easeInOutQuad(p), 5);

    /// <summary>
    /// The angle is proportional to the offset and reaches 85 degrees when the pointer is a full
    /// launcher distance away: 135 / 270 × 85 = 42.5. The sign follows the side.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(135f, 42.5f)]
    [InlineData(-135f, -42.5f)]
    [InlineData(270f, 85f)]
    [InlineData(-270f, -85f)]
    public void Angle_follows_the_pointer_offset_with_a_centred_launcher(float dx, float angle) =>
        Assert.Equal(angle, ShootControl.AngleFor(dx, 270f), 4);

    [Fact]
    public void Aiming_swings_the_launcher_and_stretches_the_guide_only_in_the_lower_half()
    {
        using var h = new PlayHarness();
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        var sc = ShootControl.inst!;
        // The banner strip lies along the bottom edge; with it closed the field reaches the edge.
        DesktopAndroidSide.inst?.CloseBanner();
        int f = h.host.FramesRun;
        // Pressing at the launcher's own X makes the offset zero, so the angle is 0 and the shot
        // points straight down, (0, -1).
        h.host.Script.PointerDown(f, new Vector2(sc.oriScreenPos.X, 0));
        h.Run(2);
        Assert.True(sc.indrag);
        Assert.Equal(0f, sc.angle, 4);
        Assert.Equal(0f, sc.shootDir.X, 4);
        Assert.Equal(-1f, sc.shootDir.Y, 4);
        Assert.Equal(1f + 0.5f / 800f, sc.line!.localScale.X, 5);
        Assert.All(sc.shootBalls, m => Assert.True(m.ActiveSelf));

        // At 1.5 times the launcher's X the offset is half the launcher distance, which gives half
        // of 85 degrees. The height is now in the upper part of the screen, so the guide falls
        // back to scale 1 while the launcher still turns.
        h.host.Script.Pointer(h.host.FramesRun, new Vector2(sc.oriScreenPos.X * 1.5f, Screen.height * 0.8f), true);
        h.Run(2);
        Assert.Equal(42.5f, sc.angle, 3);
        Assert.Equal(1f, sc.line!.localScale.X);
        Assert.Equal(MathF.Sin(42.5f * MathF.PI / 180), sc.shootDir.X, 4);
        Assert.Equal(42.5f, sc.node.localRotation, 3);
    }

    /// <summary>
    /// Puts a plain button on the real UI canvas, so that the game's own hit test finds it like any
    /// other widget.
    /// </summary>
    static Button AddTestButton(Vector2 canvasPos)
    {
        var canvas = UIcontroller.inst!.uiCanvas!;
        return UI.CreateButton("testBtn", canvas.node, new Vector2(300, 200), canvasPos, Color.White, "x");
    }

    [Fact]
    public void A_drag_that_starts_on_a_widget_neither_aims_nor_launches()
    {
        using var h = new PlayHarness();
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        var btn = AddTestButton(new Vector2(-300, -500));
        var canvas = UIcontroller.inst!.uiCanvas!;
        var onBtn = canvas.CanvasToScreen(btn.node.rect!.canvasPosition);
        // Guards the test itself: if the button were not under the pointer, the press would count
        // as one on the field and the checks below would say nothing about widgets.
        Assert.True(UIcontroller.inst!.IsPointerOverUIObject(onBtn.X, onBtn.Y), $"button at {onBtn}");
        int round = ShootControl.inst!.round;
        int f = h.host.FramesRun;
        h.host.Script.PointerDown(f, onBtn);
        // The pointer leaves the button and is released over the open field. The place of the
        // press decides, so even this release must not launch.
        h.host.Script.Pointer(f + 2, new Vector2(Screen.width * 0.7f, Screen.height * 0.3f), true);
        h.host.Script.PointerUp(f + 4, new Vector2(Screen.width * 0.7f, Screen.height * 0.3f));
        h.Run(8);
        Assert.False(ShootControl.inst!.indrag);
        Assert.Equal(round, ShootControl.inst!.round);
        Assert.Equal(gameState.canShoot, h.gm.curGameState);
    }

    [Theory]
    [InlineData("banner")]
    [InlineData("notice")]
    public void Closing_an_ad_screen_while_aiming_neither_aims_nor_launches(string screen)
    {
        using var h = new PlayHarness();
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        var side = DesktopAndroidSide.inst!;
        Node close;
        if (screen == "banner")
        {
            Assert.True(h.RunUntil(() => side.bannerVisible, 600), "no banner");
            close = side.node.FindDeep("banner")!.FindDeep("close")!;
        }
        else
        {
            // The notice is opened by hand, while the banner above has to appear by itself within
            // 600 frames.
            var tips = Rebound.AD.ADManager.Instance!.tips!;
            tips.SetActive(true);
            close = tips.FindDeep("closeBtn")!;
        }
        // The tap waits until the loading screen is gone; a missing one counts as gone.
        Assert.True(h.RunUntil(() => !(Rebound.AD.ADManager.Instance!.loading?.activeInHierarchy ?? false), 300));
        int round = ShootControl.inst!.round;

        PointerTaps.TapNode(h.host, close);
        h.Run(5);

        // Proves that the tap reached the close button. Without this, a tap that missed everything
        // could pass the checks that follow.
        Assert.False(close.activeInHierarchy);
        Assert.False(ShootControl.inst!.indrag);
        Assert.Equal(round, ShootControl.inst!.round);
        Assert.Equal(gameState.canShoot, h.gm.curGameState);
        Assert.Empty(h.fleet.runBalls);
    }

    [Fact]
    public void A_drag_from_the_field_released_over_a_widget_launches()
    {
        using var h = new PlayHarness();
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        var btn = AddTestButton(new Vector2(-300, -500));
        var canvas = UIcontroller.inst!.uiCanvas!;
        var onBtn = canvas.CanvasToScreen(btn.node.rect!.canvasPosition);
        int round = ShootControl.inst!.round;
        int f = h.host.FramesRun;
        h.host.Script.PointerDown(f, new Vector2(Screen.width * 0.6f, Screen.height * 0.3f));
        // The reverse of the widget case: the press was on the field, so the drag keeps aiming
        // over the button and the release there fires.
        h.host.Script.Pointer(f + 2, onBtn, true);
        h.host.Script.PointerUp(f + 4, onBtn);
        h.Run(8);
        Assert.Equal(round + 1, ShootControl.inst!.round);
        Assert.NotEqual(gameState.canShoot, h.gm.curGameState);
    }

    [Fact]
    public void Release_during_flight_speeds_up_only_once_offered()
    {
        using var h = new PlayHarness();
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        h.AimAndRelease(new Vector2(100, 200));
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.ballRuning, 600));
        int round = ShootControl.inst!.round;
        // The first tap comes before the speed-up is offered and must leave the time scale at 1.
        // The flag is then set by hand, and an identical tap raises it to 2.5.
        h.Tap(new Vector2(Screen.width * 0.5f, Screen.height * 0.45f));
        h.Run(3);
        Assert.Equal(1f, Time.timeScale);
        h.gm.canAddSpeed = true;
        h.Tap(new Vector2(Screen.width * 0.5f, Screen.height * 0.45f));
        h.Run(3);
        Assert.Equal(2.5f, Time.timeScale);
        // Neither tap may count as a shot, so the round is the one the flight began with.
        Assert.Equal(round, ShootControl.inst!.round);
    }

    [Fact]
    public void Half_start_without_a_best_round_starts_at_round_zero()
    {
        using var h = new PlayHarness();
        // The key is removed first because the store may already hold a best round. With none, the
        // start is 0; with 9, half is 4.5 and the start is 5, so the half is not rounded down.
        PrefStore.DeleteKey("bestRound");
        ShootControl.inst!.halfStart();
        Assert.Equal(0, ShootControl.inst!.round);
        PrefStore.SetInt("bestRound", 9);
        ShootControl.inst!.halfStart();
        Assert.Equal(5, ShootControl.inst!.round);
    }
}
