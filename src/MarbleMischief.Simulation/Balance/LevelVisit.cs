namespace MarbleMischief.Simulation.Balance;

/// <summary>One stay on a level scene in a match: the scene, the rounds started there, and whether its last marble was taken.</summary>
public sealed record LevelVisit(int Scene, int Rounds, bool Cleared);
