using System.Runtime.InteropServices;

namespace MarbleMischief.Desktop.Cli;

/// <summary>
/// Ctrl-C (SIGINT) and SIGTERM as a request to stop: the command finishes what it can (a
/// trace's last line, the matches that ended, a window's settings) and exits with the shell's
/// code for the signal, 130 or 143. A second signal while stopping ends the process at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    public const int InterruptCode = 130;
    public const int TerminateCode = 143;

    private readonly CancellationTokenSource _stop = new();
    private readonly PosixSignalRegistration _interrupt;
    private readonly PosixSignalRegistration _terminate;
    private readonly Action? _onStop;
    private int _code;

    public StopSignals(Action? onStop = null)
    {
        _onStop = onStop;
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Received(c, InterruptCode));
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Received(c, TerminateCode));
    }

    public CancellationToken Token => _stop.Token;

    /// <summary>130 or 143 once a signal came; null before.</summary>
    public int? ExitCode => Volatile.Read(ref _code) is var code and not 0 ? code : null;

    /// <summary>The signal's code when one came, else <paramref name="code"/>.</summary>
    public int Or(int code) => ExitCode ?? code;

    private void Received(PosixSignalContext context, int code)
    {
        // The first asks; a second, while the first is still being handled, is the default: the end.
        if (Interlocked.CompareExchange(ref _code, code, 0) != 0) return;
        context.Cancel = true;
        _stop.Cancel();
        _onStop?.Invoke();
    }

    public void Dispose()
    {
        _interrupt.Dispose();
        _terminate.Dispose();
        _stop.Dispose();
    }
}
