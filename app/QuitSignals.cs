using System.Runtime.InteropServices;
using Ostrel.Engine;

namespace Ostrel.App;

/// <summary>
/// Ctrl+C and SIGTERM ask the engine to quit at the end of the frame, so quit hooks run and the
/// backend stops before the process ends. A signal that comes before the engine exists is kept.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _received;

    public QuitSignals()
    {
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];
    }

    /// <summary>Passes on a signal taken while the engine was being created (creation forgets quit requests).</summary>
    public void ForwardToEngine()
    {
        if (_received) EngineHost.RequestQuit();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _received = true;
        EngineHost.RequestQuit();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
