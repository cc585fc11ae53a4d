using System.Runtime.InteropServices;

namespace Plummet;

/// <summary>
/// SIGTERM (a logout, a shutdown, a service manager) and SIGINT (Ctrl+C) ask the game to stop, and it stops the
/// way a closed window does: the frame under way ends, the pause notification saves, the recording is finished
/// and the program exits 0. A second signal of either kind, for a game that does not stop, ends it at once.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private volatile bool requested;

    /// <summary>A stop has been asked for.</summary>
    public bool Requested => requested;

    public static StopSignals Listen()
    {
        var signals = new StopSignals();
        // Where a system has no such signals the game simply runs until its window closes.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
            {
                try { signals.registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle)); }
                catch (PlatformNotSupportedException) { }
            }
        }
        return signals;
    }

    private void Handle(PosixSignalContext context)
    {
        if (requested) return; // the default action: end now
        requested = true;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
