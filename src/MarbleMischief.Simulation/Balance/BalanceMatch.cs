using MarbleMischief.Simulation.Policies;

namespace MarbleMischief.Simulation.Balance;

/// <summary>One match of a batch, played headless without a trace: the match state is static, so a process plays one at a time.</summary>
public static class BalanceMatch
{
    /// <summary>A match of seats 1 to <paramref name="players"/>.</summary>
    public static MatchOutcome Play(int index, ulong seed, int players, int roundCap, PlayPolicyKind policy = PlayPolicyKind.Random, double aim = CasualPolicy.DefaultAim) =>
        Play(index, seed, [.. Enumerable.Range(1, players)], roundCap, policy, aim);

    public static MatchOutcome Play(int index, ulong seed, IReadOnlyList<int> seats, int roundCap, PlayPolicyKind policy, double aim)
    {
        var simulator = new MatchSimulator(new SimulationOptions(seed, SimulationScript.Empty, roundCap, seats, Policy: policy, Aim: aim));
        var summary = simulator.Run();
        return MatchOutcome.From(index, seed, summary, simulator.LevelRounds, simulator.LevelScores, seats, Math.Min(roundCap, MatchSimulator.MaxRounds));
    }
}
