/*
 * Starts a child process that saves over and over, kills it after a random delay and inspects the
 * database it left. The child reports a save as a line with its number and digest, which the
 * output handler collects under a lock. After the kill this process opens the same file and
 * compares it with the reports. Five rounds share one database, so each child has to recover from
 * the previous kill and count on.
 */
using System.Diagnostics;
using Rebound.Engine;
using Rebound.SaveCrash;
using Rebound.Testing;

namespace Rebound.Tests;

/// <summary>
/// A game process killed at any moment of its endless save leaves the store with a whole save: the one it
/// reported last, or the next one complete — never a mix of the two.
/// </summary>
public sealed class SaveCrashTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "rebound-savecrash-" + Guid.NewGuid().ToString("N"));
    string DbPath => Path.Combine(dir, "prefs.db");

    public SaveCrashTests()
    {
        Runtime.Reset();
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        // Moves the store off the file before the directory is deleted.
        PrefStore.OpenInMemory();
        Runtime.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_game_killed_during_its_save_leaves_the_last_save_or_the_next_one_whole()
    {
        // The fixed seed repeats the same delays in every run, although the exact point of the
        // kill still depends on the machine.
        var delays = new Random(20240611);
        int lastSeen = 0;
        for (int round = 0; round < 5; round++)
        {
            var reported = new Dictionary<int, string>();
            int last = 0;
            var psi = new ProcessStartInfo(ChildProcess.DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(ChildProcess.Dll("SaveCrashChild.dll"));
            psi.ArgumentList.Add(DbPath);
            psi.ArgumentList.Add((round + 1).ToString());
            using var child = Process.Start(psi)!;
            var firstLine = new ManualResetEventSlim();
            var gate = new object();
            // Runs on a background thread, hence the lock. Lines that are not a number and one
            // more word are skipped, as is the null that marks the end of the output.
            child.OutputDataReceived += (_, e) =>
            {
                var parts = e.Data?.Split(' ');
                if (parts is { Length: 2 } && int.TryParse(parts[0], out var n))
                {
                    lock (gate) { reported[n] = parts[1]; last = n; }
                    firstLine.Set();
                }
            };
            var stderr = new System.Text.StringBuilder();
            child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();

            bool started = firstLine.Wait(TimeSpan.FromSeconds(60));
            // Waits 50 to 899 milliseconds after the first report, so that the kills land at
            // different points of the save loop.
            if (started) Thread.Sleep(delays.Next(50, 900));
            int lastBeforeKill;
            // Read before the kill, so this save was certainly reported by a living child; the
            // store may hold a later one but not an earlier one.
            lock (gate) lastBeforeKill = last;
            child.Kill();
            // Without a timeout this also waits until the redirected output has been handled, so
            // the reports are complete when they are copied below.
            child.WaitForExit();
            // Checked only after the kill, so that a failed start leaves no child running.
            Assert.True(started, "the child never reported a save: " + stderr);
            Dictionary<int, string> seen;
            lock (gate) seen = new Dictionary<int, string>(reported);

            PrefStore.Open(DbPath);
            Assert.True(PrefStore.IsPersistent);
            // The save number is stored as curTime, curScore and round alike, so a mixture of two
            // saves shows up as unequal values.
            int m = PrefStore.GetInt("curTime", -1);
            // First, middle and last key of the save all come from the same save.
            Assert.Equal(m, PrefStore.GetInt("curScore", -1));
            Assert.Equal(m, PrefStore.GetInt("round", -1));
            Assert.Equal(1, PrefStore.GetInt("isSave"));
            Assert.True(m >= lastBeforeKill, $"round {round}: save {m} is older than the reported {lastBeforeKill}");
            // With reports up to 41, a store at 41 must match the digest reported for it. A store
            // at 42 is also accepted, because the child can die between finishing a save and
            // reporting it; 43 is not.
            if (seen.TryGetValue(m, out var digest)) Assert.Equal(digest, SaveDigest.Of());
            else Assert.Equal(seen.Keys.Max() + 1, m);
            // Every entry the save counts is there.
            int blocks = PrefStore.GetInt("blocksTotalNum");
            for (int i = 0; i < blocks; i++) Assert.True(PrefStore.HasKey("blockTxtNum" + i) && PrefStore.HasKey("blockTypeY" + i));
            int balls = PrefStore.GetInt("totalBalls");
            Assert.True(balls > 0);
            for (int i = 0; i < balls; i++) Assert.True(PrefStore.HasKey("ballID" + i));
            Assert.True(m > lastSeen, "each run carries on from the last");
            lastSeen = m;
            // Lets go of the file before the next child opens it.
            PrefStore.OpenInMemory();
        }
    }
}
