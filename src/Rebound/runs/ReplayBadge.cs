/*
 * Shows the state of a replay as one line of text over the game. Show builds the canvas, strip,
 * dot and label and attaches the component with its references set. LateUpdate then polls the
 * ReplayPlayback, composes the line from its seed, day, phase and divergence, and writes to the
 * label when that line has changed.
 */
using System.Globalization;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// A strip across the top of the window while a replay plays: the run's seed, how far the playback is, and at the
/// end whether it came out as recorded. It lives on its own canvas above every screen and catches no pointer.
/// </summary>
public sealed class ReplayBadge : Component
{
    public ReplayPlayback? playback;
    public Label? text;
    public Image? strip;
    string? shown;

    public static ReplayBadge Show(ReplayPlayback p)
    {
        var canvas = UI.CreateCanvas("ReplayBadge", 95);
        // Keeps the canvas when a scene loads, so the strip outlasts the scene it was made in.
        canvas.node.DontDestroyOnLoad();
        var bar = UI.CreateImage("strip", canvas.node, new Vector2(1080, 64), new Vector2(0, 928), new Color(0.05f, 0.06f, 0.12f, 0.82f));
        bar.raycastTarget = false;
        var dot = UI.CreateImage("dot", bar.node, new Vector2(24, 24), new Vector2(-490, 0), Palette.Danger);
        dot.circle = true;
        dot.raycastTarget = false;
        var label = UiKit.Text("Text", bar.node, new Vector2(940, 56), new Vector2(20, 0), "", 34, Palette.Ink, TextAnchor.MiddleLeft);
        var badge = new ReplayBadge { playback = p, text = label, strip = bar };
        canvas.node.AddComponent(badge);
        return badge;
    }

    static string T(int id) => GameDataMgr.inst?.getLanguageTxt(id) ?? "";

    protected override void LateUpdate()
    {
        var p = playback;
        if (p == null || text == null) return;
        string head = T(TextId.ReplaySeed).Replace("{0}", p.replay.seed.ToString(CultureInfo.InvariantCulture));
        if (p.replay.isDaily) head += " · " + T(TextId.DailyOn).Replace("{0}", RunSeeds.ShowDay(p.replay.day));
        string tail;
        if (p.phase == ReplayPlayback.Phase.Done)
            tail = p.Matched ? T(TextId.ReplayAsRecorded) : T(TextId.ReplayDiverged);
        else if (p.Divergence != null)
            tail = T(TextId.ReplayDiverged);
        else
        {
            // At least 1, so an empty tape does not divide by zero.
            int len = Math.Max(1, p.replay.tape.length);
            // Multiplied as long, so a long tape cannot overflow: frame 450 of 1200 gives 45000 /
            // 1200 = 37. It stays 0 until the player is armed.
            int pct = p.player.Armed ? (int)(100L * p.player.TapeFrame / len) : 0;
            tail = pct.ToString(CultureInfo.InvariantCulture) + " %";
        }
        var s = head + "  ·  " + tail;
        // Label and colour are left alone while the line reads the same.
        if (s == shown) return;
        shown = s;
        text.text = s;
        if (strip != null && (p.Divergence != null || p.phase == ReplayPlayback.Phase.Done))
            strip.color = p.Divergence == null ? new Color(0.05f, 0.35f, 0.25f, 0.85f) : new Color(0.45f, 0.1f, 0.12f, 0.85f);
    }
}
