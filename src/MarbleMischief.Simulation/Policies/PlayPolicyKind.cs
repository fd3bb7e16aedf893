namespace MarbleMischief.Simulation.Policies;

/// <summary>The play policies by name: <c>random</c> (what scripted phones always did), <c>seek</c> and <c>casual</c>, which aims some of the time.</summary>
public enum PlayPolicyKind
{
    Random,
    Seek,
    Casual,
}
