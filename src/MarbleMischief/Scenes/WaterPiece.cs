namespace MarbleMischief.Scenes;

/// <summary>A water cell of a level and the direction its water flows.</summary>
public sealed record WaterPiece(int X, int Y, int FlowDirection)
{
    public string Name => $"Water {X} {Y}";
}
