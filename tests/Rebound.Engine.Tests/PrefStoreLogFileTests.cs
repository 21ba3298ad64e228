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
        Runtime.Reset();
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
        if (!File.Exists("/dev/full")) return; // the device that reports a full disk on every write
        Log.OpenFile("/dev/full");
        var ex = Record.Exception(() =>
        {
            for (int i = 0; i < 3; i++) Log.Info("line " + i);
            Log.Error("still fine");
        });
        Assert.Null(ex);
    }
}
