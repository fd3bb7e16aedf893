using System.Numerics;
using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Round;

namespace MarbleMischief.Tests;

/// <summary>What is wrong with a level's board as it stands: the grid, the characters' cells and where they are drawn.</summary>
public static class BoardCheck
{
    /// <summary>
    /// Faults of the board of <paramref name="scene"/>; empty when the grid and the characters
    /// agree. Settled, every character must be drawn on its cell; mid-play (<paramref name="settled"/>
    /// false), every character on the board must at least be heading for it.
    /// </summary>
    public static List<string> Faults(Scene scene, bool settled = true)
    {
        var faults = new List<string>();
        var grid = scene.FindObjectOfType<GridManager>();
        var view = scene.FindObjectOfType<GridGenerator>();
        if (grid is null || view is null) return ["the scene has no board"];
        var live = grid.Live;
        IEnumerable<Movement> onBoard = [.. TurnManager.players.Where(p => p.IsOnBoard), .. Movement.enemies];
        var cells = new Dictionary<(int, int), List<Movement>>();
        foreach (var m in onBoard)
        {
            var (x, y) = ((int)m.gridPosition.X, (int)m.gridPosition.Y);
            if (x is < 0 or >= GridManager.Size || y is < 0 or >= GridManager.Size)
                faults.Add($"{m.GameObject.Name} stands off the board on ({x}, {y})");
            else if (cells.TryGetValue((x, y), out var here)) here.Add(m);
            else cells[(x, y)] = [m];
            if (m.savedTile is not (GridManager.WALKABLEGROUND or GridManager.WATER))
                faults.Add($"{m.GameObject.Name} carries the tile '{m.savedTile}'");
        }
        foreach (var ((x, y), here) in cells)
        {
            var names = string.Join(" and ", here.Select(m => m.GameObject.Name));
            // The one sharing the rules allow: a player back on its start cell beside one who
            // could not be pushed or shoved off it. The cell shows one of the two.
            var respawnedBeside = here.Count == 2
                && here.Any(m => m is PlayerProperties p && GridManager.SamePosition(p.gridPosition, p.startingGridPosition));
            if (here.Count > 1 && !respawnedBeside) faults.Add($"{names} share ({x}, {y})");
            if (!here.Any(m => m.ChangeTag() == live[x, y])) faults.Add($"{names} stand on ({x}, {y}), which holds '{live[x, y]}'");
        }
        for (var x = 0; x < GridManager.Size; x++)
            for (var y = 0; y < GridManager.Size; y++)
                if (live[x, y] is GridManager.PLAYER or GridManager.ENEMY && !cells.ContainsKey((x, y)))
                    faults.Add($"({x}, {y}) holds '{live[x, y]}' with nobody on it");
        faults.AddRange(settled ? DrawnPositionTests.OffCell(view) : OffCourse(view));
        return faults;
    }

    // Mid-play a character may still be in the air; where it will come to rest must be its cell.
    private static List<string> OffCourse(GridGenerator view)
    {
        var off = new List<string>();
        IEnumerable<Movement> onBoard = [.. TurnManager.players.Where(p => p.IsOnBoard), .. Movement.enemies];
        foreach (var m in onBoard)
        {
            var p = m.GameObject.Position;
            var heading = m.Handler?.Target ?? new Vector2(p.X, p.Y);
            var cell = view.GetRealWorldPosition(m.gridPosition);
            if (Vector2.Distance(heading, cell) > 1e-4f)
                off.Add($"{m.GameObject.Name} on {m.gridPosition} is heading for {heading}, its cell at {cell}");
        }
        return off;
    }
}
