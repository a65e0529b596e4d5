using System.Runtime.InteropServices;

namespace Stillshot.App;

/// <summary>
/// SIGINT, SIGTERM and SIGHUP end a run as closing the window does: the loop sees <see cref="Requested"/>, stops,
/// and the quit step runs. Listens from construction until disposed.
/// </summary>
internal sealed class StopOnSignals : IDisposable
{
    readonly CancellationTokenSource cancel = new();
    readonly ConsoleCancelEventHandler onInterrupt;
    readonly PosixSignalRegistration? onTerm, onHup;

    public StopOnSignals()
    {
        onInterrupt = (_, e) => { e.Cancel = true; cancel.Cancel(); };
        Console.CancelKeyPress += onInterrupt;
        onTerm = ListenFor(PosixSignal.SIGTERM);
        onHup = ListenFor(PosixSignal.SIGHUP);
    }

    public bool Requested => cancel.IsCancellationRequested;
    public CancellationToken Token => cancel.Token;

    // Null where the platform has no such signal.
    PosixSignalRegistration? ListenFor(PosixSignal signal)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;   // no default termination: the frame loop ends the run
                cancel.Cancel();
            });
        }
        catch (PlatformNotSupportedException) { return null; }
    }

    public void Dispose()
    {
        Console.CancelKeyPress -= onInterrupt;
        onTerm?.Dispose();
        onHup?.Dispose();
    }
}
