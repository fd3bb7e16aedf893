/*
 * Checks that one reused rig leaves no stale marks on the board, and that the rules benchmark's
 * JSON holds together. The first test places four characters in a line, pushes them and places
 * them again, comparing the cells PlayerCells reads from the live grid after each step. The second
 * runs a short benchmark and compares its figures with one another, since times and bytes differ
 * by machine.
 */
using System.Numerics;
using System.Text.Json;
using MarbleMischief.Board;

namespace MarbleMischief.Bench.Tests;

/// <summary>A benchmark sets its board up thousands of times over; each set-up must leave the board as a fresh one would be.</summary>
public sealed class LevelRigTests
{
    /// <summary>
    /// Scans x first and y within it, so cells come out sorted by x, then y; expected lists must be
    /// written in that order.
    /// </summary>
    private static List<(int X, int Y)> PlayerCells(GridManager grid)
    {
        var cells = new List<(int, int)>();
        for (var x = 0; x < GridManager.Size; x++)
            for (var y = 0; y < GridManager.Size; y++)
                if (grid.Live[x, y] == GridManager.PLAYER) cells.Add((x, y));
        return cells;
    }

    [Fact]
    public void PlacingAgainAfterAPushLeavesExactlyThePlacedMarks()
    {
        var rig = new LevelRig(1);
        var (a, b, c, d) = (rig.Players[0], rig.Players[1], rig.Players[2], rig.Players[3]);
        // Read before the pushes put a character on (2, 4), so the last assertion can tell whether
        // the cell got its earlier mark back.
        var ground = rig.Grid.Live[2, 4];
        for (var i = 0; i < 3; i++)
        {
            rig.Place(a, 2, 0, 0);
            rig.Place(b, 2, 1, 3);
            rig.Place(c, 2, 2, 1);
            rig.Place(d, 2, 3, 2);
            Assert.Equal([(2, 0), (2, 1), (2, 2), (2, 3)], PlayerCells(rig.Grid));
            Assert.Equal(new Vector2(2, 2), c.gridPosition);
            Assert.Equal(1, c.currentDirectionID);

            // One walk by a shoves the whole line: y 0 to 3 becomes 1 to 4.
            Assert.True(a.TryMove(a.GameObject, MoveKind.Walk, 1, StepKind.Own));
            Assert.Equal([(2, 1), (2, 2), (2, 3), (2, 4)], PlayerCells(rig.Grid));
            rig.Engine.RunFor(0.3);
        }
        // Only d stays in column 2, so a mark left at (2, 1) to (2, 4) would show up as an extra
        // cell.
        rig.Place(a, 4, 6, 1);
        rig.Place(b, 4, 7, 1);
        rig.Place(c, 4, 8, 1);
        rig.Place(d, 2, 0, 0);
        Assert.Equal([(2, 0), (4, 6), (4, 7), (4, 8)], PlayerCells(rig.Grid));
        Assert.Equal(ground, rig.Grid.Live[2, 4]);
    }

    [Fact]
    public void TheRulesBenchmarkReportsEveryKindOfMoveWithAndWithoutTheViews()
    {
        using var figures = JsonDocument.Parse(RulesBenchmark.Run(iterations: 64));
        var root = figures.RootElement;
        foreach (var name in new[] { "tryMoveMicros", "walkMicros", "turnMicros", "pushChainMicros", "jumpMicros", "withViewsTryMoveMicros" })
            Assert.True(root.GetProperty(name).GetDouble() > 0, name);
        // Every move's own bytes, not an average of some.
        foreach (var move in new[] { "walk", "turn", "pushChain", "jump" })
        {
            var views = "withViews" + char.ToUpperInvariant(move[0]) + move[1..];
            Assert.True(root.GetProperty(views + "Micros").GetDouble() > 0, views);
            // The overall figure must be at least each move's own. With moves of 0, 0, 0 and 40
            // bytes an average would give 10, and 40 <= 10 fails.
            Assert.True(root.GetProperty(move + "AllocBytesPerCall").GetDouble() <= root.GetProperty("allocBytesPerCall").GetDouble(), move);
            Assert.True(root.GetProperty(views + "AllocBytesPerCall").GetDouble() <= root.GetProperty("withViewsAllocBytesPerCall").GetDouble(), views);
        }
        Assert.Equal(64, root.GetProperty("iterations").GetInt32());
        Assert.True(root.GetProperty("withViewsAllocBytesPerCall").GetDouble() >= root.GetProperty("allocBytesPerCall").GetDouble());
    }
}
