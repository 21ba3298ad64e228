namespace Rebound.Testing;

/// <summary>Starting a helper program built next to the tests, the way the test run itself was started.</summary>
static class ChildProcess
{
    /// <summary>The path of <paramref name="dll"/> in the test output folder; fails the test when it was not built.</summary>
    public static string Dll(string dll)
    {
        var path = Path.Combine(AppContext.BaseDirectory, dll);
        Xunit.Assert.True(File.Exists(path), "the child program is built next to the tests: " + path);
        return path;
    }

    /// <summary>rebound-game.dll of the same configuration as this test build (test.sh builds the solution first).</summary>
    public static string GameDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var config = here.Parent?.Name ?? "Debug"; // .../bin/<config>/<tfm>
        for (var d = here; d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Rebound.sln"))) continue;
            var dll = Path.Combine(d.FullName, "src", "Rebound.Desktop", "bin", config, here.Name, "rebound-game.dll");
            Xunit.Assert.True(File.Exists(dll), $"{dll} is missing: build the solution first (dotnet build Rebound.sln)");
            return dll;
        }
        throw new InvalidOperationException("the repository root (Rebound.sln) was not found above " + here.FullName);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int SysKill(int pid, int signal);

    /// <summary>Sends a signal (15 SIGTERM, 2 SIGINT, 1 SIGHUP, ...) to a child process.</summary>
    public static void Signal(System.Diagnostics.Process p, int signal) =>
        Xunit.Assert.True(SysKill(p.Id, signal) == 0, $"kill({p.Id}, {signal}) failed");

    /// <summary>The dotnet host that runs this test process (or "dotnet" from the path).</summary>
    public static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
