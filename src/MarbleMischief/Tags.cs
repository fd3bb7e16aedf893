namespace MarbleMischief;

/// <summary>The tags the rules test instead of classes.</summary>
public static class Tags
{
    /// <summary>Carried by every player character.</summary>
    public const string Player = "Player";

    /// <summary>Carried by every rat.</summary>
    public const string Enemy = "Enemy";

    /// <summary>Carried by every marble lying on the board.</summary>
    public const string SpecialMarble = "Special Marble";
}
