/*
 * Checks the bridge between the game and the Android activity in both directions, and the settings
 * that name its receiver node. Messages towards the game go through AndroidBridge.SendMessage,
 * wait in a queue, and reach AdCallBackPanel only when Step runs a frame. Calls towards the phone
 * land in RecordingActivity, whose list the tests compare as plain text. Runtime, Log,
 * AndroidBridge and PlatformSettings are static, so each test class sets them up in its
 * constructor and puts them back in Dispose.
 */
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>An activity that records what the game calls on it.</summary>
public sealed class RecordingActivity : IAndroidActivity
{
    public readonly List<string> calls = new();
    public bool ready;

    /// <summary>
    /// Arguments are joined into one string after a colon, so initBannerAdParams with "b" and 0 is
    /// stored as "initBannerAdParams:b,0". A call with no arguments is stored as the bare name.
    /// </summary>
    public void Call(string method, params object[] args) =>
        calls.Add(args.Length == 0 ? method : method + ":" + string.Join(",", args));

    public bool CallBool(string method, params object[] args)
    {
        // Only the name is kept here, without arguments, and the answer is whatever the test last
        // put in ready.
        calls.Add(method);
        return ready;
    }
}

public class PlatformBridgeTests : IDisposable
{
    readonly RecordingActivity activity = new();
    readonly AdCallBackPanel receiver;

    public PlatformBridgeTests()
    {
        Runtime.Reset();
        GameBoot.InstallEngine();
        Log.CaptureLines = true;
        Log.ToConsole = false;
        Log.ClearCaptured();
        // The bridge is cleared before the factory is set below, so no queued message or activity
        // from an earlier test carries over.
        AndroidBridge.ResetAll();
        PlatformSettings.Reload();
        // Messages are addressed by node name, so this node must bear the name held in the
        // settings; that is why the settings are reloaded first.
        var node = new Node(PlatformSettings.settings.receiver);
        receiver = node.AddComponent<AdCallBackPanel>();
        node.AddComponent<AndroidMessagePump>();
        // Must come before InitSDK, whose call to the activity is recorded and stands first in the
        // list the ad unit test expects.
        AndroidBridge.activityFactory = () => activity;
        new Node("VivoSDK").AddComponent<VivoSDK>().InitSDK();
    }

    public void Dispose()
    {
        Runtime.Reset();
        AndroidBridge.ResetAll();
        PlatformSettings.Reload();
        PlatformSettings.adsEnabled = true;
        Log.CaptureLines = false;
        Log.ToConsole = true;
    }

    /// <summary>
    /// One whole frame of a sixtieth of a second. Queued messages stay undelivered until this runs.
    /// </summary>
    static void Step()
    {
        Runtime.Frame(1 / 60f);
        Runtime.EndFrame();
    }

    /// <summary>Runs an action on another thread, as the phone side does.</summary>
    static void OffMainLoop(Action a)
    {
        var t = new Thread(() => a());
        t.Start();
        // Joining means the send has finished before the test goes on, so a check that nothing has
        // arrived yet is not a race.
        t.Join();
    }

    /// <summary>
    /// Compares only the end of each captured line, so text in front of the message does not
    /// matter, but case and trailing text do.
    /// </summary>
    static bool Logged(string line) => Log.Captured.Any(l => l.EndsWith(line, StringComparison.Ordinal));

    /// <summary>
    /// The columns are message name, payload, expected log line and the call passed back to the
    /// activity, if there is one. The log line is a fixed text with the payload appended:
    /// "SDKInitFailed" with "-7" gives "AdSDKInitFailed-7". Names are matched as text, so their
    /// spelling is part of the contract.
    /// </summary>
    [Theory]
    [InlineData("ExitGameConfirm", "", "ExitGameConfirm", null)]
    [InlineData("SDKInitSuceess", "", "AdSDKInitSuceess", null)]
    [InlineData("SDKInitFailed", "-7", "AdSDKInitFailed-7", null)]
    [InlineData("rewardVideoAdReady", "ok", "rewardVideoAdReadyok", null)]
    [InlineData("rewardVideoAdLoadFailed", "no fill", "rewardVideoAdLoadFailedno fill", null)]
    [InlineData("onVideoClose", "true", "onVideoClosetrue", null)]
    [InlineData("NativeExpressAdLoadFailed", "x", "NativeExpressAdLoadFailedx", null)]
    [InlineData("NativeExpressAdOnAdLoadReady", "", "NativeExpressAdOnAdLoadReady", "ShowNativeExpressAd")]
    [InlineData("BannerAdLoadFailed", "y", "BannerAdLoadFailedy", null)]
    [InlineData("BannerAdOnAdLoadReady", "", "BannerAdOnAdLoadReady", "showBannerAd")]
    [InlineData("BannerAdOnClose", "", "BannerAdOnClose", null)]
    [InlineData("FloatIconAdFailed", "z", "FloatIconAdFailedz", null)]
    public void A_message_sent_off_the_main_loop_reaches_its_handler_on_the_next_frame(string name, string msg, string logLine, string? forwarded)
    {
        OffMainLoop(() => AndroidBridge.SendMessage(PlatformSettings.settings.receiver, name, msg));
        Assert.False(Logged(logLine));
        Step();
        Assert.True(Logged(logLine), "no log line " + logLine);
        Assert.Equal(0, AndroidBridge.pending);
        if (forwarded != null) Assert.Contains(forwarded, activity.calls);
        // Of these messages, ExitGameConfirm alone may ask the game to quit.
        Assert.Equal(name == "ExitGameConfirm", Runtime.QuitRequested);
    }

    /// <summary>
    /// "True" must count as not watched, so a case-insensitive parse such as bool.Parse would break
    /// this rule.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("1", false)]
    [InlineData("false", false)]
    [InlineData("", false)]
    public void Only_the_exact_text_true_counts_as_watched(string msg, bool watched)
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var answers = new List<(bool watched, int thread)>();
        RewardAd.OnClose(w => answers.Add((w, Environment.CurrentManagedThreadId)));
        OffMainLoop(() => AndroidBridge.SendMessage(PlatformSettings.settings.receiver, "onVideoClose", msg));
        Assert.Empty(answers);
        Step();
        // Checks the answer and the thread together: the handler runs once, on the thread that
        // steps the frame and not on the one that sent the message.
        Assert.Equal(new[] { (watched, mainThread) }, answers);
    }

    [Fact]
    public void Each_installed_close_handler_replaces_the_one_before_and_a_missing_one_only_logs()
    {
        // With no handler installed the message must still be logged and must not throw.
        receiver.onCloseBannerAdAction = null;
        AndroidBridge.SendMessage(PlatformSettings.settings.receiver, "BannerAdOnClose", "");
        Step();
        Assert.True(Logged("BannerAdOnClose"));
        int first = 0, second = 0;
        BannerAd.OnClose(() => first++);
        BannerAd.OnClose(() => second++);
        AndroidBridge.SendMessage(PlatformSettings.settings.receiver, "BannerAdOnClose", "");
        Step();
        // OnClose assigns and does not add: after two installs one message runs the second handler
        // once and the first not at all.
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void A_message_for_an_unknown_node_or_name_is_logged_and_dropped()
    {
        // Covers the two ways delivery can miss: no node of that name, and a node without a
        // handler of that name. Each leaves its own log line and the frame goes on.
        AndroidBridge.SendMessage("nobody", "onVideoClose", "true");
        AndroidBridge.SendMessage(PlatformSettings.settings.receiver, "noSuchMessage", "");
        Step();
        Assert.True(Logged("no receiver nobody for onVideoClose"));
        Assert.True(Logged("no handler noSuchMessage on " + PlatformSettings.settings.receiver));
    }

    [Fact]
    public void Messages_all_session_long_compile_their_delivery_once()
    {
        // A few messages a frame, then a full collection (which drops the runtime's reflection caches).
        void Burst()
        {
            for (int k = 0; k < 3; k++) AndroidBridge.SendMessage(PlatformSettings.settings.receiver, "rewardVideoAdReady", "ok");
            Step();
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // Warm-up: these bursts let everything on the delivery path compile before the count is
        // taken.
        for (int i = 0; i < 5; i++) Burst();
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        for (int i = 0; i < 40; i++) Burst();
        long added = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        // Delivery runs on this thread, so the per-thread count sees it. Compiling again after
        // each collection would add at least 40, far above the limit of 5.
        Assert.True(added < 5, $"{added} methods compiled by 40 more bursts of messages");
        // All 45 bursts of 3 must have arrived, 135 lines, so the low count cannot come from lost
        // messages.
        Assert.Equal(45 * 3, Log.Captured.Count(l => l == "rewardVideoAdReadyok"));
    }

    [Fact]
    public void The_ad_units_make_the_calls_the_phone_side_expects()
    {
        BannerAd.InitBannerAd("b", 0);
        BannerAd.LoadBannerAd();
        RewardAd.InitRewardAd("r");
        RewardAd.LoadRewardAd();
        NativeExpressAd.InitNativeExpressAd("n");
        NativeExpressAd.LoadNativeExpressAd();
        FloatIconAd.InitFloatIconAd("f");
        FloatIconAd.LoadFloatIconAd();
        // Order, letter case and arguments are all compared, including the capital L of
        // LoadNativeExpressAd. "InitSDK" comes from the constructor.
        Assert.Equal(new[]
        {
            "InitSDK", "initBannerAdParams:b,0", "loadBannerAd", "initRewardAdParams:r", "loadRewardAd",
            "initNativeExpressAdParams:n", "LoadNativeExpressAd", "initFloatIconAdParams:f", "loadFloatIconAd",
        }, activity.calls);
    }

    [Theory]
    [InlineData(false, "Rewarded广告展示失败", false)]
    [InlineData(true, "Rewarded广告展示完成", true)]
    public void Showing_a_video_asks_for_readiness_first(bool ready, string line, bool played)
    {
        activity.ready = ready;
        RewardAd.ShowRewardAd(() => Log.Info("Rewarded广告展示完成"), () => Log.Info("Rewarded广告展示失败"));
        // No frame is stepped here, so the callback's line must be logged before ShowRewardAd
        // returns.
        Assert.True(Logged(line));
        Assert.Equal(played, activity.calls.Contains("showRewardAd"));
        Assert.Equal(1, activity.calls.Count(c => c == "RewardAdIsReady"));
    }
}

/// <summary>
/// Loads settings from the packaged file and from bad text. It needs no engine nodes, only a
/// captured log to count errors in.
/// </summary>
public class PlatformSettingsTests : IDisposable
{
    public PlatformSettingsTests()
    {
        Runtime.Reset();
        Log.CaptureLines = true;
        Log.ToConsole = false;
        Log.ClearCaptured();
    }

    public void Dispose()
    {
        PlatformSettings.Reload();
        Log.CaptureLines = false;
        Log.ToConsole = true;
    }

    [Fact]
    public void The_packaged_settings_hold_five_distinct_identifiers()
    {
        PlatformSettings.Reload();
        var s = PlatformSettings.settings;
        var ids = new[] { s.mediaId, s.floatIconId, s.bannerId, s.rewardId, s.customId };
        Assert.All(ids, id => Assert.True(PlatformSettings.IsPlacementId(id), id));
        // Two ad units sharing one identifier would pass the format check above, so distinctness
        // is checked separately.
        Assert.Equal(5, ids.Distinct().Count());
        Assert.Equal("AdCallBackPanel", s.receiver);
        Assert.Equal(0, Log.ErrorCount);
    }

    /// <summary>
    /// The cases are no file, malformed text, an array at the root, an object with mediaId alone,
    /// and values of the wrong type.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"mediaId\": \"F145ED1F220BACF77A589B6FE8AD7A41\"}")]
    [InlineData("{\"mediaId\": 42, \"placements\": \"none\"}")]
    public void A_missing_or_broken_file_logs_an_error_and_leaves_no_usable_identifier(string? json)
    {
        // Errors are compared with the count before the load, so earlier ones do not matter.
        int before = Log.ErrorCount;
        var s = PlatformSettings.Load(json);
        Assert.True(Log.ErrorCount > before);
        Assert.False(PlatformSettings.IsPlacementId(s.mediaId));
        Assert.False(PlatformSettings.IsPlacementId(s.rewardId));
        // The receiver name survives a failed load, so the bridge still has a node to address.
        Assert.Equal("AdCallBackPanel", s.receiver);
    }
}
