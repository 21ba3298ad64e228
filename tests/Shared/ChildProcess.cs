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

    /// <summary>The dotnet host that runs this test process (or "dotnet" from the path).</summary>
    public static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
