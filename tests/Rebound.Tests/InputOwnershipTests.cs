/*
 * Plays scripted pointer and key input against a running game to check who owns each press. Events
 * are queued for a frame number, normally FramesRun, and take effect when the harness runs on, so
 * each test queues first and then calls Run. InPlay gives a run that is ready to aim, Back presses
 * Escape, and NothingLaunched checks that round, fleet and state did not move. The last tests
 * cover the speed-up button, whose place on the field must not turn a late click into a shot.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>Presses and releases that belong to the interface, dialogs and the back key never aim or launch; the
/// back key closes the screen on top, pauses a run and asks to leave only from the home screens.</summary>
public class InputOwnershipTests
{
    static PlayHarness InPlay()
    {
        var h = new PlayHarness();
        // Up to 300 frames are allowed for the field to build and aiming to open.
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        // The start cover has lifted: taps reach the screens.
        Assert.True(h.RunUntil(() => Rebound.AD.ADManager.Instance?.isloading ?? true, 200, check: false));
        return h;
    }

    /// <summary>
    /// A spot over the open field, given as a share of the screen so that it holds at any
    /// resolution.
    /// </summary>
    static Vector2 FieldPoint => new(Screen.width * 0.7f, Screen.height * 0.3f);

    static void Back(PlayHarness h)
    {
        h.host.Script.Key(h.host.FramesRun, KeyCode.Escape);
        // Four frames let the key go down and the interface react. The harness's own checks are
        // off because the game may be paused afterwards.
        h.Run(4, check: false);
    }

    /// <summary>
    /// The search goes through the dialog node first, so a button of the same name on another
    /// screen is not picked up.
    /// </summary>
    static Node ExitButton(string name) => DesktopAndroidSide.inst!.node.FindDeep("exitDialog")!.FindDeep(name)!;

    /// <summary>The round did not move on, no ball is out and the launcher waits for an aim.</summary>
    static void NothingLaunched(PlayHarness h, int round)
    {
        Assert.Equal(round, ShootControl.inst!.round);
        Assert.Empty(h.fleet.runBalls);
        Assert.Equal(gameState.canShoot, h.gm.curGameState);
    }

    [Fact]
    public void Back_while_aiming_pauses_the_run_and_neither_the_release_nor_the_return_launches()
    {
        using var h = InPlay();
        var sc = ShootControl.inst!;
        // Remembered before the press; a launch would move the round on, so an equal number later
        // means no shot.
        int round = sc.round;
        h.host.Script.PointerDown(h.host.FramesRun, FieldPoint);
        h.Run(3);
        // Confirms that an aim is really under way, otherwise the pause would have nothing to
        // cancel.
        Assert.True(sc.indrag);

        Back(h);
        Assert.Equal(gameState.pause, h.gm.curGameState);
        Assert.Equal(0f, Time.timeScale);
        // The pause must end the drag and hide the aiming balls itself, because the release will
        // land on the pause card and not on the field.
        Assert.False(sc.indrag);
        Assert.All(sc.shootBalls, m => Assert.False(m.ActiveSelf));
        Assert.False(DesktopAndroidSide.inst!.exitDialogOpen);

        // The finger comes up over the pause card, then back closes the pause screen.
        h.host.Script.PointerUp(h.host.FramesRun, PointerTaps.ScreenPointOf(UIcontroller.inst!.pauseUI!.Find("card")!));
        h.Run(3, check: false);
        Back(h);
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 30));
        Assert.False(UIcontroller.inst!.isShown(uiType.pauseUI));
        // Further frames after the return give a late launch the time to show itself.
        h.Run(10);
        NothingLaunched(h, round);
    }

    [Fact]
    public void The_exit_question_over_an_aim_takes_the_release_and_keep_playing_launches_nothing()
    {
        // However the question comes up during play, the aim under it is over and its buttons are its own.
        using var h = InPlay();
        var sc = ShootControl.inst!;
        int round = sc.round;
        h.host.Script.PointerDown(h.host.FramesRun, FieldPoint);
        h.Run(3);
        // Raises the exit question directly, without the back key, while the finger is still down
        // on the field.
        VivoSDK.Instance!.ExitGameNotify();
        h.Run(2);
        Assert.True(DesktopAndroidSide.inst!.exitDialogOpen);
        var stay = PointerTaps.ScreenPointOf(ExitButton("stay"));
        // The held finger slides onto the button and lifts there two frames later. That press
        // began on the field, so its release must not launch a ball.
        h.host.Script.Pointer(h.host.FramesRun, stay, true);
        h.host.Script.PointerUp(h.host.FramesRun + 2, stay);
        h.Run(4);
        Assert.Equal(round, sc.round);
        // A full tap, pressed and released on the button, is what answers the question.
        PointerTaps.TapNode(h.host, ExitButton("stay"));
        h.Run(5);
        Assert.False(DesktopAndroidSide.inst!.exitDialogOpen);
        NothingLaunched(h, round);
    }

    [Fact]
    public void Back_during_the_flight_pauses_and_the_score_stands_still()
    {
        using var h = InPlay();
        h.AimAndRelease(new Vector2(Screen.width * 0.3f, Screen.height * 0.2f));
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.ballRuning, 600));
        Back(h);
        Assert.Equal(gameState.pause, h.gm.curGameState);
        int score = UIcontroller.inst!.scoreInt;
        // Score and position are taken after the pause has begun; 120 frames later both must be
        // exactly the same.
        var ball = h.fleet.runBalls[0].node.position;
        h.Run(120, check: false);
        Assert.Equal(score, UIcontroller.inst!.scoreInt);
        Assert.Equal(ball, h.fleet.runBalls[0].node.position);
        Assert.False(DesktopAndroidSide.inst!.exitDialogOpen);
    }

    [Fact]
    public void Back_while_the_rows_move_pauses_as_soon_as_the_pause_button_can_be_pressed()
    {
        using var h = InPlay();
        var ui = UIcontroller.inst!;
        h.AimAndRelease(new Vector2(Screen.width * 0.3f, Screen.height * 0.2f));
        // Looks for the moment when the rows are moving and the pause button is still locked. A
        // back press there cannot pause yet, so it has to be kept until the button opens.
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.blockMove && !ui.pauseBtn!.IsInteractable(), 3000),
            "the rows never moved with the pause button dimmed");
        Back(h);
        Assert.False(DesktopAndroidSide.inst!.exitDialogOpen);
        // No second key press is sent: the pause that arrives within these frames comes from the
        // one above.
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.pause, 300));
        Assert.True(ui.isShown(uiType.pauseUI));
    }

    [Fact]
    public void Back_closes_the_screen_on_top_first_and_asks_to_leave_only_from_the_start_overlay()
    {
        using var h = new PlayHarness(openPlay: false);
        // Waits for both the start overlay's hand and the lifted cover. A manager that does not
        // exist yet counts as not ready here, so the wait cannot end too early.
        Assert.True(h.RunUntil(() => (GuideHand.inst?.node.activeInHierarchy ?? false) && (Rebound.AD.ADManager.Instance?.isloading ?? false), 300, check: false));
        var ui = UIcontroller.inst!;
        var side = DesktopAndroidSide.inst!;
        // Settings, and help over them, from the start overlay's buttons.
        ScreenTaps.TapNode(h, ui.guideUI!.FindDeep("btn_set")!);
        Assert.True(ui.isShown(uiType.setUI));
        ScreenTaps.TapNode(h, ui.setUI!.FindDeep("btn_help")!);
        Assert.True(ui.isShown(uiType.helpUI));

        // Help lies over settings, so one press removes help alone and the next one removes
        // settings. The exit question stays away while either was there to close.
        Back(h);
        Assert.False(ui.isShown(uiType.helpUI));
        Assert.True(ui.isShown(uiType.setUI));
        Assert.False(side.exitDialogOpen);
        Back(h);
        Assert.False(ui.isShown(uiType.setUI));
        Assert.False(side.exitDialogOpen);
        // Now on the start overlay: the exit question; the play keys do nothing under it; back again answers it
        // with "stay".
        Back(h);
        Assert.True(side.exitDialogOpen);
        // Space and Right would normally reach the play keys; with the question open, neither may
        // dismiss the overlay beneath.
        h.host.Script.Key(h.host.FramesRun, KeyCode.Space);
        h.host.Script.Key(h.host.FramesRun + 2, KeyCode.Right);
        h.Run(5, check: false);
        Assert.True(ui.isShown(uiType.guideUI));
        Assert.True(side.exitDialogOpen);
        // Back on an open question means "stay": the dialog closes and no quit is requested.
        Back(h);
        Assert.False(side.exitDialogOpen);
        Assert.False(Runtime.QuitRequested);
        Assert.True(ui.isShown(uiType.guideUI));
        // "Keep playing" on the question neither closes the overlay nor starts anything.
        Back(h);
        PointerTaps.TapNode(h.host, ExitButton("stay"));
        Assert.False(side.exitDialogOpen);
        Assert.True(ui.isShown(uiType.guideUI));
        Assert.Equal(gameState.mainUI, h.gm.curGameState);
    }

    [Fact]
    public void On_the_main_menu_back_goes_to_the_first_tab_then_asks_to_leave()
    {
        using var h = InPlay();
        var ui = UIcontroller.inst!;
        Back(h);
        Assert.True(ui.isShown(uiType.pauseUI));
        ScreenTaps.TapNode(h, ui.pauseUI!.FindDeep("btn_home")!);
        Assert.True(ui.mainUI!.activeInHierarchy);
        var menu = MainUI.inst!;
        // The pause screen's ad card steps aside once the menu runs.
        Assert.True(h.RunUntil(() => !DesktopAndroidSide.inst!.nativeVisible, 120, check: false));
        ScreenTaps.TapNode(h, menu.shopBtn!);
        // The shop is tab 3; back returns to tab 0 first, and from there a second press brings the
        // question.
        Assert.Equal(3, menu.shownIndex);

        Back(h);
        Assert.Equal(0, menu.shownIndex);
        Assert.False(DesktopAndroidSide.inst!.exitDialogOpen);
        Back(h);
        Assert.True(DesktopAndroidSide.inst!.exitDialogOpen);
        Assert.True(ui.mainUI.activeInHierarchy);
    }

    [Fact]
    public void A_drag_from_a_start_overlay_button_into_the_field_neither_opens_play_nor_launches()
    {
        using var h = new PlayHarness(openPlay: false);
        Assert.True(h.RunUntil(() => (BlockControl.inst?.blockLst.Count ?? 0) > 0 && (GuideHand.inst?.node.activeInHierarchy ?? false)
            && (Rebound.AD.ADManager.Instance?.isloading ?? false), 300, check: false));
        var ui = UIcontroller.inst!;
        // The script is laid out from one base frame: down at f, moves at f + 1 to f + 6, up at f
        // + 8. The 12 frames run below cover the whole gesture.
        int f = h.host.FramesRun;
        // The press begins on the settings button, so the button owns the gesture even though the
        // moves are over the field.
        h.host.Script.PointerDown(f, PointerTaps.ScreenPointOf(ui.guideUI!.FindDeep("btn_set")!));
        for (int i = 1; i <= 6; i++) h.host.Script.PointerMove(f + i, FieldPoint + new Vector2(i * 3, 0));
        h.host.Script.PointerUp(f + 8);
        h.Run(12, check: false);
        Assert.True(ui.isShown(uiType.guideUI));
        Assert.Equal(gameState.mainUI, h.gm.curGameState);
        Assert.Equal(1, ShootControl.inst!.round);

        // A drag that starts on the field opens play as before.
        f = h.host.FramesRun;
        h.host.Script.PointerDown(f, FieldPoint);
        // Same field, but here the press itself starts on it: a 20 pixel drag is enough to close
        // the overlay and open aiming.
        h.host.Script.PointerMove(f + 2, FieldPoint + new Vector2(20, 0));
        h.Run(4, check: false);
        Assert.False(ui.isShown(uiType.guideUI));
        Assert.Equal(gameState.canShoot, h.gm.curGameState);
    }

    [Fact]
    public void A_late_click_where_the_speed_up_stood_does_not_launch_and_the_spot_is_the_fields_again_soon()
    {
        using var h = InPlay();
        var ui = UIcontroller.inst!;
        var image = ui.addSpeedBtn!.Find("Image")!;
        h.AimAndRelease(new Vector2(Screen.width * 0.3f, Screen.height * 0.2f));
        Assert.True(h.RunUntil(() => image.ActiveSelf, 900), "the speed-up was never offered");
        // The position has to be read while the button is shown, as it is hidden again once aiming
        // opens.
        var spot = PointerTaps.ScreenPointOf(image);
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 3000));
        Assert.False(image.ActiveSelf);
        int round = ShootControl.inst!.round;

        // Comes right as aiming opens, when a player may still be clicking at the speed-up, so
        // this tap must be dropped.
        h.Tap(spot);
        h.Run(6);
        Assert.Equal(round, ShootControl.inst!.round);
        Assert.Equal(gameState.canShoot, h.gm.curGameState);

        // Once aiming has been open a moment the corner aims and launches like any other place.
        h.Run((int)(LateClickSpots.GraceSeconds * 60) + 2);
        // GraceSeconds is turned into frames at 60 a second, and two more make sure that the span
        // has passed. The same tap now counts as a shot.
        h.Tap(spot);
        h.Run(6);
        Assert.Equal(round + 1, ShootControl.inst!.round);
        // The corner lies far to the side, so a steep angle proves that the shot was aimed at the
        // tapped spot.
        Assert.True(ShootControl.inst!.angle > 70, $"angle {ShootControl.inst!.angle}");
    }

    [Fact]
    public void A_press_on_the_shown_speed_up_held_until_aiming_opens_neither_aims_nor_launches()
    {
        using var h = InPlay();
        var image = UIcontroller.inst!.addSpeedBtn!.Find("Image")!;
        h.AimAndRelease(new Vector2(Screen.width * 0.3f, Screen.height * 0.2f));
        Assert.True(h.RunUntil(() => image.ActiveSelf, 900), "the speed-up was never offered");
        int round = ShootControl.inst!.round;
        // Pressed while the button is visible and kept down through the change to aiming.
        h.host.Script.PointerDown(h.host.FramesRun, PointerTaps.ScreenPointOf(image));
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 3000));
        // The grace time runs out with the finger still down. What keeps the aim closed now is
        // where the press began, not the time.
        h.Run((int)(LateClickSpots.GraceSeconds * 60) + 5);
        Assert.False(ShootControl.inst!.indrag);
        h.host.Script.PointerUp(h.host.FramesRun);
        h.Run(5);
        Assert.Equal(round, ShootControl.inst!.round);
        Assert.Equal(gameState.canShoot, h.gm.curGameState);
    }

    [Fact]
    public void A_new_run_starts_with_the_launcher_straight_and_no_speed_up_after_a_stage_clear()
    {
        using var h = InPlay();
        var ui = UIcontroller.inst!;
        var sc = ShootControl.inst!;
        var image = ui.addSpeedBtn!.Find("Image")!;
        // A target near the screen edge turns the launcher well away from straight, so the reset
        // to 0 below is a real change.
        h.AimAndRelease(new Vector2(Screen.width * 0.95f, Screen.height * 0.2f));
        Assert.True(sc.angle > 60);
        Assert.True(h.RunUntil(() => image.ActiveSelf, 900), "the speed-up was never offered");
        // The boss falls mid-flight: the stage-cleared screen, then the replay it leads to.
        ui.gameOver(1);
        h.Run(2, check: false);
        Assert.False(image.activeInHierarchy);
        ui.gameReplay();
        // The replay is ready when new blocks exist and the start overlay is back.
        Assert.True(h.RunUntil(() => (BlockControl.inst?.blockLst.Count ?? 0) > 0 && ui.isShown(uiType.guideUI), 120, check: false));
        Assert.False(image.ActiveSelf);
        Assert.False(ui.effects_btn_sddSpeed!.ActiveSelf);
        // Angle, node rotation and keyboard offset are separate values; one left over would tilt
        // the launcher or the next keyboard aim.
        Assert.Equal(0f, sc.angle);
        Assert.Equal(0f, sc.node.localRotation);
        Assert.Equal(0f, PlayKeys.inst!.offset);
        // Closing the overlay opens aiming, and the speed-up must stay hidden and disallowed then
        // too.
        GuideHand.inst!.dismiss();
        h.Run(2, check: false);
        Assert.Equal(gameState.canShoot, h.gm.curGameState);
        Assert.False(image.ActiveSelf);
        Assert.False(h.gm.canAddSpeed);
    }
}
