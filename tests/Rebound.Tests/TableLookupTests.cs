/*
 * Feeds small hand-written rows to the table classes and checks what their lookups answer at and
 * around each bound, then checks the CSV reader on raw text. A typical test builds cells with
 * Rows, hands them to ReadData and compares the lookup's answer with a row, a value or null. Other
 * tests call getData on a single row object to pin down column order and the handling of
 * unreadable or absent cells. Runtime and Rand are global state, so the constructor and Dispose
 * reset the former around each test case and the constructor seeds the latter.
 */
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The table readers and lookups on small hand-made tables.</summary>
public class TableLookupTests : IDisposable
{
    public TableLookupTests() { Runtime.Reset(); Rand.Init(7); }
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Splits at every comma with no regard for quotes, so a cell written here cannot hold a comma
    /// itself. Empty cells stay as empty strings and keep their column.
    /// </summary>
    static List<string[]> Rows(params string[] lines) => lines.Select(l => l.Split(',')).ToList();

    /// <summary>
    /// Makes fifteen cells: the lower score bound, thirteen weights (firstWeight, eleven zeros, 5)
    /// and a spin chance of 10. Only the first two vary, which is enough to tell rows apart.
    /// </summary>
    static string BlockTypeRow(int score, int firstWeight) =>
        score + "," + firstWeight + ",0,0,0,0,0,0,0,0,0,0,0,5,10";

    /// <summary>
    /// A bound belongs to the band it opens: 99 still gets row 0 while 100 gets row 1. The last
    /// band has no upper end.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    [InlineData(499, 1)]
    [InlineData(500, 2)]
    [InlineData(100000, 2)]
    public void Block_type_band_by_score(int score, int expectedRow)
    {
        var t = new BlockTypeData();
        t.ReadData(Rows(BlockTypeRow(0, 1), BlockTypeRow(100, 2), BlockTypeRow(500, 3)));
        Assert.Same(t.blockTypeAllData[expectedRow], t.getConfigByScore(score));
    }

    /// <summary>
    /// With bounds 50, 100 and 500, a score of 10 reaches no band and gets row 2, the last. A score
    /// of 0 is below 50 too, yet gets row 0, so zero is a case of its own.
    /// </summary>
    [Fact]
    public void Block_type_score_below_a_nonzero_first_bound_falls_to_the_last_band()
    {
        var t = new BlockTypeData();
        t.ReadData(Rows(BlockTypeRow(50, 1), BlockTypeRow(100, 2), BlockTypeRow(500, 3)));
        Assert.Same(t.blockTypeAllData[2], t.getConfigByScore(10));
        Assert.Same(t.blockTypeAllData[0], t.getConfigByScore(0));
    }

    /// <summary>
    /// The weights are all different, so two swapped columns would fail the comparison.
    /// </summary>
    [Fact]
    public void Block_type_row_reads_thirteen_weights_in_column_order_and_the_spin_chance()
    {
        var t = new BlockTypeData();
        t.ReadData(Rows("200,1,2,3,4,5,6,7,8,9,10,11,12,13,25"));
        var row = t.blockTypeAllData[0];
        Assert.Equal(200, row.score);
        Assert.Equal(Enumerable.Range(1, 13), row.pblLst);
        Assert.Equal(25, row.rotationPbl);
    }

    /// <summary>
    /// Here a score under the first bound gives null, unlike the block type lookup, so callers must
    /// be ready for no row at 49.
    /// </summary>
    [Theory]
    [InlineData(49, -1)]
    [InlineData(50, 0)]
    [InlineData(199, 0)]
    [InlineData(200, 1)]
    [InlineData(5000, 1)]
    public void Block_score_band_is_none_below_the_first_bound(int score, int expectedRow)
    {
        var t = new BlockScoreData();
        t.ReadData(Rows("50,0.8,0.9,1.0", "200,0.6,0.8,1.3"));
        var got = t.getConfigByScore(score);
        if (expectedRow < 0) Assert.Null(got);
        else Assert.Same(t.blockScoreAllData[expectedRow], got);
    }

    /// <summary>
    /// A row reads as last round, low count, high count, amount to add, amount to take away. Round
    /// 10 uses "10,2,4,3,2": 1 ball is under 2 and gives 3, 5 balls are over 4 and give -2, 3 balls
    /// give 0. Round 11 moves on to the second row, and round 31 is past both rows and gives 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 3)]
    [InlineData(10, 5, -2)]
    [InlineData(10, 3, 0)]
    [InlineData(11, 6, 0)]
    [InlineData(11, 4, 1)]
    [InlineData(30, 9, -1)]
    [InlineData(31, 1, 0)]
    public void New_ball_correction_by_round_and_count(int round, int ballNum, int expected)
    {
        var t = new ItemRateFixData();
        t.ReadData(Rows("10,2,4,3,2", "30,5,8,1,1"));
        Assert.Equal(expected, t.getConfigByRound(round, ballNum));
    }

    [Fact]
    public void New_ball_correction_of_an_empty_table_is_zero()
    {
        Assert.Equal(0, new ItemRateFixData().getConfigByRound(1, 0));
    }

    [Fact]
    public void Block_colour_comes_from_its_row_up_to_145_and_is_pure_red_above()
    {
        var t = new BlockColorData();
        t.ReadData(Enumerable.Range(1, 145).Select(n => new[] { n.ToString(), "255", "0", (n % 256).ToString() }));
        // Set directly on the 145th row, past the import's division, so the expected colour can be
        // compared exactly.
        t.blockColorAllData[144].R = 0.2f; t.blockColorAllData[144].G = 0.4f; t.blockColorAllData[144].B = 0.6f;
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), t.getColorByScore(145));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), t.getColorByScore(146));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), t.getColorByScore(100000));
    }

    /// <summary>
    /// The expected values are the cells over 255: 51 / 255 = 0.2, 102 / 255 = 0.4 and 204 / 255 =
    /// 0.8.
    /// </summary>
    [Fact]
    public void Block_colour_cells_are_red_green_blue_while_the_fields_are_stored_divided_by_255()
    {
        var info = new BlockColorInfo();
        info.getData(new[] { "7", "51", "102", "204" });
        Assert.Equal(7, info.score);
        Assert.Equal(0.2f, info.R, 5);
        Assert.Equal(0.4f, info.G, 5);
        Assert.Equal(0.8f, info.B, 5);
    }

    /// <summary>
    /// After the level come four pairs, so track i has its bonus in cell 1 + 2i and its price in
    /// cell 2 + 2i.
    /// </summary>
    [Fact]
    public void Item_grade_row_alternates_bonus_and_price_per_track()
    {
        var info = new ItemGradeInfo();
        info.getData(new[] { "3", "1.5", "10", "2.5", "20", "3.5", "30", "4.5", "40" });
        Assert.Equal(3, info.level);
        Assert.Equal(new[] { 1.5f, 2.5f, 3.5f, 4.5f }, info.addnumLst);
        Assert.Equal(new[] { 10, 20, 30, 40 }, info.costGoldLst);
    }

    /// <summary>
    /// The same text goes through an integer column and a decimal one: "12.5" is no integer and
    /// gives 0 there, but 12.5 as a decimal. Spaces around a number are accepted.
    /// </summary>
    [Theory]
    [InlineData("12.5", 0, 12.5f)]
    [InlineData("abc", 0, 0f)]
    [InlineData("", 0, 0f)]
    [InlineData(" 7 ", 7, 7f)]
    [InlineData("-3", -3, -3f)]
    public void Number_cells_that_cannot_be_read_import_as_zero(string cell, int asInt, float asFloat)
    {
        var stage = new NewLevelInfo();
        stage.getData(new[] { "2", cell, "6", "3500", "2", "4", "90" });
        Assert.Equal(asInt, stage.startRow);
        // The cell after a bad one still lands in its own field, so a failed read does not shift
        // the row.
        Assert.Equal(6, stage.round);

        var band = new BlockScoreInfo();
        band.getData(new[] { "100", cell, "0.5", "1.25" });
        Assert.Equal(asFloat, band.less);
        Assert.Equal(1.25f, band.numPower);
    }

    [Fact]
    public void Missing_cells_of_a_short_row_import_as_zero_or_empty()
    {
        var skin = new SkinInfo();
        skin.getData(new[] { "4" });
        Assert.Equal(4, skin.ID);
        Assert.Equal(0, skin.piecesNum);
        Assert.Equal("", skin.imgName);

        var grade = new ItemGradeInfo();
        // Only the first bonus and price pair is present; the other three tracks are filled with
        // zeros, so both lists keep four entries.
        grade.getData(new[] { "2", "1", "15" });
        Assert.Equal(new[] { 1f, 0f, 0f, 0f }, grade.addnumLst);
        Assert.Equal(new[] { 15, 0, 0, 0 }, grade.costGoldLst);
    }

    [Fact]
    public void Positional_tables_answer_by_one_based_position()
    {
        var skins = new SkinData();
        skins.ReadData(Rows("1,0,a", "2,5,b", "3,9,c"));
        Assert.Equal("b", skins.getDataById(2).imgName);
        var stages = new NewLevelData();
        stages.ReadData(Rows("1,4,1,1500,1,1,40", "2,4,6,3500,2,4,90"));
        Assert.Equal(90, stages.getDataById(2).bossNum);
        var grades = new ItemGrade();
        grades.ReadData(Rows("1,0,0,0,0,0,0,0,0", "2,1,20,1,25,1,15,1,40"));
        // 40 is the fourth price of the second row, which ties bigBallNum to index 3 of the price
        // list.
        Assert.Equal(40, grades.getDataById(2).costGoldLst[(int)ItemType.bigBallNum]);
    }

    [Fact]
    public void Language_lookup_takes_the_first_row_with_the_id_or_none()
    {
        var t = new LanguageData();
        // Two rows share id 5 to show that the earlier one wins. The row with id 6 carries an
        // extra "note" cell, which must not become a tenth language.
        t.ReadData(Rows("5,a0,a1,a2,a3,a4,a5,a6,a7,a8", "5,b0,b1,b2,b3,b4,b5,b6,b7,b8", "6,c0,c1,c2,c3,c4,c5,c6,c7,c8,note"));
        Assert.Equal("a8", t.getConfigByID(5)!.languageLst[(int)MyLanguage.DE]);
        Assert.Equal(9, t.getConfigByID(6)!.languageLst.Count);
        Assert.Null(t.getConfigByID(7));
    }

    /// <summary>
    /// The rows hold no id column: "Bo" at index 1 gets ID 1 and base rank 2. Ids therefore start
    /// at zero, and 2 is already past the end.
    /// </summary>
    [Fact]
    public void Rival_rows_get_their_position_as_id_and_position_plus_one_as_base_rank()
    {
        var t = new RankPlayerData();
        t.ReadData(Rows("Ana,9000,0.5,0.8", "Bo,8000,0.4,0.3"));
        Assert.Equal((1, 2, "Bo", 8000), (t.allData[1].ID, t.allData[1].baseRank, t.allData[1].name, t.allData[1].baseScore));
        Assert.Equal(0.3f, t.allData[1].changePbl);
        Assert.Same(t.allData[0], t.getConfigByID(0));
        Assert.Null(t.getConfigByID(2));
    }

    /// <summary>
    /// The bounds are exclusive here: 100 is not above 100 and gives the fixed 999999, while 500
    /// still draws from the first band's 5000 to 8999.
    /// </summary>
    [Theory]
    [InlineData(0, 999999, 999999)]
    [InlineData(100, 999999, 999999)]
    [InlineData(101, 5000, 9000)]
    [InlineData(500, 5000, 9000)]
    [InlineData(501, 1000, 2000)]
    [InlineData(999999, 1000, 2000)]
    public void Rank_estimate_uses_the_last_band_strictly_below_the_score(int score, int min, int maxExclusive)
    {
        var t = new RankScoreData();
        t.ReadData(Rows("100,5000,9000", "500,1000,2000"));
        // The rank is drawn at random within its band, so a single call could land in range by
        // luck; fifty make a wrong range likely to show.
        for (int i = 0; i < 50; i++)
        {
            int rank = t.getConfigByScore(score);
            if (min == 999999) Assert.Equal(999999, rank);
            else Assert.InRange(rank, min, maxExclusive - 1);
        }
    }

    // ---------------------------------------------------------------- the CSV reader

    [Fact]
    public void Csv_reader_drops_the_header_and_blank_rows_and_keeps_quoted_commas()
    {
        // Covers a comma inside quotes, doubled quotes that stand for one, an empty line and a
        // line of commas only. The last two yield no row, which leaves 42 and 43.
        var text = "Id,CN,EN\n42,\"好,的\",\"Yes, \"\"really\"\"\"\n\n,,\n43,x,y\n";
        Assert.True(TableCsv.TryParse(text, out var rows, out _));
        Assert.Equal(2, rows.Count);
        Assert.Equal(new[] { "42", "好,的", "Yes, \"really\"" }, rows[0]);
        Assert.Equal("43", rows[1][0]);
    }

    [Theory]
    [InlineData("a,b\n1,\"unclosed\n")]
    [InlineData("")]
    public void Csv_reader_refuses_malformed_or_empty_text(string text)
    {
        Assert.False(TableCsv.TryParse(text, out var rows, out var error));
        // A refused text hands back an empty list rather than the rows read before the error.
        Assert.Empty(rows);
        Assert.NotEqual("", error);
    }
}
