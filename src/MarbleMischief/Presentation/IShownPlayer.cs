namespace MarbleMischief.Presentation;

/// <summary>A player character as the round display and its skin see it.</summary>
public interface IShownPlayer
{
    /// <summary>The player id, 1 to 4.</summary>
    int PlayerNumber { get; }

    /// <summary>The marbles the player holds.</summary>
    int MarbleCount { get; }

    /// <summary>The round's marble ids in slot order; empty between rounds.</summary>
    IReadOnlyList<int> PlannedMarbles { get; }

    /// <summary>False from a fall or a bite until the round is over.</summary>
    bool IsAlive { get; }
}
