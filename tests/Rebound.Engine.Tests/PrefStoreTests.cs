/*
 * Drives the static PrefStore through its public calls and checks what reached the SQLite file
 * over a second, read-only connection. Tests open a database in a scratch folder, write keys,
 * trigger a commit by a frame, a save, a pause, a quit or a close, and then compare the value read
 * back, the Commits counter and the rows from OnDisk. PrefStore, Runtime and Log are shared static
 * state, so the base class resets them both before and after a test. Writes are pending until a
 * commit, which is why many tests look at the file before and after Step.
 */
using Microsoft.Data.Sqlite;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

/// <summary>Shared set-up of the store tests: a clean engine, an empty in-memory store, a scratch folder, captured log lines.</summary>
public abstract class PrefStoreTestBase : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh Guid gives each case its own
    /// folder and no database is left over from another.
    /// </summary>
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "rebound-store-" + Guid.NewGuid().ToString("N"));
    readonly bool captureWas;

    protected PrefStoreTestBase()
    {
        Runtime.Reset();
        PrefStore.OpenInMemory();
        Directory.CreateDirectory(dir);
        captureWas = Log.CaptureLines;
        Log.CaptureLines = true;
        // Cleared last, so lines logged during the set-up do not count when a test asserts on the
        // number of errors.
        Log.ClearCaptured();
    }

    public virtual void Dispose()
    {
        // The store moves off the file before the folder is deleted below, because Windows refuses
        // to delete a database that is still open.
        PrefStore.OpenInMemory();
        Runtime.Reset();
        Log.CaptureLines = captureWas;
        Log.ClearCaptured();
        // A folder that cannot be removed is left in the temp directory, as a failed clean-up
        // should not turn a passing test red.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    protected string DbPath => Path.Combine(dir, "prefs.db");

    protected static void Step(int frames = 1)
    {
        // A step is a Frame and EndFrame pair; after it the tests expect pending writes to be in
        // the file.
        for (int i = 0; i < frames; i++) { Runtime.Frame(1 / 60f); Runtime.EndFrame(); }
    }

    /// <summary>What the file holds right now, read through a separate connection: key → (type, ival, fval, sval).</summary>
    protected static Dictionary<string, (long type, long? i, double? f, string? s)> OnDisk(string path)
    {
        // Read-only mode makes a missing file throw instead of being created by the check itself.
        // Without pooling, disposing the connection releases the file, so it cannot get in the way
        // of a later delete.
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        using var c = new SqliteConnection(cs);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, type, ival, fval, sval FROM prefs";
        using var r = cmd.ExecuteReader();
        var d = new Dictionary<string, (long, long?, double?, string?)>();
        // The value columns stay nullable so that a NULL can be told from a zero: an int row of
        // 117 comes back as (1, 117, null, null).
        while (r.Read())
            d[r.GetString(0)] = (r.GetInt64(1), r.IsDBNull(2) ? null : r.GetInt64(2), r.IsDBNull(3) ? null : r.GetDouble(3), r.IsDBNull(4) ? null : r.GetString(4));
        return d;
    }

    /// <summary>
    /// Filters on the level prefix, so notes logged at another level, such as a read of the wrong
    /// type, are not counted here.
    /// </summary>
    protected static string[] Errors() => Log.Captured.Where(l => l.StartsWith("ERROR ")).ToArray();
}

public class PrefStoreTests : PrefStoreTestBase
{
    // ---------- values, types and defaults ----------

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    [InlineData("none")]
    public void A_read_of_another_type_or_a_missing_key_returns_the_default(string stored)
    {
        // "none" matches no case on purpose: the key stays missing and the reads below must fall
        // back.
        switch (stored)
        {
            case "int": PrefStore.SetInt("k", 7); break;
            case "float": PrefStore.SetFloat("k", 7.5f); break;
            case "string": PrefStore.SetString("k", "seven"); break;
        }

        // Kinds are not converted into each other: with 7.5 stored as a float, GetInt gives -1 and
        // not 7. The defaults differ from the stored values, so a fallback cannot pass for a real
        // read.
        Assert.Equal(stored == "int" ? 7 : -1, PrefStore.GetInt("k", -1));
        Assert.Equal(stored == "float" ? 7.5f : -1f, PrefStore.GetFloat("k", -1f));
        Assert.Equal(stored == "string" ? "seven" : "dflt", PrefStore.GetString("k", "dflt"));
        // HasKey looks at presence and not at type, so it is true even where two of the three
        // reads above returned their default.
        Assert.Equal(stored != "none", PrefStore.HasKey("k"));
        // The parameterless defaults of the game engine.
        if (stored == "none") Assert.Equal((0, 0f, ""), (PrefStore.GetInt("k"), PrefStore.GetFloat("k"), PrefStore.GetString("k")));
    }

    [Fact]
    public void A_key_changes_type_when_written_with_another_type_and_a_null_string_is_empty()
    {
        PrefStore.SetInt("k", 3);
        // A key holds one value of one type. The string replaces the int 3, so GetInt then gives 0
        // rather than the earlier number.
        PrefStore.SetString("k", "x");
        Assert.Equal(0, PrefStore.GetInt("k"));
        Assert.Equal("x", PrefStore.GetString("k"));
        // A null is stored as an empty string and the key exists, so the read below gives "" and
        // not "dflt".
        PrefStore.SetString("n", null!);
        Assert.True(PrefStore.HasKey("n"));
        Assert.Equal("", PrefStore.GetString("n", "dflt"));
    }

    [Fact]
    public void Before_any_file_is_opened_the_store_works_in_memory()
    {
        // The base constructor has put the store in memory. The frame, Save and Atomic below have
        // no file to write to and must still leave the values readable.
        Assert.False(PrefStore.IsPersistent);
        PrefStore.SetInt("diamondNum", 150);
        Step();
        PrefStore.Save();
        using (PrefStore.Atomic()) PrefStore.SetInt("isSave", 1);
        Assert.Equal(150, PrefStore.GetInt("diamondNum"));
        Assert.Equal(1, PrefStore.GetInt("isSave"));
        PrefStore.DeleteKey("isSave");
        Assert.False(PrefStore.HasKey("isSave"));
    }

    // ---------- the file ----------

    [Fact]
    public void Reads_see_writes_at_once_and_the_frame_commits_them_in_one_transaction()
    {
        PrefStore.Open(DbPath);
        Assert.True(PrefStore.IsPersistent);
        // Commits is compared with this starting value, since opening the file may already have
        // moved the counter.
        int before = PrefStore.Commits;

        for (int i = 0; i < 40; i++) PrefStore.SetInt("ballID" + i, i * 3);
        PrefStore.SetString("historyDate1", "2024-05-01 10:00");
        Assert.Equal(39 * 3, PrefStore.GetInt("ballID39"));
        // Reads are answered from memory while the file has no rows yet. The table itself must
        // exist by now, or the SELECT in OnDisk would throw.
        Assert.Empty(OnDisk(DbPath));

        Step();
        Assert.Equal(before + 1, PrefStore.Commits);
        var disk = OnDisk(DbPath);
        // 40 ints and 1 string make 41 rows, written by a single commit.
        Assert.Equal(41, disk.Count);
        Assert.Equal((1L, (long?)117, (double?)null, (string?)null), disk["ballID39"]);
        Assert.Equal("2024-05-01 10:00", disk["historyDate1"].s);

        Step(3); // frames without writes write nothing
        Assert.Equal(before + 1, PrefStore.Commits);
    }

    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 0.1f, 1f / 3f, -123.456f,
        float.MaxValue, float.Epsilon /* the smallest denormal */, 16777217f /* beyond a float's exact integers */,
        float.PositiveInfinity, float.NegativeInfinity, float.NaN,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_come_back_from_the_file_exactly(float value)
    {
        PrefStore.Open(DbPath);
        PrefStore.SetFloat("blockTypeX0", value);
        // Close has to write the pending float, as no frame runs in this test.
        PrefStore.Close();
        PrefStore.Open(DbPath);
        // The default 99 is not among the test values, so a lost key shows up as a mismatch.
        var back = PrefStore.GetFloat("blockTypeX0", 99f);
        // Compares bit patterns because -0 and 0 count as equal floats; a lost sign would
        // otherwise go unnoticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    [Fact]
    public void Values_keys_deletes_and_delete_all_survive_a_reopen()
    {
        // Keys that would break if pasted into SQL text or cut at a NUL: a quote with a statement,
        // a parameter-like name, the empty key, non-Latin text with an emoji, and an embedded zero
        // character.
        string[] odd = { "x'); DROP TABLE prefs;--", "$key", "", "ключ 键 🔑", "a\0b" };
        PrefStore.Open(DbPath);
        PrefStore.SetInt("gone", 1);
        PrefStore.SetInt("kept", 1);
        Step();
        // The wipe and the writes after it land in the same frame, so their order must be kept:
        // applied last, the wipe would take "after" and "max" with it.
        PrefStore.DeleteAll();
        PrefStore.SetInt("after", int.MinValue);
        PrefStore.SetInt("max", int.MaxValue);
        foreach (var k in odd) PrefStore.SetString(k, "v:" + k + " '\"; --");
        PrefStore.SetString("temp", "t");
        // Written and deleted before any commit, so no row may appear for it.
        PrefStore.DeleteKey("temp");
        Step();
        PrefStore.Close();

        PrefStore.Open(DbPath);
        Assert.False(PrefStore.HasKey("gone"));
        Assert.False(PrefStore.HasKey("kept"));
        Assert.False(PrefStore.HasKey("temp"));
        Assert.Equal(int.MinValue, PrefStore.GetInt("after"));
        Assert.Equal(int.MaxValue, PrefStore.GetInt("max"));
        foreach (var k in odd) Assert.Equal("v:" + k + " '\"; --", PrefStore.GetString(k));
        // Five odd keys plus "after" and "max" give 7 rows, which also rules out leftovers of the
        // deleted ones.
        Assert.Equal(odd.Length + 2, OnDisk(DbPath).Count);
    }

    [Fact]
    public void Open_creates_the_folder_and_reopening_keeps_working_after_close()
    {
        // Two folder levels are missing here, and Open has to create both.
        var nested = Path.Combine(dir, "deep", "er", "prefs.db");
        PrefStore.Open(nested);
        Assert.Equal(Path.GetFullPath(nested), PrefStore.FilePath);
        PrefStore.SetInt("round", 12);
        PrefStore.Close();
        Assert.False(PrefStore.IsPersistent);
        Assert.Equal(12, PrefStore.GetInt("round")); // still readable in memory
        Assert.Equal(12, OnDisk(nested)["round"].i);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Open_default_uses_prefs_db_in_the_data_folder()
    {
        // The data path is static and the base class does not restore it, hence the finally, which
        // also runs when the assertion fails.
        var was = Application.dataPath;
        try
        {
            Application.dataPath = Path.Combine(dir, "data");
            PrefStore.OpenDefault();
            Assert.Equal(Path.Combine(dir, "data", "prefs.db"), PrefStore.FilePath);
        }
        finally { Application.dataPath = was; }
    }

    // ---------- when writes reach the file ----------

    [Theory]
    [InlineData("save")]
    [InlineData("pause")]
    [InlineData("quit")]
    [InlineData("app-quit")]
    public void Save_pause_and_quit_commit_without_waiting_for_the_frame(string how)
    {
        PrefStore.Open(DbPath);
        PrefStore.SetString("offLineTime", "1714557600");
        // No Step follows, so the value can reach the file only through the call chosen here.
        switch (how)
        {
            case "save": PrefStore.Save(); break;
            case "pause": Runtime.SendApplicationPause(true); break;
            case "quit": Runtime.SendApplicationQuit(); break;
            case "app-quit": Application.Quit(); break;
        }
        Assert.Equal("1714557600", OnDisk(DbPath)["offLineTime"].s);
    }

    sealed class SavesOnPause : Component
    {
        protected internal override void OnApplicationPause(bool paused)
        {
            if (paused) PrefStore.SetInt("isSave", 1);
        }
    }

    [Fact]
    public void What_components_write_while_hearing_the_pause_is_committed()
    {
        PrefStore.Open(DbPath);
        new Node("game").AddComponent(new SavesOnPause());
        Step();
        // The component writes isSave during this call and no frame follows. A commit made before
        // the components hear of the pause would miss the value.
        Runtime.SendApplicationPause(true);
        Assert.Equal(1, OnDisk(DbPath)["isSave"].i);
    }

    [Fact]
    public void Atomic_commits_earlier_writes_first_and_its_own_as_one_unit_at_the_end()
    {
        PrefStore.Open(DbPath);
        PrefStore.SetInt("diamondNum", 10);
        int before = PrefStore.Commits;
        // Opening the scope commits the pending diamondNum on its own, which accounts for the
        // first of the two commits counted here.
        var scope = PrefStore.Atomic();
        Assert.Equal(before + 1, PrefStore.Commits);
        Assert.Equal(10, OnDisk(DbPath)["diamondNum"].i);

        PrefStore.SetInt("isSave", 1);
        using (PrefStore.Atomic()) PrefStore.SetInt("totalBalls", 3); // a nested scope does not end the group
        PrefStore.SetInt("ballID0", 5);
        // Neither Save nor two frames may commit while the outer scope is open. Reads still see
        // the new values, but the file has none of the group.
        PrefStore.Save();
        Step(2);
        Assert.Equal(5, PrefStore.GetInt("ballID0"));
        Assert.False(OnDisk(DbPath).ContainsKey("isSave"));

        // The three writes of the group, including the one from the nested scope, arrive together
        // in one commit.
        scope.Dispose();
        Assert.Equal(before + 2, PrefStore.Commits);
        var disk = OnDisk(DbPath);
        Assert.Equal((1L, 3L, 5L), (disk["isSave"].i!.Value, disk["totalBalls"].i!.Value, disk["ballID0"].i!.Value));

        scope.Dispose(); // a second dispose is harmless
        // Shows that the extra dispose did not upset the scope count: an ordinary write is again
        // committed by the next frame.
        PrefStore.SetInt("after", 1);
        Step();
        Assert.True(OnDisk(DbPath).ContainsKey("after"));
    }

    [Fact]
    public void Closing_inside_a_group_keeps_the_previous_values_on_file()
    {
        PrefStore.Open(DbPath);
        PrefStore.SetInt("a0", 1);
        PrefStore.SetInt("a1", 1);
        // Opening the group puts a0 = 1 and a1 = 1 on file; these are the values that must remain.
        var scope = PrefStore.Atomic();
        PrefStore.SetInt("a0", 2);
        // Closing drops the unfinished group, so a0 = 2 is not written. The late Dispose below
        // must not write it either.
        PrefStore.Close();
        scope.Dispose();
        var disk = OnDisk(DbPath);
        Assert.Equal((1L, 1L), (disk["a0"].i!.Value, disk["a1"].i!.Value));
    }

    [Fact]
    public void A_failed_commit_keeps_the_changes_and_writes_them_once_the_file_is_free()
    {
        PrefStore.Open(DbPath);
        PrefStore.SetInt("diamondNum", 1);
        Step();

        var cs = new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false, DefaultTimeout = 1 }.ToString();
        using (var other = new SqliteConnection(cs))
        {
            other.Open();
            using var tx = other.BeginTransaction(); // holds the write lock
            PrefStore.SetInt("diamondNum", 2);
            PrefStore.SetInt("historyNum", 4);
            // Two frames fail to commit against the lock, yet the new value stays readable and the
            // error is logged once, not once per frame.
            Step();
            Step();
            Assert.Equal(2, PrefStore.GetInt("diamondNum"));
            var errors = Errors();
            Assert.Single(errors); // one line for the whole run of failures
            Assert.Contains("could not be written", errors[0]);
            tx.Rollback();
        }

        // Nothing is set again after the lock is gone, so this frame can write 2 and 4 only if the
        // failed changes were kept.
        Step();
        var disk = OnDisk(DbPath);
        Assert.Equal((2L, 4L), (disk["diamondNum"].i!.Value, disk["historyNum"].i!.Value));
    }
}
