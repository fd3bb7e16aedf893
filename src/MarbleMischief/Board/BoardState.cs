namespace MarbleMischief.Board;

/// <summary>
/// The board's share of the match state: the layout being played, the stored layouts, the
/// water pieces, and the characters as the board sees them. The characters' room tells it
/// which lists hold them; the board reads them through its own interface and never writes them.
/// </summary>
public static class BoardState
{
    private static IReadOnlyList<IBoardPiece> playerPieces = [];
    private static IReadOnlyList<IBoardPiece> ratPieces = [];

    /// <summary>The level's players, in creation order.</summary>
    public static IReadOnlyList<IBoardPiece> PlayerPieces => playerPieces;

    /// <summary>The level's rats, in creation order.</summary>
    public static IReadOnlyList<IBoardPiece> RatPieces => ratPieces;

    public static void Reset()
    {
        GridManager.currentLevel = 0;
        GridManager.ResetLevels();
        Environment.waterFlowDeciders = [];
    }

    /// <summary>The lists the characters keep of themselves, so the board finds its pieces.</summary>
    public static void SeePieces(IReadOnlyList<IBoardPiece> players, IReadOnlyList<IBoardPiece> rats)
    {
        playerPieces = players;
        ratPieces = rats;
    }

    /// <summary>The layout being played.</summary>
    public static void SetLevel(int layout) => GridManager.currentLevel = layout;

    /// <summary>Stored layout <paramref name="layout"/> becomes <paramref name="grid"/>, for the level scenes made after.</summary>
    public static void SetStoredGrid(int layout, char[,] grid)
    {
        switch (layout)
        {
            case 0: GridManager.level0 = grid; break;
            case 1: GridManager.level1 = grid; break;
            case 2: GridManager.level2 = grid; break;
            case 3: GridManager.level3 = grid; break;
            case 4: GridManager.level4 = grid; break;
            default: throw new ArgumentOutOfRangeException(nameof(layout), layout, "there are five stored layouts");
        }
    }

    public static void AddWaterPiece(WaterFlowDecider piece) => Environment.waterFlowDeciders.Add(piece);

    public static void RemoveWaterPiece(WaterFlowDecider piece) => Environment.waterFlowDeciders.Remove(piece);
}
