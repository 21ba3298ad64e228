/*
 * Checks how GameMgr loads and saves its counters when the store holds values out of range or of
 * the wrong kind. Tests that need such rows write a database file with plain SQL through
 * StoreWith, open it with PrefStore, create the manager and, after closing the store, read the
 * file back. The order matters: rows go in before PrefStore.Open, and Raw looks at the file while
 * PrefStore has it closed. The test of negative values needs no odd column types and uses the
 * in-memory store from the constructor.
 */
using Microsoft.Data.Sqlite;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>
/// The balance, the item stock and the play counters as the game manager loads them from a store that holds
/// odd values: nothing wraps round, nothing negative is kept, and an unreadable balance is not overwritten.
/// </summary>
public sealed class StoredCountsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "rebound-counts-" + Guid.NewGuid().ToString("N"));
    string DbPath => Path.Combine(dir, "prefs.db");

    public StoredCountsTests()
    {
        Runtime.Reset();
        PrefStore.OpenInMemory();
        Directory.CreateDirectory(dir);
        Log.CaptureLines = true;
        Log.ToConsole = false;
        Log.ClearCaptured();
    }

    public void Dispose()
    {
        // Switching to the in-memory store comes first, so that PrefStore is off the file before
        // its folder is deleted. A folder that still cannot be removed does not fail the test.
        PrefStore.OpenInMemory();
        Runtime.Reset();
        Log.CaptureLines = false;
        Log.ToConsole = true;
        Log.ClearCaptured();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static GameMgr Create() => new Node("GameMgr").AddComponent<GameMgr>();

    /// <summary>A store file holding the given rows (key, type, ival, sval as SQL literals).</summary>
    void StoreWith(params string[] rows)
    {
        // Without pooling, disposing the connection really closes the file; a pooled one would
        // keep it open after this method.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE prefs(key TEXT PRIMARY KEY, type INTEGER, ival INTEGER, fval REAL, sval TEXT);" +
            string.Concat(rows.Select(r => $"INSERT INTO prefs(key, type, ival, sval) VALUES ({r});"));
        cmd.ExecuteNonQuery();
    }

    string Raw(string key)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        // quote() turns NULL into the word NULL and puts text in quotes, so a number and a text
        // stay distinguishable. A bare NULL would make the whole joined string NULL.
        cmd.CommandText = "SELECT quote(type) || ' ' || quote(ival) || ' ' || quote(sval) FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() as string ?? "<none>";
    }

    [Fact]
    public void Counts_beyond_the_int_range_load_as_the_largest_int_and_stay_there()
    {
        // 1099511627776 is 2^40, whose low 32 bits are all zero, so a plain cast to int would load
        // a balance of 0.
        StoreWith("'diamondNum', 1, 1099511627776, NULL", "'totalPlayNum', 1, 2147483647, NULL", "'lightItemCount', 1, 2147483647, NULL");
        PrefStore.Open(DbPath);
        var gm = Create();
        Assert.Equal(int.MaxValue, gm.diamondNum);
        Assert.Equal(int.MaxValue, gm.totalPlayNum);

        // Each counter stands at 2147483647, where adding even 1 without a limit would wrap to
        // -2147483648.
        gm.addTotalPlayNum();
        gm.addDiamond(5);
        gm.setItemNum(blockType.laserH, 1);

        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue), (gm.totalPlayNum, gm.diamondNum, gm.lightItemCount));
        PrefStore.Close();
        PrefStore.Open(DbPath);
        Assert.Equal((int.MaxValue, int.MaxValue), (PrefStore.GetInt("totalPlayNum"), PrefStore.GetInt("diamondNum")));
    }

    [Fact]
    public void Negative_balance_and_stock_load_as_none()
    {
        PrefStore.SetInt("diamondNum", -50);
        PrefStore.SetInt("lightItemCount", -3);
        PrefStore.SetInt("bombItemCount", -1);
        // int.MinValue has no positive counterpart in an int, so dropping the sign would not be a
        // way out here.
        PrefStore.SetInt("iceItemCount", int.MinValue);
        PrefStore.SetInt("dogItemCount", 4);
        var gm = Create();
        Assert.Equal(0, gm.diamondNum);
        Assert.Equal((0, 0, 0, 4), (gm.lightItemCount, gm.bombItemCount, gm.iceItemCount, gm.dogItemCount));
        Assert.False(gm.useDiamonds(1));
        // The stock counts up from the corrected 0, so 1 is stored and not -3 + 1 = -2.
        gm.setItemNum(blockType.laserH, 1);
        Assert.Equal(1, PrefStore.GetInt("lightItemCount"));
    }

    /// <summary>
    /// SQLite keeps 'abc' as text even in an INTEGER column, so the first row has the integer type
    /// but no number. The second has another type and its value in sval.
    /// </summary>
    [Theory]
    [InlineData("'diamondNum', 1, 'abc', NULL")]
    [InlineData("'diamondNum', 3, NULL, '5.0'")]
    public void An_unreadable_balance_is_not_overwritten_by_the_save_only_by_a_real_change(string row)
    {
        StoreWith(row);
        var raw = Raw("diamondNum");
        PrefStore.Open(DbPath);
        var gm = Create();
        Assert.Equal(0, gm.diamondNum);
        Assert.Contains(Log.Captured, l => l.Contains("store") && l.Contains("diamondNum")); // said in the log, not silently

        gm.save(); // writes the balance it holds
        Runtime.SendApplicationQuit();
        PrefStore.Close();
        // The row must be the same in type and both values: the 0 held in memory stands for "not
        // readable" and must not replace what the player had.
        Assert.Equal(raw, Raw("diamondNum"));

        // The next start: the player earns diamonds, and that is written.
        PrefStore.Open(DbPath);
        gm = Create();
        gm.addDiamond(12);
        PrefStore.Close();
        // The earned 12 is added to 0 and replaces the whole row, type included; the old '5.0' in
        // sval is gone.
        Assert.Equal("1 12 NULL", Raw("diamondNum"));
    }
}
