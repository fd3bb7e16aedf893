namespace MarbleMischief.Simulation.Balance;

/// <summary>
/// One stay on a level scene in a match: the scene, the rounds started there, whether its last
/// marble was taken, and the marbles each seat picked up there (index = seat − 1).
/// </summary>
public sealed record LevelVisit(int Scene, int Rounds, bool Cleared, IReadOnlyList<int> Pickups);
