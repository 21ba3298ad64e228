using System.Runtime.InteropServices;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

/// <summary>Native memory freed after a burst goes back to the system once the host loop has run a while.</summary>
public sealed class NativeHeapTests : IDisposable
{
    readonly TimeSpan intervalWas = NativeHeap.Interval;

    public NativeHeapTests() => Runtime.Reset();

    public void Dispose()
    {
        NativeHeap.Interval = intervalWas;
        Runtime.Reset();
    }

    static long Resident()
    {
        var fields = File.ReadAllText("/proc/self/statm").Split(' ');
        return long.Parse(fields[1]) * Environment.SystemPageSize;
    }

    [SkippableFact]
    public void Native_memory_freed_after_a_burst_is_given_back_by_the_host_loop()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the C allocator's trim is glibc's");
        // A burst of blocks the allocator keeps in its heap, every other one freed: holes between blocks still in
        // use, as a session's native work leaves them.
        const int pairs = 2000, size = 16 * 1024;
        var fill = new byte[size];
        Array.Fill(fill, (byte)1);
        var ptrs = new IntPtr[2 * pairs];
        long start = Resident();
        for (int i = 0; i < ptrs.Length; i++)
        {
            ptrs[i] = Marshal.AllocHGlobal(size);
            Marshal.Copy(fill, 0, ptrs[i], size);
        }
        for (int i = 0; i < ptrs.Length; i += 2) Marshal.FreeHGlobal(ptrs[i]);
        long freed = Resident();
        try
        {
            // Freed, yet still resident: this is what piles up over a session.
            Assert.True(freed - start > 48 << 20, $"only {(freed - start) >> 20} MB stayed resident after the free");

            NativeHeap.Interval = TimeSpan.Zero;
            int trims = NativeHeap.Trims;
            using var host = new HeadlessHost(new GameHostOptions { Headless = true });
            host.Step();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (NativeHeap.Trims == trims && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
            Assert.True(NativeHeap.Trims > trims, "the host loop never trimmed");
            long trimmed = Resident();
            Assert.True(freed - trimmed > 16 << 20, $"the trim gave back only {(freed - trimmed) >> 20} MB");
        }
        finally
        {
            for (int i = 1; i < ptrs.Length; i += 2) Marshal.FreeHGlobal(ptrs[i]);
        }
    }
}
