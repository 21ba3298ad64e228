using System.Diagnostics;

namespace Rebound.Testing;

/// <summary>
/// A filesystem of a few hundred KB of its own (a tmpfs mounted on a scratch folder) that a test can fill up,
/// free again and turn read-only, as a real full or read-only disk. Mounting needs root: <see cref="TryMount"/>
/// answers null where it cannot be done, and the test says it was skipped.
/// </summary>
sealed class TinyDisk : IDisposable
{
    public string Dir { get; }
    string FillFile => Path.Combine(Dir, "fill");

    TinyDisk(string dir) => Dir = dir;

    /// <summary>Mounts a new tmpfs of <paramref name="kb"/> KB on a fresh folder under the temp folder.</summary>
    public static TinyDisk? TryMount(int kb = 400)
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess) return null;
        var dir = Path.Combine(Path.GetTempPath(), "rebound-tinydisk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kb}k,mode=0777", "tmpfs", dir)) return new TinyDisk(dir);
        Directory.Delete(dir);
        return null;
    }

    public const string Why = "needs root to mount a small filesystem";

    /// <summary>Takes every free byte with a filler file.</summary>
    public void Fill()
    {
        var chunk = new byte[1024];
        using var f = new FileStream(FillFile, FileMode.Append, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        try
        {
            while (true) f.Write(chunk);
        }
        catch (IOException) { /* full */ }
    }

    public void Free() => File.Delete(FillFile);

    public void ReadOnly(bool on) => Xunit.Assert.True(Run("mount", "-o", on ? "remount,ro" : "remount,rw", Dir), "remount failed");

    public void Dispose()
    {
        Run("umount", "-l", Dir);
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static bool Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
