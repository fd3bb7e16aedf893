using MarbleMischief.Board;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Presentation;

/// <summary>
/// Finishes the tiles the board's generator has laid, once, at start (made after the generator
/// on the same object, it starts after it): tints them, and gives a tile whose two near
/// neighbours are laid is drawn without its sides, which those neighbours cover anyway, so the
/// frame fills fewer pixels for the same board. The rim a character sinks behind takes the tint.
/// </summary>
public sealed class GroundTint : Component
{
    public Color Tint { get; set; } = Color.White;

    /// <summary>Pixel rows of a tile picture's sides, under its face.</summary>
    public int SideRows { get; set; }

    protected override void Start()
    {
        var generator = GameObject.GetComponent<GridGenerator>();
        var level = generator?.grid?.levels[GridManager.currentLevel];
        var tiles = GameObject.Children;
        var t = 0;
        if (level is not null)
        {
            // The tiles were laid row by row, every cell but the empty ones.
            for (var i = 0; i < level.GetLength(0); i++)
                for (var j = 0; j < level.GetLength(1); j++)
                {
                    if (level[i, j] == GridManager.EMPTY) continue;
                    if (t >= tiles.Count) break;
                    var hidden = Laid(level, i + 1, j) && Laid(level, i, j - 1);
                    if (tiles[t++].GetComponent<SpriteRenderer>() is { } renderer && hidden) renderer.TrimBottom = SideRows;
                }
        }
        foreach (var tile in tiles)
            if (tile.GetComponent<SpriteRenderer>() is { } renderer) renderer.Color = Tint;
        foreach (var fall in Scene.FindObjectsOfType<FallView>(includeInactive: true)) fall.HoleLipColor = Tint;
    }

    private static bool Laid(char[,] level, int i, int j) =>
        i >= 0 && j >= 0 && i < level.GetLength(0) && j < level.GetLength(1) && level[i, j] != GridManager.EMPTY;
}
