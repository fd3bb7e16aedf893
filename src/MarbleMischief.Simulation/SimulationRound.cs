namespace MarbleMischief.Simulation;

/// <summary>One scripted round: confirm order and each seat's three marble ids.</summary>
public sealed record SimulationRound(IReadOnlyList<int> Order, IReadOnlyDictionary<int, int[]> Marbles);
