namespace MarbleMischief.Desktop.Cli;

/// <summary>
/// A fault the person at the keyboard can fix: its message is the one line printed (what was
/// wrong and what to do), its exit code one of <see cref="ExitCodes"/>. No stack trace goes with it.
/// </summary>
public sealed class UserError(int exitCode, string message, Exception? inner = null) : Exception(message, inner)
{
    public int ExitCode { get; } = exitCode;

    public static UserError Usage(string message) => new(ExitCodes.Usage, message);

    public static UserError Environment(string message, Exception? inner = null) => new(ExitCodes.Environment, message, inner);
}
