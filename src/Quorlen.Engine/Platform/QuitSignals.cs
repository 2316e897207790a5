using System.Runtime.InteropServices;

namespace Quorlen.Engine.Platform;

/// <summary>
/// While alive, turns Ctrl+C, a service manager's stop (SIGTERM) and a closed terminal (SIGHUP) into a request
/// that the run loop answers by quitting as the player would, so quit hooks (the profile save) still run.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _requested;

    public QuitSignals()
    {
        _registrations = [Register(PosixSignal.SIGINT), Register(PosixSignal.SIGTERM), Register(PosixSignal.SIGHUP)];
    }

    public bool Requested => _requested;

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private PosixSignalRegistration Register(PosixSignal signal) => PosixSignalRegistration.Create(signal, context =>
    {
        context.Cancel = true;
        _requested = true;
    });
}
