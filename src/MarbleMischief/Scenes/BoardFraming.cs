using System.Numerics;
using MarbleMischief.Board;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Scenes;

/// <summary>
/// Where a level's board sits on the screen: the view is fitted to the tiles laid (not to the
/// round display), and shifted so the board lands in the room the display leaves free. The
/// room is measured on the 1920 x 1080 canvas the display is laid out on; the view has that
/// canvas's shape, so at any 16:9 window the board and the display keep their places.
/// </summary>
public static class BoardFraming
{
    public const float CanvasWidth = 1920;
    public const float CanvasHeight = 1080;

    /// <summary>The canvas free for the board, between the round display's bands (left, top, right, bottom).</summary>
    public static readonly (float Left, float Top, float Right, float Bottom) Room = (40, 140, 1520, 950);

    /// <summary>The middle of the room across the canvas: the round's texts centre on it.</summary>
    public static float RoomCentreX => (Room.Left + Room.Right) / 2;

    // What stands above a tile's face (a pawn on the back row, its badge and its planned
    // marbles over it) and the tile's side below; in world units.
    private const float Above = 2.4f;
    private const float Below = 0.45f;

    /// <summary>The world rectangle taken by the tiles of <paramref name="grid"/>, with what stands on them.</summary>
    public static WorldRect? BoardBounds(char[,] grid, float tileSize, Vector2 origin)
    {
        WorldRect? all = null;
        for (var i = 0; i < grid.GetLength(0); i++)
            for (var j = 0; j < grid.GetLength(1); j++)
            {
                if (grid[i, j] == GridManager.EMPTY) continue;
                var c = GridGenerator.GridToWorld(new Vector2(i, j), tileSize, origin);
                var cell = new WorldRect(c.X - tileSize, c.Y - tileSize / 2 - Below, c.X + tileSize, c.Y + tileSize / 2 + Above);
                all = all is { } a ? a.Union(cell) : cell;
            }
        return all;
    }

    /// <summary>The camera's view: the board as large as the room allows, centred in it.</summary>
    public static WorldRect View(WorldRect board)
    {
        var roomWidth = Room.Right - Room.Left;
        var roomHeight = Room.Bottom - Room.Top;
        var unitsPerPixel = MathF.Max(board.Width / roomWidth, board.Height / roomHeight);
        // The room's centre on the canvas, in world units from the canvas's centre (canvas y runs down).
        var dx = ((Room.Left + Room.Right) / 2 - CanvasWidth / 2) * unitsPerPixel;
        var dy = ((Room.Top + Room.Bottom) / 2 - CanvasHeight / 2) * unitsPerPixel;
        return WorldRect.FromCenter(board.CenterX - dx, board.CenterY + dy, CanvasWidth * unitsPerPixel, CanvasHeight * unitsPerPixel);
    }
}
