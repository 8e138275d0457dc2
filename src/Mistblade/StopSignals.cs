// StopSignals: Ctrl-C (SIGINT) and SIGTERM end a run in order instead of at once: the frame in progress finishes,
// the progress is saved and the report written, then the process exits 130 or 143 as a shell expects. A second
// signal while that is under way is left to its default, which ends the process at once.
using System.Runtime.InteropServices;

namespace Mistblade;

internal sealed class StopSignals : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly PosixSignalRegistration[] _registrations;
    private int _exitCode;

    public StopSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>Cancelled when the first signal arrives.</summary>
    public CancellationToken Token => _stop.Token;

    /// <summary>128 plus the number of the signal that stopped the run (130 for SIGINT, 143 for SIGTERM); 0 without one.</summary>
    public int ExitCode => Volatile.Read(ref _exitCode);

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.CompareExchange(ref _exitCode, context.Signal == PosixSignal.SIGINT ? 130 : 143, 0) != 0) return;
        context.Cancel = true;
        _stop.Cancel();
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _stop.Dispose();
    }
}
