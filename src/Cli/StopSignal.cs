using System.Runtime.InteropServices;

namespace Cli;

/// <summary>
/// SIGINT (Ctrl+C) and SIGTERM while a tool runs: the first one cancels <see cref="Token"/> so that
/// the tool stops at its next safe point and removes its temporaries; a second one ends the process
/// at once, as if nothing listened. The exit code stays the shell's: 128 plus the signal's number.
/// </summary>
public sealed class StopSignal : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    public StopSignal()
    {
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, Receive), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Receive)];
    }

    /// <summary>Cancelled by the first signal.</summary>
    public CancellationToken Token => _stop.Token;

    /// <summary>The first signal received; null while none came.</summary>
    public PosixSignal? Received => _received switch
    {
        0 => null,
        _ => (PosixSignal)_received,
    };

    /// <summary>"SIGINT" or "SIGTERM".</summary>
    public string Name => Received == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";

    /// <summary>130 for SIGINT, 143 for SIGTERM: what a shell reports for a process the signal ended.</summary>
    public int ExitCode => 128 + (Received == PosixSignal.SIGINT ? 2 : 15);

    private void Receive(PosixSignalContext context)
    {
        // PosixSignal values are negative; 0 means none yet.
        if (Interlocked.CompareExchange(ref _received, (int)context.Signal, 0) == 0)
        {
            context.Cancel = true;
            _stop.Cancel();
        }
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }

        _stop.Dispose();
    }
}
