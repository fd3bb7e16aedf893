using System.Numerics;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Board;

/// <summary>
/// The rule model of the board: the five stored layouts, and the live grid of the level being
/// played, in which every character stands with its own code. Indexed [x, y].
/// </summary>
public sealed class GridManager : Component
{
    public const char WALKABLEGROUND = 'X';
    public const char PLAYER = 'P';
    public const char ENEMY = 'E';
    public const char DOOR = 'D';
    public const char MARBLE = 'M';
    public const char HOLE = 'H';
    public const char EMPTY = '?';
    public const char WATER = 'W';

    public const int Size = 10;

    /// <summary>Below this squared distance two grid positions are the same cell.</summary>
    public const float SameCell = 9.99999944e-11f;

    // Row x of each layout lists the cells (x, 0) .. (x, 9).
    private static readonly string[][] StoredLayouts =
    [
        [
            "??????????", "XXXXXXXXX?", "XXXXXXXXX?", "XXMHXXXXX?", "XXXXXXXXX?",
            "XXXXXXXXX?", "HHXXXXXHH?", "XXXXHXXXX?", "XXXXMXXXX?", "XXXXXXXXX?",
        ],
        [
            "??????????", "XXXXXXXXX?", "XXXXMXXXX?", "XXXXHXXXX?", "XXXXXXXXX?",
            "XXHXMXHXX?", "XXXXXXXXX?", "XXXXHXXXX?", "XXXXMXXXX?", "XXXXXXXXX?",
        ],
        [
            "??????????", "XXXXXXXXX?", "XXMXXXXXX?", "XXHXXXXMX?", "XXXXXHXXX?",
            "XXXXXXXXX?", "XXXXXHXXX?", "XXXXXHXXM?", "XXXXXHXXX?", "XXXXXHXXX?",
        ],
        [
            "??????????", "XXXXXXXXX?", "XXXXMXXXX?", "XXXXXXXXX?", "XXXXXXXXX?",
            "XHMHXHMHX?", "XXXXXXXXX?", "XXXXXXXXX?", "XXXXXXXXX?", "XXXXXXXXX?",
        ],
        [
            "??????????", "XXXXXXXXX?", "XXXXMXXXX?", "XXXXXXXXX?", "XXXXHXXXX?",
            "HXXXXXXXH?", "XHXXXXXHX?", "XXXXXXXXX?", "XXXXMXXXX?", "XXXXXXXXX?",
        ],
    ];

    public static char[,] level0 = Parse(StoredLayouts[0]);
    public static char[,] level1 = Parse(StoredLayouts[1]);
    public static char[,] level2 = Parse(StoredLayouts[2]);
    public static char[,] level3 = Parse(StoredLayouts[3]);
    public static char[,] level4 = Parse(StoredLayouts[4]);

    /// <summary>Index of the layout being played.</summary>
    public static int currentLevel;

    /// <summary>The grids this instance plays on, taken from the stored layouts when it is made.</summary>
    public char[][,] levels = [level0, level1, level2, level3, level4];

    public static int LayoutCount => StoredLayouts.Length;

    /// <summary>The rows of stored layout <paramref name="layout"/>, as authored.</summary>
    public static IReadOnlyList<string> StoredLayout(int layout) => StoredLayouts[layout];

    public static char[,] Parse(IReadOnlyList<string> rows)
    {
        var grid = new char[Size, Size];
        for (var x = 0; x < Size; x++)
            for (var y = 0; y < Size; y++)
                grid[x, y] = x < rows.Count && y < rows[x].Length ? rows[x][y] : EMPTY;
        return grid;
    }

    /// <summary>Fresh copies of the five stored layouts; the grids in play are left alone.</summary>
    public static void ResetLevels()
    {
        level0 = Parse(StoredLayouts[0]);
        level1 = Parse(StoredLayouts[1]);
        level2 = Parse(StoredLayouts[2]);
        level3 = Parse(StoredLayouts[3]);
        level4 = Parse(StoredLayouts[4]);
    }

    /// <summary>The live grid.</summary>
    public char[,] Live => levels[currentLevel];

    // Characters add themselves to their lists in their first step; by now all of them have.
    protected override void Start()
    {
        ResetLevels();
        BoardState.SetLevel(Scene.BuildIndex - 1);
        var grid = Live;
        var rats = BoardState.RatPieces;
        for (var i = 0; i < rats.Count; i++)
            grid[(int)rats[i].Cell.X, (int)rats[i].Cell.Y] = ENEMY;
        var players = BoardState.PlayerPieces;
        for (var i = 0; i < players.Count; i++)
            grid[(int)players[i].Cell.X, (int)players[i].Cell.Y] = PLAYER;
    }

    public char GetNexTile(GameObject character, Vector2 requestedTile) =>
        GetNexTile(character.GetComponent<IBoardPiece>() ?? throw new ArgumentException($"{character.Name} has no Movement", nameof(character)), requestedTile);

    /// <summary>What lies <paramref name="requestedTile"/> away from the character; EMPTY off the board.</summary>
    public char GetNexTile(IBoardPiece character, Vector2 requestedTile)
    {
        var x = (int)character.Cell.X + (int)requestedTile.X;
        var y = (int)character.Cell.Y + (int)requestedTile.Y;
        return TileAt(x, y);
    }

    public char TileAt(int x, int y)
    {
        var grid = Live;
        if (x < 0 || x >= grid.GetLength(0)) return EMPTY;
        if (y < 0 || y >= grid.GetLength(0)) return EMPTY;
        var c = grid[x, y];
        return c is DOOR or ENEMY or HOLE or MARBLE or PLAYER or WATER or WALKABLEGROUND ? c : EMPTY;
    }

    /// <summary>
    /// Moves the character's mark by the offset, and its grid position with it. An offset of
    /// (0, 0) takes the mark off the grid. A destination off the board is refused untouched.
    /// </summary>
    public bool MoveInGridMatrix(IBoardPiece character, Vector2 requestedTile)
    {
        var grid = Live;
        var fromX = (int)character.Cell.X;
        var fromY = (int)character.Cell.Y;
        var toX = fromX + (int)requestedTile.X;
        var toY = fromY + (int)requestedTile.Y;
        if (!Inside(grid, toX, toY) || !Inside(grid, fromX, fromY))
        {
            Log.Debug($"MoveInGridMatrix refused: {character.GameObject.Name} cannot move from ({fromX}, {fromY}) to ({toX}, {toY})");
            return false;
        }
        grid[toX, toY] = character.ChangeTag();
        grid[fromX, fromY] = LeftBehind(character, fromX, fromY);
        character.Cell += requestedTile;
        return true;
    }

    /// <summary>
    /// Stands a character on a cell of open ground and takes its mark off the cell it held: a
    /// board set up by hand (a benchmark's, a test's), not a move of the rules.
    /// </summary>
    public void Place(IBoardPiece character, int x, int y, int? direction = null)
    {
        TakeOff(character);
        character.Cell = new Vector2(x, y);
        character.TileUnder = WALKABLEGROUND;
        Live[x, y] = character.ChangeTag();
        if (Scene.FindObjectOfType<GridGenerator>() is { } view)
            character.GameObject.Position = new Vector3(view.GetRealWorldPosition(character.Cell), 0);
        if (direction is { } d) character.Facing = d;
    }

    /// <summary>Takes the character's mark off the grid; its grid position stays.</summary>
    public void TakeOff(IBoardPiece character)
    {
        var x = (int)character.Cell.X;
        var y = (int)character.Cell.Y;
        if (Inside(Live, x, y)) Live[x, y] = LeftBehind(character, x, y);
    }

    // What a cell holds once the character has left it: the tile it carried, unless another
    // still stands there. Only a respawn onto a start cell that could not be cleared puts two
    // on one cell; the one who stays must keep its mark, or the rules walk through it.
    private static char LeftBehind(IBoardPiece leaver, int x, int y)
    {
        var cell = new Vector2(x, y);
        var players = BoardState.PlayerPieces;
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p != leaver && p.IsOnBoard && SamePosition(p.Cell, cell)) return p.ChangeTag();
        }
        var rats = BoardState.RatPieces;
        for (var i = 0; i < rats.Count; i++)
            if (rats[i] != leaver && SamePosition(rats[i].Cell, cell)) return rats[i].ChangeTag();
        return leaver.TileUnder;
    }

    private static bool Inside(char[,] grid, int x, int y) =>
        x >= 0 && x < grid.GetLength(0) && y >= 0 && y < grid.GetLength(1);

    public static bool SamePosition(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < SameCell;

    /// <summary>The first character of the list standing on the cell, or none.</summary>
    public T? FindInMatrix<T>(Vector2 tile, List<T> list) where T : class, IBoardPiece
    {
        for (var i = 0; i < list.Count; i++)
            if (SamePosition(list[i].Cell, tile)) return list[i];
        return null;
    }

    /// <summary>
    /// The first player of the list standing on the cell, or none. A player waiting to respawn
    /// has left the board: only its last cell is on record, and another may stand there now.
    /// </summary>
    public T? FindPlayerInMatrix<T>(Vector2 tile, List<T> list) where T : class, IBoardPiece
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i].IsOnBoard && SamePosition(list[i].Cell, tile)) return list[i];
        return null;
    }

    /// <summary>
    /// The development view's picture of the layout: a sphere per cell, coloured by its code.
    /// An unknown code keeps the colour of the cell before it. Never part of play.
    /// </summary>
    public void DrawDebugLayout(Action<Vector3, float, Color> sphere)
    {
        var level = Scene.BuildIndex - 1;
        if (level < 0 || level >= levels.Length || levels[level] is not { Length: > 0 } grid) return;
        var colour = new Color(0, 0, 0, 0);
        for (var i = 0; i < grid.GetLength(0); i++)
        {
            for (var j = 0; j < grid.GetLength(1); j++)
            {
                colour = grid[i, j] switch
                {
                    EMPTY => new Color(0, 0, 0, 0),
                    DOOR => new Color(1, 1, 1, 1),
                    ENEMY => new Color(1, 0, 0, 1),
                    HOLE => new Color(0, 0, 0, 1),
                    MARBLE => new Color(1, 0.92156863f, 0.015686275f, 1),
                    PLAYER => new Color(0, 1, 0, 1),
                    WATER => new Color(0, 1, 1, 1),
                    WALKABLEGROUND => new Color(0, 0, 1, 1),
                    _ => colour,
                };
                sphere(new Vector3(j, 5 - i, 0), 0.5f, colour);
            }
        }
    }

    /// <summary>The live grid as ten rows of codes, row x first.</summary>
    public string[] Rows()
    {
        var grid = Live;
        var rows = new string[grid.GetLength(0)];
        var row = new char[grid.GetLength(1)];
        for (var x = 0; x < rows.Length; x++)
        {
            for (var y = 0; y < row.Length; y++) row[y] = grid[x, y];
            rows[x] = new string(row);
        }
        return rows;
    }
}
