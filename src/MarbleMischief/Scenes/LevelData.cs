namespace MarbleMischief.Scenes;

/// <summary>What a level scene places on its layout: the players, the rats and any water; its look goes by the layout.</summary>
public sealed record LevelData(string SceneName, int Layout, IReadOnlyList<PlayerStart> Players, IReadOnlyList<RatStart> Rats, IReadOnlyList<WaterPiece>? Water = null)
{
    public IReadOnlyList<WaterPiece> WaterPieces => Water ?? [];
}
