namespace MarbleMischief.Characters;

/// <summary>What each marble id is called where a player reads it.</summary>
public static class MarbleNames
{
    private static readonly string[] Names =
    [
        "Walk 1", "Walk 2", "Walk 3", "Turn left", "Turn right", "Jump 3", "Turn round", "Earthquake",
        "Bomb", "Daze", "Nothing", "Amplifier", "Block", "Swap", "Roller skates",
    ];

    /// <summary>The name of a marble id; an unknown id has none.</summary>
    public static string Of(int marbleId) => MarbleCatalogue.IsKnown(marbleId) ? Names[marbleId - MarbleCatalogue.FirstId] : "";
}
