namespace MarbleMischief.Phone;

/// <summary>The shared screens found on the network so far, read on the frame thread.</summary>
public interface IScreenDirectory
{
    IReadOnlyList<FoundScreen> Screens { get; }

    /// <summary>One line when discovery cannot work here, for instance on a network without multicast.</summary>
    string? Problem { get; }
}
