/*
 * Puts PrefStore in front of damaged files, a locked file, a path that cannot exist and a child
 * process killed while saving. A test prepares the place, opens the store, then checks the logged
 * errors, IsPersistent and the values that can be read. Damage leads to the file being moved aside
 * and a fresh store, while a lock or an impossible path leads to a store in memory. PrefStore is
 * static, so it has to let go of the file before a test or child works on it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Rebound.Engine;
using Rebound.Testing;

namespace Rebound.Engine.Tests;

/// <summary>Bad files, unusable places and a writer killed mid-save: the store recovers and the game never sees an exception.</summary>
public class PrefStoreRecoveryTests : PrefStoreTestBase
{
    /// <summary>A store with enough rows to span several pages, closed cleanly (so everything sits in the main file).</summary>
    void MakeGoodStore(int rows = 400)
    {
        PrefStore.Open(DbPath);
        for (int i = 0; i < rows; i++) PrefStore.SetString("historyDate" + i, new string('x', 40) + i);
        // Closing and then switching to memory lets go of the file, so that a test can damage or
        // lock it.
        PrefStore.Close();
        PrefStore.OpenInMemory();
    }

    static void Sql(string path, string sql)
    {
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // still hold it when the store tries to move it.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Theory]
    [InlineData("random bytes")]
    [InlineData("text file")]
    [InlineData("truncated")]
    [InlineData("garbled pages")]
    [InlineData("wrong columns")]
    [InlineData("a folder")]
    public void A_bad_file_is_moved_aside_with_one_log_line_and_a_fresh_store_works(string damage)
    {
        switch (damage)
        {
            case "random bytes":
                Rand.Init(7);
                var bytes = new byte[8192];
                for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)Rand.Range(0, 256);
                File.WriteAllBytes(DbPath, bytes);
                break;
            case "text file":
                File.WriteAllText(DbPath, "diamondNum=999\nround=3\n");
                break;
            case "truncated":
                MakeGoodStore();
                // The extra 100 bytes put the cut inside a page: ten pages of 4096 bytes, 40960 in
                // all, become 20580, which is five pages and a piece.
                using (var f = new FileStream(DbPath, FileMode.Open)) f.SetLength(f.Length / 2 + 100);
                break;
            case "garbled pages":
                MakeGoodStore();
                var all = File.ReadAllBytes(DbPath);
                // The first page keeps its SQLite header, so the file still looks like a database
                // and the damage has to be found further in.
                for (int i = 4096 + 16; i < all.Length; i += 7) all[i] = (byte)(all[i] ^ 0x5A); // every page after the first
                File.WriteAllBytes(DbPath, all);
                break;
            case "wrong columns":
                // A sound SQLite file whose prefs table has other columns: only a check of the
                // table itself can reject it.
                Sql(DbPath, "CREATE TABLE prefs(key TEXT PRIMARY KEY, value BLOB)");
                break;
            case "a folder":
                Directory.CreateDirectory(DbPath);
                break;
        }
        // File.Exists is false for a folder, so null marks that case for the comparison below.
        var original = File.Exists(DbPath) ? File.ReadAllBytes(DbPath) : null;

        PrefStore.Open(DbPath);

        var errors = Errors();
        Assert.Single(errors);
        var m = Regex.Match(errors[0], @"^ERROR store (.+) could not be opened \((.+)\); moved aside to (.+), starting fresh$");
        Assert.True(m.Success, errors[0]);
        Assert.Equal(DbPath, m.Groups[1].Value);
        var aside = m.Groups[3].Value;
        // The optional last number tells apart files moved aside within the same second.
        Assert.Matches(@"prefs\.db\.corrupt-\d{8}-\d{6}(-\d+)?$", aside);
        if (original != null) Assert.Equal(original, File.ReadAllBytes(aside));
        else Assert.True(Directory.Exists(aside));

        Assert.True(PrefStore.IsPersistent);
        // The truncated and garbled stores did hold this key, so finding it would mean old data
        // had been carried over.
        Assert.False(PrefStore.HasKey("historyDate0"));
        PrefStore.SetInt("diamondNum", 5);
        PrefStore.Close();
        // Reopening shows that the fresh store really is on disk, and the last check that it opens
        // without another error.
        PrefStore.Open(DbPath);
        Assert.Equal(5, PrefStore.GetInt("diamondNum"));
        Assert.Single(Errors());
    }

    [Fact]
    public void Moving_aside_twice_in_the_same_second_keeps_both_files()
    {
        File.WriteAllText(DbPath, "first");
        PrefStore.Open(DbPath);
        PrefStore.Close();
        File.WriteAllText(DbPath, "second");
        PrefStore.Open(DbPath);
        // The names depend on the clock, so the files are told apart by content. A second move
        // that overwrote the first would leave only one.
        var asides = Directory.GetFiles(dir, "prefs.db.corrupt-*").Select(File.ReadAllText).OrderBy(s => s).ToArray();
        Assert.Equal(new[] { "first", "second" }, asides);
    }

    [Fact]
    public void A_file_held_by_another_process_is_left_alone_and_the_store_runs_in_memory()
    {
        MakeGoodStore(3);
        var before = File.ReadAllBytes(DbPath);
        // A second connection in this process plays the other process, and holds its lock until
        // the test ends.
        using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        other.Open();
        using (var cmd = other.CreateCommand())
        {
            // The transaction is left open on purpose: disposing the command does not end it, so
            // the lock is still there when the store opens.
            cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE;";
            cmd.ExecuteNonQuery();
        }

        PrefStore.Open(DbPath);

        Assert.False(PrefStore.IsPersistent);
        var errors = Errors();
        Assert.Single(errors);
        Assert.Contains("in use by another process", errors[0]);
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        PrefStore.SetInt("diamondNum", 3);
        Step();
        Assert.Equal(3, PrefStore.GetInt("diamondNum"));
    }

    [Fact]
    public void A_place_where_no_file_can_be_made_falls_back_to_memory()
    {
        // A regular file where the folder should be: nothing can be created below it (not even by root).
        var blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        PrefStore.Open(Path.Combine(blocker, "sub", "prefs.db"));

        Assert.False(PrefStore.IsPersistent);
        Assert.Contains("running in memory", Assert.Single(Errors()));
        PrefStore.SetFloat("f", 1.5f);
        // Grouped writes have to work without a file as well.
        using (PrefStore.Atomic()) PrefStore.SetInt("isSave", 1);
        Step();
        Assert.Equal((1.5f, 1), (PrefStore.GetFloat("f"), PrefStore.GetInt("isSave")));
    }

    // ---------- killed mid-write ----------

    const int GroupSize = 60;

    [Fact]
    public void A_writer_killed_at_any_moment_leaves_every_reported_commit_and_whole_groups()
    {
        Rand.Init(20240501);
        var dll = ChildProcess.Dll("PrefStoreCrashChild.dll");
        int lastSeenOverall = 0;
        // The rounds share one DbPath, so each child starts from what the killed one before it
        // left.
        for (int round = 0; round < 6; round++)
        {
            int delayMs = Rand.Range(20, 400);
            int reported = 0;
            var psi = new ProcessStartInfo(ChildProcess.DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add(DbPath);
            psi.ArgumentList.Add(GroupSize.ToString());
            using var child = Process.Start(psi)!;
            var firstLine = new ManualResetEventSlim();
            child.OutputDataReceived += (_, e) =>
            {
                // This runs on another thread, hence the Volatile write. Null data marks the end
                // of the stream, and lines that are not numbers are skipped.
                if (e.Data != null && int.TryParse(e.Data, out var n)) { Volatile.Write(ref reported, n); firstLine.Set(); }
            };
            var stderr = new System.Text.StringBuilder();
            child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
            child.BeginOutputReadLine();
            // Both streams are drained, since a child that fills an unread pipe would block
            // instead of writing.
            child.BeginErrorReadLine();

            bool started = firstLine.Wait(TimeSpan.FromSeconds(20));
            // The delay counts from the first reported commit, so slow process start-up does not
            // use it up.
            if (started) Thread.Sleep(delayMs);
            // Read before the kill, this is a lower bound: commits reported later can only raise
            // what the store holds.
            int reportedBeforeKill = Volatile.Read(ref reported);
            child.Kill();
            // The child has to be gone before the store opens, or its locks could still be in
            // place.
            child.WaitForExit();
            // Checked only after the kill, so a child that never reported is not left running.
            Assert.True(started, "the child never reported a commit: " + stderr);

            PrefStore.Open(DbPath);
            Assert.True(PrefStore.IsPersistent);
            Assert.Empty(Errors());
            int counter = PrefStore.GetInt("counter");
            // The default of -1 makes a missing key fail the checks instead of passing for a
            // group.
            int group = PrefStore.GetInt("a0", -1);
            Assert.True(counter >= reportedBeforeKill, $"round {round}: counter {counter} < reported {reportedBeforeKill}");
            // With 56 reported and a counter of 57, the group may be 56 or 57. A group of 55 would
            // be a reported commit lost.
            Assert.True(group >= reportedBeforeKill, $"round {round}: group {group} < reported {reportedBeforeKill}");
            // The group of iteration n is written after the counter of n: it is n or n - 1, and whole.
            Assert.InRange(group, counter - 1, counter);
            // One key from another iteration would mean that a group was saved in part.
            for (int i = 1; i < GroupSize; i++) Assert.Equal(group, PrefStore.GetInt("a" + i, -1));
            Assert.Equal("iteration " + group, PrefStore.GetString("group"));
            Assert.True(counter > lastSeenOverall, "each run carries on from the last");
            lastSeenOverall = counter;
            // Moves the store off the file before the next child opens it.
            PrefStore.OpenInMemory();
        }
    }
}
