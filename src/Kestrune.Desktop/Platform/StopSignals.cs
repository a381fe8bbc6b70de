using System.Runtime.InteropServices;

namespace Kestrune.Desktop.Platform;

/// <summary>
/// Turns Ctrl+C and a polite kill (SIGINT, SIGTERM) into an ordinary close of the window, so the game saves and shuts
/// down as if the player had closed it. Without this the embedded server's host would take the signal for itself and
/// leave the window running.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private volatile bool _requested;

    public StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    _requested = true;
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every platform has every signal; the window's close button still works.
            }
        }
    }

    public bool StopRequested => _requested;

    public void Dispose()
    {
        foreach (var registration in _registrations)
            registration.Dispose();
    }
}
