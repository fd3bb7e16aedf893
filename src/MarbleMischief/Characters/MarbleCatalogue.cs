namespace MarbleMischief.Characters;

/// <summary>Marble id (1 to 15) to the move it programs.</summary>
public static class MarbleCatalogue
{
    public const int FirstId = 1;
    public const int LastId = 15;

    /// <summary>What an unknown id plays as: the marble that does nothing.</summary>
    public static readonly MarbleEffect NoEffect = new(6, 1);

    private static readonly MarbleEffect[] Effects =
    [
        new(0, 1),  // 1 walk 1
        new(0, 2),  // 2 walk 2
        new(0, 3),  // 3 walk 3
        new(1, -1), // 4 turn left
        new(1, 1),  // 5 turn right
        new(2, 3),  // 6 jump 3
        new(1, 2),  // 7 turn round
        new(3, 1),  // 8 earthquake, one quake
        new(4, 3),  // 9 bomb, three waves
        new(5, 1),  // 10 daze
        new(6, 1),  // 11 no effect
        new(7, 1),  // 12 amplifier
        new(8, 1),  // 13 block
        new(9, 1),  // 14 swap
        new(10, 1), // 15 roller skates
    ];

    // What each marble is called where people read about it, by id − 1.
    private static readonly string[] Names =
    [
        "walk 1", "walk 2", "walk 3", "turn left", "turn right", "jump 3", "turn round", "earthquake",
        "bomb", "daze", "no effect", "amplifier", "block", "swap", "roller skates",
    ];

    /// <summary>The marble's name; "marble N" for an id outside the catalogue.</summary>
    public static string NameOf(int marbleId) =>
        IsKnown(marbleId) ? Names[marbleId - 1] : "marble " + marbleId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool IsKnown(int marbleId) => marbleId is >= FirstId and <= LastId;

    /// <summary>The effect of the id; an id outside 1 to 15 plays as no effect (type 6), so a slot always has exactly one.</summary>
    public static MarbleEffect GetEffect(int marbleId) => IsKnown(marbleId) ? Effects[marbleId - 1] : NoEffect;
}
