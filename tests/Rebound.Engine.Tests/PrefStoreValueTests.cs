/*
 * Plants rows in the prefs table with raw SQL, lets PrefStore open the file, and checks what it
 * reads, what it logs and what it leaves behind. StoreWith and Sql build the file before Open, and
 * Raw shows a row with its storage classes, so a test can prove that a row did not change at all.
 * The usual path is plant, take the raw row, open, read, write, close, and compare the raw row
 * again. Close comes before the last comparison because it brings pending writes to the file.
 */
using Microsoft.Data.Sqlite;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

/// <summary>
/// Stored rows that are not what their kind says (hand-edited, another version's, damaged): nothing wraps,
/// nothing is guessed, and a value that cannot be read stays in the file until the game writes the key.
/// </summary>
public sealed class PrefStoreValueTests : PrefStoreTestBase
{
    /// <summary>
    /// Opens in the default mode, which creates the database when it is missing, and runs several
    /// statements in one call. Tests call it before PrefStore.Open, so the table has the layout
    /// given here.
    /// </summary>
    void Sql(string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>A store as the game writes it, with "diamondNum" replaced by the given row values.</summary>
    void StoreWith(string type, string ival, string fval, string sval)
    {
        // The arguments are SQL literals pasted in as they stand: 'abc' in quotes is text, x'00ff'
        // is a blob, NULL is no value. The INTEGER column converts what it can without loss, so
        // 5.0 is stored as 5 and '42' as 42, while 'abc' and 5.5 keep their own class. The "round"
        // row is a healthy neighbour.
        Sql("PRAGMA journal_mode=WAL; CREATE TABLE prefs(key TEXT PRIMARY KEY, type INTEGER, ival INTEGER, fval REAL, sval TEXT);" +
            "INSERT INTO prefs VALUES ('round', 1, 12, NULL, NULL);" +
            $"INSERT INTO prefs VALUES ('diamondNum', {type}, {ival}, {fval}, {sval});");
    }

    /// <summary>The raw row of a key: its type, and each value column as SQLite's storage class and text.</summary>
    string Raw(string key)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        // Plain || with a NULL makes the whole result NULL; quote() turns it into the word NULL
        // instead. It also keeps text and numbers apart: '5' in quotes is text, 5 is a number.
        cmd.CommandText = "SELECT quote(type) || ' ' || quote(ival) || ' ' || quote(fval) || ' ' || quote(sval) FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() as string ?? "<none>";
    }

    [Theory]
    [InlineData("1", "1099511627776", "NULL", "NULL", int.MaxValue, "is 1099511627776, beyond an int: read as 2147483647")]
    [InlineData("1", "-1099511627776", "NULL", "NULL", int.MinValue, "is -1099511627776, beyond an int: read as -2147483648")]
    [InlineData("1", "1e30", "NULL", "NULL", int.MaxValue, "is 1E+30, read as 2147483647")]
    [InlineData("1", "5.0", "NULL", "NULL", 5, null)]
    [InlineData("1", "'42'", "NULL", "NULL", 42, null)]
    public void Integers_beyond_the_int_range_read_as_the_nearest_int_and_whole_numbers_as_themselves(string type, string ival, string fval, string sval, int expected, string? note)
    {
        StoreWith(type, ival, fval, sval);
        PrefStore.Open(DbPath);
        // 1099511627776 is 2 to the power 40, whose low 32 bits are zero: a plain cast would give
        // 0, whereas the nearest int is 2147483647. The default -7 matches no expected value, so a
        // fallback would be noticed.
        Assert.Equal(expected, PrefStore.GetInt("diamondNum", -7));
        Assert.True(PrefStore.HasKey("diamondNum"));
        // A null note stands for a value that is read without loss and must not log an error.
        if (note == null) Assert.Empty(Errors());
        else Assert.Contains("diamondNum " + note, Assert.Single(Errors()));
        Assert.Equal(12, PrefStore.GetInt("round"));
    }

    [Theory]
    [InlineData("1", "'abc'", "NULL", "NULL", "an int holding text 'abc'")]
    [InlineData("1", "5.5", "NULL", "NULL", "an int holding the number 5.5")]
    [InlineData("1", "NULL", "NULL", "NULL", "an int holding nothing")]
    [InlineData("1", "x'00ff'", "NULL", "NULL", "an int holding 2 bytes of binary data")]
    [InlineData("2", "NULL", "'abc'", "NULL", "a float holding text 'abc'")]
    [InlineData("3", "NULL", "NULL", "x'00'", "a string holding 1 byte of binary data")]
    [InlineData("7", "5", "NULL", "NULL", "of kind 7, which this version does not know")]
    [InlineData("NULL", "5", "NULL", "NULL", "without a kind")]
    public void A_value_that_cannot_be_read_says_so_and_stays_in_the_file_until_the_key_is_written(string type, string ival, string fval, string sval, string note)
    {
        StoreWith(type, ival, fval, sval);
        var raw = Raw("diamondNum");
        PrefStore.Open(DbPath);

        // The error is already there after Open, before any key has been read.
        var error = Assert.Single(Errors());
        Assert.Contains($"diamondNum ({note})", error);
        Assert.Contains("left in the file as they are until written", error);
        // An unreadable value counts as missing, so the caller gets its own default.
        Assert.False(PrefStore.HasKey("diamondNum"));
        Assert.Equal(0, PrefStore.GetInt("diamondNum", 0));

        // The game writes back what it was given (a save of an unchanged balance): the stored row stays.
        PrefStore.SetInt("diamondNum", 0);
        // A real change in the same commit proves that the store did write, and that the
        // diamondNum row was passed over rather than nothing being saved.
        PrefStore.SetInt("round", 13);
        Step();
        PrefStore.Close();
        Assert.Equal(raw, Raw("diamondNum"));
        Assert.Equal("1 13 NULL NULL", Raw("round"));

        // A real change replaces it.
        PrefStore.Open(DbPath);
        // Hands out 0 for the unreadable key again, in this new session. The 30 written next
        // differs from it, so it counts as a change and replaces the row.
        PrefStore.GetInt("diamondNum", 0);
        PrefStore.SetInt("diamondNum", 30);
        PrefStore.Close();
        Assert.Equal("1 30 NULL NULL", Raw("diamondNum"));
    }

    [Theory]
    [InlineData("float", "2, 1084227584, 5.0, NULL")]   // 5.0 as a float (its bits in ival)
    [InlineData("string", "3, NULL, NULL, '5.0'")]
    public void A_value_of_another_kind_reads_as_the_default_with_one_line_and_is_kept(string kind, string row)
    {
        Sql("PRAGMA journal_mode=WAL; CREATE TABLE prefs(key TEXT PRIMARY KEY, type INTEGER, ival INTEGER, fval REAL, sval TEXT);" +
            $"INSERT INTO prefs VALUES ('diamondNum', {row});");
        var raw = Raw("diamondNum");
        PrefStore.Open(DbPath);
        Assert.Empty(Errors());

        // Asks twice on purpose: the mismatch is logged once per key, not per read, and as a note
        // below error level.
        Assert.Equal(0, PrefStore.GetInt("diamondNum", 0));
        Assert.Equal(0, PrefStore.GetInt("diamondNum", 0));
        Assert.Single(Log.Captured, l => l.Contains($"diamondNum holds a {kind} value, asked for an int"));
        Assert.Empty(Errors());

        // Writes back the 0 that the read handed out, so the stored float or string must survive
        // both in the file and in memory.
        PrefStore.SetInt("diamondNum", 0);
        PrefStore.Close();
        Assert.Equal(raw, Raw("diamondNum"));
        // The store is closed by now; the value comes from memory, which still holds the original
        // kind.
        if (kind == "float") Assert.Equal(5f, PrefStore.GetFloat("diamondNum"));
        else Assert.Equal("5.0", PrefStore.GetString("diamondNum"));
    }

    [Fact]
    public void A_store_with_a_newer_versions_extra_column_is_read_and_the_column_kept()
    {
        Sql("PRAGMA journal_mode=WAL; CREATE TABLE prefs(key TEXT PRIMARY KEY, type INTEGER, ival INTEGER, fval REAL, sval TEXT, changedAt INTEGER DEFAULT 0);" +
            "INSERT INTO prefs VALUES ('diamondNum', 1, 320, NULL, NULL, 1714557600), ('historyDate1', 3, NULL, NULL, '2024-05-01 10:00', 1714557601);");

        PrefStore.Open(DbPath);

        Assert.Empty(Errors());
        // An extra column must not make the file count as damaged, so none may have been set
        // aside.
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
        Assert.True(PrefStore.IsPersistent);
        Assert.Equal(320, PrefStore.GetInt("diamondNum"));
        Assert.Equal("2024-05-01 10:00", PrefStore.GetString("historyDate1"));

        // An existing row must be updated in place. Replacing the whole row would reset changedAt
        // from 1714557600 to the column default 0.
        PrefStore.SetInt("diamondNum", 330);
        PrefStore.SetInt("round", 4);
        PrefStore.Close();

        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key || '=' || quote(ival) || '@' || quote(changedAt) FROM prefs ORDER BY key";
        var rows = new List<string>();
        using (var r = cmd.ExecuteReader())
            while (r.Read()) rows.Add(r.GetString(0));
        // "round" is new, so its changedAt is the default 0; the other two keep their stamps, the
        // changed one included.
        Assert.Equal(new[] { "diamondNum=330@1714557600", "historyDate1=NULL@1714557601", "round=4@0" }, rows);
    }

    [Fact]
    public void A_table_without_our_columns_is_still_another_layout()
    {
        // Here ival is missing and a column named value stands in its place. Unlike an extra
        // column, a missing one makes the layout unusable: an error is logged and a file with
        // "corrupt" in its name appears beside the database.
        Sql("CREATE TABLE prefs(key TEXT PRIMARY KEY, type INTEGER, value BLOB, fval REAL, sval TEXT)");
        PrefStore.Open(DbPath);
        Assert.Contains("unexpected table layout", Assert.Single(Errors()));
        Assert.Single(Directory.GetFiles(dir, "prefs.db.corrupt-*"));
    }

    [Fact]
    public void Deleting_an_unreadable_key_or_every_key_removes_its_row()
    {
        StoreWith("1", "'abc'", "NULL", "NULL");
        PrefStore.Open(DbPath);
        // HasKey is false for such a value, but deleting must still reach the row in the file.
        PrefStore.DeleteKey("diamondNum");
        PrefStore.Close();
        Assert.Equal("<none>", Raw("diamondNum"));

        // StoreWith creates the table without IF NOT EXISTS, so it would fail on the old file.
        File.Delete(DbPath);
        StoreWith("7", "1", "NULL", "NULL");
        PrefStore.Open(DbPath);
        // Has to remove both the row of unknown kind 7 and the readable "round".
        PrefStore.DeleteAll();
        PrefStore.Close();
        Assert.Empty(OnDisk(DbPath));
    }
}
