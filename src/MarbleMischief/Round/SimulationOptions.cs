namespace MarbleMischief.Round;

/// <summary>What a simulated match plays with: the seed of every draw, the script, a round limit and the seats.</summary>
public sealed record SimulationOptions(ulong Seed, SimulationScript Script, int? Rounds, IReadOnlyList<int> Seats, bool KeepLog = false);
