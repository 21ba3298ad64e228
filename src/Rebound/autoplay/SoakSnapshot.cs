using System.Globalization;
using System.Text;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// What a player would notice of a run between two shots: round, score, stage, fleet counts, diamonds, the gold
/// collected in the run and every block (kind, number, resting place; blocks flying out are gone already). A run
/// saved and resumed must come back with the same snapshot.
/// </summary>
public sealed record SoakSnapshot(int round, int score, int stage, int balls, int bigBalls, int diamonds, IReadOnlyList<string> blocks, int runGold = 0)
{
    /// <summary>The snapshot of the running game now.</summary>
    public static SoakSnapshot Take()
    {
        var gm = GameMgr.getInst();
        var fleet = BallsControl.inst;
        var field = BlockControl.inst;
        var blocks = new List<string>();
        Span<char> text = stackalloc char[BlockTextMax];
        if (field != null)
        {
            foreach (var n in field.blockLst)
            {
                var b = n.GetComponent<Block>();
                if (b == null || n.isDestroyed || b.leaving) continue;
                // Where the block stands once its move or rise is over, as the save keeps it.
                blocks.Add(new string(text[..WriteBlock(text, field, n, b)]));
            }
            blocks.Sort(StringComparer.Ordinal);
        }
        return new SoakSnapshot(
            ShootControl.inst?.round ?? 0,
            (int)(field?.curScore ?? 0),
            gm?.curLevelNum ?? 0,
            fleet?.totalBalls ?? 0,
            fleet?.bigBallNum ?? 0,
            gm?.diamondNum ?? 0,
            blocks,
            gm?.tempDiamondNum ?? 0);
    }

    /// <summary>Room enough for one block's text.</summary>
    internal const int BlockTextMax = 96;

    /// <summary>Writes how a block stands ("kind:number@x,y", where it stands once its move or rise is over, as the
    /// save keeps it) into <paramref name="dst"/>; the number of characters written.</summary>
    internal static int WriteBlock(Span<char> dst, BlockControl field, Node n, Block b)
    {
        var p = field.node.InverseTransformPoint(new System.Numerics.Vector2(n.position.X, b.savedWorldY));
        var inv = CultureInfo.InvariantCulture;
        int w = 0;
        ((int)b.btype).TryFormat(dst, out int k, default, inv); w += k;
        dst[w++] = ':';
        ((int)b.curNum).TryFormat(dst[w..], out k, default, inv); w += k;
        dst[w++] = '@';
        MathF.Round(p.X, 1).TryFormat(dst[w..], out k, "0.0", inv); w += k;
        dst[w++] = ',';
        MathF.Round(p.Y, 1).TryFormat(dst[w..], out k, "0.0", inv); w += k;
        return w;
    }

    /// <summary>One "key=value" line per field, blocks separated by spaces.</summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        sb.Append("round=").Append(round).Append('\n');
        sb.Append("score=").Append(score).Append('\n');
        sb.Append("stage=").Append(stage).Append('\n');
        sb.Append("balls=").Append(balls).Append('\n');
        sb.Append("bigBalls=").Append(bigBalls).Append('\n');
        sb.Append("diamonds=").Append(diamonds).Append('\n');
        sb.Append("runGold=").Append(runGold).Append('\n');
        sb.Append("blocks=").Append(string.Join(' ', blocks)).Append('\n');
        return sb.ToString();
    }

    /// <summary>Reads <see cref="ToText"/>; null when a field is missing or not a number.</summary>
    public static SoakSnapshot? Parse(string text)
    {
        var map = new Dictionary<string, string>();
        foreach (var line in text.Split('\n'))
        {
            int eq = line.IndexOf('=');
            if (eq > 0) map[line[..eq].Trim()] = line[(eq + 1)..].Trim();
        }
        int? Int(string k) => map.TryGetValue(k, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
        var round = Int("round"); var score = Int("score"); var stage = Int("stage");
        var balls = Int("balls"); var big = Int("bigBalls"); var dia = Int("diamonds"); var gold = Int("runGold");
        if (round == null || score == null || stage == null || balls == null || big == null || dia == null || gold == null || !map.TryGetValue("blocks", out var bl))
            return null;
        var blocks = bl.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        return new SoakSnapshot(round.Value, score.Value, stage.Value, balls.Value, big.Value, dia.Value, blocks, gold.Value);
    }

    /// <summary>Whether the blocks are a single row at the spawn row (within its jitter), as a new row is laid out.</summary>
    static bool IsOneNewRow(IReadOnlyList<string> row)
    {
        if (row.Count == 0 || row.Count > 6) return false;
        float spawnY = BlockControl.inst?.startPos6.Y ?? -3.2f;
        foreach (var b in row)
        {
            int comma = b.LastIndexOf(',');
            if (comma < 0 || !float.TryParse(b[(comma + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)) return false;
            if (MathF.Abs(y - spawnY) > 0.25f) return false;
        }
        return true;
    }

    /// <summary>Every difference from <paramref name="other"/>, one line each; empty when they agree.</summary>
    public List<string> Diff(SoakSnapshot other)
    {
        var d = new List<string>();
        void Cmp(string what, int a, int b) { if (a != b) d.Add($"{what}: {a} then {b}"); }
        Cmp("round", round, other.round);
        Cmp("score", score, other.score);
        Cmp("stage", stage, other.stage);
        Cmp("balls", balls, other.balls);
        Cmp("big balls", bigBalls, other.bigBalls);
        Cmp("diamonds", diamonds, other.diamonds);
        Cmp("run gold", runGold, other.runGold);
        // A field saved while empty comes back with the next row laid out at the spawn row.
        if (blocks.Count == 0 && IsOneNewRow(other.blocks)) return d;
        var missing = blocks.Except(other.blocks).ToList();
        var extra = other.blocks.Except(blocks).ToList();
        if (blocks.Count != other.blocks.Count) d.Add($"blocks: {blocks.Count} then {other.blocks.Count}");
        if (missing.Count > 0) d.Add("blocks lost: " + string.Join(' ', missing.Take(8)));
        if (extra.Count > 0) d.Add("blocks gained: " + string.Join(' ', extra.Take(8)));
        return d;
    }
}
