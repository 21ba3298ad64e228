using System.Runtime.InteropServices;

namespace Rebound.Engine;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a logout or shutdown, Ctrl+C in a terminal, a closed terminal) end the run the
/// way closing the window does: the game hears its quit and saves, the store commits, and the process exits
/// with its usual code. A second signal while the first is still being handled gets the system's usual handling.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    static readonly PosixSignal[] Handled = { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP };

    readonly List<PosixSignalRegistration> registrations = new();
    readonly GameHost host;
    int received;

    QuitSignals(GameHost host) => this.host = host;

    /// <summary>Handles the quit signals for <paramref name="host"/> until disposed.</summary>
    public static QuitSignals Listen(GameHost host)
    {
        var s = new QuitSignals(host);
        foreach (var signal in Handled)
        {
            try { s.registrations.Add(PosixSignalRegistration.Create(signal, s.OnSignal)); }
            catch (PlatformNotSupportedException) { /* this system has no such signal */ }
        }
        return s;
    }

    void OnSignal(PosixSignalContext context)
    {
        // The first one is ours to handle; a second one gets the system's default.
        if (Interlocked.Increment(ref received) > 1) return;
        context.Cancel = true;
        Log.Info($"{Name(context.Signal)} received: quitting");
        host.RequestClose();
    }

    static string Name(PosixSignal s) => s switch
    {
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGHUP => "SIGHUP",
        _ => s.ToString(),
    };

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
