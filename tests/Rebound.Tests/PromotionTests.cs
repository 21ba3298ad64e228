/*
 * Checks two promotions: the picture panel that opens with the pause screen, and the strip offered
 * during a run in return for a watched video. The panel tests set a promotion text, pause the game
 * and follow the fetch through refusal, failure, late arrival and success. The strip tests play
 * rounds until the offer appears, then let it time out or answer the video callback by hand.
 * Network, browser, video and reporting are reached through replaceable delegates, and Dispose
 * resets the static ones among them.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Rebound.Engine;

using Rebound.Testing;

namespace Rebound.Tests;

/// <summary>The cross-promotion panel of the pause screen and the top offer strip of a run.</summary>
public sealed class PromotionTests : IDisposable
{
    public PromotionTests() => Runtime.Reset();

    public void Dispose()
    {
        PlatformSettings.Reload();
        PictureFetch.fetcher = PictureFetch.FetchBytesAsync;
        // The opener goes to a method that does nothing, not to a real browser, so a test that
        // forgets to set its own opens no window.
        SystemBrowser.opener = OpenNothing;
        BlockControl.BottomAdsHook = null;
        Runtime.Reset();
    }

    static void OpenNothing(Uri _) { }

    /// <summary>
    /// The promotion is the picture's address, optionally followed by a bar and the page the get
    /// button opens. It has to be set before the game is paused, which is when the panel reads it.
    /// The ids are carried over; isEU is not, and so is false.
    /// </summary>
    static void SetPromotion(string promotion)
    {
        var s = PlatformSettings.settings;
        PlatformSettings.Reload(new AdSettings
        {
            mediaId = s.mediaId, rewardId = s.rewardId, bannerId = s.bannerId, customId = s.customId, floatIconId = s.floatIconId,
            promotion = promotion,
        });
    }

    static Node panel => UIcontroller.inst!.neiTuiUI!;
    static Neitui neitui => panel.GetComponent<Neitui>()!;

    /// <summary>A small real PNG (w × h, opaque).</summary>
    static byte[] Png(int w, int h) => TestPng.Make(w, h, (x, _) => (255, (byte)(x * 20), 60, 255));

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The listener is stopped before
    /// returning, so the caller can either bind the port or count on a refused connection.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    // ---------------------------------------------------------------- cross-promotion

    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("file:///etc/passwd")]        // only http and https are fetched
    [InlineData("ftp://example.org/x.png|https://example.org")]
    public void Without_a_fetchable_promotion_pausing_opens_and_at_once_closes_the_panel(string promotion)
    {
        SetPromotion(promotion);
        int fetches = 0;
        PictureFetch.fetcher = (_, _) => { fetches++; return Task.FromResult(Png(2, 2)); };
        using var h = new PlayHarness();
        UIcontroller.inst!.gamePause();
        // Checked without running a frame: the panel is already closed when gamePause returns.
        Assert.False(panel.activeInHierarchy);
        Assert.False(neitui.isLoading);
        h.Run(5, check: false);
        Assert.False(panel.activeInHierarchy);
        Assert.Equal(0, fetches);
    }

    [Fact]
    public void A_failed_fetch_closes_the_panel_and_is_not_retried()
    {
        // Nothing listens on this port: the connection is refused.
        SetPromotion("http://127.0.0.1:" + FreePort() + "/promo.png");
        using var h = new PlayHarness();
        UIcontroller.inst!.gamePause();
        // While the fetch is under way the panel is open but its picture node stays hidden; the
        // failure then has up to 600 frames to close it.
        Assert.True(panel.activeInHierarchy);
        Assert.True(neitui.isLoading);
        Assert.False(neitui.img!.node.ActiveSelf);
        Assert.True(h.RunUntil(() => !panel.activeInHierarchy, 600, check: false));
        Assert.False(neitui.isLoading);
        Assert.Contains(Log.Captured, l => l.Contains("promotion picture could not be loaded"));
    }

    [Fact]
    public void Leaving_the_pause_screen_for_the_menu_closes_the_panel_while_it_loads()
    {
        SetPromotion("https://promo.example/picture.png");
        // The task completes only when the test says so, which holds the panel in its loading
        // state for as long as needed.
        var arrives = new TaskCompletionSource<byte[]>();
        PictureFetch.fetcher = (_, _) => arrives.Task;
        using var h = new PlayHarness();
        var ui = UIcontroller.inst!;
        ui.gamePause();
        h.Run(5, check: false);
        Assert.True(panel.activeInHierarchy);
        Assert.True(neitui.isLoading);

        ScreenTaps.TapNode(h, ui.pauseUI!.Find("card/btn_home")!);
        Assert.True(ui.mainUI!.activeInHierarchy);
        Assert.False(panel.activeInHierarchy);

        // The picture that comes late is dropped.
        arrives.SetResult(Png(4, 4));
        // The picture arrives after the panel has closed. Ten frames give a late result time to be
        // handled, and the sprite must still be null.
        h.Run(10, check: false);
        Assert.False(panel.activeInHierarchy);
        Assert.Null(neitui.img!.sprite);
    }

    [Fact]
    public void A_fetched_picture_shows_with_its_get_and_close_buttons()
    {
        int port = FreePort();
        // Width and height differ, so a picture decoded with the two swapped would fail the size
        // check.
        var png = Png(6, 3);
        using var server = new HttpListener();
        server.Prefixes.Add("http://127.0.0.1:" + port + "/");
        server.Start();
        // Answers a single request in the background while the test runs frames. The server is
        // already listening by now, so the fetch cannot come too early.
        _ = Task.Run(async () =>
        {
            var ctx = await server.GetContextAsync();
            ctx.Response.ContentType = "image/png";
            ctx.Response.ContentLength64 = png.Length;
            await ctx.Response.OutputStream.WriteAsync(png);
            ctx.Response.Close();
        });
        SetPromotion("http://127.0.0.1:" + port + "/promo.png|https://promo.example/get");
        var opened = new List<Uri>();
        SystemBrowser.opener = opened.Add;
        using var h = new PlayHarness();
        UIcontroller.inst!.gamePause();
        Assert.True(h.RunUntil(() => neitui.img!.node.ActiveSelf, 600, check: false));
        Assert.Equal((6, 3), (neitui.img!.sprite!.width, neitui.img.sprite.height));
        Assert.True(neitui.getBtn!.ActiveSelf);
        Assert.True(neitui.closeBtn!.ActiveSelf);
        Assert.Equal("https://promo.example/get", neitui.pathUrl);

        ScreenTaps.TapNode(h, neitui.getBtn);
        Assert.Equal(new[] { new Uri("https://promo.example/get") }, opened);
        ScreenTaps.TapNode(h, neitui.closeBtn);
        Assert.False(panel.activeInHierarchy);
    }

    // ---------------------------------------------------------------- top offer strip

    static Node strip => UIcontroller.inst!.topAdsUI!;

    /// <summary>Plays rounds (shooting straight down) until the strip comes up or the rounds run out.</summary>
    static bool PlayUntilOffered(PlayHarness h, int rounds)
    {
        // Each pass waits for a round to become playable, gives the strip two frames to appear,
        // then shoots. The last wait lets the state leave canShoot; without it the next pass could
        // take the same round for a new one. A round that does not become playable within 1200
        // frames ends the search with false.
        for (int i = 0; i < rounds; i++)
        {
            if (!h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 1200)) return false;
            h.Run(2);
            if (strip.activeInHierarchy) return true;
            var sc = ShootControl.inst!;
            h.AimAndRelease(new Vector2(sc.oriScreenPos.X + 40, 100));
            h.RunUntil(() => h.gm.curGameState != gameState.canShoot, 30);
        }
        return strip.activeInHierarchy;
    }

    [Fact]
    public void The_top_strip_needs_a_ready_video_and_is_never_offered_in_this_build()
    {
        using var h = new PlayHarness();
        // With no video ready.
        PlatformHelper.inst()!.liveRewardReady = () => false;
        // Five rounds reach past the third, where the strip comes up when a video is ready.
        Assert.False(PlayUntilOffered(h, 5));
    }

    [Fact]
    public void The_top_strip_comes_once_from_the_third_round_and_closes_after_30_seconds_reporting_0()
    {
        var reports = new List<int>();
        BlockControl.BottomAdsHook = reports.Add;
        using var h = new PlayHarness();
        PlatformHelper.inst()!.liveRewardReady = () => true;
        var banner = new List<bool>();
        h.gm.showBanner = banner.Add;

        Assert.True(PlayUntilOffered(h, 6));
        // Counts the run's first round as 1: with a startRound of 1, an offer in round 3 gives 3 -
        // 1 + 1 = 3.
        Assert.Equal(3, ShootControl.inst!.round - TopAdsOffer.inst!.startRound + 1);
        Assert.Equal(gameState.canShoot, h.gm.curGameState);
        // The game's banner is switched off while the strip is up, and on again once it has
        // closed.
        Assert.False(banner[^1]);
        // Drops reports made before the offer, so that the later check sees only what closing the
        // strip sends.
        reports.Clear();

        // Left alone it goes after 30 s of game time.
        h.Run(29 * 60, check: false);
        Assert.True(strip.activeInHierarchy);
        // 29 s plus 90 frames is 30.5 s, just past the limit.
        h.Run(90, check: false);
        Assert.False(strip.activeInHierarchy);
        Assert.Equal(new[] { 0 }, reports);
        Assert.True(banner[^1]);

        // Once per run.
        Assert.False(PlayUntilOffered(h, 2));
    }

    [Fact]
    public void A_watched_video_on_the_top_strip_gives_three_balls()
    {
        var reports = new List<int>();
        BlockControl.BottomAdsHook = reports.Add;
        using var h = new PlayHarness();
        var channel = PlatformHelper.inst()!;
        channel.liveRewardReady = () => true;
        Action<int>? pending = null;
        // Keeps the callback instead of showing a video, so the test decides when the video ends
        // and with which result.
        channel.liveRewardShow = cb => pending = cb;
        Assert.True(PlayUntilOffered(h, 6));
        reports.Clear();
        int balls = h.fleet.totalBalls;
        int newBallBlocks = h.field.newBallBlockNum;

        ScreenTaps.TapNode(h, strip);
        Assert.NotNull(pending);
        Assert.True(strip.activeInHierarchy);
        // A result of 0 leaves the offer open, and the same callback can still bring the reward
        // afterwards.
        pending!(0);        // closed early: nothing
        h.Run(2, check: false);
        Assert.True(strip.activeInHierarchy);
        pending(1);
        h.Run(2, check: false);
        Assert.False(strip.activeInHierarchy);
        Assert.Equal(new[] { 1 }, reports);
        // The reward first shows as three more in newBallBlockNum; the fleet's total follows
        // within 400 frames.
        Assert.Equal(newBallBlocks + 3, h.field.newBallBlockNum);
        Assert.True(h.RunUntil(() => h.fleet.totalBalls == balls + 3, 400, check: false));
        // The three balls come without a shot being used up: the round is still waiting for the
        // player.
        Assert.Equal(gameState.canShoot, h.gm.curGameState);
    }
}
