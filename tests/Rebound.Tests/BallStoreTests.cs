/*
 * Drives the ball store through taps and checks both what the player sees and what PrefStore
 * keeps. A test boots a game with a given number of pieces (Boot) or with videos (AdsGame), waits
 * for the start screen and opens the store from its button. The small helpers then find a skin's
 * price tag, video button and expected tint. Game state and the clock are static, so the
 * constructor and Dispose reset them around each test.
 */
using System.Globalization;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The ball store: pieces paid into skins, the daily video unlock, the tints, choosing a skin, and the
/// balls drawn with the chosen skin's picture.</summary>
public sealed class BallStoreTests : IDisposable
{
    /// <summary>
    /// A fixed day, because the video unlock is stored by date: this one is saved as 20260504.
    /// </summary>
    static readonly DateTime Day = new(2026, 5, 4, 10, 0, 0);

    public BallStoreTests()
    {
        Runtime.Reset();
        GameDataUtils.Clock = () => Day;
    }

    public void Dispose()
    {
        // The clock is shared by the whole process, so the real one must be put back or later
        // tests would run on the fixed day.
        GameDataUtils.Clock = () => DateTime.Now;
        Runtime.Reset();
    }

    static SkinData skins => GameDataMgr.getInst().skinData;
    /// <summary>
    /// The value under this key is the number of pieces still missing, not the number paid. It
    /// counts down from the skin's price, and 0 means unlocked.
    /// </summary>
    static string Key(int id) => "skinPiecesNum" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Opens the store the way the player does at the start of a run: the skins button of the start screen.</summary>
    static BallStoreUI OpenFromStartScreen(HeadlessHost host)
    {
        var ui = UIcontroller.inst!;
        Press.Tap(host, GuideHand.inst!.node.FindDeep("btn_ballstyle")!);
        Assert.True(ui.ballStoreUI!.activeInHierarchy);
        Assert.Equal(uiType.ballStoreUI, ui.openUILst[^1]);
        // The component sits on the parent of panelTr, so it is reached by finding that child and
        // going one step up.
        return ui.ballStoreUI.FindDeep("panelTr")!.parent!.GetComponent<BallStoreUI>()!;
    }

    /// <summary>
    /// Fills the saved values in the harness's prepareStore callback and leaves play unopened, so
    /// that the start screen can come up. The optional action runs after the piece count is set and
    /// can add or overwrite keys.
    /// </summary>
    static PlayHarness Boot(int pieces, Action? more = null) => new(openPlay: false, prepareStore: () =>
    {
        PrefStore.SetInt("totalPiecesNum", pieces);
        more?.Invoke();
    });

    /// <summary>
    /// Both conditions matter: the field must have its blocks, and the overlay that holds the skins
    /// button must be active before that button can be tapped.
    /// </summary>
    static void WaitForOverlay(PlayHarness h) =>
        Assert.True(h.RunUntil(() => h.field.blockLst.Count > 0 && GuideHand.inst!.node.activeInHierarchy, 120, check: false));

    static Node Cost(BallStoreUI store, int id) => store.itemOf(id)!.Find("Cost")!;
    static Node Ads(BallStoreUI store, int id) => store.itemOf(id)!.Find("adsImg")!;
    static string CostText(BallStoreUI store, int id) => Cost(store, id).Find("Text")!.GetComponent<Label>()!.text;
    /// <summary>
    /// The colour table is asked for twice the missing pieces, so a skin that still needs 5 takes
    /// the colour of score 10.
    /// </summary>
    static Color TintFor(int needed) => GameDataMgr.getInst().colorData.getColorByScore(2 * needed);

    [Fact]
    public void Pieces_are_paid_one_a_tap_and_the_tag_takes_the_colour_of_twice_what_is_left()
    {
        using var h = Boot(pieces: 2);
        WaitForOverlay(h);
        var store = OpenFromStartScreen(h.host);
        // The first opening writes every skin's price into the store.
        foreach (var s in skins.skinAllData) Assert.Equal(s.piecesNum, PrefStore.GetInt(Key(s.ID), -99));
        // The price is read from the skin data rather than written here, so the test holds for any
        // price above 2, the number of pieces it pays.
        int need = skins.getDataById(3).piecesNum;
        Assert.Equal(TintFor(need), Cost(store, 3).GetComponent<Image>()!.color);
        Assert.Equal("2", store.piecesNumTxt!.text);

        Press.Tap(h.host, store.itemOf(3)!);
        Assert.Equal(need - 1, PrefStore.GetInt(Key(3), 0));
        Assert.Equal((need - 1).ToString(), CostText(store, 3));
        Assert.Equal(TintFor(need - 1), Cost(store, 3).GetComponent<Image>()!.color);
        Assert.Equal(1, PrefStore.GetInt("totalPiecesNum", 0));
        Assert.Equal("1", store.piecesNumTxt.text);
        Press.Tap(h.host, store.itemOf(3)!);
        Assert.Equal(need - 2, PrefStore.GetInt(Key(3), 0));
        Assert.Equal(TintFor(need - 2), Cost(store, 3).GetComponent<Image>()!.color);
        // Out of pieces: a tap changes nothing, and the locked skin is not chosen.
        Press.Tap(h.host, store.itemOf(3)!);
        Assert.Equal(need - 2, PrefStore.GetInt(Key(3), 0));
        // The fallback of -1 makes a missing key fail, so the 0 must really have been saved.
        Assert.Equal(0, PrefStore.GetInt("totalPiecesNum", -1));
        Assert.Equal(1, PrefStore.GetInt("selectSkinID", 1));
        // The back button closes the store and takes it off the open list.
        Press.Tap(h.host, UIcontroller.inst!.ballStoreUI!.FindDeep("btn_back")!);
        Assert.False(UIcontroller.inst.ballStoreUI.activeInHierarchy);
        Assert.DoesNotContain(uiType.ballStoreUI, UIcontroller.inst.openUILst);
    }

    [Fact]
    public void The_last_piece_unlocks_without_choosing_and_the_next_tap_puts_the_skin_on_every_ball()
    {
        // Skin 4 starts one piece short and the player owns exactly one piece, so the first tap
        // completes it.
        using var h = Boot(pieces: 1, () => PrefStore.SetInt(Key(4), 1));
        WaitForOverlay(h);
        var store = OpenFromStartScreen(h.host);
        Assert.Equal("1", CostText(store, 4));
        Press.Tap(h.host, store.itemOf(4)!);
        Assert.False(Cost(store, 4).ActiveSelf);
        Assert.Equal(0, PrefStore.GetInt(Key(4), -1));
        // Paying the last piece must leave skin 1 selected; choosing takes a tap of its own.
        Assert.Equal(1, PrefStore.GetInt("selectSkinID", 1));
        Assert.False(store.itemOf(4)!.Find("selectImg")!.ActiveSelf);

        var fleet = BallsControl.inst!;
        Press.Tap(h.host, store.itemOf(4)!);
        Assert.Equal(4, PrefStore.GetInt("selectSkinID", 1));
        Assert.True(store.itemOf(4)!.Find("selectImg")!.ActiveSelf);
        Assert.False(store.itemOf(1)!.Find("selectImg")!.ActiveSelf);
        var picture = SkinPictures.OfId(4);
        Assert.Same(picture, store.skinIcon!.sprite);
        // Every ball in the pool and on the launch point, and the start screen's button, show the picture.
        foreach (var b in fleet.readyBalls.Append(fleet.waitBall!))
        {
            // A ball carries two renderers. With a picture skin the sprite is on and the drawn
            // shape off; with both on, the shape would be drawn as well.
            var sprite = b.GetComponent<SpriteRenderer>()!;
            Assert.True(sprite.enabled);
            Assert.Same(picture, sprite.sprite);
            Assert.False(b.GetComponent<ShapeRenderer>()!.enabled);
            Assert.False(b.havaTrail);
        }
        Assert.Same(picture, GuideHand.inst!.node.FindDeep("btn_ballstyle")!.Find("Image")!.GetComponent<Image>()!.sprite);
        // Balls made later (an awarded ball) come from the skinned template.
        var made = fleet.newBall(0)!;
        Assert.Same(picture, made.GetComponent<SpriteRenderer>()!.sprite);
    }

    [Fact]
    public void From_the_tenth_skin_a_video_unlocks_one_skin_a_day()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        // Set again once the game is built, so the date is the fixed day whatever the setup did to
        // the clock.
        GameDataUtils.Clock = () => Day;
        Assert.True(g.RunUntil(() => GuideHand.inst?.node.activeInHierarchy == true && BlockControl.inst!.blockLst.Count > 0, 600));
        var store = OpenFromStartScreen(g.host);
        for (int i = 0; i < skins.skinAllData.Count; i++)
        {
            int id = skins.skinAllData[i].ID;
            // A skin priced at 0 is free from the start and shows neither a price nor a video
            // button.
            bool locked = skins.skinAllData[i].piecesNum > 0;
            // The split goes by position in the list, not by ID: index 9 is the tenth skin, the
            // first to offer a video.
            Assert.Equal(locked && i >= 9, Ads(store, id).ActiveSelf);
            Assert.Equal(locked && i < 9, Cost(store, id).ActiveSelf);
        }
        Assert.Equal(TintFor(skins.getDataById(12).piecesNum), Ads(store, 12).GetComponent<Image>()!.color);

        // A video closed early unlocks nothing.
        Press.WaitForVideo(g.host);
        Press.Tap(g.host, store.itemOf(12)!);
        Press.WatchVideo(g.host, toTheEnd: false);
        // The price is above 0, so the fallback of 0 cannot pass for it: the full amount must
        // still be stored.
        Assert.Equal(skins.getDataById(12).piecesNum, PrefStore.GetInt(Key(12), 0));
        Assert.True(Ads(store, 12).ActiveSelf);

        Press.WaitForVideo(g.host);
        Press.Tap(g.host, store.itemOf(12)!);
        Press.WatchVideo(g.host);
        Assert.Equal(0, PrefStore.GetInt(Key(12), -1));
        Assert.Equal("20260504", PrefStore.GetString("ballStoreAdsDate", ""));
        foreach (var s in skins.skinAllData)
        {
            // One unlock uses up the day for all skins. The other locked ones from the tenth on
            // switch from the video button to a price in pieces.
            Assert.False(Ads(store, s.ID).ActiveSelf);
            Assert.Equal(s.ID != 12 && s.piecesNum > 0, Cost(store, s.ID).ActiveSelf);
        }
        // The unlocked skin is chosen by the next tap.
        Press.Tap(g.host, store.itemOf(12)!);
        Assert.Equal(12, PrefStore.GetInt("selectSkinID", 1));

        // The same day the store shows no video button again; the next day it does.
        UIcontroller.inst!.switchUI(uiType.ballStoreUI, false);
        UIcontroller.inst.switchUI(uiType.ballStoreUI, true);
        Assert.False(Ads(store, 13).ActiveSelf);
        // Only the date moves on. Skin 13 offers its video again, while skin 12 stays unlocked
        // because its missing count is 0.
        GameDataUtils.Clock = () => Day.AddDays(1);
        UIcontroller.inst.switchUI(uiType.ballStoreUI, false);
        UIcontroller.inst.switchUI(uiType.ballStoreUI, true);
        Assert.True(Ads(store, 13).ActiveSelf);
        Assert.False(Ads(store, 12).ActiveSelf);
    }

    [Fact]
    public void Without_a_video_the_unlock_button_only_says_so()
    {
        using var g = new AdsGame(consent: true, adsOn: false, settings: AdsGame.Quick());
        GameDataUtils.Clock = () => Day;
        Assert.True(g.RunUntil(() => GuideHand.inst?.node.activeInHierarchy == true && BlockControl.inst!.blockLst.Count > 0, 600));
        var store = OpenFromStartScreen(g.host);
        var tip = UIcontroller.inst!.gameTip!;
        Press.Tap(g.host, store.itemOf(10)!);
        Assert.True(tip.node.activeInHierarchy);
        Assert.Equal(GameDataMgr.getInst().getLanguageTxt(TextId.TipNoVideo), tip.txt!.text);
        Assert.True(Ads(store, 10).ActiveSelf);
        Assert.Equal(skins.getDataById(10).piecesNum, PrefStore.GetInt(Key(10), 0));
        // No date may be saved here, or a tap without a video would cost the player that day's
        // unlock.
        Assert.Equal("", PrefStore.GetString("ballStoreAdsDate", ""));
    }

    [Fact]
    public void The_menu_tab_and_the_start_screen_store_show_the_same_skins()
    {
        // Three pieces are exactly the price of skin 2: one is paid in the overlay and two in the
        // menu tab, which leaves 0 pieces and the skin unlocked.
        using var h = Boot(pieces: 3);
        WaitForOverlay(h);
        var overlay = OpenFromStartScreen(h.host);
        Press.Tap(h.host, overlay.itemOf(2)!);
        Press.Tap(h.host, UIcontroller.inst!.ballStoreUI!.FindDeep("btn_back")!);
        UIcontroller.inst.switchUI(uiType.guideUI, false);
        UIcontroller.inst.enterMain(0);
        h.Run(2, check: false);
        Press.Tap(h.host, MainUI.inst!.ballsBtn!);
        // The tab has its own BallStoreUI, separate from the overlay's. The two agree only through
        // the saved values.
        var tab = MainUI.inst.ballsUI!.FindDeep("panelTr")!.parent!.GetComponent<BallStoreUI>()!;
        Assert.Equal((skins.getDataById(2).piecesNum - 1).ToString(), CostText(tab, 2));
        Assert.Equal("2", tab.piecesNumTxt!.text);
        // Pieces paid in the tab are what the start screen's store shows next time.
        Press.Tap(h.host, tab.itemOf(2)!);
        Press.Tap(h.host, tab.itemOf(2)!);
        Assert.False(Cost(tab, 2).ActiveSelf);
        // Opening the overlay again makes it show the new values; the reference taken earlier
        // still points to it.
        UIcontroller.inst.switchUI(uiType.ballStoreUI, true);
        Assert.False(Cost(overlay, 2).ActiveSelf);
        Assert.Equal("0", overlay.piecesNumTxt!.text);
    }

    [Fact]
    public void Every_skin_has_its_own_picture_a_ball_drawn_in_its_colours()
    {
        using var h = new PlayHarness(openPlay: false);
        var seen = new HashSet<Texture>();
        foreach (var s in skins.skinAllData)
        {
            var t = SkinPictures.Load(SkinPictures.PathOf(s))!;
            // Loading by path and looking up by ID must give the same texture object, not merely
            // equal pixels.
            Assert.Same(t, SkinPictures.OfId(s.ID));
            Assert.True(seen.Add(t), "shared picture " + s.imgName);
            Assert.Equal(0, t.pixels[3]);                                   // the corner is clear
            // Pixels are four bytes each, stored row by row, with alpha last. In a 64 by 64
            // picture the middle starts at (32 * 64 + 32) * 4 = 8320, and its alpha is at 8323.
            int mid = (t.height / 2 * t.width + t.width / 2) * 4;
            Assert.Equal(255, t.pixels[mid + 3]);                           // the middle is solid
        }
        // A plain skin is its main colour (shaded) in the middle.
        var plain = skins.skinAllData.First(s => s.pattern == "solid");
        var tex = SkinPictures.OfId(plain.ID)!;
        var main = Color.Hex(plain.mainColor);
        int m = (tex.height / 2 * tex.width + tex.width / 2) * 4;
        // Only the red channel is compared, with room for shading: a red of 200 allows 160 to 212.
        // The extra 2 leaves some room when the red is 0.
        Assert.InRange(tex.pixels[m], main.R8 * 0.8, main.R8 * 1.05 + 2);
        // An unknown path or ID gives null instead of throwing.
        Assert.Null(SkinPictures.Load("picture/skin/none"));
        Assert.Null(SkinPictures.OfId(0));
    }
}
