namespace Rebound.Engine;

/// <summary>Plain text log lines at two levels, to the console and (once opened) a log file.</summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;

    /// <summary>Every line written since start (or the last <see cref="ClearCaptured"/>), for tests and the soak run.</summary>
    public static readonly List<string> Captured = new();
    public static bool CaptureLines { get; set; }
    public static int ErrorCount { get; private set; }
    public static bool ToConsole { get; set; } = true;

    /// <summary>Raised for every line (level, text); used by hosts that show or count lines.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    public static void OpenFile(string path)
    {
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file?.Dispose();
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                file = null;
                Console.Error.WriteLine($"log file unavailable: {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }

    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Error(string line) => Write(LogLevel.Error, line);

    public static void ClearCaptured()
    {
        lock (gate) { Captured.Clear(); ErrorCount = 0; }
    }

    static void Write(LogLevel level, string line)
    {
        lock (gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            if (CaptureLines) Captured.Add(level == LogLevel.Error ? "ERROR " + line : line);
            if (ToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            if (file != null)
            {
                try { file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {(level == LogLevel.Error ? "E" : "I")} {line}"); }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    // A full disk or a vanished file must not break the caller: stop writing the file.
                    try { file.Dispose(); } catch (IOException) { }
                    file = null;
                    Console.Error.WriteLine($"log file write failed, file logging stopped: {e.Message}");
                }
            }
        }
        LineWritten?.Invoke(level, line);
    }
}

public enum LogLevel { Info, Error }
