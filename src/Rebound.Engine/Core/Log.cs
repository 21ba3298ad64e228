namespace Rebound.Engine;

/// <summary>
/// Plain text log lines at two levels, to the console and (once opened) a log file. The file is kept small: past
/// <see cref="MaxFileBytes"/> it is renamed with ".1" (replacing the older one) and a new file is started, so at
/// most two files exist. Debug lines (per-ball details and the like) are dropped unless <see cref="DebugEnabled"/>.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;
    static string? filePath;
    static bool rollFailed;

    /// <summary>Size at which the log file rolls over to "name.1".</summary>
    public static long MaxFileBytes { get; set; } = 1 << 20;
    /// <summary>Debug lines are written only when this is set (off by default).</summary>
    public static bool DebugEnabled { get; set; }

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
            file?.Dispose();
            file = null;
            filePath = path;
            rollFailed = false;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                Open();
                if (Size() >= MaxFileBytes) Roll();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                file = null;
                Console.Error.WriteLine($"log file unavailable: {path}: {e.Message}");
            }
        }
    }

    /// <summary>Bytes in the open file (0 for a device that cannot tell, which never rolls).</summary>
    static long Size() => file is { BaseStream.CanSeek: true } ? file.BaseStream.Length : 0;

    static void Open() =>
        file = new StreamWriter(new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { AutoFlush = true };

    /// <summary>The older lines become "name.1" and a new file starts. If the rename fails the file goes on growing
    /// (the game must not stop over its log) and no further roll is tried.</summary>
    static void Roll()
    {
        file?.Dispose();
        file = null;
        try { File.Move(filePath!, filePath + ".1", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rollFailed = true;
            Console.Error.WriteLine($"log file could not roll over: {e.Message}");
        }
        Open();
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; filePath = null; }
    }

    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Error(string line) => Write(LogLevel.Error, line);

    /// <summary>A detail line for debugging; written at the information level only while <see cref="DebugEnabled"/>.</summary>
    public static void Debug(string line)
    {
        if (DebugEnabled) Write(LogLevel.Info, line);
    }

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
                try
                {
                    if (!rollFailed && Size() >= MaxFileBytes) Roll();
                    file!.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {(level == LogLevel.Error ? "E" : "I")} {line}");
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    // A full disk or a vanished file must not break the caller: stop writing the file.
                    try { file?.Dispose(); } catch (IOException) { }
                    file = null;
                    Console.Error.WriteLine($"log file write failed, file logging stopped: {e.Message}");
                }
            }
        }
        LineWritten?.Invoke(level, line);
    }
}

public enum LogLevel { Info, Error }
