namespace MarbleMischief.Characters;

/// <summary>The special marbles a player's debug keys fire, played by the round that owns them.</summary>
public interface ISpecialMarbles
{
    /// <summary>The amplifier on the player's marbles of this round.</summary>
    void Amplify(PlayerProperties user);

    /// <summary>A bomb of <paramref name="area"/> waves around the player.</summary>
    void DropBomb(PlayerProperties user, float area);
}
