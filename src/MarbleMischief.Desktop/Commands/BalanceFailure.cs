namespace MarbleMischief.Desktop.Commands;

/// <summary>Why a batch could not finish: the one line for standard error and the exit code.</summary>
internal sealed class BalanceFailure(string message, int exitCode) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
