using System.Runtime.InteropServices;

namespace Lirrabel.Desktop;

/// <summary>
/// Ctrl+C at the terminal (SIGINT) and SIGTERM ask the game to quit the way closing its window does,
/// so that it saves on the way out instead of dying with the player's latest progress. A second
/// signal is not held back, so a game that no longer runs frames can still be stopped.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile string _asked;

    private QuitSignals() { }

    /// <summary>The signal that asked the game to quit, or none yet.</summary>
    public string asked => _asked;

    /// <summary>Listens until disposed; where the system has no such signals nothing is asked for.</summary>
    public static QuitSignals Listen()
    {
        var signals = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try { signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
        return signals;
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (_asked != null) return;
        _asked = context.Signal.ToString();
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _registrations.Clear();
    }
}
