using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Plays the game like a person with a mouse: it only moves, presses and releases the pointer. Each frame,
/// right after the host has read the real input, it writes its own pointer into <see cref="Input"/>; the
/// game then sees an ordinary drag, release or tap. It aims at the most dangerous block (the one closest to
/// the warning line) or now and then at another one, uses the four items through the HUD's item buttons,
/// clicks skip and speed-up, takes the revive and reborn offers on the game-over screen and starts the next
/// run. All its choices come from its own stream seeded from <see cref="Rand"/>, so a seed replays the same game.
/// </summary>
public sealed partial class AutoPlayer
{
    public sealed record Settings
    {
        /// <summary>Use an item every this many shots (0: never).</summary>
        public int itemEvery { get; init; } = 7;
        public bool takeRevive { get; init; } = true;
        public bool takeReborn { get; init; } = true;
        public bool useSkip { get; init; } = true;
        public bool useSpeedUp { get; init; } = true;
        /// <summary>Frames the pointer is held while aiming, before the release.</summary>
        public int aimFrames { get; init; } = 4;
        /// <summary>Frames to wait after the launcher is ready before the pointer goes down.</summary>
        public int thinkFrames { get; init; } = 3;
        /// <summary>Chance (0–100) of aiming at the most dangerous block rather than at any block.</summary>
        public int dangerAim { get; init; } = 65;
        /// <summary>Play as a careful player does: aim at the blocks nearest the line when one is close to it,
        /// else at a ball pickup while the fleet is small or at the heaviest cluster of numbers, with a steady hand
        /// (<see cref="CarefulAngle"/>); use an item when the field calls for it rather than on a rhythm
        /// (<see cref="CarefulItem"/>).</summary>
        public bool carefulAim { get; init; }
        /// <summary>Frames without progress outside play before the player taps its way on.</summary>
        public int idleTapFrames { get; init; } = 120;
    }

    // The buttons the player looks for, by node name, most wanted first.
    public static readonly string[] ItemButtons = { "bombItemBtn", "iceItemBtn", "lightItemBtn", "dogItemBtn" };
    public static readonly string[] ReviveButtons = { "adsBtn/btn", "reviveBtn" };
    public static readonly string[] VideoCloseButtons = { "rewardVideo/closeBtn" };
    public static readonly string[] RebornButtons = { "reborn", "rebornBtn" };
    /// <summary>Gold first, then the replay controls of the game-over screen and its stand-ins.</summary>
    public static readonly string[] GameOverButtons = { "getGoldBtn", "btn_restart", "overBtn", "replayBtn" };
    /// <summary>Controls that lead back to play from the pause screen, the main menu (its endless panel's
    /// continue, which resumes a saved run or starts a new one), tips and the stand-in's video.</summary>
    public static readonly string[] ProceedButtons = { "btn_contine", "contineBtn", "okBtn", "btn_ok", "closeBtn", "btn_close" };
    public static readonly string[] SkipButtons = { "skipBtn" };
    /// <summary>The score award's popup, which may still be up over the field when a shot is due: the plain claim,
    /// the claim by video, then its close button.</summary>
    public static readonly string[] ScoreAwardButtons = { "nomalBtn", "adsBtn", "closeBtn" };
    public static readonly string[] ConsentButtons = { "confirmPerson" };
    public static readonly string[] SpeedButtons = { "addSpeedBtn", "btn_addSpeed" };

    public readonly Settings settings;

    // What it did, for the soak summary and the tests.
    public int shots, gameOvers, runs, revives, reborns, itemsUsed, skips, speedUps, taps;
    public readonly List<float> aimLog = new();
    public string lastAction = "";
    // The offer taken on the game-over screen ("revive", "reborn"), until a replay is asked for instead.
    string offerTaken = "";

    readonly Queue<(Vector2 pos, bool held)> gesture = new();
    Vector2 pointer;
    bool held;
    gameState prevState = gameState.none;
    int stateFrames;
    int idleFrames;
    int nextItem;
    int shotsAtLastItem;
    bool speedAsked;
    bool offeredRevive, offeredReborn;

    /// <summary>The player's own choices: a stream apart from the game's, so that a recorded game replays
    /// without the player (seeded from the game's seed, so one seed still plays one game).</summary>
    readonly RandomStream rng;

    public AutoPlayer(Settings? settings = null)
    {
        this.settings = settings ?? new Settings();
        rng = new RandomStream(Rand.Seed ^ 0x2a17);
    }

    /// <summary>Runs <see cref="Tick"/> every frame of <paramref name="host"/> after its own input was read.</summary>
    public void Attach(GameHost host)
    {
        var before = host.BeforeFrame;
        host.BeforeFrame = f =>
        {
            before?.Invoke(f);
            Tick();
        };
    }

    /// <summary>True while a press, drag or tap is being played out.</summary>
    public bool Busy => gesture.Count > 0;

    /// <summary>Decides this frame's pointer and hands it to <see cref="Input"/>.</summary>
    public void Tick()
    {
        var gm = GameMgr.getInst();
        if (gm != null) Observe(gm);
        if (gesture.Count == 0 && gm != null) Decide(gm);
        // Before the game scene: the privacy question of a first start, answered as a player who agrees.
        else if (gesture.Count == 0 && gm == null && ++idleFrames >= settings.idleTapFrames)
        {
            idleFrames = 0;
            Click(ConsentButtons, "consent");
        }
        if (gesture.Count > 0)
        {
            var (p, h) = gesture.Dequeue();
            pointer = p;
            Apply(h);
        }
        else Apply(false);
    }

    void Apply(bool nowHeld)
    {
        // The host has already written the real pointer: put back the held state of our previous frame
        // first, so that presses and releases are worked out from our pointer alone.
        Input.SetFrame(pointer, held);
        Input.SetFrame(pointer, nowHeld);
        held = nowHeld;
    }

    bool afterGameOver;

    void Observe(GameMgr gm)
    {
        var s = gm.curGameState;
        if (s == prevState) { stateFrames++; return; }
        // A launch leaves the aiming state for the flight (with one ball the stream may end in the same frame).
        if (prevState == gameState.canShoot && (s == gameState.startRun || s == gameState.ballRuning)) { shots++; speedAsked = false; }
        if (s == gameState.gameOver) { gameOvers++; afterGameOver = true; }
        // Back to aiming after a game over (the screens in between may pass through other states).
        if (afterGameOver && s == gameState.canShoot)
        {
            afterGameOver = false;
            // Left the game-over screen: by the revive, by the reborn or into a new run.
            if (offerTaken == "revive") revives++;
            else if (offerTaken == "reborn") reborns++;
            else { runs++; offeredRevive = offeredReborn = false; }
            offerTaken = "";
        }
        if (runs == 0 && s == gameState.canShoot) runs = 1;
        prevState = s;
        stateFrames = 0;
        idleFrames = 0;
    }

    void Decide(GameMgr gm)
    {
        // A rewarded video is watched to its end, as a player after the reward does: the close button only
        // once the countdown's hint has gone.
        if (VideoShown(out bool counting))
        {
            if (counting) return;
            if (Click(VideoCloseButtons, "video")) return;
        }
        var s = gm.curGameState;
        switch (s)
        {
            case gameState.canShoot:
                if (stateFrames < settings.thinkFrames) return;
                if (ScoreAwardUI1.inst?.node.activeInHierarchy == true && Click(ScoreAwardButtons, "award")) return;
                if (TryItem()) return;
                Shoot(gm);
                return;
            case gameState.startRun:
            case gameState.ballRuning:
                if (settings.useSkip && s == gameState.ballRuning && Click(SkipButtons, "skip")) { skips++; return; }
                if (settings.useSpeedUp && !speedAsked && gm.canAddSpeed && Time.timeScale < 2f)
                {
                    speedAsked = true;
                    if (!Click(SpeedButtons, "speed")) Tap(FieldPoint(0.3f), "speed");
                    speedUps++;
                }
                return;
            case gameState.gameOver:
                GameOver();
                return;
            case gameState.blockMove:
            case gameState.waitBallMove:
            case gameState.ation:
                return;
            default:
                // Main screen, pause, guide overlay or a tip: find the way back to play.
                if (++idleFrames < settings.idleTapFrames) return;
                idleFrames = 0;
                if (Click(ProceedButtons, "proceed")) return;
                // The guide overlay closes on the first drag across the field.
                Drag(FieldPoint(0.35f), FieldPoint(0.3f), "drag");
                return;
        }
    }

    void GameOver()
    {
        if (stateFrames < 30) return;
        // A replay lays out the new run behind the start overlay while the state is still the game over's:
        // the overlay closes on a drag across the field, as a player's first aim does.
        if (GuideHand.inst != null && GuideHand.inst.node.activeInHierarchy)
        {
            if (++idleFrames < settings.idleTapFrames) return;
            idleFrames = 0;
            Drag(FieldPoint(0.35f), FieldPoint(0.3f), "drag");
            return;
        }
        // The reborn (a cleared field) is only offered at a run's first game over; the revive stays on offer for
        // a later one, so a player after both takes the reborn first.
        if (settings.takeReborn && !offeredReborn && Click(RebornButtons, "reborn")) { offeredReborn = true; offerTaken = "reborn"; return; }
        if (settings.takeRevive && !offeredRevive && Click(ReviveButtons, "revive")) { offeredRevive = true; offerTaken = "revive"; return; }
        if (Click(GameOverButtons, "replay")) { offerTaken = ""; return; }
        if (++idleFrames < settings.idleTapFrames) return;
        idleFrames = 0;
        if (Click(ProceedButtons, "proceed")) return;
        // "Tap anywhere to continue": on the screen's own backdrop, clear of its window, its panels and the ads.
        Tap(FreeBackdropPoint(), "tap");
    }

    static readonly float[] BackdropHeights = { 0.3f, 0.25f, 0.35f, 0.2f, 0.4f, 0.15f, 0.45f, 0.12f };
    static readonly float[] BackdropColumns = { 0.5f, 0.25f, 0.75f, 0.1f, 0.9f };

    /// <summary>A screen point over at most the backdrop of the game's interface and over no other canvas.</summary>
    static Vector2 FreeBackdropPoint()
    {
        var ui = UIcontroller.inst;
        if (ui != null)
            foreach (float fy in BackdropHeights)
                foreach (float fx in BackdropColumns)
                {
                    var p = new Vector2(Screen.width * fx, Screen.height * fy);
                    if (ui.IsPointerOverUICount(p) <= 1 && !ui.IsPointerOverOtherCanvas(p)) return p;
                }
        return new Vector2(Screen.width * 0.5f, Screen.height * 0.12f);
    }

    // ---------- aiming ----------

    void Shoot(GameMgr gm)
    {
        float angle = settings.carefulAim ? CarefulAngle() : ChooseAngle();
        float launcherX = LauncherScreenX();
        float x = launcherX + PointerOffsetFor(angle, launcherX);
        var p = new Vector2(Math.Clamp(x, 1, Math.Max(1, Screen.width - 1)), FreeFieldY(x));
        aimLog.Add(angle);
        lastAction = "shoot";
        gesture.Enqueue((p, true));
        for (int i = 0; i < settings.aimFrames; i++) gesture.Enqueue((p, true));
        gesture.Enqueue((p, false));
    }

    /// <summary>The launch angle (degrees, 0 straight down, positive to the right) towards a chosen block.</summary>
    float ChooseAngle()
    {
        var field = BlockControl.inst;
        var from = BallsControl.inst?.readyPointTwo?.position ?? new Vector2(0, 4.7f);
        Node? target = null;
        if (field != null && field.blockLst.Count > 0)
        {
            bool danger = rng.Range(0, 100) < settings.dangerAim;
            if (danger)
            {
                foreach (var b in field.blockLst)
                {
                    var blk = b.GetComponent<Block>();
                    if (blk == null || blk.isItem || b.isDestroyed) continue;
                    if (target == null || b.position.Y > target.position.Y) target = b;
                }
            }
            if (target == null) target = field.blockLst[rng.Range(0, field.blockLst.Count)];
        }
        float jitter = rng.Range(-3f, 3f);
        if (target == null) return rng.Range(-70f, 70f);
        var d = target.position - from;
        if (d.Y > -0.2f) d.Y = -0.2f;
        float a = MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI + jitter;
        return Math.Clamp(a, -84f, 84f);
    }

    /// <summary>
    /// The horizontal pointer offset from the launcher that gives <paramref name="angle"/>: the inverse of
    /// <see cref="ShootControl.AngleFor"/>.
    /// </summary>
    public static float PointerOffsetFor(float angle, float launcherX)
    {
        float u = Math.Clamp(MathF.Abs(angle) / 85f, 0f, 1f);
        float t = u < 0.5f ? MathF.Sqrt(u / 2f) : 1f - MathF.Sqrt((1f - u) / 2f);
        return MathF.Sign(angle) * t * launcherX;
    }

    static float LauncherScreenX()
    {
        var sc = ShootControl.inst;
        if (sc != null && sc.oriScreenPos.X > 0) return sc.oriScreenPos.X;
        return Screen.width * 0.5f;
    }

    /// <summary>A height on the field below the launcher where the pointer is not over a widget.</summary>
    static float FreeFieldY(float x)
    {
        var ui = UIcontroller.inst;
        foreach (float f in FieldHeights)
        {
            float y = Screen.height * f;
            if (ui == null || !ui.IsPointerOverUIObject(x, y)) return y;
        }
        return Screen.height * 0.4f;
    }

    static readonly float[] FieldHeights = { 0.4f, 0.5f, 0.3f, 0.55f, 0.25f, 0.6f };

    static Vector2 FieldPoint(float heightFraction)
    {
        float x = Screen.width * 0.5f;
        return new Vector2(x, Screen.height * heightFraction);
    }

    // ---------- items ----------

    bool TryItem()
    {
        if (settings.carefulAim) return CarefulItem();
        if (settings.itemEvery <= 0 || shots == 0 || shots - shotsAtLastItem < settings.itemEvery) return false;
        shotsAtLastItem = shots;
        for (int k = 0; k < ItemButtons.Length; k++)
        {
            var name = ItemButtons[(nextItem + k) % ItemButtons.Length];
            if (!Click(new[] { name }, "item")) continue;
            nextItem = (nextItem + k + 1) % ItemButtons.Length;
            itemsUsed++;
            // Give the item a moment before the next shot.
            for (int i = 0; i < 20; i++) gesture.Enqueue((pointer, false));
            return true;
        }
        return false;
    }

    // ---------- pointer gestures ----------

    void Tap(Vector2 p, string what)
    {
        lastAction = what;
        taps++;
        gesture.Enqueue((p, true));
        gesture.Enqueue((p, true));
        gesture.Enqueue((p, false));
        gesture.Enqueue((p, false));
    }

    void Drag(Vector2 from, Vector2 to, string what)
    {
        lastAction = what;
        gesture.Enqueue((from, true));
        for (int i = 1; i <= 4; i++) gesture.Enqueue((Vector2.Lerp(from, to, i / 4f), true));
        gesture.Enqueue((to, false));
        gesture.Enqueue((to, false));
    }

    /// <summary>Taps the first of the named buttons that is shown, usable and on top at its centre.</summary>
    bool Click(string[] names, string what)
    {
        foreach (var name in names)
        {
            var p = ClickPoint(name);
            if (p == null) continue;
            Tap(p.Value, what);
            return true;
        }
        return false;
    }

    readonly List<RaycastResult> hits = new();

    /// <summary>
    /// The screen point of a button found by node name (or "parent/child" path) on any canvas, when the
    /// button is shown, interactable and the topmost widget at its centre.
    /// </summary>
    public Vector2? ClickPoint(string name)
    {
        var roots = Runtime.RootNodes;
        for (int r = 0; r < roots.Count; r++) // an index loop: foreach over the list interface would box its enumerator
        {
            var root = roots[r];
            var canvas = root.GetComponent<Canvas>();
            if (canvas == null || !root.activeInHierarchy) continue;
            var n = FindByName(root, name);
            if (n == null || !n.activeInHierarchy || n.rect == null) continue;
            var button = n.GetComponent<Selectable>();
            if (button == null || !button.isActiveAndEnabled || !button.IsInteractable()) continue;
            var screen = canvas.CanvasToScreen(n.rect.canvasRect.center);
            var top = TopmostAt(screen);
            for (var h = top; h != null; h = h.parent)
                if (h == n) return screen;
        }
        return null;
    }

    /// <summary>Where the pointer is and which widget lies on top there (for a stalled run's report).</summary>
    public string DescribePointer()
    {
        var top = TopmostAt(pointer);
        var path = "";
        for (var n = top; n != null; n = n.parent) path = n.name + (path.Length > 0 ? "/" + path : "");
        return $"pointer ({pointer.X:0}, {pointer.Y:0}) over {(path.Length > 0 ? path : "nothing")}";
    }

    /// <summary>The widget drawn on top at a screen point, over every canvas.</summary>
    Node? TopmostAt(Vector2 screen)
    {
        Node? top = null;
        int topOrder = int.MinValue;
        var roots = Runtime.RootNodes;
        for (int r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            var canvas = root.GetComponent<Canvas>();
            if (canvas == null || !root.activeInHierarchy || canvas.sortingOrder < topOrder) continue;
            hits.Clear();
            canvas.Raycast(screen, hits);
            if (hits.Count == 0 || hits[0].node == null) continue;
            top = hits[0].node;
            topOrder = canvas.sortingOrder;
        }
        return top;
    }

    Node? videoNode;

    /// <summary>Whether the stand-in's rewarded video is on screen, and whether its countdown still runs.</summary>
    bool VideoShown(out bool counting)
    {
        counting = false;
        if (videoNode == null || videoNode.isDestroyed)
        {
            videoNode = null;
            var roots = Runtime.RootNodes;
            for (int r = 0; r < roots.Count && videoNode == null; r++)
                if (roots[r].GetComponent<Canvas>() != null) videoNode = FindActive(roots[r], "rewardVideo");
        }
        if (videoNode == null || !videoNode.activeInHierarchy) return false;
        counting = videoNode.Find("hint")?.ActiveSelf ?? false;
        return true;
    }

    // "parent/child" names split once: the game-over screen is looked over every frame it stands.
    static readonly Dictionary<string, (string parent, string child)> splitPaths = new();

    static Node? FindByName(Node root, string path)
    {
        int slash = path.IndexOf('/');
        if (slash < 0) return FindActive(root, path);
        if (!splitPaths.TryGetValue(path, out var split))
            splitPaths[path] = split = (path[..slash], path[(slash + 1)..]);
        var parent = FindActive(root, split.parent);
        return parent?.Find(split.child);
    }

    /// <summary>The first node of that name that is shown (several screens may reuse a name).</summary>
    static Node? FindActive(Node root, string name)
    {
        Node? first = null;
        var children = root.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            if (ch.name == name)
            {
                if (ch.activeInHierarchy) return ch;
                first ??= ch;
            }
            var deeper = FindActive(ch, name);
            if (deeper != null && deeper.activeInHierarchy) return deeper;
            first ??= deeper;
        }
        return first;
    }
}
