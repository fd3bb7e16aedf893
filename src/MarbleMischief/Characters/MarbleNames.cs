namespace MarbleMischief.Characters;

/// <summary>
/// What each marble id is called where a player reads it, and what it does in one line, in the
/// words of what the rules do with it.
/// </summary>
public static class MarbleNames
{
    private static readonly (string Name, string Does)[] Marbles =
    [
        ("Walk 1", "1 step ahead; pushes anyone in the way"),
        ("Walk 2", "2 steps ahead; pushes anyone in the way"),
        ("Walk 3", "3 steps ahead; pushes anyone in the way"),
        ("Turn left", "Turns a quarter to the left"),
        ("Turn right", "Turns a quarter to the right"),
        ("Jump 3", "Leaps 3 cells ahead, over holes too"),
        ("Turn round", "Turns right round to face back"),
        ("Earthquake", "Shoves the others 1 cell where you face"),
        ("Bomb", "Blasts 3 cells each way, shoving players"),
        ("Daze", "Turns every other player at random"),
        ("Nothing", "Does nothing: you stay as you are"),
        ("Amplifier", "This round: jumps +3, quakes, bombs +2"),
        ("Block", "Cancels a random player's next marble"),
        ("Swap", "Swaps places with a random player"),
        ("Roller skates", "This round your walks go 3 steps further"),
    ];

    /// <summary>The name of a marble id; an unknown id has none.</summary>
    public static string Of(int marbleId) => MarbleCatalogue.IsKnown(marbleId) ? Marbles[marbleId - MarbleCatalogue.FirstId].Name : "";

    /// <summary>What the marble does, in a line; none for an unknown id.</summary>
    public static string Does(int marbleId) => MarbleCatalogue.IsKnown(marbleId) ? Marbles[marbleId - MarbleCatalogue.FirstId].Does : "";

    /// <summary>The name as it fits under a marble in the hand: one line of ten letters at most.</summary>
    public static string Short(int marbleId) => marbleId == 15 ? "Skates" : Of(marbleId);
}
