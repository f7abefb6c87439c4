using System.Runtime.InteropServices;
using MageDuel.Engine;

namespace MageDuel.Desktop;

/// <summary>
/// Ctrl+C and a termination request end the game the way closing its window does: the loop stops
/// at the next frame, a running battle is left and the connection says goodbye before the program
/// exits. Without this the runtime would kill the game mid-battle, or (with the embedded server,
/// whose host also hears the signal and stops) leave it running against a server that is gone.
/// A second signal, when the first has not ended the loop, is not held back.
/// </summary>
internal sealed class QuitOnSignal : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _signals;

    public QuitOnSignal(GameHost host)
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGQUIT })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (Interlocked.Increment(ref _signals) > 1) return;
                    context.Cancel = true;
                    // The loop reads its quit flag on the main thread; the request goes there too.
                    host.Post(host.Quit);
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
