namespace MarbleMischief.Simulation.Policies;

/// <summary>The play policies by name: <c>random</c> (what scripted phones always did) and <c>seek</c>.</summary>
public enum PlayPolicyKind
{
    Random,
    Seek,
}
