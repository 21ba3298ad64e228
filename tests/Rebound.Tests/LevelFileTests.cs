/*
 * Checks the path from a level file's bytes to block rows in two stages: LevelFile unwraps one
 * string record, then LevelData parses the text inside it. The envelope tests build valid and
 * broken byte arrays by hand, and the reader tests compose text with LevelText and compare the
 * resulting levelInfo. The last test runs the fifty shipped files through both stages and counts
 * the reads. Log capture is static, so the constructor turns it on and Dispose turns it off again.
 */
using System.Text;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The level file: its envelope, the level text, and the reader that turns it into rows for the field.</summary>
public sealed class LevelFileTests : IDisposable
{
    public LevelFileTests()
    {
        // Lines captured by an earlier test are dropped first, or the Contains checks on the log
        // could pass on old text.
        Log.ClearCaptured();
        Log.CaptureLines = true;
        Log.ToConsole = false;
    }

    public void Dispose()
    {
        Log.CaptureLines = false;
        Log.ToConsole = true;
    }

    // ---------------------------------------------------------------- envelope

    [Theory]
    [InlineData(0, 1)]
    [InlineData(127, 1)]
    [InlineData(128, 2)]
    [InlineData(16383, 2)]
    [InlineData(16384, 3)]
    [InlineData(70000, 3)]
    public void A_text_of_any_length_round_trips_with_a_prefix_as_long_as_its_length_needs(int bytes, int prefix)
    {
        var text = new string('a', bytes);
        // The prefix stores seven bits of the length per byte, so 127 fits in one byte and 128
        // needs two. For 128 bytes the file is 17 + 1 + 4 + 2 + 128 + 1 = 153 bytes long.
        var file = LevelFile.Write(text);
        // header (17) + record kind + object id + length prefix + the bytes + message end
        Assert.Equal(17 + 1 + 4 + prefix + bytes + 1, file.Length);
        Assert.True(LevelFile.TryRead(file, out var back, out var error), error);
        Assert.Equal(text, back);
    }

    [Theory]
    [InlineData("%{\"OneStart\":\"1\"}%\t0关卡|1|0|1,")]
    [InlineData("Уровень ✓ 🎯 niveau é")]
    public void Non_ascii_text_round_trips_with_its_length_counted_in_utf8_bytes(string text)
    {
        var file = LevelFile.Write(text);
        int utf8 = Encoding.UTF8.GetByteCount(text);
        // Offset 22 is the length prefix: 17 header bytes, one record kind and four id bytes come
        // before it. Comparing a single byte works because both texts encode to fewer than 128
        // bytes; the first one takes 33.
        Assert.Equal(utf8, file[22]);
        Assert.True(LevelFile.TryRead(file, out var back, out _));
        Assert.Equal(text, back);
        // Long non-ASCII text crosses the two- and three-byte prefixes too.
        var big = string.Concat(Enumerable.Repeat(text, 2000));
        // The first text repeated 2000 times is 66000 bytes, above the 16383 that two prefix bytes
        // can hold.
        Assert.True(LevelFile.TryRead(LevelFile.Write(big), out var bigBack, out _));
        Assert.Equal(big, bigBack);
    }

    /// <summary>
    /// One kind byte and four Int32 values make the 17 header bytes. The root id defaults to 1, the
    /// id that the first string record below carries.
    /// </summary>
    static byte[] Header(int rootId = 1) =>
        new byte[] { 0 }.Concat(BitConverter.GetBytes(rootId)).Concat(BitConverter.GetBytes(-1))
            .Concat(BitConverter.GetBytes(1)).Concat(BitConverter.GetBytes(0)).ToArray();

    /// <summary>
    /// Writes the length as a single byte, so the text must encode to fewer than 128 bytes; a
    /// larger value would set the bit that announces another prefix byte.
    /// </summary>
    static byte[] StringRecord(int id, string s) =>
        new byte[] { 6 }.Concat(BitConverter.GetBytes(id)).Concat(new[] { (byte)Encoding.UTF8.GetByteCount(s) })
            .Concat(Encoding.UTF8.GetBytes(s)).ToArray();

    public static IEnumerable<object[]> NotOneString()
    {
        // A valid file to start from, so the three cases derived from it differ from a readable
        // one by just their cut or extra byte.
        var good = LevelFile.Write("%{}%\t0EMPTY,");
        yield return new object[] { "two strings", Header().Concat(StringRecord(1, "a")).Concat(StringRecord(2, "b")).Append((byte)11).ToArray() };
        // A primitive int as the root (MemberPrimitiveTyped, Int32 = 8).
        yield return new object[] { "an int", Header().Concat(new byte[] { 8, 8 }).Concat(BitConverter.GetBytes(42)).Append((byte)11).ToArray() };
        yield return new object[] { "bytes after the end", good.Append((byte)0).ToArray() };
        yield return new object[] { "cut short", good[..^3] };
        yield return new object[] { "no message end", good[..^1] };
        yield return new object[] { "plain text", Encoding.UTF8.GetBytes("%{\"OneStart\":\"1\"}%\t0EMPTY,") };
        yield return new object[] { "empty", Array.Empty<byte>() };
        // The prefix 0xff 0x7f decodes to 127 + 127 × 128 = 16383, while a single text byte and
        // the end marker follow. The reader has to compare the length with what is left before it
        // takes the bytes.
        yield return new object[] { "length past the end", Header().Concat(new byte[] { 6, 1, 0, 0, 0, 0xff, 0x7f, (byte)'a' }).Append((byte)11).ToArray() };
    }

    [Theory]
    [MemberData(nameof(NotOneString))]
    public void A_file_that_is_not_exactly_one_string_record_is_refused_with_a_reason(string what, byte[] bytes)
    {
        Assert.False(LevelFile.TryRead(bytes, out var text, out var error), what);
        // A refusal hands back an empty text, not the part read so far, together with a reason a
        // caller can log.
        Assert.Equal("", text);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Damaged_copies_of_a_level_file_are_refused_or_read_but_never_throw()
    {
        var good = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", LevelData.AssetPath(12)));
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var rng = new Random(1234);
        for (int i = 0; i < 400; i++)
        {
            var bad = (byte[])good.Clone();
            int flips = 1 + rng.Next(4);
            // Damage stays within the first 40 bytes, where the header, the record fields, the
            // length prefix and the start of the text lie. A random byte may equal the old one, so
            // some copies can still be readable.
            for (int f = 0; f < flips; f++) bad[rng.Next(Math.Min(bad.Length, 40))] = (byte)rng.Next(256);
            // Copies 0, 5, 10 and so on are also cut, to a length from 0 up to one byte short of
            // the whole.
            if (i % 5 == 0) bad = bad[..rng.Next(bad.Length)];
            // The results are ignored on purpose: the test passes when no exception escapes from
            // either stage.
            if (LevelFile.TryRead(bad, out var text, out _)) LevelData.Parse(text, out _);
        }
    }

    // ---------------------------------------------------------------- the reader

    static string Cell(blockType k, int? n, float angle = 0) => LevelText.NameCell(k.ToString(), n, angle, (int)k);
    const string E = LevelText.EmptyCell;

    static string[] Row(params string[] cells) => cells;

    /// <summary>A text with one layer of the given rows and properties.</summary>
    static string Text(IReadOnlyList<IReadOnlyList<string>> rows, string props = "{\"OneStart\":\"10\",\"TwoStart\":\"20\",\"ThreeStart\":\"30\",\"RowStart\":\"5\"}")
        => "%" + props + "%" + LevelText.Layer(0, rows);

    /// <summary>
    /// Parses a text that must be readable and fails with the parser's own reason, so callers can
    /// use the result without a null check.
    /// </summary>
    static levelInfo Read(string text)
    {
        var info = LevelData.Parse(text, out var error);
        Assert.True(info != null, error);
        return info!;
    }

    [Fact]
    public void A_7_by_12_grid_whose_bottom_three_rows_are_empty_reads_as_nine_rows()
    {
        var rows = new List<IReadOnlyList<string>>();
        for (int k = 0; k < 12; k++)
            rows.Add(Enumerable.Range(0, 7).Select(x => k < 9 && (x + k) % 2 == 0 ? Cell(blockType.circle, k + 1) : E).ToArray());
        var data = new LevelData();
        data.curLevel = 3;
        Assert.True(data.LoadLevelFromText(Text(rows)), data.lastError);
        data.setLevel(3);
        var info = data.curLevelData!;
        Assert.Equal(9, info.maxRow);
        // The empty lines stay in dataLst; maxRow is what leaves them out, and getRowData and
        // isFinish follow maxRow.
        Assert.Equal(12, info.dataLst.Count);
        Assert.Null(data.getRowData(9));
        Assert.False(data.isFinish(8));
        Assert.True(data.isFinish(9));
        var top = data.getRowData(0)!;
        Assert.Equal(7, top.Count);
        Assert.Equal(new blockInfo { type = 1, row = 0, col = 11, angle = 0, score = 1 }, top[0]);
        Assert.Equal(blockInfo.Empty, top[1]);
        Assert.Equal(3, data.getRowData(8)![0].col);
    }

    [Fact]
    public void With_two_layers_the_game_plays_the_lowest_one()
    {
        var upper = new[] { Row(Cell(blockType.hexagon, 50), E) };
        var lower = new[] { Row(E, Cell(blockType.triangle, 4, 90)), Row(Cell(blockType.circle, 2), E) };
        // Layer 1 is written first, so taking the first layer in the text would give the hexagon
        // and fail the checks below.
        var text = "%{\"OneStart\":\"1\",\"TwoStart\":\"2\",\"ThreeStart\":\"3\",\"RowStart\":\"1\"}%"
            + LevelText.Layer(1, upper) + LevelText.Layer(0, lower);
        var info = Read(text);
        Assert.Equal(2, info.maxRow);
        Assert.Equal(new blockInfo { type = 2, row = 1, col = 1, angle = 90, score = 4 }, info.dataLst[0][1]);
        Assert.Equal(blockType.circle, (blockType)info.dataLst[1][0].type);
    }

    [Theory]
    [InlineData("{\"OneStart\":\"1\",\"TwoStart\":\"2\",\"ThreeStart\":\"3\",\"RowStart\":\"5\"}", 5, 7, 1f, 1)]
    [InlineData("{\"OneStart\":\"1\",\"TwoStart\":\"2\",\"ThreeStart\":\"3\",\"RowStart\":\"4\",\"blockScale\":\"0.8\",\"maxCol\":\"9\",\"ballStartNum\":\"12\"}", 4, 9, 0.8f, 12)]
    [InlineData("{\"OneStart\":\"1\",\"TwoStart\":\"2\",\"ThreeStart\":\"3\",\"RowStart\":\"2\",\"blockScale\":\"big\",\"maxCol\":\"x\",\"ballStartNum\":\"\"}", 2, 7, 1f, 1)]
    public void Optional_properties_fall_back_to_their_defaults(string props, int rowStart, int maxCol, float scale, int balls)
    {
        // A property that does not parse, such as "big" or an empty string, ends at the same
        // default as a missing one: scale 1, seven columns and one ball.
        var info = Read(Text(new[] { Row(Cell(blockType.circle, 1)) }, props));
        Assert.Equal(rowStart, info.rowStart);
        Assert.Equal(maxCol, info.maxCol);
        Assert.Equal(scale, info.blockScale);
        Assert.Equal(balls, info.ballStartNum);
        Assert.Equal((1, 2, 3), (info.oneStarScore, info.twoStarScore, info.threeStarScore));
    }

    [Fact]
    public void A_stone_without_a_number_reads_as_kind_9_with_number_and_angle_0_and_the_text_after_the_last_comma_is_never_read()
    {
        // The comma closes a cell, so the words added after the layer have none to end them and
        // must not become a second cell.
        var text = Text(new[] { Row("stone||0|9") }) + "not a cell at all";
        var cell = Read(text).dataLst[0][0];
        Assert.Equal((9, 0, 0f), (cell.type, cell.score, cell.angle));
        Assert.Single(Read(text).dataLst[0]);
    }

    public static IEnumerable<object[]> Unreadable()
    {
        // Properties that are good by themselves, so the cases using them fail in their layer
        // part. The second value of a case is a fragment of the expected reason, not the whole
        // message.
        const string ok = "{\"OneStart\":\"1\",\"TwoStart\":\"2\",\"ThreeStart\":\"3\",\"RowStart\":\"5\"}";
        var row = new[] { Row(Cell(blockType.circle, 1)) };
        yield return new object[] { "%{\"TwoStart\":\"2\",\"ThreeStart\":\"3\",\"RowStart\":\"5\"}%" + LevelText.Layer(0, row), "\"OneStart\" is missing" };
        yield return new object[] { "%{\"OneStart\":\"1\",\"TwoStart\":\"2\",\"ThreeStart\":\"3\"}%" + LevelText.Layer(0, row), "\"RowStart\" is missing" };
        yield return new object[] { "%{\"OneStart\":\"1\",\"TwoStart\":\"two\",\"ThreeStart\":\"3\",\"RowStart\":\"5\"}%" + LevelText.Layer(0, row), "\"TwoStart\" is not a whole number" };
        yield return new object[] { "%" + ok + "%\tXcircle|1|0|1,", "layer digit" };
        yield return new object[] { "%" + ok + "%\t0circle|1|0,", "bad cell 1 in row 1" };
        yield return new object[] { "%" + ok + "%\t0circle|1|0|99,", "kind" };
        yield return new object[] { "%" + ok + "%\t0circle|-4|0|1,", "number" };
        // Float parsing accepts NaN as a value, so a successful parse is not enough to accept an
        // angle.
        yield return new object[] { "%" + ok + "%\t0circle|1|NaN|1,", "angle" };
        yield return new object[] { "%not json%\t0circle|1|0|1,", "JSON" };
        yield return new object[] { "%" + ok + "%", "no layer" };
        yield return new object[] { "no sections", "properties" };
        // Unlike an unparsable maxCol, which falls back to the default, a number outside the range
        // refuses the level.
        yield return new object[] { "%{\"OneStart\":\"1\",\"TwoStart\":\"2\",\"ThreeStart\":\"3\",\"RowStart\":\"5\",\"maxCol\":\"0\"}%" + LevelText.Layer(0, row), "\"maxCol\" 0 is out of range" };
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_level_produces_no_data_and_says_why(string text, string reason)
    {
        var data = new LevelData { curLevel = 4 };
        // An older entry is planted under the current level's number to show that a failed load
        // removes it, so stale data cannot be played in its place.
        data.allData[4] = new levelInfo();
        Assert.False(data.LoadLevelFromText(text));
        Assert.False(data.allData.ContainsKey(4));
        Assert.Contains(reason, data.lastError);
    }

    [Fact]
    public void An_empty_path_and_an_empty_text_log_their_lines()
    {
        var data = new LevelData();
        Assert.False(data.LoadLevelUsingPath(""));
        Assert.Contains("Invalid path given", Log.Captured);
        // The envelope here is valid and holds an empty text, so the refusal comes from the stage
        // after LevelFile.
        Assert.False(data.LoadLevelFromBytes(LevelFile.Write("")));
        Assert.Contains("ERROR tes", Log.Captured);
    }

    // ---------------------------------------------------------------- the shipped levels

    [Fact]
    public void Every_shipped_level_reads_is_read_once_and_uses_every_block_kind()
    {
        Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        var data = new LevelData();
        var kinds = new HashSet<int>();
        bool wide = false, scaled = false, layered = false;
        for (int n = 1; n <= 50; n++)
        {
            data.setLevel(n);
            var info = data.curLevelData;
            Assert.True(info != null, "level " + n + ": " + data.lastError);
            Assert.True(info!.oneStarScore < info.twoStarScore && info.twoStarScore < info.threeStarScore, "level " + n + " star scores");
            Assert.InRange(info.rowStart, 1, info.maxRow);
            foreach (var row in info.dataLst)
            {
                Assert.True(row.Count >= info.maxCol, "level " + n + " has a short row");
                foreach (var c in row) if (!c.isEmpty) kinds.Add(c.type);
            }
            wide |= info.maxCol != 7;
            scaled |= info.blockScale != 1;
            // Reads the file directly because the parsed data does not show whether a second layer
            // was present. This bypasses the LevelData instance, so its filesRead count is
            // unaffected.
            var text = LevelFile.TryRead(File.ReadAllBytes(Assets.PathOf(LevelData.AssetPath(n))!), out var t, out _) ? t : "";
            layered |= text.Contains("\t1");
        }
        Assert.Equal(Enumerable.Range(1, 14), kinds.Order());
        Assert.True(wide && scaled && layered);
        Assert.Equal(50, data.filesRead);
        // Choosing a level again takes the parsed entry from allData: the count stays at 50 and
        // the very same object becomes current.
        data.setLevel(7);
        data.setLevel(7);
        Assert.Equal(50, data.filesRead);
        Assert.Same(data.allData[7], data.curLevelData);
    }
}
