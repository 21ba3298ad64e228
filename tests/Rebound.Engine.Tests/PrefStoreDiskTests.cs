using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Rebound.Engine;
using Rebound.Testing;

namespace Rebound.Engine.Tests;

/// <summary>
/// An intact store on a disk that will not take writes (full, read-only, a companion file that cannot be
/// written): it is read as it is, never moved aside, the changes wait in memory and reach the file once it can
/// be written; what never reaches it is named when the store closes.
/// </summary>
public sealed class PrefStoreDiskTests : PrefStoreTestBase
{
    TinyDisk? disk;
    readonly TimeSpan retryWas = PrefStore.RetryInterval;

    public override void Dispose()
    {
        PrefDatabase.FaultInjection = null;
        PrefStore.RetryInterval = retryWas;
        PrefStore.OpenInMemory();
        disk?.Dispose();
        base.Dispose();
    }

    /// <summary>The folder of the store: on a small disk of its own for the cases that need one.</summary>
    string Folder => disk?.Dir ?? dir;
    string StorePath => Path.Combine(Folder, "prefs.db");

    static readonly SqliteException DiskFull = new("SQLite Error 13: 'database or disk is full'.", 13);

    /// <summary>Puts the store's place in the given state; returns the step that mends it.</summary>
    Action Break(string condition)
    {
        switch (condition)
        {
            case "full disk":
                disk!.Fill();
                return disk.Free;
            case "read-only folder":
                disk!.ReadOnly(true);
                return () => disk.ReadOnly(false);
            case "companion file cannot be written":
                // Something that is not a file where the shared-memory file goes: no one can write it, not even root.
                Directory.CreateDirectory(StorePath + "-shm");
                return () => Directory.Delete(StorePath + "-shm");
            case "disk full when opening":
                PrefDatabase.FaultInjection = point => point is "open" or "commit" ? DiskFull : null;
                return () => PrefDatabase.FaultInjection = null;
            default: throw new ArgumentException(condition);
        }
    }

    void Prepare(string condition)
    {
        if (condition is "full disk" or "read-only folder")
        {
            disk = TinyDisk.TryMount();
            Skip.If(disk == null, TinyDisk.Why);
        }
        PrefStore.RetryInterval = TimeSpan.Zero;
    }

    void MakeStore()
    {
        PrefStore.Open(StorePath);
        PrefStore.SetInt("diamondNum", 777);
        PrefStore.SetString("historyDate1", "2024-05-01 10:00");
        PrefStore.Close();
        PrefStore.OpenInMemory();
        Log.ClearCaptured();
    }

    [SkippableTheory]
    [InlineData("full disk")]
    [InlineData("read-only folder")]
    [InlineData("companion file cannot be written")]
    [InlineData("disk full when opening")]
    public void An_intact_store_that_cannot_be_written_is_read_as_it_is_and_written_once_it_can(string condition)
    {
        Prepare(condition);
        MakeStore();
        var before = File.ReadAllBytes(StorePath);
        var mend = Break(condition);

        PrefStore.Open(StorePath);

        var error = Assert.Single(Errors());
        Assert.Matches(@"^ERROR store .+prefs\.db cannot be written \(.+\); read it as it is \(2 values\), changes are kept in memory and written once it can be$", error);
        Assert.Empty(Directory.GetFileSystemEntries(Folder, "*.corrupt-*"));
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.Equal(777, PrefStore.GetInt("diamondNum"));
        Assert.Equal("2024-05-01 10:00", PrefStore.GetString("historyDate1"));
        Assert.True(PrefStore.IsWaitingForFile);

        PrefStore.SetInt("diamondNum", 800);
        PrefStore.SetInt("isSave", 1);
        Step(3); // each frame tries again, and fails without another line
        Assert.Single(Errors());
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.Equal(800, PrefStore.GetInt("diamondNum"));

        mend();
        Step();
        Assert.True(PrefStore.IsPersistent);
        Assert.Contains(Log.Captured, l => l.Contains("can be written now"));
        var onDisk = OnDisk(StorePath);
        Assert.Equal((800L, 1L), (onDisk["diamondNum"].i!.Value, onDisk["isSave"].i!.Value));
        Assert.Equal("2024-05-01 10:00", onDisk["historyDate1"].s);
        Assert.Single(Errors());
    }

    [Fact]
    public void Retries_wait_the_interval_and_closing_makes_a_last_one()
    {
        MakeStore();
        PrefStore.RetryInterval = TimeSpan.FromHours(1);
        var mend = Break("disk full when opening");
        PrefStore.Open(StorePath);
        PrefStore.SetInt("diamondNum", 801);
        mend();
        Step(2);
        Assert.False(PrefStore.IsPersistent); // the next try is an hour away

        PrefStore.Close();
        Assert.Equal(801, OnDisk(StorePath)["diamondNum"].i);
        Assert.Single(Errors());
    }

    [SkippableTheory]
    [InlineData("full disk")]
    [InlineData("disk full when opening")]
    public void Changes_that_cannot_be_written_by_the_close_are_named_in_one_line(string condition)
    {
        Prepare(condition);
        PrefStore.Open(StorePath);
        PrefStore.SetInt("diamondNum", 5);
        Step();
        Assert.Equal(5, OnDisk(StorePath)["diamondNum"].i);

        var mend = Break(condition);
        using (PrefStore.Atomic())
        {
            PrefStore.SetInt("isSave", 1);
            PrefStore.SetString("historyDate2", new string('x', 20000)); // more than one page
            for (int i = 0; i < 3; i++) PrefStore.SetInt("ballID" + i, i + 1);
        }
        PrefStore.SetInt("diamondNum", 6);
        Step();
        Assert.Contains("could not be written", Assert.Single(Errors()));

        PrefStore.Close();

        var errors = Errors();
        Assert.Equal(2, errors.Length);
        var m = Regex.Match(errors[1], @"^ERROR store .+prefs\.db could not be written before closing \((.+)\); not saved: 6 changed keys \((.+)\)$");
        Assert.True(m.Success, errors[1]);
        // Numbered keys are counted under their name.
        Assert.Equal(new[] { "ballID×3", "diamondNum", "historyDate2", "isSave" }, m.Groups[2].Value.Split(", ").Order(StringComparer.Ordinal));

        mend();
        PrefStore.Open(StorePath);
        Assert.Equal(5, PrefStore.GetInt("diamondNum"));
        Assert.False(PrefStore.HasKey("isSave"));
    }

    [Fact]
    public void A_store_that_opens_but_cannot_be_written_at_quit_is_named_too()
    {
        MakeStore();
        Break("disk full when opening");
        PrefStore.Open(StorePath);
        PrefStore.SetInt("diamondNum", 900);
        Runtime.SendApplicationQuit();
        PrefStore.Close();
        var errors = Errors();
        Assert.Equal(2, errors.Length);
        Assert.EndsWith("not saved: 1 changed key (diamondNum)", errors[1]);
        PrefDatabase.FaultInjection = null;
        Assert.Equal(777, OnDisk(StorePath)["diamondNum"].i);
    }

    [SkippableFact]
    public void A_read_only_folder_without_a_store_runs_in_memory_and_creates_it_once_it_can()
    {
        disk = TinyDisk.TryMount();
        Skip.If(disk == null, TinyDisk.Why);
        PrefStore.RetryInterval = TimeSpan.Zero;
        disk.ReadOnly(true);
        PrefStore.Open(StorePath);
        Assert.Contains("could not be created", Assert.Single(Errors()));
        PrefStore.SetInt("diamondNum", 3);
        Step();
        disk.ReadOnly(false);
        Step();
        Assert.Equal(3, OnDisk(StorePath)["diamondNum"].i);
    }

    [Fact]
    public void A_bad_file_in_a_place_that_cannot_be_written_is_still_found_bad()
    {
        // Writing refused and the file is not a database: it is moved aside, not read.
        File.WriteAllText(StorePath, "diamondNum=999\n");
        Break("disk full when opening");
        PrefStore.Open(StorePath);
        var errors = Errors();
        Assert.Contains(errors, e => e.Contains("moved aside"));
        Assert.DoesNotContain(errors, e => e.Contains("read it as it is"));
        Assert.Single(Directory.GetFiles(Folder, "prefs.db.corrupt-*"));
    }
}
