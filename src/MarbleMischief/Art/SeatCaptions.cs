namespace MarbleMischief.Art;

/// <summary>
/// How the screen names a seat in words: its number and its colour's name. Wherever a player is
/// named, the seat's emblem goes beside these (the picture that tells the seats apart without
/// colour); until the seats have emblems, number and name carry it.
/// </summary>
public static class SeatCaptions
{
    private static readonly string[] ColourNames = ["Red", "Purple", "Teal", "Yellow"];

    /// <summary>The colour's name of player id 1 to 4; another id has none.</summary>
    public static string ColourName(int playerID) => playerID >= 1 && playerID <= ColourNames.Length ? ColourNames[playerID - 1] : "";

    /// <summary>"Player 2 · Purple".</summary>
    public static string Caption(int playerID) =>
        ColourName(playerID) is { Length: > 0 } colour ? $"Player {playerID} · {colour}" : $"Player {playerID}";
}
