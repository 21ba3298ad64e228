/*
 * Checks the static Log: line format, immediate writes, a disk that refuses them, rolling over at
 * MaxFileBytes, and the debug switch. The file tests open a log, write lines and, where there is a
 * real file, read it back, closing it first when the final contents matter. Log settings outlive a
 * test, so Dispose closes the file and restores them before removing the folder.
 */
using Rebound.Engine;

namespace Rebound.Engine.Tests;

/// <summary>The log file that sits beside the store: lines reach it at once, and a failing file never breaks the game.</summary>
public class LogFileTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "rebound-log-" + Guid.NewGuid().ToString("N"));

    public LogFileTests() => Runtime.Reset();

    public void Dispose()
    {
        Log.CloseFile();
        Log.MaxFileBytes = 1 << 20;
        Log.DebugEnabled = false;
        Runtime.Reset();
        // Some tests never create the folder. The DirectoryNotFoundException this gives is an
        // IOException, so it is passed over.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Lines_reach_the_file_as_they_are_written_with_their_level()
    {
        var path = Path.Combine(dir, "logs", "rebound.log");
        Log.OpenFile(path);
        Log.Info(">>>>>>>>>OnApplicationPause:True");
        Log.Error("Error: Encountered a null in the file");
        // Read while the file is still open: nothing waits in a buffer.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} I >>>>>>>>>OnApplicationPause:True$", lines[0]);
        Assert.EndsWith(" E Error: Encountered a null in the file", lines[1]);
    }

    [Fact]
    public void A_full_disk_stops_file_logging_instead_of_throwing()
    {
        // Without that device the test returns early and passes.
        if (!File.Exists("/dev/full")) return; // the device that reports a full disk on every write
        Log.OpenFile("/dev/full");
        var ex = Record.Exception(() =>
        {
            for (int i = 0; i < 3; i++) Log.Info("line " + i);
            Log.Error("still fine");
        });
        Assert.Null(ex);
    }

    [Fact]
    public void The_file_rolls_over_at_its_cap_and_keeps_one_older_file()
    {
        var path = Path.Combine(dir, "rebound.log");
        Log.MaxFileBytes = 4000;
        Log.OpenFile(path);
        // A line is 76 bytes or so with its stamp and newline, so 400 of them make about 30,000
        // bytes and pass the cap of 4000 several times.
        for (int i = 0; i < 400; i++) Log.Info($"line {i:000} " + new string('x', 40));
        Log.CloseFile();

        Assert.Equal(new[] { "rebound.log", "rebound.log.1" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        var newest = File.ReadAllLines(path);
        var older = File.ReadAllLines(path + ".1");
        // The 100 bytes of slack leave room for one line that crosses the cap.
        Assert.All(new[] { path, path + ".1" }, f => Assert.InRange(new FileInfo(f).Length, 1, 4000 + 100));
        // The newest lines are in the file itself, the ones just before them in the older file, in order.
        Assert.EndsWith("line 399 " + new string('x', 40), newest[^1]);
        // Split at spaces, a line gives date, time, level, the word "line" and then the number at
        // index 4. Numbers without a gap show that no line was lost at the last roll.
        var numbers = older.Concat(newest).Select(l => int.Parse(l.Split(' ')[4])).ToList();
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        Assert.True(numbers[0] > 0, "the oldest lines are dropped");
    }

    [Fact]
    public void A_file_left_over_its_cap_by_an_earlier_run_rolls_over_when_opened()
    {
        var path = Path.Combine(dir, "rebound.log");
        Directory.CreateDirectory(dir);
        // 5001 bytes against a cap of 4000: opening has to move this to .1, replacing the much
        // older file there.
        File.WriteAllText(path, new string('o', 5000) + "\n");
        File.WriteAllText(path + ".1", "much older\n");
        Log.MaxFileBytes = 4000;
        Log.OpenFile(path);
        Log.Info("fresh");
        Log.CloseFile();
        Assert.EndsWith(" I fresh", Assert.Single(File.ReadAllLines(path)));
        Assert.StartsWith("ooooo", File.ReadAllText(path + ".1"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_lines_are_written_only_when_asked_for(bool enabled)
    {
        Log.CaptureLines = true;
        Log.ClearCaptured();
        Log.DebugEnabled = enabled;
        Log.Debug("detail");
        Log.Info("summary");
        // Capturing stops here, but the lines already captured stay readable for the check.
        Log.CaptureLines = false;
        Assert.Equal(enabled ? new[] { "detail", "summary" } : new[] { "summary" }, Log.Captured);
    }
}
