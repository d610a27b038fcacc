using System.Runtime.InteropServices;
using Encore.Engine.Logging;

namespace Encore.Desktop;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) ask the run to stop: the process is not ended at once, the frame loop stops
/// before its next frame and the app shuts down as when the window is closed.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly Log _log;
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _received;

    public ShutdownSignals(Log log)
    {
        _log = log;
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle), PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle)];
    }

    /// <summary>Whether a stop signal has arrived.</summary>
    public bool Received => _received;

    private void Handle(PosixSignalContext context)
    {
        context.Cancel = true;
        if (_received) return;
        _received = true;
        _log.Info($"Encore stopping on {context.Signal}");
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
