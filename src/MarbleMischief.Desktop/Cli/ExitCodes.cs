namespace MarbleMischief.Desktop.Cli;

/// <summary>What every command's exit code means, the same for every command.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The work itself failed: a match stalled, a server was lost, a benchmark did not finish.</summary>
    public const int Failed = 1;

    /// <summary>The command line or an input file (a script, a key script) is wrong.</summary>
    public const int Usage = 2;

    /// <summary>The machine is not ready: a port in use, a store or Redis that does not answer, no display.</summary>
    public const int Environment = 3;

    public const string Help =
        "Exit codes: 0 done; 1 the work failed (a stall, a lost server); 2 a wrong command line or input file; " +
        "3 the environment is not ready (a port in use, a store or Redis that does not answer, no display).";
}
