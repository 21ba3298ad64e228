namespace Rebound.Levels;

/// <summary>
/// One level as drawn: its grid (top row first, one character per cell), its properties, and the rule that puts
/// numbers and angles on its blocks.
///
/// Cells: '.' empty; 'o' circle, 't' triangle, 'd' diamond, 'p' pentagon, 'h' hexagon (capitals: the same shape
/// with a double number); 'B' big-ball pickup, '+' new ball, 'x' temporary ball, 'L' laser, 'S' stone, 'Z' open
/// switching stone, 'z' closed switching stone, 'A' ad ball, 'G' gold.
///
/// The number of a block in file row k of R rows is Base × (1 + Growth × k / (R − 1)), varied by one either way
/// from cell to cell, doubled for capitals, halved in the rows laid out at the start. With Spin > 0 the angled shapes turn by multiples of Spin degrees.
/// </summary>
public sealed record Design(int Balls, int RowStart, float Base, float Growth, float Spin, string[] Rows)
{
    public int Cols { get; init; } = 7;
    public float Scale { get; init; } = 1f;
    /// <summary>A second layer (a sketch kept in the file; the game plays layer 0).</summary>
    public string[]? Layer1 { get; init; }
}

/// <summary>The fifty levels, from a first game with three balls to the last with a field full of traps.</summary>
public static class Designs
{
    // ------------------------------------------------------------ motifs (7 cells wide)
    static readonly string[] Fan = { "..o.o..", ".o.+.o.", "ooo.ooo", ".o.o.o.", "o.o+o.o", ".ooooo.", "..o.o..", "...o..." };
    static readonly string[] Pyramid = { "...t...", "..ttt..", ".t.t.t.", "ttttttt" };
    static readonly string[] Vee = { "o.....o", ".o...o.", "..o+o..", "...o..." };
    static readonly string[] Checker = { "o.o.o.o", ".o.o.o." };
    static readonly string[] Gem = { "...d...", "..d+d..", ".ddddd.", "..ddd..", "...d..." };
    static readonly string[] Columns = { "p.p.p.p", "p.p.p.p", "p.p+p.p" };
    static readonly string[] Hive = { ".h.h.h.", "h.h.h.h", ".hhBhh." };
    static readonly string[] Ladder = { "t.....t", "ttttttt", "t..x..t" };
    static readonly string[] Zig = { "oo.....", ".oo....", "..oo+..", "...oo..", "....oo.", ".....oo" };
    static readonly string[] Zag = { ".....oo", "....oo.", "..+oo..", "..oo...", ".oo....", "oo....." };
    static readonly string[] Bars = { "ddd.ddd", "...L...", "ddd.ddd" };
    static readonly string[] Switch = { "Z.z.Z.z", ".o.o.o.", "z.Z+z.Z" };
    static readonly string[] Gate = { "hh...hh", "hhh.hhh", "Hh.+.hH" };
    static readonly string[] Arrow = { "...P...", "..ppp..", ".p.p.p.", "...p...", "...p..." };
    static readonly string[] Ring = { ".ooooo.", "o.....o", "o..G..o", "o.....o", ".ooooo." };
    static readonly string[] Cross = { "...T...", "...t...", "tttTttt", "...t...", "...T..." };
    static readonly string[] Heavy = { "DdDdDdD", "d.d.d.d" };
    static readonly string[] Wall = { "hhhhhhh" };
    static readonly string[] Line = { "ooooooo" };
    static readonly string[] Rest = { "+.....+" };
    static readonly string[] Gifts = { ".B.+.x." };
    static readonly string[] Lasers = { "L..+..L" };
    static readonly string[] Ads = { "oo.A.oo" };
    static readonly string[] Golden = { "G.o.o.G" };
    static readonly string[] StoneEnd = { "oS.o.So", "S.ddd.S" };
    static readonly string[] Maze = { "Hh.hH.h", "h..h..h", "h.Zhz.h", "hh.+.hh" };
    static readonly string[] Spiral = { "ppppppp", "......p", "ppppp.p", "p..+p.p", "p.ppp.p", "p.....p", "ppppppp" };

    static string[] Cat(params string[][] parts) => parts.SelectMany(p => p).ToArray();
    static string[] Times(string[] m, int n) => Enumerable.Repeat(m, n).SelectMany(p => p).ToArray();

    /// <summary>Redraws 7-wide rows on another width: each cell takes the nearest source column.</summary>
    static string[] Fit(string[] rows, int width) => rows.Select(r =>
        new string(Enumerable.Range(0, width).Select(x => r[(int)Math.Round(x * (r.Length - 1) / (double)(width - 1))]).ToArray())).ToArray();

    static string[] Mirror(string[] rows) => rows.Select(r => new string(r.Reverse().ToArray())).ToArray();

    /// <summary>Level n (1-based).</summary>
    public static Design Get(int n) => All[n - 1];

    public static readonly Design[] All =
    {
        // 1–5: the first steps — circles, triangles, diamonds, the first pickups.
        new(3, 3, 1.0f, 1.0f, 0, Fan),
        new(3, 3, 1.4f, 1.0f, 0, Cat(Pyramid, Rest, Vee, Line)),
        new(4, 3, 1.8f, 1.0f, 0, Cat(Gem, Checker, Rest, Pyramid)),
        new(4, 3, 2.0f, 1.2f, 45, Cat(Vee, Gifts, Gem, Checker, Line)),
        new(5, 3, 2.4f, 1.0f, 36, Cat(Columns, Rest, Pyramid, Checker, Columns)),
        // 6–10: hexagons, temporary balls, a second layer, lasers, gold, switching stones.
        new(5, 3, 2.8f, 1.2f, 30, Cat(Hive, Ladder, Rest, Hive, Line)),
        new(5, 3, 3.0f, 1.2f, 60, Fit(Cat(Pyramid, Gifts, Checker, Gem, Line), 6)) { Cols = 6, Scale = 1.15f, Layer1 = Fit(Cat(Line, Line, Checker), 6) },
        new(6, 3, 3.2f, 1.2f, 45, Cat(Bars, Zig, Lasers, Bars, Zag)),
        new(6, 3, 3.6f, 1.2f, 30, Cat(Ring, Gifts, Golden, Pyramid, Checker)),
        new(6, 3, 3.4f, 1.3f, 45, Cat(Rest, Checker, Switch, Line, Switch, Checker)),
        // 11–15: stones at the end, ad balls, a wider grid, heavier numbers.
        new(7, 4, 4.2f, 1.3f, 30, Cat(Hive, Rest, Cross, Gifts, Hive, StoneEnd)),
        new(7, 4, 4.5f, 1.3f, 36, Cat(Ads, Arrow, Rest, Ring, Checker, Ads)),
        new(7, 4, 4.5f, 1.3f, 45, Fit(Cat(Gem, Rest, Zig, Bars, Zag, Line), 8)) { Cols = 8, Scale = 0.9f },
        new(8, 4, 5.0f, 1.3f, 30, Cat(Heavy, Rest, Gate, Lasers, Heavy, Checker)),
        new(8, 4, 5.4f, 1.4f, 60, Cat(Spiral, Gifts, Cross, Golden, Line)),
        // 16–20: longer levels, two layers again, a five-wide grid of big blocks.
        new(8, 4, 5.8f, 1.4f, 45, Cat(Maze, Rest, Hive, Switch, Gate, StoneEnd)) { Layer1 = Mirror(Cat(Maze, Hive)) },
        new(9, 4, 6.0f, 1.4f, 30, Cat(Pyramid, Gifts, Gem, Lasers, Columns, Ads, Checker)),
        new(9, 4, 6.5f, 1.4f, 36, Cat(Zig, Rest, Zag, Bars, Ring, Heavy)),
        new(9, 4, 7.0f, 1.4f, 45, Fit(Cat(Cross, Gifts, Hive, Rest, Arrow, Wall), 5)) { Cols = 5, Scale = 1.3f },
        new(10, 4, 7.0f, 1.5f, 30, Cat(Gate, Rest, Maze, Lasers, Switch, Golden, StoneEnd)),
        // 21–25: the middle: every kind mixed, a nine-wide grid of small blocks.
        new(10, 4, 7.5f, 1.5f, 60, Cat(Spiral, Gifts, Heavy, Ads, Pyramid, Checker)),
        new(11, 4, 8.0f, 1.5f, 45, Cat(Ring, Rest, Cross, Lasers, Gem, Golden, Line)),
        new(11, 4, 8.5f, 1.5f, 30, Cat(Hive, Gifts, Switch, Rest, Gate, Bars, StoneEnd)),
        new(12, 4, 8.5f, 1.5f, 36, Fit(Cat(Maze, Rest, Zig, Gifts, Zag, Checker, Heavy), 9)) { Cols = 9, Scale = 0.8f },
        new(12, 4, 9.0f, 1.5f, 45, Cat(Arrow, Lasers, Columns, Rest, Ring, Ads, Wall)),
        // 26–30: long levels with heavy rows, a second layer, a six-wide grid.
        new(12, 4, 8.4f, 1.6f, 30, Cat(Heavy, Gifts, Pyramid, Rest, Maze, Golden, Heavy)),
        new(13, 4, 8.8f, 1.6f, 60, Cat(Spiral, Lasers, Gate, Rest, Hive, Switch, StoneEnd)) { Layer1 = Cat(Wall, Wall, Line) },
        new(13, 4, 9.2f, 1.6f, 45, Cat(Cross, Gifts, Bars, Zig, Rest, Zag, Ring)),
        new(14, 4, 9.7f, 1.6f, 36, Fit(Cat(Gem, Rest, Hive, Lasers, Arrow, Gifts, Wall), 6)) { Cols = 6, Scale = 1.15f },
        new(14, 4, 9.3f, 1.7f, 30, Cat(Maze, Ads, Heavy, Rest, Gate, Golden, Switch, Line)),
        // 31–35: the second half: more rows, bigger numbers, fewer gifts.
        new(15, 4, 10.6f, 1.7f, 45, Cat(Pyramid, Lasers, Spiral, Rest, Checker, Heavy, StoneEnd)),
        new(15, 4, 9.9f, 1.7f, 60, Cat(Ring, Gifts, Cross, Maze, Rest, Bars, Wall)),
        new(16, 4, 11.4f, 1.7f, 30, Cat(Hive, Rest, Hive, Switch, Lasers, Gate, Ads, Heavy)),
        new(16, 4, 11.9f, 1.7f, 45, Cat(Zig, Gifts, Zag, Arrow, Rest, Gem, Golden, Columns)),
        new(17, 4, 12.3f, 1.8f, 36, Fit(Cat(Spiral, Rest, Heavy, Lasers, Checker, Maze, Line), 8)) { Cols = 8, Scale = 0.9f },
        // 36–40: the hard stretch.
        new(17, 4, 11.8f, 1.8f, 60, Cat(Gate, Gifts, Gate, Rest, Cross, Switch, Heavy, StoneEnd)),
        new(18, 4, 13.2f, 1.8f, 45, Cat(Maze, Lasers, Ring, Rest, Pyramid, Ads, Bars, Wall)),
        new(18, 4, 12.2f, 1.8f, 30, Cat(Heavy, Rest, Spiral, Gifts, Hive, Golden, Heavy)) { Layer1 = Mirror(Cat(Heavy, Spiral)) },
        new(19, 4, 12.7f, 1.8f, 36, Cat(Cross, Lasers, Zig, Rest, Zag, Gate, Switch, Line)),
        new(19, 4, 14.5f, 1.9f, 45, Cat(Arrow, Gifts, Maze, Rest, Columns, Heavy, Ads, StoneEnd)),
        // 41–45: dense grids, every trap.
        new(20, 4, 15.0f, 1.9f, 60, Fit(Cat(Ring, Rest, Heavy, Lasers, Hive, Gifts, Maze, Wall), 9)) { Cols = 9, Scale = 0.8f },
        new(20, 4, 13.9f, 1.9f, 30, Cat(Spiral, Lasers, Gate, Rest, Switch, Golden, Heavy, Line)),
        new(21, 4, 14.2f, 1.9f, 45, Cat(Maze, Gifts, Cross, Rest, Bars, Pyramid, Heavy, StoneEnd)),
        new(21, 4, 16.3f, 2.0f, 36, Cat(Hive, Rest, Heavy, Lasers, Ring, Ads, Gate, Wall)),
        new(22, 4, 16.7f, 2.0f, 60, Cat(Gate, Gifts, Spiral, Rest, Zig, Zag, Switch, Heavy)),
        // 46–50: the last climb.
        new(22, 4, 15.8f, 2.0f, 45, Fit(Cat(Heavy, Lasers, Maze, Rest, Cross, Golden, Hive, Line), 8)) { Cols = 8, Scale = 0.9f },
        new(23, 4, 16.2f, 2.0f, 30, Cat(Spiral, Rest, Gate, Gifts, Heavy, Ads, Maze, StoneEnd)),
        new(23, 4, 18.0f, 2.0f, 36, Cat(Ring, Lasers, Hive, Rest, Switch, Heavy, Bars, Wall)),
        new(24, 4, 18.5f, 2.1f, 45, Cat(Maze, Gifts, Heavy, Rest, Gate, Spiral, Golden, Heavy)) { Layer1 = Cat(Maze, Maze) },
        new(25, 4, 17.5f, 2.2f, 60, Cat(Gate, Lasers, Maze, Rest, Heavy, Switch, Spiral, Heavy, StoneEnd)),
    };
}
