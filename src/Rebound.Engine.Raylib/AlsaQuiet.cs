using System.Runtime.InteropServices;

namespace Rebound.Engine.RaylibHost;

/// <summary>
/// Silences the ALSA library's own error printing (it writes a screen of lines to stderr when a machine
/// has no sound card). Our audio start-up reports the outcome in one line instead.
/// </summary>
static unsafe partial class AlsaQuiet
{
    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // The C handler is variadic; ignoring the trailing arguments is safe for the caller-cleans ABI.
    [UnmanagedCallersOnly]
    static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
