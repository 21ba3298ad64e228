using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Play without the mouse. Left/Right (or A/D) swing the aim along the same curve as a drag, as if a pointer slid
/// across the field (Shift for fine steps); Space or Enter launches, and during the flight asks for the speed-up
/// once it is available; 1–4 use the four items; P pauses. A gamepad aims with the left stick (the further it is
/// pushed, the faster the aim swings), launches with A, uses the items with X, Y, LB and RB and pauses with Start.
/// On the start overlay the first aim or launch key closes the overlay, as the first drag does. A key the
/// interface used this frame (a focused button pressed with Enter) does nothing here.
/// </summary>
public sealed class PlayKeys : Component
{
    public static PlayKeys? inst { get; private set; }

    /// <summary>Seconds for a full swing from straight down to the side at full speed.</summary>
    public float swingSeconds = 1.1f;
    /// <summary>Speed factor while Shift is held.</summary>
    public float fineFactor = 0.18f;

    /// <summary>The keys aim: a pointer offset (pixels from the launcher) that the keys move.</summary>
    public float offset;
    /// <summary>The keys have aimed since the last launch (the markers show).</summary>
    public bool aiming;

    /// <summary>The item buttons of the HUD in the order of the keys 1–4 (their order on screen, top to bottom).</summary>
    public static readonly string[] ItemButtons = { "bombItemBtn", "iceItemBtn", "lightItemBtn", "dogItemBtn" };
    static readonly KeyCode[] ItemKeys = { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4 };
    static readonly KeyCode[] ItemPadKeys = { KeyCode.Keypad1, KeyCode.Keypad2, KeyCode.Keypad3, KeyCode.Keypad4 };
    static readonly GamepadButton[] ItemPadButtons = { GamepadButton.X, GamepadButton.Y, GamepadButton.LeftBumper, GamepadButton.RightBumper };

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    static bool Key(KeyCode k) => Input.GetKey(k) && !UISystem.IsKeyUsed(k);
    static bool KeyDown(KeyCode k) => Input.GetKeyDown(k) && !UISystem.IsKeyUsed(k);
    static bool PadDown(GamepadButton b) => Input.GetGamepadButtonDown(b) && !UISystem.IsPadButtonUsed(b);

    /// <summary>How far the aim keys or the stick push this frame: -1 … 1 (left negative).</summary>
    static float Push()
    {
        float p = 0;
        if (Key(KeyCode.Left) || Key(KeyCode.A)) p -= 1;
        if (Key(KeyCode.Right) || Key(KeyCode.D)) p += 1;
        if (p == 0)
        {
            float x = Input.GetGamepadAxis(GamepadAxis.LeftX);
            if (MathF.Abs(x) > Input.StickDeadZone)
            {
                // Past the dead zone the speed grows with the square of the push, for fine control near the middle.
                float t = (MathF.Abs(x) - Input.StickDeadZone) / (1 - Input.StickDeadZone);
                p = MathF.Sign(x) * t * t;
            }
        }
        return p;
    }

    static bool LaunchPressed() => KeyDown(KeyCode.Space) || KeyDown(KeyCode.Return) || KeyDown(KeyCode.KeypadEnter) || PadDown(GamepadButton.A);

    protected override void Update()
    {
        var gm = GameMgr.getInst();
        var shooter = ShootControl.inst;
        if (gm == null || shooter == null) return;
        // Under a dialog of the platform's (the exit question, a video) the keys are the dialog's.
        if (UIcontroller.platformDialogOpen) return;
        var ui = UIcontroller.inst;
        float push = Push();
        bool launchKey = LaunchPressed();

        // The start overlay closes on the first aim or launch, as on the first drag.
        var guide = GuideHand.inst;
        if (guide != null && guide.node.activeInHierarchy && (push != 0 || launchKey))
        {
            if (ui == null || !ui.openUILst.Exists(t => t != uiType.guideUI))
            {
                UISystem.ClearFocus();
                guide.dismiss();
            }
            return;
        }

        if (KeyDown(KeyCode.P) || PadDown(GamepadButton.Start)) Press(ui?.pauseBtn);
        for (int i = 0; i < ItemButtons.Length; i++)
            if (KeyDown(ItemKeys[i]) || KeyDown(ItemPadKeys[i]) || PadDown(ItemPadButtons[i])) Press(ItemButton(i));

        var state = gm.curGameState;
        if ((state == gameState.startRun || state == gameState.ballRuning) && launchKey && gm.canAddSpeed && Time.timeScale < shooter.timeScale)
        {
            shooter.speedUp();
            return;
        }
        if (state != gameState.canShoot || shooter.indrag)
        {
            // A drag sets where the keys go on from.
            if (shooter.indrag) offset = shooter.distance;
            return;
        }
        float launcherX = MathF.Max(1f, shooter.oriScreenPos.X);
        if (push != 0)
        {
            // The aim leaves the buttons: the focus ring goes away while the player aims.
            UISystem.ClearFocus();
            float speed = launcherX / MathF.Max(0.05f, swingSeconds) * (Input.shift ? fineFactor : 1f);
            offset = Math.Clamp(offset + push * speed * Time.unscaledDeltaTime, -launcherX, launcherX);
            shooter.aimWithOffset(offset);
            aiming = true;
        }
        if (launchKey)
        {
            // A launch without any aiming goes where the keys last pointed (straight down at first).
            shooter.aimWithOffset(Math.Clamp(offset, -launcherX, launcherX));
            aiming = false;
            shooter.launch();
        }
    }

    static Button? ItemButton(int i)
    {
        var hud = UIcontroller.inst?.runGameUI?.node ?? RunGameUI.inst?.node;
        return hud?.FindDeep(ItemButtons[i])?.GetComponent<Button>();
    }

    /// <summary>Presses a button as a click on it would: only when it is shown and can be pressed.</summary>
    static void Press(Button? b)
    {
        if (b == null || !b.node.activeInHierarchy || !b.isActiveAndEnabled || !b.IsInteractable()) return;
        b.onClick.Invoke();
    }
}
