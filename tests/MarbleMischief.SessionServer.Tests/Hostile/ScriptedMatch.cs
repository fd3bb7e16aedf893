using MarbleMischief.Simulation;

namespace MarbleMischief.SessionServer.Tests.Hostile;

/// <summary>
/// The game's own match, screen and four scripted phones, each a client of its own on a
/// loopback address of its own: its trace through a store under attack must be the trace it
/// has in-process, byte for byte.
/// </summary>
public static class ScriptedMatch
{
    private const ulong Seed = 1;
    private static readonly int[] Seats = [1, 2, 3, 4];
    private static readonly Lock Gate = new();
    private static (string Summary, string Trace)? _inProcess;

    /// <summary>The match played in-process: what every run through a store must give.</summary>
    public static (string Summary, string Trace) InProcess
    {
        get
        {
            lock (Gate)
                return _inProcess ??= Play(null);
        }
    }

    /// <summary>The match played through the store at <paramref name="store"/>; only one match plays at a time, the game's state being static.</summary>
    public static (string Summary, string Trace) Through(Uri store)
    {
        lock (Gate)
            return Play(store);
    }

    private static (string Summary, string Trace) Play(Uri? store)
    {
        var trace = new StringWriter();
        var summary = new MatchSimulator(new SimulationOptions(Seed, SimulationScript.Empty, null, Seats, Store: store)).Run(trace);
        Assert.False(summary.Stalled, summary.Problem);
        return (summary.ToJson(), trace.ToString());
    }
}
