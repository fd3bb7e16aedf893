namespace MarbleMischief.Scenes;

/// <summary>Where a player's character starts a level: its cell (x, y) and its facing.</summary>
public sealed record PlayerStart(int Id, int X, int Y, int Direction)
{
    public string Name => $"Player {Id}";
}
