using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Rebound.Engine;

/// <summary>
/// Gives the C allocator's free pages back to the system now and then. glibc keeps what native code frees
/// (the runtime's JIT compiling a large method late in a session, say, uses megabytes for a moment) inside the
/// allocating thread's arena, and threads come and go: over a long session the process keeps growing by those
/// peaks though nothing is leaked. A trim returns the free pages of every arena.
/// </summary>
public static class NativeHeap
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    static bool available = OperatingSystem.IsLinux();
    static long lastTrim = Stopwatch.GetTimestamp();

    /// <summary>Real time between two trims.</summary>
    public static TimeSpan Interval { get; set; } = TimeSpan.FromSeconds(30);
    static int trims;
    /// <summary>Trims done so far.</summary>
    public static int Trims => Volatile.Read(ref trims);

    static int trimming;

    /// <summary>
    /// Trims when <see cref="Interval"/> has passed since the last one (hosts call this once a frame). The trim
    /// runs on a pool thread: after a large peak it can take a few milliseconds, which a frame should not wait for.
    /// </summary>
    public static void TrimIfDue()
    {
        if (!available || Stopwatch.GetElapsedTime(lastTrim) < Interval) return;
        if (Interlocked.Exchange(ref trimming, 1) == 1) return;
        lastTrim = Stopwatch.GetTimestamp();
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try { Trim(); }
            finally { Volatile.Write(ref trimming, 0); }
        }, null);
    }

    /// <summary>Returns the free pages now; does nothing where the C library has no such call.</summary>
    public static void Trim()
    {
        if (!available) return;
        try
        {
            MallocTrim(0);
            Interlocked.Increment(ref trims);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            available = false;
        }
    }
}
