using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Rebound.Testing;

namespace Rebound.Tests;

/// <summary>
/// The real game, playing an endless run on its own (the autoplayer, headless), gets a logout's, a Ctrl+C's or a
/// closed terminal's signal: it quits as a closed window does, and the store holds the run it was playing.
/// </summary>
public sealed class QuitSignalTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "rebound-signal-" + Guid.NewGuid().ToString("N"));
    TinyDisk? disk;

    public QuitSignalTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        disk?.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    sealed class Game : IDisposable
    {
        public readonly Process process;
        readonly StringBuilder stdout = new(), stderr = new();

        public Game(string dataDir)
        {
            // A child started from a background job inherits SIGINT ignored; a player's terminal does not.
            var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "--default-signal=INT,HUP,TERM", ChildProcess.DotnetHost(), "exec", ChildProcess.GameDll(),
                         "--headless", "--autoplay", "--seed", "3", "--data-dir", dataDir })
                psi.ArgumentList.Add(a);
            process = Process.Start(psi)!;
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Out { get { lock (stdout) return stdout.ToString(); } }
        public string Err { get { lock (stderr) return stderr.ToString(); } }

        public int WaitForExit()
        {
            if (!process.WaitForExit(60_000))
            {
                process.Kill(true);
                Assert.Fail("the game did not quit within 60 s of the signal\n" + Out + Err);
            }
            process.WaitForExit();
            return process.ExitCode;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(true);
            process.Dispose();
        }
    }

    /// <summary>An int value of the store file as another process sees it; null while it is not there.</summary>
    static int? Stored(string db, string key)
    {
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT ival FROM prefs WHERE key = $k AND type = 1";
            cmd.Parameters.AddWithValue("$k", key);
            return cmd.ExecuteScalar() is long l ? (int)l : null;
        }
        catch (SqliteException) { return null; } // not created yet, or busy for a moment
    }

    /// <summary>Waits until the first run has played a moment. The autoplayer plays faster than real time: seconds
    /// in, it may be on a game-over or stage-cleared screen, where no run is left to save; its first run lasts
    /// about three seconds here, so half a second in it is mid-play.</summary>
    static string WaitInFirstRun(Game game)
    {
        var sw = Stopwatch.StartNew();
        while (!game.Out.Contains("run 1: seed"))
        {
            Assert.False(game.process.HasExited, "the game ended before playing\n" + game.Out + game.Err);
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(60), "the game did not start a run within 60 s\n" + game.Out + game.Err);
            Thread.Sleep(20);
        }
        Thread.Sleep(500);
        var seen = game.Out;
        Assert.False(seen.Contains("gameOver:"), "the first run ended within half a second: nothing left to check\n" + seen);
        return seen;
    }

    [Theory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    [InlineData("SIGHUP", 1)]
    public void A_quit_signal_mid_run_saves_the_run_and_exits_as_a_quit(string name, int signal)
    {
        var db = Path.Combine(dir, "prefs.db");
        using var game = new Game(dir);
        WaitInFirstRun(game);

        ChildProcess.Signal(game.process, signal);
        int code = game.WaitForExit();

        Assert.True(code == 0, $"exit code {code}\n{game.Out}{game.Err}");
        Assert.Contains($"{name} received: quitting", game.Out);
        Assert.Equal(1, Stored(db, "isSave"));
        Assert.True(Stored(db, "totalBalls") >= 1);
        // The field wrote its part. On the first stage the balls often clear every block before the next row comes,
        // so the field may be saved empty at that moment; its score shows the run's play either way.
        int? blocks = Stored(db, "blocksTotalNum");
        Assert.True(blocks >= 0, "no field saved");
        Assert.True(Stored(db, "curScore") >= 1, "the run's score was not saved");
        if (blocks >= 1) Assert.NotNull(Stored(db, "blockTxtNum" + (blocks - 1)));
        // The saved round is the one being played when the signal came: the autoplayer's count of shots of
        // its first run, or one more once the shot was taken.
        var summary = Regex.Match(game.Out, @"autoplay: (\d+) rounds, (\d+) runs");
        int round = Stored(db, "round") ?? -1;
        if (summary.Success && summary.Groups[2].Value == "1")
            Assert.InRange(round, int.Parse(summary.Groups[1].Value), int.Parse(summary.Groups[1].Value) + 1);
        else Assert.True(round >= 1, $"round {round}");
    }

    [SkippableFact]
    public void A_quit_on_a_full_disk_names_the_save_it_could_not_write()
    {
        disk = TinyDisk.TryMount(2048);
        Skip.If(disk == null, TinyDisk.Why);
        var db = Path.Combine(disk.Dir, "prefs.db");
        using var game = new Game(disk.Dir);
        WaitInFirstRun(game);
        // What the store held when the disk filled up (the autoplayer may have begun another run by then).
        var plays = Stored(db, "totalPlayNum");
        disk.Fill();

        ChildProcess.Signal(game.process, 15);
        int code = game.WaitForExit();

        Assert.True(code == 0, $"exit code {code}\n{game.Out}{game.Err}");
        var lost = game.Err.Split('\n').Where(l => l.Contains("could not be written before closing")).ToArray();
        var line = Assert.Single(lost);
        Assert.Matches(@"not saved: \d+ changed keys \(.*\bisSave\b", line);
        disk.Free();
        Assert.NotEqual(1, Stored(db, "isSave"));
        Assert.Equal(plays, Stored(db, "totalPlayNum"));
    }
}
