using System.Text.Json;
using System.Text.RegularExpressions;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The ad configuration packaged with the game ("platform/ads.json"): the SDK media identifier, the four placement
/// identifiers, the name of the node the phone side addresses its messages to, and the desktop stand-in's timings.
/// </summary>
public sealed class AdSettings
{
    public string mediaId = "";
    public string floatIconId = "", bannerId = "", rewardId = "", customId = "";
    public string receiver = "AdCallBackPanel";
    /// <summary>Length of the stand-in's video in real seconds.</summary>
    public float videoSeconds = 5f;
    /// <summary>Frames the stand-in waits before it answers a load or start request.</summary>
    public int answerFrames = 3;
    /// <summary>Whether the stand-in reports an EU player (the privacy screen then asks before the first game).</summary>
    public bool isEU;
    /// <summary>The cross-promotion shown with the pause screen: "0" or empty for none, else the address of its
    /// picture (http or https), optionally followed by "|" and the address its get button opens.</summary>
    public string promotion = "";
    /// <summary>Whether the stand-in's rewarded video also serves the in-play offers of the generic channel (the
    /// game-over revive countdown, the start overlay's five-ball gift); off unless the settings turn it on.</summary>
    public bool rewardedOffers;
}

/// <summary>Settings of the platform layer that the host decides: whether the desktop stand-in serves ads.</summary>
public static class PlatformSettings
{
    public const string SettingsPath = "platform/ads.json";

    /// <summary>False for a run without ads (--no-ads): every readiness query answers false.</summary>
    public static bool adsEnabled = true;
    /// <summary>The player turned ads off in the options (kept in the store, see <see cref="ComfortSettings"/>).</summary>
    public static bool adsOffByPlayer;
    /// <summary>Ads may show: the run allows them and the player has not turned them off.</summary>
    public static bool adsShown => adsEnabled && !adsOffByPlayer;

    static AdSettings? cached;
    static readonly Regex Hex32 = new("^[0-9a-f]{32}$", RegexOptions.CultureInvariant);

    public static AdSettings settings => cached ??= Load(Assets.ReadText(SettingsPath));

    /// <summary>Replaces (or with null, forgets) the loaded settings; tests swap them.</summary>
    public static void Reload(AdSettings? replacement = null) => cached = replacement;

    public static bool IsPlacementId(string s) => Hex32.IsMatch(s ?? "");

    /// <summary>Reads the settings text; a missing or broken file logs one error and leaves every identifier
    /// empty (the stand-in then refuses every load).</summary>
    public static AdSettings Load(string? json)
    {
        var s = new AdSettings();
        if (json == null)
        {
            Log.Error("ads settings missing: " + SettingsPath);
            return s;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            s.mediaId = Str(root, "mediaId");
            if (root.TryGetProperty("placements", out var p) && p.ValueKind == JsonValueKind.Object)
            {
                s.floatIconId = Str(p, "floatIcon");
                s.bannerId = Str(p, "banner");
                s.rewardId = Str(p, "reward");
                s.customId = Str(p, "custom");
            }
            var recv = Str(root, "receiver");
            if (recv.Length > 0) s.receiver = recv;
            if (root.TryGetProperty("desktop", out var d) && d.ValueKind == JsonValueKind.Object)
            {
                if (d.TryGetProperty("videoSeconds", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var secs) && secs > 0 && secs < 120) s.videoSeconds = secs;
                if (d.TryGetProperty("answerFrames", out var f) && f.ValueKind == JsonValueKind.Number && f.TryGetInt32(out var frames) && frames >= 1 && frames < 600) s.answerFrames = frames;
                if (d.TryGetProperty("isEU", out var eu) && eu.ValueKind is JsonValueKind.True or JsonValueKind.False) s.isEU = eu.GetBoolean();
                s.promotion = Str(d, "promotion");
                if (d.TryGetProperty("rewardedOffers", out var ro) && ro.ValueKind is JsonValueKind.True or JsonValueKind.False) s.rewardedOffers = ro.GetBoolean();
            }
        }
        catch (JsonException e)
        {
            Log.Error("ads settings unreadable: " + e.Message);
            return new AdSettings();
        }
        foreach (var (name, value) in new[] { ("mediaId", s.mediaId), ("floatIcon", s.floatIconId), ("banner", s.bannerId), ("reward", s.rewardId), ("custom", s.customId) })
            if (!IsPlacementId(value)) Log.Error("ads settings: " + name + " is not a 32-digit lowercase hex identifier");
        return s;
    }

    static string Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
