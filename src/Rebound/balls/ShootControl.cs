using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Turns the player's pointer into a launch: while held in the play field the launcher and its aim guide
/// swing after the pointer; the release launches the stream along the aim and counts a round. Once the
/// speed-up is available, a release during the flight speeds the game up instead.
/// </summary>
public sealed class ShootControl : Component
{
    public static ShootControl? inst { get; private set; }

    public List<Node> shootBalls = new();
    public float angle;
    public Node? line;
    public Vector2 oriScreenPos;
    public Vector2 referenceScreenPos;
    public Vector2 shootDir;
    public float distance;
    public float scaleOffset = 800;
    public float maxScale = 1.5f;
    public float shootScale = 1;
    public float timeScale = 2.5f;
    public int round = 1;
    public bool indrag;

    protected override void Awake()
    {
        inst = this;
        Log.Info("screen.w" + Screen.width);
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    protected override void Start()
    {
        MeasureLauncher();
        shootBalls.Clear();
        foreach (var ch in node.Children)
        {
            shootBalls.Add(ch);
            ch.SetActive(false);
        }
    }

    /// <summary>Projects the launcher to the screen (again after the window changes size).</summary>
    public void MeasureLauncher()
    {
        var cam = Camera.main;
        if (cam == null) return;
        oriScreenPos = cam.WorldToScreenPoint(node.position);
        referenceScreenPos = oriScreenPos + new Vector2(0, -50);
        measuredW = Screen.width;
        measuredH = Screen.height;
    }

    int measuredW, measuredH;
    bool pressOnWidget;

    public static float easeInOutQuad(float pos)
    {
        float t = 2 * pos;
        if (t < 1) return 0.5f * t * t;
        return -0.5f * ((t - 2) * (t - 2) - 2);
    }

    /// <summary>The launch angle for a horizontal pointer offset, with the launcher at <paramref name="launcherX"/>.</summary>
    public static float AngleFor(float dx, float launcherX) =>
        (dx > 0 ? 85f : -85f) * easeInOutQuad(MathF.Abs(dx) / launcherX);

    protected override void Update()
    {
        // A resized window moves the launcher on the screen: measure again (desktop only; a phone never resizes).
        if (Screen.width != measuredW || Screen.height != measuredH) MeasureLauncher();
        var gm = GameMgr.getInst();
        if (gm == null) return;
        bool released = Input.GetMouseButtonUp(0);
        bool held = Input.GetMouseButton(0);
        var state = gm.curGameState;
        lateClicks.Tick(state == gameState.canShoot);

        if (gm.canAddSpeed && released && (state == gameState.startRun || state == gameState.ballRuning)) speedUp();
        var p = Input.mousePosition;
        // A press that began on an interface element (on any canvas, or where a flight button stood a moment ago)
        // belongs to it until it is released, wherever it is dragged and even when the element is gone by then.
        if (Input.GetMouseButtonDown(0))
        {
            if (indrag) cancelAim();
            pressOnWidget = PressIsOnInterface(p);
        }
        // An aim cut short by a screen or dialog (pause, the exit question, an item taking over) is over: the rest
        // of that press is not the field's, and its release launches nothing.
        if (indrag && (state != gameState.canShoot || UIcontroller.platformDialogOpen))
        {
            cancelAim();
            pressOnWidget = held;
        }
        if (pressOnWidget)
        {
            if (released || !held) pressOnWidget = false;
            return;
        }
        if (state != gameState.canShoot && state != gameState.ballRuning) return;
        if ((held || released) && !indrag && UIcontroller.inst != null && UIcontroller.inst.IsPointerOverUIObject(p.X, p.Y)) return;
        if (state != gameState.canShoot) return;

        if (held)
        {
            indrag = true;
            aimWithOffset(p.X - oriScreenPos.X);
            float v = Screen.height == 0 ? 1 : p.Y / Screen.height;
            float s = 1;
            if (v < 0.5f)
            {
                s = MathF.Min(maxScale, 1 + (0.5f - v) / scaleOffset);
                shootScale = s;
            }
            if (line != null) line.localScale = new Vector2(s, s);
        }
        else if (released)
        {
            indrag = false;
            launch();
        }
    }

    /// <summary>Where a flight button stood when the round ended (see <see cref="LateClickSpots"/>).</summary>
    public readonly LateClickSpots lateClicks = new();

    bool PressIsOnInterface(Vector2 p)
    {
        // What the interface took at the press (before any handler could hide it), on any canvas.
        if (UISystem.pointerData.pointerPressRaycast.isValid) return true;
        var ui = UIcontroller.inst;
        if (ui != null && ui.IsPointerOverUIObject(p.X, p.Y)) return true;
        return lateClicks.Covers(p);
    }

    /// <summary>Ends an aim without launching: the markers hide, the launcher keeps its angle.</summary>
    public void cancelAim()
    {
        indrag = false;
        foreach (var m in shootBalls) m.SetActive(false);
    }

    /// <summary>A new run's launcher: straight down, markers hidden, no aim in progress.</summary>
    public void resetAim()
    {
        cancelAim();
        pressOnWidget = false;
        angle = 0;
        distance = 0;
        shootDir = new Vector2(0, -1);
        shootScale = 1;
        node.localRotation = 0;
        if (line != null) line.localScale = Vector2.One;
        lateClicks.Clear();
        if (PlayKeys.inst != null)
        {
            PlayKeys.inst.offset = 0;
            PlayKeys.inst.aiming = false;
        }
    }

    /// <summary>Aims as a pointer <paramref name="dx"/> pixels right of the launcher does (left when negative): the
    /// markers show, the launcher turns along the aim curve and the launch direction follows.</summary>
    public void aimWithOffset(float dx)
    {
        foreach (var m in shootBalls) m.SetActive(true);
        distance = dx;
        angle = AngleFor(dx, oriScreenPos.X);
        node.localRotation = angle;
        float rad = angle * MathF.PI / 180f;
        shootDir = new Vector2(MathF.Sin(rad), -MathF.Cos(rad));
    }

    /// <summary>Launches the stream along the aim: the markers hide, the combo resets, the round counts.</summary>
    public void launch()
    {
        var gm = GameMgr.getInst();
        if (gm == null) return;
        foreach (var m in shootBalls) m.SetActive(false);
        lateClicks.Clear();
        BlockControl.getInst().resetCombo();
        gm.setGameState(gameState.startRun);
        BallsControl.inst?.startShoot(shootDir);
        round += 1;
        RunGameUI.inst?.updateRoundTxt(round);
    }

    /// <summary>The speed-up, as a release during the flight asks for it once it is available.</summary>
    public void speedUp()
    {
        Time.timeScale = timeScale;
        UIcontroller.inst?.showAddSpeedAni(true);
        BallsControl.inst?.setAddSpeedBalls();
    }

    /// <summary>The highest round a stored value may give (far beyond any real run; keeps block numbers and scores in range).</summary>
    public const int MaxRound = 10000;

    public void save() => PrefStore.SetInt("round", round);
    public void loadSave() => round = StoredValues.GetClamped("round", 1, 1, MaxRound);
    public void halfStart() => round = (int)MathF.Ceiling(StoredValues.GetClamped("bestRound", 0, 0, MaxRound) * 0.5f);
    public void clear()
    {
        round = 1;
        resetAim();
    }
}
