namespace MarbleMischief.Presentation;

/// <summary>A player character as the round display and its skin see it.</summary>
public interface IShownPlayer
{
    /// <summary>The player id, 1 to 4.</summary>
    int PlayerNumber { get; }

    /// <summary>The marbles the player holds.</summary>
    int MarbleCount { get; }
}
