using System.Runtime.InteropServices;

namespace Rebound.Engine.RaylibHost;

/// <summary>Checks, before any window is made, that a display can be opened (raylib crashes without one).</summary>
public static partial class DisplayCheck
{
    public const string NoDisplayMessage = "no display available: run with --headless (or under xvfb-run)";

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>True when a window can be shown. On Linux: DISPLAY or WAYLAND_DISPLAY is set, and an X display opens.</summary>
    public static bool Available(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            if (!string.IsNullOrEmpty(wayland)) return true;
            reason = "neither DISPLAY nor WAYLAND_DISPLAY is set";
            return false;
        }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                reason = $"the X display '{x}' cannot be opened";
                return false;
            }
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "libX11.so.6 is not installed";
            return false;
        }
    }
}
