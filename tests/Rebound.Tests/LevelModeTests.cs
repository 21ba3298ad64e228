/*
 * Plays the level mode as a user would: PlayHarness runs the real game frame by frame, TapButton
 * presses buttons found on screen and Autoplay plays a level to its end. ToLevelList is the common
 * way in, and AssetsWith swaps level files in a temporary copy that Assets.Root must point to
 * before the game reads them. The grading test skips play by planting a level and a score before
 * it opens the win screen. The tile builder tests need no running game and work on bare nodes.
 * Much of the state is static, so the constructor and Dispose reset it.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The level mode through the real game: the level list, a level played to its end, the result screens'
/// grading, records, rewards and unlocking, and levels that cannot be read.</summary>
public sealed class LevelModeTests : IDisposable
{
    static readonly string ShippedAssets = Path.Combine(AppContext.BaseDirectory, "assets");
    /// <summary>
    /// Asset copies made by the running test; Dispose deletes them.
    /// </summary>
    readonly List<string> tempDirs = new();

    public LevelModeTests()
    {
        Runtime.Reset();
        Assets.Root = ShippedAssets;
    }

    public void Dispose()
    {
        Runtime.Reset();
        // A test may have left the root on a temporary copy that is deleted two lines further
        // down, so it goes back to the shipped folder first.
        Assets.Root = ShippedAssets;
        LevelUI.devShortcut = false;
        // A folder that cannot be removed because of an I/O error is left behind instead of
        // failing a test that has already passed.
        foreach (var d in tempDirs) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    static UIcontroller ui => UIcontroller.inst!;
    /// <summary>
    /// Used here just to look up where a button can be clicked. Autoplay creates its own player for
    /// the actual shooting.
    /// </summary>
    static readonly AutoPlayer finder = new();

    /// <summary>Taps a button found by name at its place on screen, as a player's click does.</summary>
    static void TapButton(PlayHarness h, string name)
    {
        h.Run(2, check: false);
        // Ad cards of the stand-in may cover it for a moment.
        h.RunUntil(() => finder.ClickPoint(name) != null, 600, check: false);
        // Looks the point up again instead of relying on the wait, whose result is ignored: after
        // 600 frames without success the assertion below fails with Diagnose's description.
        var p = finder.ClickPoint(name);
        Assert.True(p != null, name + " is not on screen: " + Diagnose(name));
        h.Tap(p!.Value);
        h.Run(3, check: false);
    }

    /// <summary>
    /// Explains why a button could not be tapped: it casts a ray at the button's centre through
    /// each active root canvas and lists the nodes hit, so a covering node shows up by name in the
    /// failure message.
    /// </summary>
    static string Diagnose(string name)
    {
        var n = UIcontroller.inst!.node.FindDeep(name);
        if (n?.rect == null) return "no node";
        var at = UIcontroller.inst.uiCanvas!.CanvasToScreen(n.rect.canvasRect.center);
        return "active " + n.activeInHierarchy + "; " + string.Join(", ", Runtime.RootNodes.Where(r => r.GetComponent<Canvas>() != null && r.activeInHierarchy)
            .Select(r => { var l = new List<RaycastResult>(); r.GetComponent<Canvas>()!.Raycast(at, l); return r.name + ":" + string.Join("/", l.Select(x => x.node?.name)); }));
    }

    /// <summary>From the start overlay to the level list, through the pause screen's home and the level tab.</summary>
    static PlayHarness ToLevelList(Action? prepare = null)
    {
        // The prepare action fills the store for the starting game, so values such as passLevel
        // belong there and not after this call. Passing through the pause screen also leaves a
        // saved endless run behind, which a test further down relies on.
        var h = new PlayHarness(openPlay: false, prepareStore: prepare);
        Assert.True(h.RunUntil(() => h.field.blockLst.Count > 0, 60, check: false));
        // The start overlay stays up behind the menu, as when a new player goes there straight away.
        // The ad manager's loading cover lies over everything for a moment after start.
        Assert.True(h.RunUntil(() => finder.ClickPoint("pauseBtn") != null, 900, check: false), "the pause button never came up");
        TapButton(h, "pauseBtn");
        TapButton(h, "btn_home");
        TapButton(h, "normalBtn");
        h.Run(2, check: false);
        return h;
    }

    /// <summary>A copy of the shipped assets with some level files replaced (null deletes the file).</summary>
    string AssetsWith(params (int level, byte[]? bytes)[] files)
    {
        // The random name keeps copies apart when several tests or runs share the temporary
        // folder.
        var root = Path.Combine(Path.GetTempPath(), "rebound-levels-" + Guid.NewGuid().ToString("N"));
        tempDirs.Add(root);
        foreach (var f in Directory.GetFiles(ShippedAssets, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(ShippedAssets, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        // Replacements come after the full copy, since File.Copy without its overwrite flag throws
        // when the target already exists.
        foreach (var (level, bytes) in files)
        {
            var path = Path.Combine(root, LevelData.AssetPath(level));
            if (bytes == null) File.Delete(path);
            else File.WriteAllBytes(path, bytes);
        }
        return root;
    }

    /// <summary>Six full rows of blocks no ball can break in time: the level is lost in a few rounds.</summary>
    static byte[] Hopeless()
    {
        // Seven hexagons with the number 999 fill the line, so no gap is left in any of the six.
        var row = Enumerable.Repeat(LevelText.NameCell("hexagon", 999, 0, (int)blockType.hexagon), 7).ToArray();
        var rows = Enumerable.Repeat<IReadOnlyList<string>>(row, 6).ToList();
        var text = LevelText.Compose(LevelProperties.Of(100, 200, 300, 5, 1, 7, 2),
            new Dictionary<int, IReadOnlyList<IReadOnlyList<string>>> { [0] = rows });
        return LevelFile.Write(text);
    }

    static void Autoplay(PlayHarness h, Func<bool> until, int frames)
    {
        // Attaching the player takes over the host's frame hook, so the previous one is kept and
        // put back before the assertion, whether or not the level ended.
        var before = h.host.BeforeFrame;
        var player = new AutoPlayer();
        player.Attach(h.host);
        bool ended = h.RunUntil(until, frames, check: false);
        // From here the test is the player.
        h.host.BeforeFrame = before;
        Assert.True(ended, "the level did not end");
    }

    // ---------------------------------------------------------------- a new player's way through

    [Fact]
    public void A_new_player_opens_the_list_wins_level_1_is_paid_and_goes_on_to_level_2()
    {
        using var h = ToLevelList();
        var list = LevelUI.inst!;
        Assert.Equal(50, list.btnLst.Count);
        Assert.True(list.btnLst[0].interactable);
        // With nothing stored, level 1 is the single open button and the bar stands at 1, the
        // value ScrollValue gives for low levels.
        Assert.All(list.btnLst.Skip(1), b => Assert.False(b.interactable));
        Assert.Equal(1f, list.bar!.value);
        // The outer node is the star's place and its child "star" is the lit one, so an unplayed
        // level shows places without lit stars. Counting active children further down gives the
        // number of stars.
        Assert.True(list.btnLst[0].node.Find("star2")!.ActiveSelf);
        Assert.False(list.btnLst[0].node.Find("star2/star")!.ActiveSelf);

        TapButton(h, "level1");
        Assert.False(ui.mainUI!.ActiveSelf);
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 30, check: false));
        Assert.Equal(GameMode.level, h.gm.curGameMode);
        Assert.Equal(1, h.gm.curLevelNum);
        var level = h.gm.levelData.curLevelData!;
        Assert.Equal(level.ballStartNum, h.fleet.totalBalls);
        Assert.Contains("start level:1", Log.Captured);
        // Taken once the level has started, as the base for the payout check after the win.
        int diamonds = h.gm.diamondNum;

        // Ends when the win screen is up; a loss would run into the limit of 20000 frames and fail
        // inside Autoplay.
        Autoplay(h, () => ui.winUI!.activeInHierarchy, 20000);
        var win = WinUI.inst!;
        Assert.True(win.forbidControl);
        int stars = win.starNum;
        // The record is the score and the stars joined by a bar, for example "250|2".
        Assert.Equal(win.score + "|" + stars, PrefStore.GetString("level1", ""));
        // Winning level 1 moves the highest open level from its default of 1 to 2.
        Assert.Equal(2, PrefStore.GetInt("passLevel", 1));
        // A won level leaves the endless stage where it was.
        Assert.False(PrefStore.HasKey("curLevel"));
        // Three stars pay 50, two pay 25 and fewer pay nothing. The amount is derived from the
        // stars reached because the autoplayed score is not fixed here.
        Assert.Equal(diamonds + (stars == 3 ? 50 : stars == 2 ? 25 : 0), h.gm.diamondNum);
        Assert.Empty(h.field.blockLst);
        // The stars and the reward play in real time while the field is frozen, then the buttons answer.
        Assert.Equal(0f, Time.timeScale);
        h.Run(260, check: false);
        Assert.False(win.forbidControl);
        // The lit stars are counted after the animation and must match the number graded when the
        // screen opened.
        Assert.Equal(stars, Enumerable.Range(0, 3).Count(k => win.winTr!.Find("star" + k + "/star")!.ActiveSelf));

        TapButton(h, "nextBtn");
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 30, check: false));
        Assert.Equal(2, h.gm.curLevelNum);
        // The game's level number and the level data's own number are separate fields and have to
        // move on together.
        Assert.Equal(2, h.gm.levelData.curLevel);
        Assert.False(ui.winUI!.activeInHierarchy);

        // Back in the list, level 2 is open and level 1 shows its stars.
        TapButton(h, "pauseBtn");
        TapButton(h, "btn_home");
        h.Run(3, check: false);
        // The list object was taken before level 1 was played, so this also shows that the
        // existing buttons are updated when the list is opened again.
        Assert.True(list.btnLst[1].interactable);
        Assert.False(list.btnLst[2].interactable);
        Assert.Equal(stars, Enumerable.Range(0, 3).Count(k => list.btnLst[0].node.Find("star" + k + "/star")!.ActiveSelf));
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void A_level_chosen_from_the_menu_that_opens_over_a_saved_run_starts_on_an_empty_field()
    {
        // With a saved endless run the menu opens at start over the new run laid out behind it.
        using var h = new PlayHarness(openPlay: false, prepareStore: () => PrefStore.SetInt("isSave", 1));
        // Waits for both the blocks and the menu: without a run already laid out behind the menu
        // there would be nothing to clear, and the test would prove nothing.
        Assert.True(h.RunUntil(() => h.field.blockLst.Count > 0 && ui.mainUI!.activeInHierarchy, 900, check: false));
        TapButton(h, "normalBtn");
        TapButton(h, "level1");
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 60, check: false));
        Assert.Equal(GameMode.level, h.gm.curGameMode);
        Assert.Equal(h.gm.levelData.curLevelData!.ballStartNum, h.fleet.totalBalls);
        // Only the level's own blocks, each in a cell of its own.
        var at = h.field.blockLst.Select(b => b.position).ToList();
        for (int i = 0; i < at.Count; i++)
            for (int j = i + 1; j < at.Count; j++)
                Assert.True(Vector2.Distance(at[i], at[j]) > 0.5f, $"blocks {i} and {j} overlap at {at[i]} and {at[j]}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lost_level_shows_the_failed_screen_once_with_its_revive_offer_and_replays_the_same_level(bool videoReady)
    {
        Assets.Root = AssetsWith((1, Hopeless()));
        using var h = ToLevelList();
        // Set after the start and before the level is lost, so the failed screen finds the chosen
        // answer when it decides whether to offer the revive.
        PlatformHelper.instance!.liveRewardReady = () => videoReady;
        TapButton(h, "level1");
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 30, check: false));
        int diamonds = h.gm.diamondNum;
        h.gm.tempDiamondNum = 5; // as if a gold block had paid
        Autoplay(h, () => ui.failUI!.activeInHierarchy, 6000);
        // With a video ready the run could still go on, so the 5 diamonds wait; without one they
        // are in the balance when the screen opens.
        var fail = FailUI.inst!;
        // The run's gold is paid once the run is over; while the revive is offered it waits.
        Assert.Equal(videoReady ? diamonds : diamonds + 5, h.gm.diamondNum);
        Assert.False(ui.winUI!.activeInHierarchy);
        Assert.Equal("LV.1", fail.winTr!.Find("LevelNum")!.GetComponent<Label>()!.text);
        Assert.All(Enumerable.Range(0, 3), k => Assert.False(fail.winTr!.Find("star" + k + "/star")!.ActiveSelf));
        // The revive button excludes the other two: replay and home stay hidden while the offer
        // stands and take its place once it has gone.
        Assert.Equal(videoReady, fail.adsBtn!.ActiveSelf);
        Assert.Equal(!videoReady, fail.replayBtn!.ActiveSelf);
        Assert.Equal(!videoReady, fail.homeBtn!.ActiveSelf);
        Assert.InRange(fail.fillAmount, 0.1f, 0.5f);
        h.Run(60, check: false);
        // The bar stops at the first step past its target.
        Assert.InRange(fail.barImg!.fillAmount, fail.fillAmount, fail.fillAmount + fail.speed + 1e-4f);
        // A lost level writes no record, so the list would still show it without stars.
        Assert.Equal("", PrefStore.GetString("level1", ""));
        if (videoReady)
        {
            // Letting the countdown run out leaves replay and home.
            Assert.True(h.RunUntil(() => fail.replayBtn.ActiveSelf, 900, check: false));
            Assert.False(fail.adsBtn.ActiveSelf);
            Assert.Equal(diamonds + 5, h.gm.diamondNum);
        }

        TapButton(h, "replayBtn");
        Assert.False(ui.failUI!.activeInHierarchy);
        // Waits for blocks and not for canShoot, because after a replay the guide is up; the shot
        // is allowed once its hand is dismissed below.
        Assert.True(h.RunUntil(() => h.field.blockLst.Count > 0, 30, check: false));
        Assert.True(ui.isShown(uiType.guideUI));
        Assert.Equal(1, h.gm.curLevelNum);
        Assert.Equal(GameMode.level, h.gm.curGameMode);
        // The field's clock has to run at normal speed again after the result screen.
        Assert.Equal(1f, Time.timeScale);
        GuideHand.inst!.dismiss();
        Assert.Equal(gameState.canShoot, h.gm.curGameState);
    }

    [Fact]
    public void A_lost_level_leaves_the_saved_endless_run_to_be_continued()
    {
        Assets.Root = AssetsWith((1, Hopeless()));
        // The pause on the way to the list saved the endless run.
        using var h = ToLevelList();
        // Checks the precondition: without the saved run at this point, the same check after the
        // loss would say nothing about the level.
        Assert.Equal(1, PrefStore.GetInt("isSave", 0));
        TapButton(h, "level1");
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 30, check: false));
        Autoplay(h, () => ui.failUI!.activeInHierarchy, 6000);
        Assert.Equal(1, PrefStore.GetInt("isSave", 0));

        // Goes back to the menu and continues the saved run. Reaching canShoot in endless mode
        // with blocks on the field shows that the save can be used, not just that its flag
        // survived.
        TapButton(h, "homeBtn");
        TapButton(h, "endlessBtn");
        TapButton(h, "contineBtn");
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 60, check: false));
        Assert.Equal(GameMode.endLess, h.gm.curGameMode);
        Assert.NotEmpty(h.field.blockLst);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void A_missing_or_corrupt_level_is_refused_with_one_error_line_and_a_toast_and_the_list_stays()
    {
        // The envelope is valid but the properties stop after OneStart, so level 2 fails in the
        // parser. Level 3 has no file, and the three bytes of level 4 fail in the envelope.
        var corrupt = LevelFile.Write("%{\"OneStart\":\"1\"}%\t0circle|1|0|1,");
        Assets.Root = AssetsWith((2, corrupt), (3, null), (4, new byte[] { 1, 2, 3 }));
        // Opens levels 1 to 4, as the damaged ones could not be tapped while locked.
        using var h = ToLevelList(() => PrefStore.SetInt("passLevel", 4));
        foreach (var (level, reason) in new[] { (2, "\"TwoStart\" is missing"), (3, "is missing"), (4, "not a level file") })
        {
            // Cleared for each level, so that Single counts just the lines this tap produced.
            Log.ClearCaptured();
            TapButton(h, "level" + level);
            h.Run(5, check: false);
            var line = Assert.Single(Log.Captured, l => l.StartsWith("ERROR", StringComparison.Ordinal));
            Assert.StartsWith("ERROR level " + level + " cannot be read: ", line);
            Assert.Contains(reason, line);
            Assert.True(ui.mainUI!.activeInHierarchy);
            Assert.True(LevelUI.inst!.node.activeInHierarchy);
            var toast = ui.gameTip!;
            Assert.True(toast.node.activeInHierarchy);
            Assert.Contains(level.ToString(), toast.txt!.text);
            // A refused level changes nothing in play: the menu state stays, the field is empty
            // and no level is current, so data of a level tried earlier cannot be mistaken for it.
            Assert.Equal(gameState.mainUI, h.gm.curGameState);
            Assert.Empty(h.field.blockLst);
            Assert.Null(h.gm.levelData.curLevelData);
        }
        // A good level still starts afterwards.
        TapButton(h, "level1");
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 30, check: false));
    }

    // ---------------------------------------------------------------- grading, records, rewards, unlocking

    [Theory]
    [InlineData(1, "", 50, 0, "50|0", 0, 2, true, true)]
    [InlineData(1, "", 250, 2, "250|2", 25, 2, true, true)]
    [InlineData(1, "", 300, 3, "300|3", 50, 2, true, true)]
    [InlineData(3, "120|1", 199, 1, "120|1", 0, 1, true, true)]
    [InlineData(3, "250|2", 999, 3, "999|3", 50, 1, false, true)]
    [InlineData(3, "300|3", 310, 3, "300|3", 0, 1, false, false)]
    [InlineData(50, "", 300, 3, "300|3", 50, 1, true, true)]
    public void Winning_grades_records_pays_and_unlocks(int level, string old, int score, int stars, string record,
        int paid, int passLevel, bool badge2, bool badge3)
    {
        // The rows show that a record changes when the stars rise, not when the score alone does:
        // 199 leaves "120|1" as it is, and 310 leaves "300|3". A reward is paid for newly reached
        // stars: from "250|2" to three stars pays 50, and going straight to three pays 50 too, not
        // 75. Winning with no star at all still opens the next level.
        using var h = new PlayHarness();
        PrefStore.SetInt("passLevel", 1);
        if (old.Length > 0) PrefStore.SetString("level" + level, old);
        h.gm.curGameMode = GameMode.level;
        h.gm.curLevelNum = level;
        // Planted in allData, where setLevel finds it without reading a file, so the thresholds
        // are 100, 200 and 300 whatever level number is tested.
        h.gm.levelData.allData[level] = new levelInfo { oneStarScore = 100, twoStarScore = 200, threeStarScore = 300, maxRow = 1 };
        h.gm.levelData.setLevel(level);
        h.field.curScore = score;
        // Gold from gold blocks is paid with the result.
        h.gm.tempDiamondNum = 7;
        // The 7 is added to the expected base because the win screen pays the run's gold along
        // with the star reward, and then sets tempDiamondNum back to 0.
        int diamonds = h.gm.diamondNum + 7;
        var win = ui.winUI!.GetComponent<WinUI>()!;
        ui.winUI.SetActive(true);
        win.initUI();
        Assert.Equal(stars, win.starNum);
        Assert.Equal(record, PrefStore.GetString("level" + level, ""));
        Assert.Equal(diamonds + paid, h.gm.diamondNum);
        Assert.Equal(0, h.gm.tempDiamondNum);
        // Rows with 2 win level 1 while it is the highest open level, which opens level 2. Winning
        // 3 or 50 while passLevel is 1 leaves it at 1.
        Assert.Equal(passLevel == 1 ? 1 : level + 1, PrefStore.GetInt("passLevel", 1));
        // This badge follows the old record, not the new result: it is hidden once two stars had
        // been earned before, and still shown when they are earned now.
        Assert.Equal(badge2, win.award0!.ActiveSelf);
        // The 3-star badge flies off (as a copy) only when its reward is paid now.
        Assert.False(win.award1!.ActiveSelf);
        Assert.Equal(badge3 && stars == 3, win.winTr!.Find("barBg")!.parent!.Find("awardFly") != null);
        // The bar's end value depends on the stars alone, so scores of 300 and 999 both fill it
        // completely.
        Assert.Equal(new[] { 0f, 0.35f, 0.85f, 1f }[stars], win.fillAmount);
        Assert.Contains(">>>>>>>>>>>>startNum:" + stars, Log.Captured);
    }

    // ---------------------------------------------------------------- the list

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(10, 1f)]
    [InlineData(20, 0.6667f)]
    [InlineData(37, 0.1f)]
    [InlineData(38, 0f)]
    [InlineData(40, 0f)]
    [InlineData(50, 0f)]
    public void The_list_scrolls_to_the_frontier_of_unlocked_levels(int pass, float value)
    {
        // The middle values lie on 1 - (pass - 10) / 30: 20 gives 0.6667 and 37 gives 0.1. Up to
        // 10 the value stays at 1, and from 38 on it is 0, where that line would still give
        // 0.0667.
        Assert.Equal(value, LevelUI.ScrollValue(pass, 50), 4);
        using var h = ToLevelList(() => PrefStore.SetInt("passLevel", pass));
        // The same value must reach the real scroll bar, so the function is checked by itself
        // first and then through the opened list.
        Assert.Equal(value, LevelUI.inst!.bar!.value, 4);
        Assert.Equal(pass, LevelUI.inst.btnLst.Count(b => b.interactable));
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 50)]
    public void The_A_key_unlocks_every_level_only_in_a_development_start(bool dev, int open)
    {
        // Set before the game starts, because the shortcut is meant to depend on how the game was
        // started.
        LevelUI.devShortcut = dev;
        using var h = ToLevelList(() =>
        {
            PrefStore.SetInt("passLevel", 2);
            PrefStore.SetString("level1", "700|3");
            PrefStore.SetString("level2", "500|1");
        });
        var list = LevelUI.inst!;
        int Stars(int i) => Enumerable.Range(0, 3).Count(k => list.btnLst[i].node.Find("star" + k + "/star")!.ActiveSelf);
        // Checks the stars read from the stored records before the key is pressed; the order of
        // the pair is level 1, then level 2.
        Assert.Equal((3, 1), (Stars(0), Stars(1)));
        // The key is scripted for the current frame count, so it arrives in the frames run next.
        h.host.Script.Key(h.host.FramesRun, KeyCode.A);
        h.Run(3, check: false);
        Assert.Equal(open, PrefStore.GetInt("passLevel", 1));
        Assert.Equal(open, list.btnLst.Count(b => b.interactable));
    }

    // ---------------------------------------------------------------- the tile builder

    [Theory]
    [InlineData(TileIdentificationMethod.Name)]
    [InlineData(TileIdentificationMethod.Index)]
    public void The_tile_builder_builds_every_layer_under_TileLevel(TileIdentificationMethod method)
    {
        Runtime.Reset();
        Log.ClearCaptured();
        // Captures the log for this test, which checks lines written by the builder.
        Log.CaptureLines = true;
        var set = LevelTileSet.Build(new Node("tiles"));
        var holder = new Node("builder");
        var builder = new LevelBuilder { _tileset = set, _loadMethod = method };
        holder.AddComponent(builder);
        // Writes the same block in the form the tested method reads. The index form holds just the
        // kind less one, so number and angle are lost, and -1 stands for an empty cell.
        string C(blockType k, int n, float a) => method == TileIdentificationMethod.Name
            ? LevelText.NameCell(k.ToString(), n, a, (int)k) : LevelText.IndexCell((int)k - 1);
        string Empty = method == TileIdentificationMethod.Name ? LevelText.EmptyCell : "-1";
        var text = LevelText.Layer(1, new[] { new[] { C(blockType.hexagon, 9, 30), Empty } })
            + LevelText.Layer(0, new[] { new[] { Empty, C(blockType.circle, 4, 0) }, new[] { C(blockType.stone, 0, 90), Empty } });
        Assert.True(builder.LoadLevelUsingStr(text));
        // Three of the six cells hold a block, and the empty ones create no tile.
        Assert.Equal(3, builder._LevelTran.Count);
        var root = Runtime.Find(LevelBuilder.RootName)!;
        Assert.Equal(new Vector2(0.5f, 0.5f), root.localScale);
        Assert.NotNull(root.Find("Layer 0"));
        Assert.NotNull(root.Find("Layer 1"));
        var circle = builder._LevelTran.Single(t => t.name == "circle");
        // Positions count from the bottom left: the circle is second in the upper of two lines, so
        // it lies at (1, 1), and the stone is first in the lower one, at (0, 0). They are local
        // values, before the root's scale of 0.5.
        Assert.Equal(new Vector2(1, 1), circle.localPosition);
        var stone = builder._LevelTran.Single(t => t.name == "stone");
        Assert.Equal(Vector2.Zero, stone.localPosition);
        // Number and angle can be checked for name cells alone, since an index cell does not carry
        // them.
        if (method == TileIdentificationMethod.Name)
        {
            Assert.Equal("4", circle.Find("Sprite/text")!.GetComponent<TextRenderer>()!.text);
            Assert.Equal(90f, stone.rotation, 3);
        }
        Assert.False(builder.LoadLevelUsingStr(""));
        Assert.Contains("Invalid path given", Log.Captured);
        if (method == TileIdentificationMethod.Index)
        {
            // Text in the name form is reported while indices are expected, yet the call still
            // returns true. The three tiles built before are gone from the list afterwards.
            Assert.True(builder.LoadLevelUsingStr("\t0circle|1|0|1,"));
            Assert.Empty(builder._LevelTran);
            Assert.Contains("ERROR Error: Trying to load a Name based level using Index loading", Log.Captured);
        }
        Log.CaptureLines = false;
    }

    [Fact]
    public void The_tile_builder_reads_a_level_file_from_a_path()
    {
        Runtime.Reset();
        var set = LevelTileSet.Build(new Node("tiles"));
        var builder = new LevelBuilder { _tileset = set };
        new Node("builder").AddComponent(builder);
        Assert.True(builder.LoadLevelUsingPath(Path.Combine(ShippedAssets, LevelData.AssetPath(16))));
        var data = new LevelData();
        data.setLevel(16);
        // Counts the blocks the game would play, so that the builder's larger number below must
        // include tiles of the other layer.
        int tiles = data.curLevelData!.dataLst.Sum(r => r.Count(c => !c.isEmpty));
        // Level 16 keeps a second layer: the builder shows both, the game plays layer 0.
        Assert.True(builder._LevelTran.Count > tiles);
        // A path with no file gives false instead of an exception.
        Assert.False(builder.LoadLevelUsingPath(Path.Combine(ShippedAssets, "LevelData", "nope")));
    }
}
