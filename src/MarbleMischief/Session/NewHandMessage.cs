namespace MarbleMischief.Session;

/// <summary>The shared screen asks every phone to deal a new hand; <see cref="drawNewHand"/> is always written true.</summary>
public sealed class NewHandMessage(bool drawNewHand)
{
    public bool drawNewHand = drawNewHand;
}
