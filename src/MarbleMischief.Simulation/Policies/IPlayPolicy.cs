namespace MarbleMischief.Simulation.Policies;

/// <summary>How the scripted phones play a round the script does not hold: who confirms when, and with which marbles.</summary>
public interface IPlayPolicy
{
    SimulationRound NextRound(IReadOnlyList<int> seats);
}
