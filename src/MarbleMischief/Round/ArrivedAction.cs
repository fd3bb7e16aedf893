namespace MarbleMischief.Round;

/// <summary>A player's three marble ids, in slot order, as they arrived for the round.</summary>
public readonly record struct ArrivedAction(int PlayerID, int First, int Second, int Third);
