using System.Globalization;

namespace Rebound.Levels;

/// <summary>Turns the designs into level files (names, numbers, angles, kinds; the star scores measured by the stats).</summary>
public static class LevelBuild
{
    /// <summary>The block kind of a design character, and whether its number is doubled; none for an empty cell.</summary>
    public static (blockType kind, bool heavy)? KindOf(char c) => c switch
    {
        '.' => null,
        'o' => (blockType.circle, false), 'O' => (blockType.circle, true),
        't' => (blockType.triangle, false), 'T' => (blockType.triangle, true),
        'd' => (blockType.diamond, false), 'D' => (blockType.diamond, true),
        'p' => (blockType.pentagon, false), 'P' => (blockType.pentagon, true),
        'h' => (blockType.hexagon, false), 'H' => (blockType.hexagon, true),
        'B' => (blockType.beBig, false),
        '+' => (blockType.newBall, false),
        'x' => (blockType.newTempBall, false),
        'S' => (blockType.stone, false),
        'Z' => (blockType.changeStone, false),
        'z' => (blockType.changeStone_close, false),
        'L' => (blockType.laserH, false),
        'A' => (blockType.adsNewBall, false),
        'G' => (blockType.gold, false),
        _ => throw new FormatException("unknown cell character '" + c + "'"),
    };

    static bool Angled(blockType k) => k is blockType.triangle or blockType.diamond or blockType.pentagon or blockType.hexagon;

    /// <summary>The cells of a design's rows, top row first.</summary>
    public static List<IReadOnlyList<string>> Cells(Design d, string[] rows, float baseScale = 1)
    {
        var result = new List<IReadOnlyList<string>>();
        int R = rows.Length;
        for (int k = 0; k < R; k++)
        {
            var row = rows[k];
            if (row.Length != d.Cols) throw new FormatException($"row {k + 1} has {row.Length} cells, the level {d.Cols}");
            var cells = new List<string>();
            for (int x = 0; x < row.Length; x++)
            {
                var kk = KindOf(row[x]);
                if (kk == null) { cells.Add(LevelText.EmptyCell); continue; }
                var (kind, heavy) = kk.Value;
                int? number = null;
                if (LevelTileSet.IsNumbered(kind))
                {
                    float v = d.Base * baseScale * (1 + d.Growth * k / Math.Max(1, R - 1));
                    // The rows on the field when the level starts are an easier way in.
                    if (k < d.RowStart) v *= 0.5f;
                    int n = Math.Max(1, (int)Math.Round(v)) + (v >= 3 ? (x * 7 + k * 3) % 3 - 1 : 0);
                    number = Math.Max(1, heavy ? n * 2 : n);
                }
                float angle = d.Spin > 0 && Angled(kind) ? ((k + x) % 4) * d.Spin : 0;
                cells.Add(LevelText.NameCell(LevelTileSet.NameOf(kind), number, angle, (int)kind));
            }
            result.Add(cells);
        }
        return result;
    }

    /// <summary>The level text of a design with the given star scores.</summary>
    public static string Text(Design d, (int one, int two, int three) stars)
    {
        var layers = new Dictionary<int, IReadOnlyList<IReadOnlyList<string>>> { [0] = Cells(d, d.Rows) };
        if (d.Layer1 != null) layers[1] = Cells(d, d.Layer1, 0.5f);
        var props = LevelProperties.Of(stars.one, stars.two, stars.three, d.RowStart, d.Scale, d.Cols, d.Balls);
        return LevelText.Compose(props, layers);
    }

    /// <summary>Writes every level file into <paramref name="dir"/> ("Level1" … "Level50").</summary>
    public static void WriteAll(string dir, IReadOnlyDictionary<int, (int one, int two, int three)> stars)
    {
        Directory.CreateDirectory(dir);
        for (int n = 1; n <= Designs.All.Length; n++)
        {
            var s = stars.TryGetValue(n, out var v) ? v : Placeholder(n);
            var bytes = LevelFile.Write(Text(Designs.Get(n), s));
            File.WriteAllBytes(Path.Combine(dir, "Level" + n.ToString(CultureInfo.InvariantCulture)), bytes);
        }
    }

    /// <summary>Star scores before a level has been measured: a share of what clearing every block in one go per
    /// row would give.</summary>
    static (int, int, int) Placeholder(int n)
    {
        var d = Designs.Get(n);
        int blocks = d.Rows.Sum(r => r.Count(c => c != '.'));
        int s = blocks * 20;
        return (s / 3, s / 2, s);
    }

    /// <summary>Reads the star scores table written by the stats (level, one, two, three, …).</summary>
    public static Dictionary<int, (int, int, int)> ReadStars(string tsv)
    {
        var d = new Dictionary<int, (int, int, int)>();
        if (!File.Exists(tsv)) return d;
        foreach (var line in File.ReadAllLines(tsv))
        {
            if (line.StartsWith('#') || line.StartsWith("level", StringComparison.Ordinal)) continue;
            var c = line.Split('\t');
            if (c.Length < 4) continue;
            if (int.TryParse(c[0], out int n) && int.TryParse(c[1], out int a) && int.TryParse(c[2], out int b) && int.TryParse(c[3], out int t))
                d[n] = (a, b, t);
        }
        return d;
    }
}
